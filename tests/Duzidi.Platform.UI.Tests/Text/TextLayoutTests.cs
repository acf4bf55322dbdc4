using System.Numerics;

namespace Duzidi.Platform.UI.Tests.Text;

public class TextLayoutTests
{
    /// <summary>Every character is half the font size wide (bold wider); lines are the font size tall.</summary>
    private sealed class MonoMetrics : IFontMetrics
    {
        public float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size) =>
            text.Length * size * (face is FontFace.Bold or FontFace.BoldItalic ? 0.75f : 0.5f);

        public float LineHeight(float size) => size;
    }

    private static readonly TextStyle Base = new(false, false, Vector4.One, 20);

    private static TextLayout Lay(string source, float width, float height, TextAlignment alignment, bool wrap = true, float scale = 1f)
    {
        var rich = new RichText();
        rich.Parse(source, Base);
        var layout = new TextLayout();
        layout.Layout(rich.VisibleText, rich.Runs, new MonoMetrics(), width, height, alignment, wrap, scale);
        return layout;
    }

    /// <summary>
    /// Line ranges index the text left after parsing, so the caller must pass that and not the
    /// markup; a source without tags serves as both.
    /// </summary>
    private static string[] LineTexts(TextLayout layout, string visible)
    {
        var lines = new string[layout.Lines.Count];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = visible.Substring(layout.Lines[i].Start, layout.Lines[i].Length);
        }

        return lines;
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_ThenInsideWordsTooLongForTheBox()
    {
        // 10 px per character: 65 px holds six characters.
        const string text = "one two three fourfivesix";
        var layout = Lay(text, 65, 500, TextAlignment.UpperLeft);

        // "one two" would need 70 px, so it breaks at the space; the eleven-letter word is cut
        // after its sixth letter.
        Assert.Equal(new[] { "one", "two", "three", "fourfi", "vesix" }, LineTexts(layout, text));
        Assert.Equal(new[] { 0f, 20f, 40f, 60f, 80f }, layout.Lines.Select(l => l.Y));
        Assert.Equal(100f, layout.Height);
    }

    /// <summary>
    /// In the second case the carriage return and line feed make one break, and the tab opening the
    /// next line is kept.
    /// </summary>
    [Theory]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("a \r\n\tb", new[] { "a", "\tb" })]
    [InlineData("   ", new[] { "" })]
    public void NewLines_AreKept_TrailingBlanksDropped_AndEmptyLinesHaveHeight(string text, string[] lines)
    {
        var layout = Lay(text, 1000, 500, TextAlignment.UpperLeft);

        Assert.Equal(lines, LineTexts(layout, text));
        Assert.Equal(20f * lines.Length, layout.Height);
    }

    [Fact]
    public void NoWrap_KeepsOneLine_EvenWiderThanTheBox()
    {
        var layout = Lay("one two three", 30, 20, TextAlignment.UpperLeft, wrap: false);

        Assert.Single(layout.Lines);
        // Thirteen characters of 10 px.
        Assert.Equal(130f, layout.Width);
    }

    /// <summary>
    /// "abc" measures 30 by 20, leaving 70 and 80 px free in the box; centring takes half of each.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 35f, 40f)]
    [InlineData(TextAlignment.LowerRight, 70f, 80f)]
    public void Alignment_PlacesLinesInTheBox(TextAlignment alignment, float x, float y)
    {
        var layout = Lay("abc", 100, 100, alignment);

        Assert.Equal(x, layout.Lines[0].X);
        Assert.Equal(y, layout.Lines[0].Y);
    }

    [Fact]
    public void Pieces_FollowStyleRuns_WithScaledSizesAndAdvancingX()
    {
        // Piece starts count visible characters only, tags excluded: the second piece starts at
        // 37.5 (5 × 7.5), the third at 52.5 after three more characters of 5 px.
        var layout = Lay("<b>Mirna</b> : <i>Hi</i>", 1000, 100, TextAlignment.UpperLeft, scale: 0.5f);

        // At scale 0.5 the size is 10: regular characters 5 px, bold 7.5 px.
        Assert.Equal(
            new[]
            {
                (0, 5, FontFace.Bold, 0f, 37.5f),
                (5, 3, FontFace.Regular, 37.5f, 15f),
                (8, 2, FontFace.Italic, 52.5f, 10f),
            },
            layout.Pieces.Select(p => (p.Start, p.Length, p.Style.Face, p.X, p.Width)));
        Assert.Equal(10f, layout.Lines[0].Height);
    }
}
