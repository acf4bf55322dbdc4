/*
 * Exercises the animator runtime by building small controllers in code, stepping them with Advance
 * and reading back the state info and the X position of one bone. The expected numbers rest on two
 * clip shapes: a ramp clip puts the bone at its clip time in seconds, and a hold clip keeps it at
 * a constant value, so one bone reading tells which clip plays, how far, or in what mix.
 * Parameters and triggers are set before the Advance call that is to see them. Each test builds
 * its own runtime, so no state passes between them.
 */
using Duzidi.Platform.Animation;
using static Duzidi.Platform.Animation.Tests.Fixtures;

namespace Duzidi.Platform.Animation.Tests;

public class RuntimePlaybackTests
{
    [Fact]
    public void Play_RestartsTheState_WhenItIsAlreadyPlaying()
    {
        // The ramp makes the bone's X equal to the seconds played, so a restart shows as a drop
        // from 1.5 to 0.25, where plain continuation would give 1.75.
        var rt = Runtime(Controller(new[] { new ControllerState("Walk", RampClip("Walk", 2f, loop: true)) }));
        rt.Advance(1.5f);
        Assert.Equal(1.5f, BoneX(rt), 3);

        Assert.True(rt.Play("Walk"));
        rt.Advance(0.25f);

        // Normalized time counts clip lengths, not seconds: 0.25 s of a 2 s clip is 0.125.
        Assert.Equal(0.125f, rt.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(0.25f, BoneX(rt), 3);
        // An unknown state name is reported through the return value, not by an exception.
        Assert.False(rt.Play("Missing"));
    }

    [Fact]
    public void NormalizedTime_PassesOne_ForAFinishedOneShot_AndCountsLoops_ForALoop()
    {
        var rt = Runtime(Controller(new[]
        {
            new ControllerState("Once", RampClip("Once", 1f, loop: false)),
            new ControllerState("Cycle", RampClip("Cycle", 0.5f, loop: true), speed: 2f),
        }));

        rt.Advance(1.5f);
        var once = rt.GetCurrentStateInfo();
        Assert.True(once.IsName("Once"));
        // The clock of a finished one-shot runs on, so 1.5 s over a 1 s clip reads 1.5 although
        // the pose has stopped moving.
        Assert.Equal(1.5f, once.NormalizedTime, 4);
        Assert.Equal(1f, once.Length, 4);
        Assert.Equal(1f, BoneX(rt), 3); // a one-shot holds its last frame

        rt.Play("Cycle");
        rt.Advance(0.6f); // speed 2 over a 0.5 s clip: 2.4 passes
        var cycle = rt.GetCurrentStateInfo();
        Assert.Equal(2.4f, cycle.NormalizedTime, 3);
        // 2.4 passes leave 0.4 of a pass, and 0.4 of the 0.5 s clip puts the ramp at 0.2.
        Assert.Equal(0.2f, BoneX(rt), 3);
    }

    [Fact]
    public void Transition_BlendsOverItsDuration_AndReportsPlayedThroughOnlyAfterIt()
    {
        // Holding 0 in Open and 10 in Idle makes the bone's X ten times the blend weight of Idle.
        // Open lasts 1 s, so its exit time of 1 pass falls at 1 s.
        var rt = Runtime(Controller(
            new[] { new ControllerState("Open", HoldClip("Open", 0f, 1f, loop: false)), new ControllerState("Idle", HoldClip("Idle", 10f)) },
            new[] { new ControllerTransition("Open", "Idle") { ExitTime = 1f, Duration = 0.5f } }));

        rt.Advance(0.9f);
        Assert.False(rt.IsInTransition());

        rt.Advance(0.1f); // exit time reached: the transition starts
        Assert.True(rt.IsInTransition());
        Assert.True(rt.GetCurrentStateInfo().IsName("Open"));
        Assert.True(rt.GetNextStateInfo().IsName("Idle"));

        rt.Advance(0.25f);
        // "played through and not in transition" is false during the blend, although Open is past 1.
        Assert.True(rt.GetCurrentStateInfo().NormalizedTime > 1f);
        Assert.True(rt.IsInTransition());
        // Halfway through the 0.5 s blend both states weigh 0.5: 0 * 0.5 + 10 * 0.5 = 5.
        Assert.Equal(5f, BoneX(rt), 3);

        rt.Advance(0.25f);
        Assert.False(rt.IsInTransition());
        Assert.True(rt.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(10f, BoneX(rt), 3);
        // Once Idle has become the current state there is no next state, which reads as the
        // default value.
        Assert.Equal(default, rt.GetNextStateInfo());
    }

    [Fact]
    public void Trigger_IsConsumedOnce_ByTheTransitionItLetsThrough()
    {
        // A null source lets the transition start from any state. Both durations are 0, so the
        // target is already current when the Advance that takes the transition returns.
        var rt = Runtime(Controller(
            new[] { new ControllerState("Move", HoldClip("Move", 0f)), new ControllerState("Trap", HoldClip("Trap", 1f, 0.5f, loop: false)) },
            new[]
            {
                new ControllerTransition(null, "Trap", new[] { new ControllerCondition("PlaceTrap", ConditionMode.If) }) { Duration = 0f },
                new ControllerTransition("Trap", "Move") { ExitTime = 1f, Duration = 0f },
            },
            new[] { new ControllerParameter("PlaceTrap", ParameterType.Trigger) }));

        rt.SetTrigger("PlaceTrap");
        rt.Advance(0.01f);
        Assert.True(rt.GetCurrentStateInfo().IsName("Trap"));
        // A trigger can be read like a bool; false here shows that the transition cleared it.
        Assert.False(rt.GetBool("PlaceTrap"));

        // 0.6 s runs past the 0.5 s Trap clip, so its exit time is reached and the state returns
        // to Move.
        rt.Advance(0.6f);
        Assert.True(rt.GetCurrentStateInfo().IsName("Move"));
        rt.Advance(0.5f);
        Assert.True(rt.GetCurrentStateInfo().IsName("Move")); // not taken a second time

        // The reset comes before the next Advance, so no transition gets to see the trigger.
        rt.SetTrigger("PlaceTrap");
        rt.ResetTrigger("PlaceTrap");
        rt.Advance(0.1f);
        Assert.True(rt.GetCurrentStateInfo().IsName("Move"));
    }

    /// <summary>
    /// The 0.5 against 0.5 case pins Greater as a strict comparison. Equals and NotEqual are tried
    /// on a float parameter with 2, which a float holds exactly.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(ConditionMode.Equals, 2f, 2f, true)]
    [InlineData(ConditionMode.NotEqual, 2f, 2f, false)]
    public void Condition_ComparesTheParameter_WithItsThreshold(ConditionMode mode, float threshold, float value, bool taken)
    {
        var rt = Runtime(Controller(
            new[] { new ControllerState("A", HoldClip("A", 0f)), new ControllerState("B", HoldClip("B", 1f)) },
            new[] { new ControllerTransition("A", "B", new[] { new ControllerCondition("P", mode, threshold) }) { Duration = 0f } },
            new[] { new ControllerParameter("P", ParameterType.Float) }));
        rt.SetFloat("P", value);
        rt.Advance(0.1f);
        Assert.Equal(taken, rt.GetCurrentStateInfo().IsName("B"));
    }

    [Fact]
    public void AnyStateTransition_DoesNotRestartItsTarget_EveryFrame()
    {
        var rt = Runtime(Controller(
            new[] { new ControllerState("Idle", HoldClip("Idle", 0f)), new ControllerState("Stunned", RampClip("Stunned", 1f, loop: true)) },
            new[] { new ControllerTransition(null, "Stunned", new[] { new ControllerCondition("Stunned", ConditionMode.If) }) { Duration = 0f } },
            new[] { new ControllerParameter("Stunned", ParameterType.Bool) }));
        rt.SetBool("Stunned", true);
        // The bool stays set, so the condition holds throughout the run. Re-entering the target
        // each time would keep its normalized time near 0 instead of letting it approach 0.5.
        Run(rt, 0.5f);
        Assert.True(rt.GetCurrentStateInfo().IsName("Stunned"));
        Assert.True(rt.GetCurrentStateInfo().NormalizedTime > 0.45f);
    }

    [Fact]
    public void LoopingExitTime_IsOfferedOncePerPass()
    {
        var rt = Runtime(Controller(
            new[] { new ControllerState("Loop", HoldClip("Loop", 0f)), new ControllerState("Out", HoldClip("Out", 1f)) },
            new[] { new ControllerTransition("Loop", "Out", new[] { new ControllerCondition("Go", ConditionMode.If) }) { ExitTime = 0.5f, Duration = 0f } },
            new[] { new ControllerParameter("Go", ParameterType.Bool) }));
        // Go is still false when playback crosses 0.5, so this pass's chance to leave goes by
        // unused.
        rt.Advance(0.7f);
        rt.SetBool("Go", true);
        rt.Advance(0.2f); // 0.9: past 0.5 of this pass, but the crossing was missed
        Assert.True(rt.GetCurrentStateInfo().IsName("Loop"));
        // Going from 0.9 to 1.6 crosses the exit point of the second pass, 1 + 0.5, and Go is
        // still set by then.
        rt.Advance(0.7f); // crosses 1.5
        Assert.True(rt.GetCurrentStateInfo().IsName("Out"));
    }

    [Fact]
    public void Disabled_FreezesThePose_AndNothingAdvances()
    {
        var events = new List<string>();
        // The event at 1.5 s lies between the 1 s reached before disabling and the 2 s a running
        // animator would reach, so it would be recorded if time went on.
        var rt = Runtime(Controller(new[] { new ControllerState("Walk", RampClip("Walk", 2f, true, new AnimationEvent(1.5f, "Step"))) }));
        rt.Advance(1f);
        rt.Enabled = false;
        Run(rt, 1f, events: events);
        Assert.Equal(1f, BoneX(rt), 3);
        Assert.Equal(0.5f, rt.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Empty(events);

        rt.Enabled = true;
        rt.Advance(0.5f);
        // Playback resumes from 1 s and adds 0.5 s; the time spent disabled is not caught up.
        Assert.Equal(1.5f, BoneX(rt), 3);
    }

    [Fact]
    public void BlendTree_WeightsClipsByItsParameter()
    {
        var blend = new BlendTree1D("Move", new[] { new BlendChild(HoldClip("Idle", 0f), 0f), new BlendChild(HoldClip("Walk", 4f), 0.5f), new BlendChild(HoldClip("Run", 8f), 1f) });
        var rt = Runtime(Controller(new[] { new ControllerState("Move", blend) }, parameters: new[] { new ControllerParameter("Move", ParameterType.Float) }));

        rt.SetFloat("Move", 0.75f);
        rt.Advance(0.1f);
        // 0.75 lies midway between Walk at 0.5 and Run at 1, so each weighs 0.5: 4 * 0.5 + 8 * 0.5
        // = 6.
        Assert.Equal(6f, BoneX(rt), 3);

        rt.SetFloat("Move", 3f);
        rt.Advance(0.1f);
        // A parameter beyond the last threshold is held there, giving Run its full weight and no
        // extrapolation.
        Assert.Equal(8f, BoneX(rt), 3);
    }

    [Fact]
    public void UpperLayer_OverridesOnlyWhatItKeys_ByItsWeight()
    {
        var skeleton = OneBone();
        skeleton.Add("Other", -1, System.Numerics.Vector3.Zero);
        var baseClip = HoldClip("Base", 2f);
        // Only the base clip keys this second bone, so it shows what the upper layer does to a
        // bone it has no curves for.
        baseClip.AddTransform("Other").Position = new[] { AnimationCurve.Constant(7f), AnimationCurve.Constant(0f), AnimationCurve.Constant(0f) };
        var controller = new AnimatorController("Layers", Array.Empty<ControllerParameter>(), new[]
        {
            new ControllerLayer("Base", new[] { new ControllerState("Base", baseClip) }, Array.Empty<ControllerTransition>(), "Base"),
            new ControllerLayer("Top", new[] { new ControllerState("Top", HoldClip("Top", 6f)) }, Array.Empty<ControllerTransition>(), "Top", weight: 0.5f),
        });
        var rt = new AnimatorRuntime(controller, skeleton);
        rt.Advance(0.1f);
        // The base gives 2 and the top layer 6 at weight 0.5: 2 + (6 - 2) * 0.5 = 4.
        Assert.Equal(4f, rt.Pose.LocalPositions[0].X, 3);
        // Were the unkeyed bone blended towards a zero position, this would read 3.5.
        Assert.Equal(7f, rt.Pose.LocalPositions[1].X, 3);
    }
}
