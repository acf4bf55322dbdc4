using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// The humanoid IK pass on an animated pose: look-at through spine, chest, neck and head, then the two hand goals.
/// Bones are found by role; a missing role skips that part. Allocates nothing per call.
/// </summary>
public sealed class HumanoidIk
{
    private readonly Skeleton _skeleton;
    private readonly int[] _body;
    private readonly int _neck;
    private readonly int _head;
    private readonly Vector3 _headForwardLocal;

    public HumanoidIk(Skeleton skeleton)
    {
        _skeleton = skeleton;
        _body = new[] { skeleton.BoneOf(HumanBone.Spine), skeleton.BoneOf(HumanBone.Chest) }.Where(b => b >= 0).ToArray();
        _neck = skeleton.BoneOf(HumanBone.Neck);
        _head = skeleton.BoneOf(HumanBone.Head);
        var rest = skeleton.CreateRestPose();
        rest.ComputeModel(skeleton);
        // The head's own axis that points forward (+z of the root) in the rest pose.
        _headForwardLocal = _head < 0 ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(rest.ModelRotations[_head]));
    }

    /// <summary>Where the head looks, in root space, for the pose's current model arrays.</summary>
    public Vector3 HeadForward(Pose pose) =>
        _head < 0 ? Vector3.UnitZ : Vector3.Normalize(Vector3.Transform(_headForwardLocal, pose.ModelRotations[_head]));

    /// <summary>Runs the pass on <paramref name="pose"/>'s locals and leaves its model arrays current.</summary>
    public void Solve(Pose pose, in LookAtGoal look, in HandGoal left, in HandGoal right)
    {
        pose.ComputeModel(_skeleton);
        if (look.Weight > 0f && _head >= 0)
        {
            LookAt(pose, look);
        }

        SolveHand(pose, left, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        SolveHand(pose, right, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
    }

    private void LookAt(Pose pose, in LookAtGoal look)
    {
        var weight = Math.Clamp(look.Weight, 0f, 1f);
        var maxTurn = (1f - Math.Clamp(look.Clamp, 0f, 1f)) * MathF.PI;
        var animatedForward = HeadForward(pose);

        // The spine bones share up to half of the turn, equally.
        var bodyShare = weight * Math.Clamp(look.Body, 0f, 1f) * 0.5f;
        if (bodyShare > 0f && _body.Length > 0)
        {
            var turn = Rotations.Part(Rotations.FromTo(animatedForward, Desired(pose, look.Target, animatedForward, maxTurn)), bodyShare / _body.Length);
            foreach (var bone in _body)
            {
                Turn(pose, bone, turn);
            }
        }

        // Neck and head finish the head's share; the head lands on the (clamped) direction at full weight.
        var headWeight = weight * Math.Clamp(look.Head, 0f, 1f);
        if (headWeight <= 0f)
        {
            return;
        }

        var goal = Desired(pose, look.Target, animatedForward, maxTurn);
        var current = HeadForward(pose);
        var aim = Vector3.Normalize(Vector3.Transform(current, Rotations.Part(Rotations.FromTo(current, goal), headWeight)));
        if (_neck >= 0)
        {
            Turn(pose, _neck, Rotations.Part(Rotations.FromTo(current, aim), 0.4f));
        }

        Turn(pose, _head, Rotations.FromTo(HeadForward(pose), aim));
    }

    /// <summary>Direction from the head to the target, limited to <paramref name="maxTurn"/> from the animated heading.</summary>
    private Vector3 Desired(Pose pose, Vector3 target, Vector3 animatedForward, float maxTurn)
    {
        var to = target - pose.ModelPositions[_head];
        if (to.LengthSquared() < 1e-8f)
        {
            return animatedForward;
        }

        return Rotations.RotateTowards(animatedForward, Vector3.Normalize(to), maxTurn);
    }

    /// <summary>Turns a bone by a root-space rotation about its own origin; its children follow.</summary>
    private void Turn(Pose pose, int bone, Quaternion rootSpaceTurn)
    {
        pose.SetModelRotation(_skeleton, bone, Quaternion.Normalize(rootSpaceTurn * pose.ModelRotations[bone]));
        pose.ComputeModel(_skeleton);
    }

    private void SolveHand(Pose pose, in HandGoal goal, HumanBone upperRole, HumanBone lowerRole, HumanBone handRole)
    {
        var upper = _skeleton.BoneOf(upperRole);
        var lower = _skeleton.BoneOf(lowerRole);
        var hand = _skeleton.BoneOf(handRole);
        if (upper < 0 || lower < 0 || hand < 0)
        {
            return;
        }

        var positionWeight = Math.Clamp(goal.PositionWeight, 0f, 1f);
        if (positionWeight > 0f)
        {
            var target = Vector3.Lerp(pose.ModelPositions[hand], goal.Position, positionWeight);
            // Elbows bend backward and down when the arm is straight.
            TwoBoneIk.Solve(pose, _skeleton, upper, lower, hand, target, new Vector3(0f, -0.3f, -1f));
        }

        var rotationWeight = Math.Clamp(goal.RotationWeight, 0f, 1f);
        if (rotationWeight > 0f)
        {
            var rotation = Quaternion.Slerp(pose.ModelRotations[hand], Quaternion.Normalize(goal.Rotation), rotationWeight);
            pose.SetModelRotation(_skeleton, hand, rotation);
            pose.ComputeModel(_skeleton);
        }
    }
}
