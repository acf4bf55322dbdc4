using Raylib_cs;
using GraphicsTexture = Duzidi.Platform.Graphics.Texture;

namespace Duzidi.Desktop.Rendering;

/// <summary>Copies a generated RGBA8 texture to the GPU; filtering and wrap are the caller's.</summary>
public static unsafe class TextureUpload
{
    public static Texture2D FromPixels(GraphicsTexture texture)
    {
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
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
