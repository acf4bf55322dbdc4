using System.Numerics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>An offscreen colour and depth target sized to a fraction of the window, stretched back over it.</summary>
internal sealed class ScaledTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public RenderTexture2D Texture => _target;

    public void Ensure(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_loaded && width == Width && height == Height)
        {
            return;
        }

        Dispose();
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Width = width;
        Height = height;
        _loaded = true;
    }

    /// <summary>Draws the target over the whole current framebuffer (render textures are stored upside down).</summary>
    public void Blit(int screenWidth, int screenHeight)
    {
        var src = new Rectangle(0, 0, Width, -Height);
        var dst = new Rectangle(0, 0, screenWidth, screenHeight);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadRenderTexture(_target);
            _loaded = false;
        }
    }
}
