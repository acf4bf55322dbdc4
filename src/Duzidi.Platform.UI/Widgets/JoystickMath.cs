using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>The on-screen stick: a pointer offset from the centre, clamped to the radius, as two axes in −1..1.</summary>
public static class JoystickMath
{
    /// <summary>
    /// Axes for a pointer at <paramref name="pointer"/>; <paramref name="handleOffset"/> is where the handle sits
    /// (never beyond <paramref name="radius"/>). Below <paramref name="deadZone"/> (a fraction of the radius) both
    /// axes are 0 while the handle still follows.
    /// </summary>
    public static Vector2 Evaluate(Vector2 center, float radius, Vector2 pointer, float deadZone, out Vector2 handleOffset)
    {
        if (radius <= 0f)
        {
            handleOffset = Vector2.Zero;
            return Vector2.Zero;
        }

        var offset = pointer - center;
        var length = offset.Length();
        if (length > radius)
        {
            offset *= radius / length;
            length = radius;
        }

        handleOffset = offset;
        if (length <= deadZone * radius)
        {
            return Vector2.Zero;
        }

        var axes = offset / radius;
        return new Vector2(Math.Clamp(axes.X, -1f, 1f), Math.Clamp(axes.Y, -1f, 1f));
    }
}
