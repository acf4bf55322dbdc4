/*
 * Pins down the arithmetic of canvas scaling and of placing a rectangle inside its parent, using
 * pure functions without an engine. Scale factors compare the screen with the default reference
 * resolution, and Compute turns anchors, pivot, offset and size into a rectangle. Coordinates
 * start at the bottom-left corner, so an anchor of (1, 1) is the top right.
 */
using System.Numerics;

namespace Duzidi.Platform.UI.Tests.Layout;

public class RectLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void ScaleFactor_FollowsResolution_AtSameAspect(float width, float height, float expected)
    {
        // At the reference aspect ratio, width and height call for the same scale, so the match
        // value must make no difference.
        foreach (var match in new[] { 0f, 0.5f, 1f })
        {
            Assert.Equal(expected, CanvasScaling.ScaleFactor(new Vector2(width, height), CanvasScaling.DefaultReferenceResolution, match), 4);
        }
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 1f)]
    public void ScaleFactor_BlendsWidthAndHeight_ByMatch(float match, float expected)
    {
        // Twice the reference width but half its height. Halfway, the blend is the geometric mean,
        // the square root of 2 * 0.5 = 1; a plain average would give 1.25.
        var screen = new Vector2(3840, 540);
        Assert.Equal(expected, CanvasScaling.ScaleFactor(screen, CanvasScaling.DefaultReferenceResolution, match), 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TopRightHudElement_StaysInTopRightCorner_AtBothResolutions(float width, float height)
    {
        // At 1280 by 720 the scale is 2/3, so the 20-unit inset becomes 13.33 px and the right
        // edge lies at 1266.67.
        var scale = CanvasScaling.ScaleFactor(new Vector2(width, height), CanvasScaling.DefaultReferenceResolution, 0.5f);
        var screen = new UiRect(0, 0, width, height);

        // 200×80 counter, pivot at its top-right corner, 20 units in from both edges.
        var rect = RectLayout.Compute(
            screen, anchorMin: Vector2.One, anchorMax: Vector2.One, pivot: Vector2.One,
            anchoredPosition: new Vector2(-20, -20) * scale, sizeDelta: new Vector2(200, 80) * scale);

        Assert.Equal(width - (20 * scale), rect.Max.X, 3);
        Assert.Equal(height - (20 * scale), rect.Max.Y, 3);
        Assert.Equal(200 * scale, rect.Width, 3);
        Assert.Equal(80 * scale, rect.Height, 3);
    }

    [Fact]
    public void StretchedChild_FillsAnchorSpanPlusSizeDelta_InsideItsParent()
    {
        var parent = new UiRect(100, 50, 400, 200);

        // Stretch across the bottom half with a 10-pixel margin on every side.
        var rect = RectLayout.Compute(
            parent, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -20));

        // The anchors span 400 by 100 px from (100, 50). A size delta of -20 leaves 380 by 80, and
        // the centre pivot splits the loss evenly, 10 px on each side.
        Assert.Equal(new UiRect(110, 60, 380, 80), rect);
    }

    [Fact]
    public void CentredChild_MovesItsPivotByAnchoredPosition()
    {
        var parent = new UiRect(0, 0, 1000, 500);

        var rect = RectLayout.Compute(
            parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(30, -40), new Vector2(100, 60));

        // The anchor point is (500, 250), and the offset moves it to (530, 210). With a pivot of
        // (0, 0), that is the rectangle's lower-left corner.
        Assert.Equal(new UiRect(530, 210, 100, 60), rect);
    }
}
