namespace Duzidi.Platform.UI;

/// <summary>Font measurements that a text backend provides; sizes and results are screen pixels.</summary>
public interface IFontMetrics
{
    /// <summary>Advance width of <paramref name="text"/> set in one face at <paramref name="size"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size);

    /// <summary>Distance from one line's top to the next at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}
