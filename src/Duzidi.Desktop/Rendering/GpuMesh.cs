/*
 * Copies a source mesh into Raylib meshes and keeps them in step with its version. Upload checks
 * the arrays, then either fills one chunk index for index or splits the triangles over several;
 * each chunk keeps its CPU arrays beside its GPU buffers. Sync compares versions and either
 * rewrites a lone chunk through those arrays or releases everything and uploads again. A mesh that
 * fails the check, or has no full triangle, ends with no chunks.
 */
using Duzidi.Platform.Graphics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Duzidi.Desktop.Rendering;

/// <summary>
/// A mesh uploaded to the GPU in the OpenGL frame. Meshes past 65535 vertices are split into chunks (16-bit indices).
/// Same-sized edits update the buffers in place; other edits re-upload.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// A full chunk numbers its vertices 0 to 65534, so its indices fit a ushort.
    /// </summary>
    private const int MaxChunkVertices = 65535;
    private readonly List<RlMesh> _chunks = new();
    private int _sourceVertices = -1;
    private int _sourceIndices = -1;
    private bool _hadColors;

    public GpuMesh(Platform.Graphics.Mesh source)
    {
        Upload(source, dynamic: false);
        Version = source.Version;
    }

    public int Version { get; private set; }

    /// <summary>Frame count of the owner's last draw with this mesh.</summary>
    public long LastUsedFrame { get; set; }

    public int ChunkCount => _chunks.Count;

    /// <summary>Why the mesh could not be uploaded (arrays of unequal length, indices out of range); null when it was.</summary>
    public string? Problem { get; private set; }

    public RlMesh Chunk(int i) => _chunks[i];

    /// <summary>Brings the GPU copy up to the mesh's current version.</summary>
    public void Sync(Platform.Graphics.Mesh source)
    {
        if (source.Version == Version)
        {
            return;
        }

        // Recorded before the upload is tried, so a mesh that fails Check is not uploaded again
        // until its version changes.
        Version = source.Version;
        // Rewriting in place needs arrays of unchanged size. The vertex limit is tested besides
        // the chunk count because a split mesh can also end as one chunk: 70000 vertices with
        // triangles using only 60000 of them give one remapped chunk, too small for Fill's
        // vertex-by-vertex copy.
        if (_chunks.Count == 1 && Check(source) is null && source.VertexCount == _sourceVertices && source.Indices.Length == _sourceIndices
            && (source.Colors is not null) == _hadColors && source.VertexCount <= MaxChunkVertices)
        {
            // A copy of the struct, but its pointers and buffer ids are the stored chunk's, so
            // Fill changes the chunk's own arrays.
            var m = _chunks[0];
            Fill(source, m);
            var n = source.VertexCount;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
            if (m.Colors != null)
            {
                Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
            }

            Raylib.UpdateMeshBuffer(m, 6, m.Indices, source.Indices.Length * sizeof(ushort), 0);
            return;
        }

        // Release comes first because Upload only appends to the chunk list. The dynamic flag
        // tells the driver to expect further rewrites.
        Release();
        Upload(source, dynamic: true);
    }

    public void Dispose() => Release();

    private void Release()
    {
        foreach (var m in _chunks)
        {
            Raylib.UnloadMesh(m);
        }

        _chunks.Clear();
    }

    private void Upload(Platform.Graphics.Mesh source, bool dynamic)
    {
        _sourceVertices = source.VertexCount;
        _sourceIndices = source.Indices.Length;
        _hadColors = source.Colors is not null;
        Problem = Check(source);
        // Leaves the chunk list empty, and Problem tells the cases apart: set for a mesh that
        // failed Check, null for one without vertices or a full triangle.
        if (Problem is not null || source.VertexCount == 0 || source.Indices.Length < 3)
        {
            return;
        }

        if (source.VertexCount <= MaxChunkVertices)
        {
            var m = Allocate(source.VertexCount, source.Indices.Length / 3, source.Colors is not null);
            Fill(source, m);
            Raylib.UploadMesh(ref m, dynamic);
            _chunks.Add(m);
            return;
        }

        UploadSplit(source, dynamic);
    }

    private void UploadSplit(Platform.Graphics.Mesh source, bool dynamic)
    {
        // Greedy split by triangles: each chunk remaps the vertices it uses.
        var map = new int[source.VertexCount];
        // Here map holds a source vertex's index in the current chunk, or -1 while the chunk lacks
        // it; used is the reverse list.
        Array.Fill(map, -1);
        var used = new List<int>();
        var tris = new List<int>();
        var idx = source.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            // A vertex repeated within one triangle is counted twice, which can only close the
            // chunk early. With 65533 vertices used and three new ones the sum is 65536, so the
            // chunk is emitted and the triangle opens the next one.
            var fresh = (map[idx[t]] < 0 ? 1 : 0) + (map[idx[t + 1]] < 0 ? 1 : 0) + (map[idx[t + 2]] < 0 ? 1 : 0);
            if (used.Count + fresh > MaxChunkVertices)
            {
                EmitChunk(source, used, tris, map, dynamic);
            }

            for (var k = 0; k < 3; k++)
            {
                var v = idx[t + k];
                if (map[v] < 0)
                {
                    map[v] = used.Count;
                    used.Add(v);
                }

                tris.Add(map[v]);
            }
        }

        EmitChunk(source, used, tris, map, dynamic);
    }

    private void EmitChunk(Platform.Graphics.Mesh source, List<int> used, List<int> tris, int[] map, bool dynamic)
    {
        if (tris.Count == 0)
        {
            return;
        }

        var m = Allocate(used.Count, tris.Count / 3, source.Colors is not null);
        for (var i = 0; i < used.Count; i++)
        {
            WriteVertex(source, used[i], i, m);
        }

        for (var t = 0; t < tris.Count; t += 3)
        {
            GlFrame.Winding(tris[t], tris[t + 1], tris[t + 2], out var a, out var b, out var c);
            m.Indices[t] = (ushort)a;
            m.Indices[t + 1] = (ushort)b;
            m.Indices[t + 2] = (ushort)c;
        }

        // UploadMesh writes the buffer ids into m, so the struct is stored only afterwards.
        Raylib.UploadMesh(ref m, dynamic);
        _chunks.Add(m);
        // Resets only the entries this chunk set, so the cost follows the chunk's size. Without it
        // the next chunk would reuse indices that belong to this one.
        foreach (var v in used)
        {
            map[v] = -1;
        }

        used.Clear();
        tris.Clear();
    }

    private static string? Check(Platform.Graphics.Mesh m)
    {
        var n = m.VertexCount;
        if (m.Normals.Length != n || m.UVs.Length != n || (m.Colors is not null && m.Colors.Length != n))
        {
            return $"mesh '{m.Name}' has {n} positions but {m.Normals.Length} normals, {m.UVs.Length} uvs and {m.Colors?.Length ?? n} colours";
        }

        foreach (var i in m.Indices)
        {
            // The cast turns a negative index into a huge one, -1 into 4294967295, so one
            // comparison covers both ends.
            if ((uint)i >= (uint)n)
            {
                return $"mesh '{m.Name}' has index {i} outside its {n} vertices";
            }
        }

        return null;
    }

    /// <summary>
    /// Takes the arrays from Raylib's allocator, since UnloadMesh frees them with it. Colors stays
    /// null for a mesh without vertex colours, and Sync and WriteVertex test for that.
    /// </summary>
    private static RlMesh Allocate(int vertices, int triangles, bool colors)
    {
        var m = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
        };
        if (colors)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        }

        return m;
    }

    private static void Fill(Platform.Graphics.Mesh source, RlMesh m)
    {
        for (var i = 0; i < source.VertexCount; i++)
        {
            WriteVertex(source, i, i, m);
        }

        var idx = source.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            GlFrame.Winding(idx[t], idx[t + 1], idx[t + 2], out var a, out var b, out var c);
            m.Indices[t] = (ushort)a;
            m.Indices[t + 1] = (ushort)b;
            m.Indices[t + 2] = (ushort)c;
        }
    }

    /// <summary>
    /// The two indices differ only for split meshes. Slot 2 fills floats 6 to 8 of Vertices and
    /// Normals, 4 and 5 of TexCoords, and bytes 8 to 11 of Colors.
    /// </summary>
    private static void WriteVertex(Platform.Graphics.Mesh source, int from, int to, RlMesh m)
    {
        var p = GlFrame.Point(source.Positions[from]);
        var n = GlFrame.Direction(source.Normals[from]);
        var uv = source.UVs[from];
        m.Vertices[(to * 3) + 0] = p.X;
        m.Vertices[(to * 3) + 1] = p.Y;
        m.Vertices[(to * 3) + 2] = p.Z;
        m.Normals[(to * 3) + 0] = n.X;
        m.Normals[(to * 3) + 1] = n.Y;
        m.Normals[(to * 3) + 2] = n.Z;
        m.TexCoords[(to * 2) + 0] = uv.X;
        m.TexCoords[(to * 2) + 1] = uv.Y;
        if (m.Colors != null && source.Colors is not null)
        {
            var c = GlFrame.Color(source.Colors[from]);
            m.Colors[(to * 4) + 0] = c.R;
            m.Colors[(to * 4) + 1] = c.G;
            m.Colors[(to * 4) + 2] = c.B;
            m.Colors[(to * 4) + 3] = c.A;
        }
    }
}
