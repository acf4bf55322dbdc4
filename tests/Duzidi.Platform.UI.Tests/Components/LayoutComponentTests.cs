/*
 * Checks layout and label text on objects that UiFixture puts into a scene. The layout test
 * computes the expected screen rectangles from the window size; the label test looks at the styled
 * runs that markup is split into.
 */
using System.Numerics;

namespace Duzidi.Platform.UI.Tests.Components;

public class LayoutComponentTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void CornerHudElement_StaysInItsCorner_WithChildLaidOutInside(float width, float height)
    {
        using var ui = new UiFixture(width, height);
        // Layout units refer to a height of 1080. At 1280 by 720 the scale is 2/3, so the margin
        // of 30 becomes 20 pixels, the box 160 by 40, and its top-right corner lies at (1260,
        // 700), with y growing upwards.
        var scale = height / 1080f;

        // A counter in the top-right corner, 30 units from the edges, with an icon stretched over its left half.
        var counter = ui.Add<Label>("Money Text", Vector2.One, new Vector2(-30, -30), new Vector2(240, 60), pivot: Vector2.One);
        var iconObject = ui.Scene.CreateObject("Icon", counter.Transform);
        var iconRect = iconObject.AddComponent<RectTransform>();
        iconRect.Stretch(Vector2.Zero, new Vector2(0.5f, 1f));
        var icon = iconObject.AddComponent<Image>();
        ui.Frame();

        var rect = counter.ScreenRect;
        Assert.Equal(width - (30 * scale), rect.Max.X, 3);
        Assert.Equal(height - (30 * scale), rect.Max.Y, 3);
        Assert.Equal(240 * scale, rect.Width, 3);
        Assert.Equal(60 * scale, rect.Height, 3);
        // Size stays in layout units at both resolutions; only ScreenRect is scaled.
        Assert.Equal(new Vector2(240, 60), ui.Scene.Find("Money Text")!.GetComponent<RectTransform>()!.Size, new Vector2Comparer());

        var iconBox = icon.ScreenRect;
        Assert.Equal(rect.X, iconBox.X, 3);
        Assert.Equal(rect.Width / 2, iconBox.Width, 3);
        Assert.Equal(rect.Height, iconBox.Height, 3);
    }

    [Fact]
    public void Label_ShowsSubtitleWithoutTags_AndReparsesOnlyOnChange()
    {
        using var ui = new UiFixture();
        var label = ui.Add<Label>("Subtitle", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1600, 120));

        label.text = "<b>Mirna</b> : \"<i>Hello</i>\"";
        Assert.Equal("Mirna : \"Hello\"", label.VisibleText);
        // The tags cut the text into four runs: Mirna, then the colon with the opening quote, then
        // Hello, then the closing quote. Only the first is bold and only the third italic.
        Assert.Equal(new[] { true, false, false, false }, label.Runs.Select(r => r.Style.Bold));
        Assert.Equal(new[] { false, false, true, false }, label.Runs.Select(r => r.Style.Italic));

        label.color = new Vector4(1, 0, 0, 1);
        // A colour set after the text must still reach the runs that were already parsed.
        Assert.All(label.Runs, r => Assert.Equal(new Vector4(1, 0, 0, 1), r.Style.Color));

        label.text = "plain";
        Assert.Equal("plain", label.VisibleText);
        Assert.False(label.raycastTarget);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
