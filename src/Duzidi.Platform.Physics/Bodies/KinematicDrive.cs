using System.Numerics;

namespace Duzidi.Platform.Physics;

/// <summary>Moves a kinematic body to a target pose over one step by setting its velocities.</summary>
public static class KinematicDrive
{
    /// <summary>Farther than this in one step is a teleport, not a motion.</summary>
    public const float MaxDistance = 1f;

    /// <summary>Largest turn in one step driven by angular velocity (radians).</summary>
    public const float MaxAngle = 1f;

    /// <summary>Sets the velocities that reach the pose after <paramref name="dt"/>; false (nothing set) for a jump too large to drive.</summary>
    public static bool TryDrive(PhysicsBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var delta = position - body.Position;
        if (!(delta.Length() <= MaxDistance) || !(dt > 0f))
        {
            return false;
        }

        var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(body.Rotation));
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (angle > MaxAngle)
        {
            return false;
        }

        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - (turn.W * turn.W)));
        var axis = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf : Vector3.Zero;
        body.Velocity = delta / dt;
        body.AngularVelocity = axis * (angle / dt);
        return true;
    }
}
