using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>Places a rectangle inside its parent from anchors, pivot, anchored position and size delta.</summary>
public static class RectLayout
{
    /// <summary>
    /// The child's rect. Anchors are fractions of the parent (0..1, min ≤ max); the size is the anchor span plus
    /// <paramref name="sizeDelta"/>; <paramref name="anchoredPosition"/> moves the pivot from its anchor reference
    /// point. Offsets are in the same pixels as <paramref name="parent"/> (already multiplied by the canvas scale).
    /// </summary>
    public static UiRect Compute(
        in UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var anchorLow = parent.PointAt(anchorMin);
        var anchorHigh = parent.PointAt(anchorMax);
        var size = anchorHigh - anchorLow + sizeDelta;
        var reference = Vector2.Lerp(anchorLow, anchorHigh, pivot);
        var pivotPoint = reference + anchoredPosition;
        var min = pivotPoint - (size * pivot);
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
