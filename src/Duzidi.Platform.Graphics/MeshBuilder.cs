using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Growable vertex and index lists that end in a <see cref="Mesh"/>; used by the generators.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Vector4> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    public int IndexCount => _indices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(Vector4.One);
        return _positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        var i = AddVertex(position, normal, uv);
        _colors[i] = color;
        _hasColors = true;
        return i;
    }

    /// <summary>Adds a triangle; a, b, c must wind clockwise seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad from four corners given clockwise seen from the front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Appends a mesh with a transform; normals go through the inverse transpose so non-uniform scale stays correct.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        var normalMatrix = NormalMatrix(transform);
        var flip = transform.GetDeterminant() < 0f;
        var baseIndex = _positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            var len = n.Length();
            _normals.Add(len > 1e-12f ? n / len : n);
            _uvs.Add(mesh.UVs[i]);
            _colors.Add(mesh.Colors is null ? Vector4.One : mesh.Colors[i]);
        }

        _hasColors |= mesh.Colors is not null;
        var idx = mesh.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            // A mirroring transform turns the winding around; swap to keep fronts in front.
            _indices.Add(baseIndex + idx[i]);
            _indices.Add(baseIndex + (flip ? idx[i + 2] : idx[i + 1]));
            _indices.Add(baseIndex + (flip ? idx[i + 1] : idx[i + 2]));
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _uvs.ToArray());
        if (_hasColors)
        {
            mesh.Colors = _colors.ToArray();
        }

        return mesh;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _hasColors = false;
    }

    /// <summary>Inverse transpose of the linear part; falls back to the matrix itself when singular.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0f;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }
}
