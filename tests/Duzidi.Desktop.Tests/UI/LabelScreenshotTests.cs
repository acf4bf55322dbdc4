/*
 * Renders one label in regular, bold, italic and mixed markup and compares the captured pixels to
 * show that the tags change the typeface. The test sets each text through Draw, which captures the
 * shared UiShot scene, and Ink reduces the capture to a pixel count and a slant. The limits are
 * relative to the regular capture, so font size and alignment must stay the same across the draws.
 */
using System.Numerics;
using Duzidi.Desktop.Rendering;
using Duzidi.Desktop.Tests.Rendering;
using Duzidi.Platform.UI;

namespace Duzidi.Desktop.Tests.UI;

[Collection("window")]
public sealed class LabelScreenshotTests(WindowFixture window) : IDisposable
{
    private readonly UiShot _shot = new();

    public void Dispose() => _shot.Dispose();

    [Fact]
    public void Subtitle_DrawsNameInBoldFace_AndLineInItalicFace()
    {
        var label = _shot.Add<Label>(Vector2.Zero, Vector2.One);
        label.fontSize = 40;
        label.alignment = TextAlignment.MiddleCenter;

        var (regularInk, regularSlant) = Ink(Draw(label, "Mirna Hello", "ui-regular.png"));
        var (boldInk, _) = Ink(Draw(label, "<b>Mirna Hello</b>", "ui-bold.png"));
        var (italicInk, italicSlant) = Ink(Draw(label, "<i>Mirna Hello</i>", "ui-italic.png"));
        var (subtitleInk, _) = Ink(Draw(label, "<b>Mirna</b> : \"<i>Hello</i>\"", "ui-subtitle.png"));

        // Bold strokes cover clearly more pixels; oblique glyphs lean right (their upper half sits further right).
        Assert.True(boldInk > regularInk * 1.2, $"bold ink {boldInk} vs regular {regularInk}");
        Assert.True(italicSlant - regularSlant > 0.1f, $"italic slant {italicSlant:F3} vs regular {regularSlant:F3}");
        // Slanting moves strokes without thickening them, so ink far from the regular count would
        // mean a blank or a bold face.
        Assert.InRange(italicInk, regularInk * 0.8, regularInk * 1.2);
        Assert.True(subtitleInk > regularInk, "the subtitle shows its text");
    }

    private ScreenPixels Draw(Label label, string text, string png)
    {
        label.text = text;
        return _shot.Draw(window, png);
    }

    /// <summary>Bright pixels, and the lean of the ink: rightward shift of its upper half per pixel of height.</summary>
    private static (int Count, float Slant) Ink(ScreenPixels shot)
    {
        var rows = new List<(int Y, int X)>();
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot.At(x, y);
                // The channel sum must pass 384, an average of 128; the background (20, 20, 24)
                // sums to 64 and stays out.
                if (p.R + p.G + p.B > 3 * 128)
                {
                    rows.Add((y, x));
                }
            }
        }

        // Min and Max throw on an empty list, so a blank capture returns zeros here.
        if (rows.Count == 0)
        {
            return (0, 0f);
        }

        var top = rows.Min(r => r.Y);
        var bottom = rows.Max(r => r.Y);
        var middle = (top + bottom) / 2f;
        var upper = rows.Where(r => r.Y < middle).DefaultIfEmpty().ToList();
        var lower = rows.Where(r => r.Y >= middle).DefaultIfEmpty().ToList();
        // Upper ink averaging (105, 10) and lower ink (100, 30) give 5 / 20 = 0.25.
        var dx = upper.Average(r => r.X) - lower.Average(r => r.X);
        var dy = lower.Average(r => r.Y) - upper.Average(r => r.Y);
        return (rows.Count, dy > 0 ? (float)(dx / dy) : 0f);
    }
}
