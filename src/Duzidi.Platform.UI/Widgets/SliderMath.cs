/*
 * Turns a pointer position or a value into a 0..1 fraction of a slider and limits values to its
 * range, keeping no state; a track without length or an empty range gives 0 instead of a division
 * by zero.
 */
using System.Numerics;

namespace Duzidi.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

public static class SliderMath
{
    /// <summary>Where a pointer falls along the slider's track, 0..1 (clamped outside it).</summary>
    public static float NormalizedFromPointer(in UiRect track, Vector2 pointer, SliderDirection direction)
    {
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var span = horizontal ? track.Width : track.Height;
        if (span <= 0f)
        {
            return 0f;
        }

        var t = Math.Clamp(horizontal ? (pointer.X - track.X) / span : (pointer.Y - track.Y) / span, 0f, 1f);
        // The two flipped directions count from the far edge: with X 100 and width 200, a pointer
        // at 150 gives 0.25, or 0.75 for RightToLeft.
        return direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - t : t;
    }

    /// <summary>Clamps to min..max (either order) and rounds to the nearest whole number when asked.</summary>
    public static float Constrain(float value, float min, float max, bool wholeNumbers)
    {
        var low = MathF.Min(min, max);
        var high = MathF.Max(min, max);
        var v = Math.Clamp(value, low, high);
        return wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    /// <summary>
    /// Holds for a reversed range too: 7.5 in 10..0 is -2.5 / -10 = 0.25.
    /// </summary>
    public static float Normalize(float value, float min, float max) =>
        max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
}
