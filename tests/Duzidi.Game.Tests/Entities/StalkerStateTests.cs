/*
 * Drives the stalker through its states: patrol, hunt, check, stunned, trap placing and teleport.
 * Build sets up the player, one stalker and a checkpoint far away. The tests then often write the
 * state, a timer or the last known position directly, to enter a state at a known point without
 * playing up to it. Frames runs single decisions and Seconds lets timers expire, usually with one
 * check just before the limit and one just after. Spoken lines are recognised by a phrase in the
 * subtitle, which shows which kind of line was played.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Physics;
using Xunit;
using States = Duzidi.Game.Entities.SmartFollower.IFollowerStates;

namespace Duzidi.Game.Tests.Entities;

public sealed class StalkerStateTests : IDisposable
{
    private readonly PlayerFixture _f = new(seed: 7, build: false);
    private SmartFollower _s = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>The player at the origin facing +z; the stalker at <paramref name="at"/> facing <paramref name="yaw"/>; a checkpoint far away.</summary>
    private void Build(Vector3 at, float yaw, Action? extra = null)
    {
        _f.Build(() =>
        {
            _s = CreatureKit.Stalker(_f, at, yaw);
            CreatureKit.Checkpoint(_f, new Vector3(20f, 0f, 20f));
            // Extra set-up runs inside the callback, so walls and hiding flags are in place before
            // the stalker's first update.
            extra?.Invoke();
        });
    }

    private string Subtitle => _s.voiceLines!._textUI;

    /// <summary>
    /// Ten units away and facing the player, the stalker hunts as soon as sight is refreshed. The
    /// 0.6 seconds cover one half-second sight tick.
    /// </summary>
    [Fact]
    public void Patrol_HuntsWithFollowLine_WhenThePlayerIsSeen()
    {
        Build(new Vector3(0f, 0f, 10f), 180f);
        Assert.Equal(States.Patrol, _s.currenState);

        _f.Seconds(0.6f);

        Assert.True(_s._view!.canSeePlayer);
        Assert.Equal(States.Hunt, _s.currenState);
        Assert.True(_s.isFollow);
        Assert.Contains("Follow line", Subtitle);
    }

    [Fact]
    public void Patrol_IgnoresThePlayer_BehindAWallOnTheObstructionMask()
    {
        Build(new Vector3(0f, 0f, 10f), 180f, () => _f.Box("Wall", new Vector3(0f, 0.5f, 5f), new Vector3(4f, 3f, 0.2f), PhysicsLayers.Walls));

        // Long enough for two sight ticks, so the wall has to block both of them.
        _f.Seconds(1.1f);

        Assert.False(_s._view!.canSeePlayer);
        Assert.Equal(States.Patrol, _s.currenState);
    }

    /// <summary>
    /// At 3 units on the same floor the player is noticed without being seen. Two units of height
    /// or a hiding player is enough to rule that out.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(2f, false, false)]
    [InlineData(0f, true, false)]
    public void Patrol_HuntsAtCloseRange_OnlyOnTheSameFloorAndWhenNotHiding(float stalkerHeight, bool hiding, bool hunts)
    {
        // Behind the player's back and facing away: only the close-range rule can start a hunt.
        Build(new Vector3(0f, stalkerHeight, 3f), 0f, () => _f.Motor.isHiding = hiding);
        // A known wait above zero lets the last check tell a skipped patrol step from one that
        // counts down.
        _s._waitTimer = 1f;
        var waitBefore = _s._waitTimer;

        _f.Frames(1);

        Assert.Equal(hunts ? States.Hunt : States.Patrol, _s.currenState);
        if (stalkerHeight > 1f)
        {
            // The floor above stops the whole patrol step: the wait does not count down.
            Assert.Equal(waitBefore, _s._waitTimer);
        }
    }

    /// <summary>
    /// The stalker faces away, so it never sees the player, yet its hunt keeps copying the real
    /// position until the hunt timer ends. After that the copy is frozen and the stalker goes to
    /// look there.
    /// </summary>
    [Fact]
    public void Hunt_FollowsTheTruePositionForHidingOffset_ThenChecksTheRecordedOne()
    {
        Build(new Vector3(0f, 0f, 10f), 0f);
        _s.currenState = States.Hunt;
        _s._huntTimer = _s.hidingOffset;

        for (var i = 0; i < 120; i++)
        {
            // The player is moved before each frame, so that frame reads the new position. The
            // last pass has i = 119, which gives the X of 1.19 expected below.
            _f.Motor.TeleportTo(new Vector3(i * 0.01f, 0.05f, -2f));
            _f.Frames(1);
        }

        Assert.Equal(States.Hunt, _s.currenState);
        Assert.Equal(1.19f, _s.lastPlayerPos.X, 3);
        Assert.Equal(_s.lastPlayerPos, _s._agent!.Destination);

        // The 120 frames above used two seconds of the timer; this brings the total just past
        // three, and the hunt turns into a check.
        _f.Seconds(1.05f);
        Assert.Equal(States.Check, _s.currenState);
        var recorded = _s.lastPlayerPos;

        // The player is moved well away, which would change the recorded position if the stalker
        // were still tracking.
        _f.Motor.TeleportTo(new Vector3(-5f, 0.05f, -8f));
        _f.Frames(2);
        Assert.Equal(States.Check, _s.currenState);
        Assert.Equal(recorded, _s.lastPlayerPos);
        Assert.Equal(recorded, _s._agent.Destination);
    }

    /// <summary>
    /// The search timer starts at zero, so a stalker already within reach of its target has no time
    /// left to linger and gives up in the same frame.
    /// </summary>
    [Fact]
    public void Check_EndsOnItsFirstFrame_NearItsTargetWithTheTimerAtZero_ButLingersAfterAnInterruptedWalk()
    {
        Build(new Vector3(8f, 0f, 8f), 0f);
        _s.lastPlayerPos = new Vector3(8f, 0f, 8.5f);
        _s.currenState = States.Check;

        _f.Frames(1);

        Assert.Equal(States.Patrol, _s.currenState);
        Assert.Contains("Seek line", Subtitle);

        // Interrupted on its way: the timer holds checkTimer and the linger lasts that long.
        _s.currenState = States.Check;
        // Seven units away counts as still walking, and each such frame refills the timer. Once
        // the target is put back within reach the countdown runs: still checking at 3.9 seconds,
        // back on patrol by 4.1.
        _s.lastPlayerPos = new Vector3(8f, 0f, 15f);
        _f.Frames(1);
        Assert.Equal(_s.checkTimer, _s._searchTImer);
        _s.lastPlayerPos = new Vector3(8f, 0f, 8.5f);
        _f.Seconds(3.9f);
        Assert.Equal(States.Check, _s.currenState);
        _f.Seconds(0.2f);
        Assert.Equal(States.Patrol, _s.currenState);
    }

    /// <summary>
    /// Patrol is left out because a call there has a different result, covered by the next test. In
    /// these states the stalker drops what it is doing and hunts.
    /// </summary>
    [Theory]
    [InlineData(States.Hunt)]
    [InlineData(States.Check)]
    [InlineData(States.Stunned)]
    [InlineData(States.Teleport)]
    [InlineData(States.PlaceTrap)]
    public void Call_OutsidePatrol_StartsAHunt(States state)
    {
        Build(new Vector3(10f, 0f, 10f), 0f);
        _s.currenState = state;

        _s.Call(new Vector3(1f, 0f, 1f));

        Assert.Equal(States.Hunt, _s.currenState);
    }

    /// <summary>
    /// On patrol a call does not start a hunt: the called place takes over as the checkpoint and
    /// becomes the agent's destination on the next frame.
    /// </summary>
    [Fact]
    public void Call_InPatrol_ReplacesTheCheckpointAndCountsAsOneOnArrival()
    {
        Build(new Vector3(10f, 0f, 10f), 0f);
        var called = new Vector3(3f, 0f, 12f);

        _s.Call(called);
        _f.Frames(1);

        Assert.Equal(States.Patrol, _s.currenState);
        Assert.Equal(called, _s.currentCheckpoint);
        Assert.Equal(called, _s._agent!.Destination);

        _s.Transform.Position = called;
        _f.Frames(1);
        // Arriving clears the checkpoint to zero, meaning none is chosen, and fills the wait
        // timer. The timer equals waitTime exactly because it does not count down in the frame
        // that sets it.
        Assert.Equal(Vector3.Zero, _s.currentCheckpoint);
        Assert.Equal(_s.waitTime, _s._waitTimer);
        Assert.Contains("Patrol line", Subtitle);
    }

    /// <summary>
    /// Pausing during an attack would stun the stalker in the middle of a kill, so the request is
    /// ignored while isAttacked is set and accepted once it is cleared.
    /// </summary>
    [Fact]
    public void Pause_IsRefusedWhileThePlayerIsAttacked_AndUnPauseReturnsToPatrolFromAnyState()
    {
        Build(new Vector3(10f, 0f, 10f), 0f);
        _s.currenState = States.Hunt;
        _f.Motor.isAttacked = true;

        _s.Pause();
        Assert.Equal(States.Hunt, _s.currenState);

        _f.Motor.isAttacked = false;
        _s.Pause();
        Assert.Equal(States.Stunned, _s.currenState);
        Assert.False(_s.isFollow);
        // A pitch above 1 shows that the stun first brings it down to at most 1 and then fades it
        // to 0, which takes about two seconds.
        _s.voiceSource!.Pitch = 1.3f;
        _f.Frames(1);
        Assert.True(_s._anim!.GetBool("Stunned"));
        Assert.True(_s.voiceSource.Pitch <= 1f);
        _f.Seconds(2.1f);
        Assert.Equal(0f, _s.voiceSource.Pitch);

        // A call while stunned hunts, and the stunned pose stays until UnPause.
        _s.Call(Vector3.One);
        Assert.Equal(States.Hunt, _s.currenState);
        Assert.True(_s._anim.GetBool("Stunned"));

        _s.UnPause();
        Assert.Equal(States.Patrol, _s.currenState);
        Assert.False(_s._anim.GetBool("Stunned"));
        Assert.Equal(1.1f, _s.voiceSource.Pitch);
    }

    /// <summary>
    /// Giving up a search while spawnBomb is set schedules PlacingTrap about four seconds ahead.
    /// Pause does not cancel that call, so it takes the stalker out of Stunned when it fires.
    /// </summary>
    [Fact]
    public void GivenUpSearch_WithTraps_PlacesATrapAfterTheOffset_EvenOverAPause()
    {
        Build(new Vector3(8f, 0f, 8f), 0f);
        // The name inside the template is the one the spawned object gets, and Find looks for it
        // further down.
        _f.Content.Templates.AddText("Trap", """{ "name": "Trap" }""", "test");
        _s.bomb = _f.Content.Templates.TryGet("Trap");
        _s.spawnBomb = true;
        _s.lastPlayerPos = new Vector3(8f, 0f, 8.5f);
        _s.currenState = States.Check;
        _f.Frames(1);
        Assert.Equal(States.Patrol, _s.currenState);
        Assert.True(_s.IsInvoking("PlacingTrap"));

        _s.Pause();
        _f.Seconds(3.9f);
        Assert.Equal(States.Stunned, _s.currenState);
        _f.Seconds(0.2f);
        Assert.Equal(States.PlaceTrap, _s.currenState);

        // The trap-placing clip calls PlaceTrap a second in; the state ends 3 s after it began.
        _f.Seconds(1.5f);
        var trap = _f.Scene.Find("Trap");
        Assert.NotNull(trap);
        Assert.Equal(_s.Transform.Position.Y, trap.Transform.Position.Y, 3);
        _f.Seconds(1.6f);
        Assert.Equal(States.Patrol, _s.currenState);
    }

    /// <summary>
    /// The same given-up search schedules a trap, and a single frame of hunting withdraws the
    /// pending call.
    /// </summary>
    [Fact]
    public void Hunt_CancelsAPendingTrap()
    {
        Build(new Vector3(8f, 0f, 8f), 0f);
        _s.spawnBomb = true;
        _s.lastPlayerPos = new Vector3(8f, 0f, 8.5f);
        _s.currenState = States.Check;
        _f.Frames(1);

        _s.currenState = States.Hunt;
        _f.Frames(1);

        Assert.False(_s.IsInvoking("PlacingTrap"));
    }

    /// <summary>
    /// The portal is turned to face +x, so the child offsets of 1 and 4 along its forward axis land
    /// at (-5, 0, 6) and (-2, 0, 6). The stalker appears at the first and walks to the second.
    /// </summary>
    [Fact]
    public void Teleport_PlacesItAtThePortalFacingItsWay_AndHuntsThreeSecondsLater()
    {
        Build(new Vector3(10f, 0f, 10f), 0f);
        var portal = _f.Scene.CreateObject("Portal");
        portal.Transform.Position = new Vector3(-6f, 0f, 6f);
        portal.Transform.Rotation = Angles90();
        var spawn = _f.Scene.CreateObject("Spawn", portal.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var walk = _f.Scene.CreateObject("Walk", portal.Transform);
        walk.Transform.LocalPosition = new Vector3(0f, 0f, 4f);

        _s.Teleport(spawn.Transform, walk.Transform);

        Assert.Equal(States.Teleport, _s.currenState);
        Assert.Equal(spawn.Transform.Position, _s.Transform.Position);
        // A dot product near 1 means the two rotations are the same, without comparing rounded
        // components one by one.
        Assert.True(Quaternion.Dot(portal.Transform.Rotation, _s.Transform.Rotation) > 0.9999f);
        Assert.Equal(walk.Transform.Position, _s._agent!.Destination);
        _f.Seconds(2.9f);
        Assert.Equal(States.Teleport, _s.currenState);
        _f.Seconds(0.2f);
        Assert.Equal(States.Hunt, _s.currenState);
    }

    private static Quaternion Angles90() => Duzidi.Platform.Core.Angles.Euler(0f, 90f, 0f);
}
