using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>How a canvas scales its units to the screen from a reference resolution.</summary>
public static class CanvasScaling
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920, 1080);

    /// <summary>
    /// Screen pixels per canvas unit. <paramref name="matchWidthOrHeight"/> 0 follows the width, 1 the height; values
    /// between blend the two ratios geometrically, so a screen twice as wide and half as tall keeps scale 1 at 0.5.
    /// </summary>
    public static float ScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return 1f;
        }

        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }
}
