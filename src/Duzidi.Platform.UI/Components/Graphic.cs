using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.UI;

/// <summary>
/// Anything the UI draws. Drawn in hierarchy order under its canvas (later on top); a disabled graphic is neither
/// drawn nor hit. With <see cref="raycastTarget"/> it takes pointers over its box and blocks what lies below.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>RGBA 0..1.</summary>
    public Vector4 color = Vector4.One;

    public bool raycastTarget = true;

    private RectTransform? _rect;

    public RectTransform? RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>();

    /// <summary>The box in screen pixels; without a rect transform, the parent's box.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var rect = RectTransform;
            if (rect != null)
            {
                return rect.ScreenRect;
            }

            return global::Duzidi.Platform.UI.RectTransform.ParentRect(Transform, SceneObject.GetComponentInParent<Canvas>());
        }
    }

    /// <summary>Screen pixels per canvas unit for this graphic (1 outside a canvas).</summary>
    public float ScaleFactor => SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>Whether a pointer at <paramref name="screenPosition"/> hits this graphic.</summary>
    public virtual bool Hit(Vector2 screenPosition) => ScreenRect.Contains(screenPosition);
}
