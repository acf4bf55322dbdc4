using Duzidi.Platform.UI;
using Raylib_cs;

namespace Duzidi.Desktop.UI;

/// <summary>
/// The four UI faces loaded from TrueType files, and their metrics for text layout. Needs an open window; glyphs
/// cover Latin-1, Latin Extended-A and common punctuation, and a missing glyph draws as '?'.
/// </summary>
public sealed unsafe class UiFonts : IFontMetrics, IDisposable
{
    public const int BaseSize = 64;

    /// <summary>Line height as a multiple of the font size (the faces' ascent plus descent, with a little air).</summary>
    public const float LineSpacing = 1.2f;

    private static readonly string[] FileNames =
    {
        "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf",
    };

    private readonly Font[] _faces = new Font[4];

    public UiFonts(string fontFolder)
    {
        Folder = fontFolder;
        var codepoints = Codepoints();
        for (var i = 0; i < _faces.Length; i++)
        {
            var path = Path.Combine(fontFolder, FileNames[i]);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"UI font '{FileNames[i]}' is missing.", path);
            }

            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _faces[i] = font;
        }
    }

    public string Folder { get; }

    public Font this[FontFace face] => _faces[(int)face];

    public float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size)
    {
        var font = _faces[(int)face];
        var scale = size / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += Advance(font, text[i]) * scale;
        }

        return width;
    }

    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>The glyph's advance at the base size.</summary>
    public static float Advance(Font font, char c)
    {
        var index = Raylib.GetGlyphIndex(font, c);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    public void Dispose()
    {
        foreach (var f in _faces)
        {
            if (f.Texture.Id != 0)
            {
                Raylib.UnloadFont(f);
            }
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }
}
