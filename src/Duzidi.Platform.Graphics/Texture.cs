/*
 * Holds an image as one flat byte array, four bytes per pixel, row after row. Pixel writes leave
 * the version alone; MarkChanged raises it once, so many edits can count as one change.
 */
namespace Duzidi.Platform.Graphics;

/// <summary>RGBA8 pixels, row 0 at the top. Call <see cref="MarkChanged"/> after editing so backends re-upload.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // A supplied array must fit exactly: 4 by 2 pixels need 32 bytes.
        if (pixels is not null && pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        // A supplied array is kept, not copied, so the caller's later writes show here.
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Repeat (tile) when sampled outside 0..1; false clamps to the edge.</summary>
    public bool Repeat { get; set; } = true;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        // In a texture 4 wide, (1, 2) starts at byte 36. Keep x below Width, as x = Width lands on
        // the next row.
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }
}
