using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.UI;

/// <summary>
/// Root of a screen-space overlay: its children lay out inside the whole screen, scaled from
/// <see cref="referenceResolution"/>. Canvases draw and take pointers by ascending <see cref="sortOrder"/>, which is
/// read when the canvas is enabled.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = CanvasScaling.DefaultReferenceResolution;

    /// <summary>0 scales with the screen's width, 1 with its height.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortOrder;

    internal UiSystem? System { get; private set; }

    /// <summary>Screen pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor => CanvasScaling.ScaleFactor(ScreenSize, referenceResolution, matchWidthOrHeight);

    public UiRect ScreenRect => new(0, 0, ScreenSize.X, ScreenSize.Y);

    private Vector2 ScreenSize => System?.ScreenSize ?? referenceResolution;

    protected override void OnEnable()
    {
        System = Scene.TryGetSystem<UiSystem>();
        System?.AddCanvas(this);
    }

    protected override void OnDisable()
    {
        System?.RemoveCanvas(this);
    }
}
