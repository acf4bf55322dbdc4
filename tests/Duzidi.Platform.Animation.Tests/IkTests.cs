using System.Numerics;
using Duzidi.Platform.Animation;

namespace Duzidi.Platform.Animation.Tests;

public class IkTests
{
    private static readonly HumanoidRig Rig = HumanoidRig.Build(HumanoidProportions.Stalker);

    private static (Pose Pose, HumanoidIk Ik) Rest()
    {
        var pose = Rig.Skeleton.CreateRestPose();
        return (pose, new HumanoidIk(Rig.Skeleton));
    }

    private static Vector3 HeadPosition(Pose pose) => pose.ModelPositions[Rig.Skeleton.BoneOf(HumanBone.Head)];

    private static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 57.29578f;

    [Theory]
    [InlineData(60f, 0f, 60f)]    // free: full turn
    [InlineData(150f, 0.5f, 90f)] // half the range: at most 90 degrees
    [InlineData(40f, 0.5f, 40f)]  // inside the clamp: reached
    [InlineData(150f, 0.75f, 45f)]
    [InlineData(60f, 1f, 0f)]     // no movement
    public void LookAt_TurnsTheHead_TowardTheTarget_WithinTheClamp(float targetYaw, float clamp, float expectedTurn)
    {
        var (pose, ik) = Rest();
        pose.ComputeModel(Rig.Skeleton);
        var head = HeadPosition(pose);
        var yaw = targetYaw * 0.017453292f;
        var target = head + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 3f);
        var look = new LookAtGoal { Target = target, Weight = 1f, Body = 1f, Head = 1f, Clamp = clamp };

        ik.Solve(pose, look, HandGoal.None, HandGoal.None);

        var forward = ik.HeadForward(pose);
        Assert.Equal(expectedTurn, Degrees(Vector3.UnitZ, forward), 0);
        if (expectedTurn > 0f)
        {
            // The turn goes toward the target, not elsewhere.
            Assert.True(Vector3.Dot(Vector3.Cross(Vector3.UnitZ, forward), Vector3.UnitY) > 0f);
        }

        if (expectedTurn == targetYaw)
        {
            Assert.True(Degrees(target - HeadPosition(pose), forward) < 1f);
        }
    }

    [Fact]
    public void LookAt_SharesTheTurn_WithTheBody_AndWeightZeroChangesNothing()
    {
        var (pose, ik) = Rest();
        pose.ComputeModel(Rig.Skeleton);
        var target = HeadPosition(pose) + new Vector3(2f, 0f, 0f);
        var before = (Quaternion[])pose.LocalRotations.Clone();

        ik.Solve(pose, new LookAtGoal { Target = target, Weight = 0f, Body = 1f, Head = 1f }, HandGoal.None, HandGoal.None);
        Assert.Equal(before, pose.LocalRotations);

        ik.Solve(pose, new LookAtGoal { Target = target, Weight = 1f, Body = 1f, Head = 1f }, HandGoal.None, HandGoal.None);
        var chest = pose.ModelRotations[Rig.Skeleton.BoneOf(HumanBone.Chest)];
        var chestForward = Vector3.Transform(Vector3.UnitZ, chest);
        Assert.InRange(MathF.Atan2(chestForward.X, chestForward.Z) * 57.29578f, 30f, 60f);
    }

    [Fact]
    public void LookAt_AtHalfWeight_TurnsHalfWay()
    {
        var (pose, ik) = Rest();
        pose.ComputeModel(Rig.Skeleton);
        var target = HeadPosition(pose) + new Vector3(1f, 0f, 0f) * 5f;
        ik.Solve(pose, new LookAtGoal { Target = target, Weight = 0.5f, Body = 0f, Head = 1f }, HandGoal.None, HandGoal.None);
        Assert.Equal(45f, Degrees(Vector3.UnitZ, ik.HeadForward(pose)), 0);
    }

    [Theory]
    [InlineData(AvatarIKGoal.LeftHand, -0.3f, 1.4f, 0.5f)]
    [InlineData(AvatarIKGoal.RightHand, 0.45f, 1.2f, 0.35f)]
    [InlineData(AvatarIKGoal.RightHand, 0.3f, 1.05f, -0.2f)]
    public void HandGoal_AtFullWeight_PutsTheHandOnAReachableTarget(AvatarIKGoal goal, float x, float y, float z)
    {
        var (pose, ik) = Rest();
        var target = new Vector3(x, y, z);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.5f, 0.2f);
        var hand = new HandGoal { Position = target, Rotation = rotation, PositionWeight = 1f, RotationWeight = 1f };
        var left = goal == AvatarIKGoal.LeftHand ? hand : HandGoal.None;
        var right = goal == AvatarIKGoal.RightHand ? hand : HandGoal.None;

        ik.Solve(pose, LookAtGoal.None, left, right);

        var bone = Rig.Skeleton.BoneOf(goal == AvatarIKGoal.LeftHand ? HumanBone.LeftHand : HumanBone.RightHand);
        Assert.True(Vector3.Distance(target, pose.ModelPositions[bone]) < 1e-3f, $"hand at {pose.ModelPositions[bone]}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, pose.ModelRotations[bone])) > 0.9999f);
    }

    [Fact]
    public void HandGoal_OutOfReach_StretchesTowardIt_AndWeightZeroLeavesTheArm()
    {
        var (pose, ik) = Rest();
        pose.ComputeModel(Rig.Skeleton);
        var upper = Rig.Skeleton.BoneOf(HumanBone.RightUpperArm);
        var handBone = Rig.Skeleton.BoneOf(HumanBone.RightHand);
        var restHand = pose.ModelPositions[handBone];
        var shoulder = pose.ModelPositions[upper];
        var far = shoulder + new Vector3(0f, 0f, 10f);

        ik.Solve(pose, LookAtGoal.None, HandGoal.None, new HandGoal { Position = far, Rotation = Quaternion.Identity, PositionWeight = 0f, RotationWeight = 0f });
        Assert.True(Vector3.Distance(restHand, pose.ModelPositions[handBone]) < 1e-5f);

        ik.Solve(pose, LookAtGoal.None, HandGoal.None, new HandGoal { Position = far, Rotation = Quaternion.Identity, PositionWeight = 1f });
        var reach = pose.ModelPositions[handBone] - shoulder;
        Assert.True(Degrees(reach, far - shoulder) < 2f);
    }
}
