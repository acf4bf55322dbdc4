using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>GPU copies of meshes and textures, kept by identity and refreshed when their version changes.</summary>
public sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Platform.Graphics.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Graphics.Texture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public int MeshCount => _meshes.Count;

    public GpuMesh Mesh(Platform.Graphics.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.Sync(mesh);
            return gpu;
        }

        gpu = new GpuMesh(mesh);
        _meshes.Add(mesh, gpu);
        return gpu;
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
                _textures[texture] = (entry.Gpu, texture.Version);
            }

            return entry.Gpu;
        }

        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures.Add(texture, (gpu, texture.Version));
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
