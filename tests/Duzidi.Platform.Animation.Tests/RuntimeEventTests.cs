using System.Numerics;
using Duzidi.Platform.Animation;
using static Duzidi.Platform.Animation.Tests.Fixtures;

namespace Duzidi.Platform.Animation.Tests;

public class RuntimeEventTests
{
    private static AnimationClip Kill() => RampClip(
        "Kill",
        2f,
        loop: false,
        new AnimationEvent(0f, "Start"),
        AnimationEvent.WithString(0.5f, "PlayLine", "Kill"),
        new AnimationEvent(1.2f, "PlayerHit"),
        new AnimationEvent(1.9f, "KillPlayer"),
        new AnimationEvent(2f, "End"));

    [Fact]
    public void Events_FireOncePerPass_InTimeOrder_EvenOverALongFrame()
    {
        var events = new List<string>();
        var rt = Runtime(Controller(new[] { new ControllerState("Kill", Kill()) }));

        rt.Advance(1.95f); // one frame over four events
        events.AddRange(rt.FiredEvents.Select(e => e.Event.FunctionName));
        Run(rt, 3f, events: events);

        Assert.Equal(new[] { "Start", "PlayLine", "PlayerHit", "KillPlayer", "End" }, events);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.07f)]
    [InlineData(0.5f)]
    [InlineData(2.6f)]
    public void Events_OfALoop_FireOnceEveryPass_WhateverTheFrameLength(float step)
    {
        var rt = Runtime(Controller(new[] { new ControllerState("Walk", RampClip("Walk", 0.5f, true, new AnimationEvent(0.1f, "L"), new AnimationEvent(0.35f, "R"))) }));
        var events = new List<string>();
        Run(rt, 5.2f, step, events); // 10.4 passes: eleven L (0.2 .. 10.2) and ten R

        Assert.Equal(11, events.Count(e => e == "L"));
        Assert.Equal(10, events.Count(e => e == "R"));
        for (var i = 1; i < events.Count; i++)
        {
            Assert.NotEqual(events[i - 1], events[i]);
        }
    }

    [Fact]
    public void Event_OfAStateLeftEarly_DoesNotFire()
    {
        var rt = Runtime(Controller(new[] { new ControllerState("Kill", Kill()), new ControllerState("Move", HoldClip("Move", 0f)) }));
        var events = new List<string>();
        Run(rt, 1f, events: events);
        rt.Play("Move");
        Run(rt, 3f, events: events);

        Assert.Equal(new[] { "Start", "PlayLine" }, events);
    }

    [Fact]
    public void Event_OfAStateBlendingOut_DoesNotFire_WhileItsDestinationsDo()
    {
        var target = RampClip("Target", 1f, false, new AnimationEvent(0.1f, "Arrived"));
        var rt = Runtime(Controller(
            new[] { new ControllerState("Kill", Kill()), new ControllerState("Target", target) },
            new[] { new ControllerTransition("Kill", "Target", new[] { new ControllerCondition("Go", ConditionMode.If) }) { Duration = 1f } },
            new[] { new ControllerParameter("Go", ParameterType.Bool) }));
        var events = new List<string>();
        Run(rt, 1f, events: events);
        rt.SetBool("Go", true);
        Run(rt, 2f, events: events);

        Assert.Equal(new[] { "Start", "PlayLine", "Arrived" }, events);
    }

    [Fact]
    public void Event_CarriesItsArgument()
    {
        var rt = Runtime(Controller(new[] { new ControllerState("Kill", Kill()) }));
        rt.Advance(0.6f);
        var line = rt.FiredEvents.Single(e => e.Event.FunctionName == "PlayLine");
        Assert.Equal(EventArgumentKind.String, line.Event.ArgumentKind);
        Assert.Equal("Kill", line.Event.StringArgument);
        Assert.Equal("Kill", line.State);
    }

    [Fact]
    public void RootMotion_IsTakenOutOfThePose_AndHandedOverAcrossLoops()
    {
        // The hips walk 1.4 units forward per 1 s cycle while bobbing in height.
        var clip = new AnimationClip("Walk", 1f, loop: true);
        var hips = clip.AddTransform("Bone");
        hips.Position = new[]
        {
            AnimationCurve.Constant(0.2f),
            new AnimationCurve(new Keyframe(0f, 1f, 0f, 0f, KeyInterpolation.Linear), new Keyframe(0.5f, 1.1f, 0f, 0f, KeyInterpolation.Linear), new Keyframe(1f, 1f)),
            AnimationCurve.Linear(0f, 0f, 1f, 1.4f),
        };
        clip.RootMotionPath = "Bone";
        var rt = Runtime(Controller(new[] { new ControllerState("Walk", clip) }));

        var total = Vector3.Zero;
        for (var i = 0; i < 160; i++)
        {
            rt.Advance(0.02f);
            total += rt.RootDeltaPosition;
            Assert.Equal(0f, rt.Pose.LocalPositions[0].Z, 4);
            Assert.Equal(0.2f, rt.Pose.LocalPositions[0].X, 4);
        }

        Assert.Equal(1.4f * 3.2f, total.Z, 3);
        Assert.Equal(0f, total.X, 4);
        Assert.Equal(1.04f, rt.Pose.LocalPositions[0].Y, 3); // the bob stays in the pose
    }

    [Fact]
    public void RootMotion_CarriesYaw_AsDeltaRotation()
    {
        var clip = new AnimationClip("Turn", 1f, loop: false);
        var t = clip.AddTransform("Bone");
        t.Rotation = new RotationTrack(new[] { 0f, 1f }, new[] { Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) });
        clip.RootMotionPath = "Bone";
        var rt = Runtime(Controller(new[] { new ControllerState("Turn", clip) }));

        var yaw = Quaternion.Identity;
        for (var i = 0; i < 60; i++)
        {
            rt.Advance(1f / 30f);
            yaw = rt.RootDeltaRotation * yaw;
            Assert.True(Quaternion.Dot(rt.Pose.LocalRotations[0], Quaternion.Identity) > 0.9999f);
        }

        var forward = Vector3.Transform(Vector3.UnitZ, yaw);
        Assert.Equal(1f, forward.X, 3);
    }
}
