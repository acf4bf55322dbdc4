using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.UI;

/// <summary>
/// A UI element's box inside its parent's box: anchors and pivot are fractions (0..1), offsets are canvas units.
/// An element without a parent box fills its canvas; a canvas itself always covers the screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>This element's rectangle in screen pixels (origin bottom-left), computed from its ancestors now.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                return canvas.ScreenRect;
            }

            canvas = SceneObject.GetComponentInParent<Canvas>();
            var scale = canvas?.ScaleFactor ?? 1f;
            var parent = ParentRect(Transform, canvas);
            return RectLayout.Compute(parent, anchorMin, anchorMax, pivot, anchoredPosition * scale, sizeDelta * scale);
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var rect = ScreenRect;
            var scale = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            return rect.Size / scale;
        }
    }

    /// <summary>The box that an element on <paramref name="transform"/> lays out in: the nearest box above it.</summary>
    internal static UiRect ParentRect(Transform transform, Canvas? canvas)
    {
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<RectTransform>();
            if (rect != null)
            {
                return rect.ScreenRect;
            }

            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null)
            {
                return c.ScreenRect;
            }
        }

        return canvas?.ScreenRect ?? new UiRect(0, 0, 1920, 1080);
    }

    /// <summary>Sets anchors, pivot and offsets so the element is <paramref name="size"/> units at one anchor point.</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Stretches the element over the anchor span with no margin.</summary>
    public void Stretch(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }
}
