/*
 * Checks that RichText strips known tags from a string and describes the remaining characters as
 * runs of one style each. Parse takes the source and a base style; VisibleText then holds the text
 * to show, and Runs covers it as start, length and style. Expected styles are written as changes
 * to the shared base style, so a run shows just what its tags altered.
 */
using System.Numerics;

namespace Duzidi.Platform.UI.Tests.Text;

public class RichTextTests
{
    private static readonly Vector4 White = Vector4.One;
    private static readonly TextStyle Base = new(false, false, White, 32);

    private static RichText Parse(string source)
    {
        var text = new RichText();
        text.Parse(source, Base);
        return text;
    }

    [Fact]
    public void Subtitle_ParsesIntoBoldNameAndItalicLine_WithNoTagsVisible()
    {
        // Runs count visible characters, not source positions: 5 for the name, 4 for the space,
        // colon, space and quote, 5 for the italic word and 1 for the closing quote.
        var text = Parse("<b>Mirna</b> : \"<i>Hello</i>\"");

        Assert.Equal("Mirna : \"Hello\"", text.VisibleText);
        Assert.DoesNotContain('<', text.VisibleText);
        Assert.DoesNotContain('>', text.VisibleText);
        Assert.Equal(
            new[]
            {
                new TextRun(0, 5, Base with { Bold = true }),
                new TextRun(5, 4, Base),
                new TextRun(9, 5, Base with { Italic = true }),
                new TextRun(14, 1, Base),
            },
            text.Runs);
    }

    [Fact]
    public void ColorAndSize_NestAndRestore()
    {
        // Styles nest like a stack: closing size brings back 32 but keeps blue, and closing the
        // inner colour returns to red, not to the base white.
        var text = Parse("a<color=#FF0000>b<color=blue><size=10>c</size>d</color>e</color>f");

        Assert.Equal("abcdef", text.VisibleText);
        var red = new Vector4(1, 0, 0, 1);
        var blue = new Vector4(0, 0, 1, 1);
        Assert.Equal(
            new[]
            {
                new TextRun(0, 1, Base),
                new TextRun(1, 1, Base with { Color = red }),
                new TextRun(2, 1, Base with { Color = blue, Size = 10 }),
                new TextRun(3, 1, Base with { Color = blue }),
                new TextRun(4, 1, Base with { Color = red }),
                new TextRun(5, 1, Base),
            },
            text.Runs);
    }

    [Theory]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("<color=nocolor>x", "<color=nocolor>x")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("x</b></i></color>", "x")]
    [InlineData("open <b", "open <b")]
    [InlineData("<color=\"red\">x</color>", "x")]
    public void UnknownOrMalformedTags_StayAsText_AndStrayClosersVanish(string source, string visible)
    {
        // An opening tag that is unknown or has an unusable value stays visible, so the text is
        // not lost. A known closing tag with nothing open is dropped, and a tag's value may be
        // quoted.
        Assert.Equal(visible, Parse(source).VisibleText);
    }

    [Fact]
    public void PlainMode_KeepsTagsAsText()
    {
        var text = new RichText();
        // With tags switched off, all 8 characters of the source form a single run in the base
        // style.
        text.Parse("<b>x</b>", Base, richText: false);

        Assert.Equal("<b>x</b>", text.VisibleText);
        Assert.Equal(new[] { new TextRun(0, 8, Base) }, text.Runs);
    }

    [Theory]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("White", 1f, 1f, 1f, 1f)]
    public void NamedColors_ParseHexWithAlphaAndNames(string source, float r, float g, float b, float a)
    {
        // The last hex pair is alpha: 80 is 128, so 128 / 255. Names match whatever their case, as
        // "White" shows beside the lower-case names used above.
        Assert.True(NamedColors.TryParse(source, out var color));
        Assert.Equal(new Vector4(r, g, b, a), color);
    }
}
