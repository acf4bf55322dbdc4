/*
 * Computes rotations between directions, whole or limited to a largest step. RotateTowards
 * measures the gap with Angle and takes a share of the arc that FromTo builds. Vectors must have
 * unit length, because their dot product is read as a cosine.
 */
using System.Numerics;

namespace Duzidi.Platform.Animation;

internal static class Rotations
{
    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.999999f)
        {
            // Opposite vectors make both the cross product and 1 + d vanish, so the half turn
            // needs its own perpendicular axis; Y fails when from lies along it.
            var axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitX, from);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));

    /// <summary>Turns unit vector <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var angle = Angle(from, to);
        if (angle <= maxRadians)
        {
            return to;
        }

        if (maxRadians <= 0f)
        {
            return from;
        }

        // The angle exceeds a positive limit here, so the division is valid: 90° with a 30° limit
        // takes 1/3 of the arc.
        var q = Quaternion.Slerp(Quaternion.Identity, FromTo(from, to), maxRadians / angle);
        return Vector3.Normalize(Vector3.Transform(from, q));
    }

    /// <summary>A fraction (0..1) of a rotation.</summary>
    public static Quaternion Part(Quaternion q, float fraction) => Quaternion.Slerp(Quaternion.Identity, q, fraction);
}
