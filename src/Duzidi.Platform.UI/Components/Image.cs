namespace Duzidi.Platform.UI;

public enum ImageFillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A coloured box or a named sprite (texture), optionally filled partway (health bars, timers).</summary>
public sealed class Image : Graphic
{
    /// <summary>Texture name in the content registry; empty draws a plain rounded box in <see cref="Graphic.color"/>.</summary>
    public string sprite = string.Empty;

    /// <summary>0..1 of the box shown along <see cref="fillMethod"/>; values outside are clamped when drawn.</summary>
    public float fillAmount = 1f;

    public ImageFillMethod fillMethod = ImageFillMethod.Horizontal;

    /// <summary>Corner radius in canvas units for plain boxes.</summary>
    public float cornerRadius = 8f;

    public bool preserveAspect;

    /// <summary>The box actually covered after the fill amount.</summary>
    public UiRect FilledRect
    {
        get
        {
            var r = ScreenRect;
            var f = Math.Clamp(fillAmount, 0f, 1f);
            return fillMethod == ImageFillMethod.Horizontal ? r with { Width = r.Width * f } : r with { Height = r.Height * f };
        }
    }
}
