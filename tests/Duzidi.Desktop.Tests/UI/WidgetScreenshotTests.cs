/*
 * Draws a half-filled textured image beside a plain white one in a single capture and checks both
 * by sampling pixels. Spread measures variation over a block, which tells grain from flat colour,
 * and Brightness averages around a point, which tells drawn areas from background. The sampled
 * areas are fractions of the capture that must follow the anchors given to the two images.
 */
using System.Numerics;
using Duzidi.Desktop.Rendering;
using Duzidi.Desktop.Tests.Rendering;
using Duzidi.Platform.UI;

namespace Duzidi.Desktop.Tests.UI;

[Collection("window")]
public sealed class WidgetScreenshotTests(WindowFixture window) : IDisposable
{
    private readonly UiShot _shot = new();

    public void Dispose() => _shot.Dispose();

    [Fact]
    public void Image_DrawsItsSpriteTexture_AndOnlyTheFilledPart()
    {
        // Left half: a generated wood texture filled to 50 %; right half: a plain white box.
        var sprite = _shot.Add<Image>(new Vector2(0.05f, 0.25f), new Vector2(0.45f, 0.75f));
        sprite.sprite = "wood:3";
        sprite.fillAmount = 0.5f;
        var plain = _shot.Add<Image>(new Vector2(0.55f, 0.25f), new Vector2(0.95f, 0.75f));
        plain.cornerRadius = 0f;

        var shot = _shot.Draw(window, "ui-images.png");

        // The sprite spans 0.05 to 0.45 of the width, so a half fill ends at 0.25; trimming two
        // pixels at each side keeps its edges from counting as grain.
        var (x0, x1) = ((int)(0.05f * shot.Width) + 2, (int)(0.25f * shot.Width) - 2);
        var (y0, y1) = ((int)(0.3f * shot.Height), (int)(0.7f * shot.Height));
        Assert.True(Spread(shot, x0, x1, y0, y1) > 8f, "the texture shows grain");
        // The background averages (20 + 20 + 24) / 3, about 21, well under the limit of 40.
        Assert.True(Brightness(shot, (int)(0.35f * shot.Width), shot.Height / 2) < 40f, "the unfilled half stays background");
        Assert.Equal(0f, Spread(shot, (int)(0.6f * shot.Width), (int)(0.9f * shot.Width), y0, y1), 1);
        Assert.True(Brightness(shot, (int)(0.75f * shot.Width), shot.Height / 2) > 250f, "the plain box is white");
    }

    private static float Brightness(ScreenPixels shot, int x, int y)
    {
        var (r, g, b) = shot.Mean(x, y, 2);
        return (r + g + b) / 3f;
    }

    /// <summary>Standard deviation of brightness over a block of pixels.</summary>
    private static float Spread(ScreenPixels shot, int x0, int x1, int y0, int y1)
    {
        var values = new List<float>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = shot.At(x, y);
                values.Add((p.R + p.G + p.B) / 3f);
            }
        }

        var mean = values.Average();
        // Half the pixels at 100 and half at 120 give a mean of 110 and a spread of 10.
        return MathF.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }
}
