using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>The look of a stretch of text: face flags, colour (RGBA 0..1) and font size in canvas units.</summary>
public readonly record struct TextStyle(bool Bold, bool Italic, Vector4 Color, float Size)
{
    public FontFace Face => Bold ? (Italic ? FontFace.BoldItalic : FontFace.Bold) : (Italic ? FontFace.Italic : FontFace.Regular);
}

/// <summary>The four faces of the UI font.</summary>
public enum FontFace
{
    Regular,
    Bold,
    Italic,
    BoldItalic,
}

/// <summary>A stretch of visible text with one style: <see cref="Start"/> and <see cref="Length"/> index the visible text.</summary>
public readonly record struct TextRun(int Start, int Length, TextStyle Style);
