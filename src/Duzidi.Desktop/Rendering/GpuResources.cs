using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes and textures, kept by identity and refreshed when their version changes. Copies not drawn for
/// <see cref="EvictAfterFrames"/> frames are freed by <see cref="EndFrame"/>, so scene after scene does not pile up.
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Platform.Graphics.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Graphics.Texture, (Texture2D Gpu, int Version, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Platform.Graphics.Mesh> _staleMeshes = new();
    private readonly List<Platform.Graphics.Texture> _staleTextures = new();
    private long _frame;

    public int EvictAfterFrames { get; set; } = 600;

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>The GPU copy of a mesh about to be drawn, brought up to date (skinned meshes are skinned here).</summary>
    public GpuMesh Mesh(Platform.Graphics.Mesh mesh)
    {
        mesh.EnsureCurrent();
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.Sync(mesh);
            gpu.LastUsedFrame = _frame;
            return gpu;
        }

        gpu = new GpuMesh(mesh) { LastUsedFrame = _frame };
        _meshes.Add(mesh, gpu);
        return gpu;
    }

    /// <summary>Keeps a mesh's copy alive without drawing it (static batches out of view).</summary>
    public void Touch(Platform.Graphics.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsedFrame = _frame;
        }
    }

    /// <summary>Counts a frame; every so often frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                _staleMeshes.Add(mesh);
            }
        }

        foreach (var (texture, entry) in _textures)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames)
            {
                _staleTextures.Add(texture);
            }
        }

        foreach (var m in _staleMeshes)
        {
            Release(m);
        }

        foreach (var t in _staleTextures)
        {
            Raylib.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }

        _staleMeshes.Clear();
        _staleTextures.Clear();
    }

    /// <summary>Drops the GPU copy of a mesh no longer drawn (merged static batches when they are rebuilt).</summary>
    public void Release(Platform.Graphics.Mesh mesh)
    {
        if (_meshes.Remove(mesh, out var gpu))
        {
            gpu.Dispose();
        }
    }

    public Texture2D Texture(Platform.Graphics.Texture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Gpu, p);
                }

                Raylib.GenTextureMipmaps(ref entry.Gpu);
            }

            if (entry.Version != texture.Version || entry.LastUsed != _frame)
            {
                _textures[texture] = (entry.Gpu, texture.Version, _frame);
            }

            return entry.Gpu;
        }

        var gpu = TextureUpload.FromPixels(texture);
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures.Add(texture, (gpu, texture.Version, _frame));
        return gpu;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            m.Dispose();
        }

        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t.Gpu);
        }

        _meshes.Clear();
        _textures.Clear();
    }
}
