using Duzidi.Desktop.Rendering;
using Duzidi.Platform.Graphics;
using Raylib_cs;
using GraphicsTexture = Duzidi.Platform.Graphics.Texture;

namespace Duzidi.Desktop.UI;

/// <summary>
/// Sprite textures by name for images and button icons: a PNG of that name in the texture folder, else a generated
/// texture of that name. Names with path characters are refused; a name that resolves to nothing is remembered as such.
/// </summary>
public sealed unsafe class UiSprites : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _cache = new(StringComparer.Ordinal);
    private readonly string? _folder;
    private readonly Func<string, GraphicsTexture?> _generated;

    public UiSprites(string? textureFolder, Func<string, GraphicsTexture?>? generated = null)
    {
        _folder = textureFolder;
        _generated = generated ?? GraphicsAssets.TextureByName;
    }

    public Texture2D? Get(string name)
    {
        if (_cache.TryGetValue(name, out var known))
        {
            return known;
        }

        var loaded = Load(name);
        _cache[name] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values)
        {
            if (t is { } texture && texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        _cache.Clear();
    }

    private Texture2D? Load(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        if (_folder != null)
        {
            var path = Path.Combine(_folder, name + ".png");
            if (File.Exists(path))
            {
                var texture = Raylib.LoadTexture(path);
                if (texture.Id != 0)
                {
                    // Clamped: a stretched gradient must not pick up its opposite edge at the border.
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                    return texture;
                }
            }
        }

        return _generated(name) is { } generated ? Upload(generated) : null;
    }

    private static Texture2D Upload(GraphicsTexture source)
    {
        var gpu = TextureUpload.FromPixels(source);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }
}
