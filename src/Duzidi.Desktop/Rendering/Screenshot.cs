using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>Reads back what has been drawn this frame; call before <c>EndDrawing</c>, while the back buffer still holds it.</summary>
public static unsafe class Screenshot
{
    /// <summary>RGBA8 pixels of the screen, row 0 at the top.</summary>
    public static ScreenPixels Capture()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenPixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the screen to a PNG file; false when Raylib could not write it.</summary>
    public static bool SavePng(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A captured frame.</summary>
public sealed class ScreenPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Mean colour of a square of pixels around (x, y), clipped to the image.</summary>
    public (float R, float G, float B) Mean(int x, int y, int radius)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = Math.Max(0, y - radius); yy <= Math.Min(Height - 1, y + radius); yy++)
        {
            for (var xx = Math.Max(0, x - radius); xx <= Math.Min(Width - 1, x + radius); xx++)
            {
                var p = At(xx, yy);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }
}
