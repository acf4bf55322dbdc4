/*
 * Scans a string once, character by character, removing the tags it understands and giving each
 * remaining character the style in force at that point. Parse keeps the open tags as two counters
 * and two stacks, ApplyTag changes them, and Append joins equal neighbours into runs. The result
 * stays in VisibleText and Runs until the next Parse, which refills the same run list.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duzidi.Platform.UI;

/// <summary>
/// Rich text split into visible text and styled runs. Understands "&lt;b&gt;", "&lt;i&gt;", "&lt;color=#RRGGBB&gt;" /
/// "&lt;color=name&gt;" and "&lt;size=n&gt;" with their closing tags; a closing tag with nothing open is dropped, and
/// anything else in angle brackets stays as plain text.
/// </summary>
public sealed class RichText
{
    private readonly List<TextRun> _runs = new();
    /// <summary>
    /// Open colour tags, innermost last; closing one brings back the colour around it. The sizes
    /// work the same way.
    /// </summary>
    private readonly List<Vector4> _colors = new();
    private readonly List<float> _sizes = new();
    private readonly StringBuilder _visible = new();

    public string VisibleText { get; private set; } = string.Empty;

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Parses <paramref name="source"/>; with <paramref name="richText"/> false the whole text is one run.</summary>
    public void Parse(string source, TextStyle baseStyle, bool richText = true)
    {
        _runs.Clear();
        _visible.Clear();
        if (!richText)
        {
            VisibleText = source;
            if (source.Length > 0)
            {
                _runs.Add(new TextRun(0, source.Length, baseStyle));
            }

            return;
        }

        // A tag left open in the previous text would otherwise style this one.
        _colors.Clear();
        _sizes.Clear();
        var bold = 0;
        var italic = 0;
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                var close = source.IndexOf('>', i + 1);
                // A rejected tag gives up only its '<', and scanning goes on at the next
                // character. In "<<b>x" the first '<' stays visible and the "<b>" after it still
                // makes x bold.
                if (close > i && ApplyTag(source.AsSpan(i + 1, close - i - 1), ref bold, ref italic))
                {
                    i = close + 1;
                    continue;
                }
            }

            // Tags can add bold or italic to the base style but not take it away, while an open
            // colour or size replaces the base value.
            var style = new TextStyle(
                baseStyle.Bold || bold > 0,
                baseStyle.Italic || italic > 0,
                _colors.Count > 0 ? _colors[^1] : baseStyle.Color,
                _sizes.Count > 0 ? _sizes[^1] : baseStyle.Size);
            Append(c, style);
            i++;
        }

        VisibleText = _visible.ToString();
    }

    private void Append(char c, in TextStyle style)
    {
        var at = _visible.Length;
        _visible.Append(c);
        // Runs cover the visible text without gaps, and a tag pair around nothing leaves no trace:
        // "a<b></b>c" gives one run of length 2.
        if (_runs.Count > 0 && _runs[^1].Style == style)
        {
            var last = _runs[^1];
            _runs[^1] = last with { Length = last.Length + 1 };
        }
        else
        {
            _runs.Add(new TextRun(at, 1, style));
        }
    }

    /// <summary>
    /// Returns true when the tag is to vanish from the text. Tag names must match exactly,
    /// including case, so "&lt;B&gt;" stays visible.
    /// </summary>
    private bool ApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic)
    {
        if (tag.SequenceEqual("b"))
        {
            bold++;
            return true;
        }

        if (tag.SequenceEqual("/b"))
        {
            // Stops at zero; a stray closing tag would otherwise take the count to -1 and cancel
            // the next "<b>".
            bold = Math.Max(0, bold - 1);
            return true;
        }

        if (tag.SequenceEqual("i"))
        {
            italic++;
            return true;
        }

        if (tag.SequenceEqual("/i"))
        {
            italic = Math.Max(0, italic - 1);
            return true;
        }

        if (tag.SequenceEqual("/color"))
        {
            if (_colors.Count > 0)
            {
                _colors.RemoveAt(_colors.Count - 1);
            }

            return true;
        }

        if (tag.SequenceEqual("/size"))
        {
            if (_sizes.Count > 0)
            {
                _sizes.RemoveAt(_sizes.Count - 1);
            }

            return true;
        }

        if (tag.StartsWith("color="))
        {
            if (NamedColors.TryParse(Unquote(tag[6..]), out var color))
            {
                _colors.Add(color);
                return true;
            }

            return false;
        }

        if (tag.StartsWith("size="))
        {
            // The test for size > 0 also turns down NaN, so "<size=0>" and "<size=NaN>" stay as
            // text.
            if (float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                _sizes.Add(size);
                return true;
            }

            return false;
        }

        return false;
    }

    /// <summary>
    /// Strips one pair of double quotes, and only when both are there; the length check keeps a
    /// lone quote from counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
}
