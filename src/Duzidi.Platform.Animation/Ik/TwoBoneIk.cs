using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>Two-bone IK on a pose: bends the middle joint to the target's distance, then swings the chain onto it.</summary>
public static class TwoBoneIk
{
    private const float Epsilon = 1e-4f;

    /// <summary>
    /// Moves the chain's end onto <paramref name="target"/> (root space), keeping the current bend plane, or bending
    /// toward <paramref name="bendHint"/> when the chain is straight. Out of reach, the chain stretches toward the
    /// target. Needs the pose's model arrays current and leaves them current.
    /// </summary>
    public static void Solve(Pose pose, Skeleton skeleton, int upper, int lower, int end, Vector3 target, Vector3 bendHint)
    {
        var a = pose.ModelPositions[upper];
        var b = pose.ModelPositions[lower];
        var c = pose.ModelPositions[end];
        var lab = Vector3.Distance(a, b);
        var lcb = Vector3.Distance(b, c);
        if (lab < Epsilon || lcb < Epsilon)
        {
            return;
        }

        // Bend: the middle joint's angle that puts the end at the target's distance.
        var lat = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lcb) + Epsilon, lab + lcb - Epsilon);
        var wanted = MathF.Acos(Math.Clamp(((lab * lab) + (lcb * lcb) - (lat * lat)) / (2f * lab * lcb), -1f, 1f));
        var ab = Vector3.Normalize(a - b);
        var cb = Vector3.Normalize(c - b);
        var current = MathF.Acos(Math.Clamp(Vector3.Dot(ab, cb), -1f, 1f));
        var axis = Vector3.Cross(ab, cb);
        if (axis.LengthSquared() < 1e-8f)
        {
            // Straight chain: bend so the middle joint moves toward the hint.
            axis = Vector3.Cross(bendHint, ab);
            current = MathF.PI;
            if (axis.LengthSquared() < 1e-8f)
            {
                return;
            }
        }

        axis = Vector3.Normalize(axis);
        var bend = Quaternion.CreateFromAxisAngle(axis, wanted - current);
        pose.SetModelRotation(skeleton, lower, Quaternion.Normalize(bend * pose.ModelRotations[lower]));
        pose.ComputeModel(skeleton);

        // Swing: turn the whole chain about the upper joint so the end points at the target.
        var reach = pose.ModelPositions[end] - a;
        var toTarget = target - a;
        if (reach.LengthSquared() < 1e-10f || toTarget.LengthSquared() < 1e-10f)
        {
            return;
        }

        var swing = Rotations.FromTo(Vector3.Normalize(reach), Vector3.Normalize(toTarget));
        pose.SetModelRotation(skeleton, upper, Quaternion.Normalize(swing * pose.ModelRotations[upper]));
        pose.ComputeModel(skeleton);
    }
}
