using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>Turns "look at this point" and "walk towards that point" into mouse motion and move axes.</summary>
public static class BotSteering
{
    /// <summary>At most this many degrees of turn per frame, so the look sweeps like a hand on a mouse.</summary>
    public const float MaxTurnPerFrame = 12f;

    /// <summary>Horizontal look angle (degrees, 0 along +z, 90 along +x) from one point to another.</summary>
    public static float YawTowards(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg;

    /// <summary>Upward pitch (degrees) from one point to another.</summary>
    public static float PitchUpTowards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var flat = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        return MathF.Atan2(d.Y, flat) * Angles.Rad2Deg;
    }

    /// <summary>The signed smallest turn from one angle to another, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>
    /// The mouse motion (pixels, y up) that turns the look from its current yaw and pitch towards the wanted ones,
    /// given degrees per pixel; each axis turns at most <see cref="MaxTurnPerFrame"/>.
    /// </summary>
    public static Vector2 MouseTowards(float yaw, float pitchUp, float wantYaw, float wantPitchUp, float degreesPerPixel)
    {
        if (degreesPerPixel <= 0f)
        {
            return Vector2.Zero;
        }

        var dx = Math.Clamp(DeltaAngle(yaw, wantYaw), -MaxTurnPerFrame, MaxTurnPerFrame);
        var dy = Math.Clamp(wantPitchUp - pitchUp, -MaxTurnPerFrame, MaxTurnPerFrame);
        return new Vector2(dx, dy) / degreesPerPixel;
    }

    /// <summary>
    /// The move axes (right, forward) that walk along a world direction for a body facing <paramref name="moveYaw"/>;
    /// full speed unless <paramref name="speed"/> is less than 1.
    /// </summary>
    public static Vector2 AxesTowards(float moveYaw, Vector3 direction, float speed = 1f)
    {
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            return Vector2.Zero;
        }

        flat = Vector2.Normalize(flat) * Math.Clamp(speed, 0f, 1f);
        var a = moveYaw * Angles.Deg2Rad;
        var forward = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var right = new Vector2(forward.Y, -forward.X);
        return new Vector2(Vector2.Dot(flat, right), Vector2.Dot(flat, forward));
    }

    /// <summary>The raw stick value that comes out of the input's dead zone as <paramref name="wanted"/>.</summary>
    public static float BeforeDeadZone(float wanted, float deadZone)
    {
        if (MathF.Abs(wanted) < 1e-4f)
        {
            return 0f;
        }

        var magnitude = deadZone + (MathF.Min(1f, MathF.Abs(wanted)) * (1f - deadZone));
        return MathF.Sign(wanted) * MathF.Min(1f, magnitude + 1e-4f);
    }

    /// <summary>Holds the move stick so that the axes read <paramref name="axes"/> after the dead zone.</summary>
    public static void ApplyMove(VirtualInputDevice pad, InputState input, Vector2 axes) =>
        pad.SetMoveAxes(BeforeDeadZone(axes.X, input.StickDeadZone), BeforeDeadZone(axes.Y, input.StickDeadZone));
}
