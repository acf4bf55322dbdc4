/*
 * Tests how the stalker kills the player, from the first attack frame to the fatal blow and the
 * reset. Build leaves the stalker far off on patrol and remembers where the attack should happen;
 * Hide optionally puts the player in a hiding spot; Attack then moves the stalker there and runs
 * one frame of its hunt. They must be called in that order, since Hide and Attack need a built
 * scene and Hide's flags have to be set before the attack reads them. Later stages come from
 * timers and animation clips, reached by stepping seconds.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Player;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Core;
using Xunit;
using States = Duzidi.Game.Entities.SmartFollower.IFollowerStates;

namespace Duzidi.Game.Tests.Entities;

public sealed class StalkerKillTests : IDisposable
{
    private readonly PlayerFixture _f = new(seed: 11, build: false);
    private SmartFollower _s = null!;
    /// <summary>
    /// Set by Build and read by Attack, so the stalker can start out of reach and arrive at a
    /// chosen moment.
    /// </summary>
    private Vector3 _near;

    public void Dispose() => _f.Dispose();

    /// <summary>The stalker starts far away on patrol; <see cref="Attack"/> brings it to <paramref name="at"/>.</summary>
    private void Build(Vector3 at, bool withLines = true)
    {
        _near = at;
        _f.Build(() =>
        {
            _s = CreatureKit.Stalker(_f, new Vector3(15f, 0f, 15f), 0f, withLines);
            CreatureKit.Checkpoint(_f, new Vector3(20f, 0f, 20f));
        });
    }

    /// <summary>A hiding spot of <paramref name="kind"/> the player sits in, with a kill spot 1.5 ahead of it.</summary>
    private HideSpot Hide(int kind)
    {
        var spot = _f.Scene.CreateObject("Spot");
        spot.Transform.Position = new Vector3(0f, 0f, 0.5f);
        var hide = spot.AddComponent<HideSpot>();
        // This number picks the staging of the kill; the theory below lists the values 0 to 3.
        hide.furnituteLayer = kind;
        var killSpot = _f.Scene.CreateObject("Kill Spot");
        killSpot.Transform.Position = new Vector3(1f, 0f, 2f);
        hide.killSpot = killSpot.Transform;
        // The motor is told directly that the player hides here, so no walking in or interaction
        // is needed.
        _f.Motor.isHiding = true;
        _f.Motor.insideObject = spot;
        return hide;
    }

    private void Attack()
    {
        _s.Transform.Position = _near;
        // State and timer are written directly to skip sight and approach. The timer has to be
        // above zero, or the hunt would run out and turn into a check of the last known place.
        _s.currenState = States.Hunt;
        _s._huntTimer = 3f;
        _f.Frames(1);
    }

    /// <summary>
    /// Kind -1 means no hiding spot at all and gives the same kill as kind 0. Wardrobe and bed also
    /// put the player's rig into its Grabbed state at once, while the box has its own stalker
    /// animation but leaves the rig alone.
    /// </summary>
    [Theory]
    [InlineData(-1, "KillNormal", false)]
    [InlineData(0, "KillNormal", false)]
    [InlineData(1, "KillWardrobe", true)]
    [InlineData(2, "KillBed", true)]
    [InlineData(3, "KillBox", false)]
    public void Attack_StagesTheKillByHidingSpotKind(int kind, string animation, bool grabbedRig)
    {
        Build(new Vector3(-2f, 0f, 1f));
        var hide = kind >= 0 ? Hide(kind) : null;

        Attack();

        Assert.False(_s._active);
        Assert.Same(_s.SceneObject, _f.Motor.attackingEntity);
        Assert.True(_f.Motor.isAttacked);
        Assert.False(_s._agent!.Enabled);
        Assert.Equal(1f, _s._ik!._headIK.weight);
        // The animator may still be blending into the kill, so the wanted state can be the current
        // one or the next.
        Assert.True(_s._anim!.GetCurrentStateInfo().IsName(animation) || _s._anim.GetNextStateInfo().IsName(animation));
        Assert.Equal(grabbedRig, _f.Rig.GetCurrentStateInfo().IsName("Grabbed"));
        // With a hiding spot the stalker is moved to its kill spot; without one it kills from
        // where it stands.
        var expected = hide != null ? hide.killSpot!.Position : new Vector3(-2f, 0f, 1f);
        Assert.Equal(expected, _s.Transform.Position);

        // It faces the player's camera about the vertical axis only.
        var toCam = _f.Motor.mainCam!.Position - _s.Transform.Position;
        toCam.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCam), _s.Transform.Forward) > 0.999f);
        Assert.Equal(0f, _s.Transform.Forward.Y, 4);
    }

    /// <summary>
    /// The two effects are timed separately: the grab has happened by 0.22 seconds, and the camera
    /// turns to the stalker between 0.22 and 0.32.
    /// </summary>
    [Fact]
    public void Attack_GrabsAndTurnsTheCameraAfterTheStagingsDelays()
    {
        Build(new Vector3(-2f, 0f, 1f));
        Attack();
        Assert.False(_f.Motor.isGrabbed);
        Assert.False(_f.Motor.lookEntity);

        _f.Seconds(0.22f);
        Assert.True(_f.Motor.isGrabbed);
        Assert.False(_f.Motor.lookEntity);
        _f.Seconds(0.1f);
        Assert.True(_f.Motor.lookEntity);
    }

    /// <summary>
    /// The stages come in order: the wardrobe is open at 0.5 s, the hit has begun at 2.3 s with
    /// health still at 100, and by 3.2 s the player is out of hiding and dead.
    /// </summary>
    [Fact]
    public void KillAnimation_TakesAHidingPlayerOut_AndDealsTheFatalBlow()
    {
        Build(new Vector3(-2f, 0f, 1f));
        var hide = Hide(1);
        _f.Scene.CreateObject("Door", hide.Transform);
        hide.SceneObject.AddComponent<Duzidi.Platform.Animation.Animator>().Controller = _f.Controller("Wardrobe");

        Attack();
        _f.Seconds(0.5f);
        Assert.True(hide.SceneObject.GetComponent<Duzidi.Platform.Animation.Animator>()!.GetCurrentStateInfo().IsName("Open"));
        _f.Seconds(1.8f);
        Assert.True(_f.Rig.GetCurrentStateInfo().IsName("Hit") || _f.Rig.GetNextStateInfo().IsName("Hit"));
        Assert.True(_s.hammerHit!.IsPlaying);
        Assert.Equal(100f, _f.State.currentHealth);

        _f.Seconds(0.9f);

        Assert.False(_f.Motor.isHiding);
        Assert.Equal(0f, _f.State.currentHealth);
        // The game over is a delayed call, so it is still pending at this point.
        Assert.True(_f.State.IsInvoking("GameOver"));
    }

    [Fact]
    public void Hunt_DoesNotAttack_APlayerAnotherCreatureHolds()
    {
        Build(new Vector3(-2f, 0f, 1f));
        var spider = _f.Scene.CreateObject("Other");
        // Both values are set as another creature's attack would leave them. The stalker stands
        // where it would otherwise kill, yet it stays active and keeps heading for the player.
        _f.Motor.attackingEntity = spider;
        _f.Motor.isAttacked = true;

        Attack();

        Assert.True(_s._active);
        Assert.Equal(States.Hunt, _s.currenState);
        Assert.Same(spider, _f.Motor.attackingEntity);
        Assert.Equal(_s.lastPlayerPos, _s._agent!.Destination);
    }

    /// <summary>
    /// The clip is drawn at random, so the test checks that it belongs to the voices list and not
    /// which one it is.
    /// </summary>
    [Fact]
    public void Attack_WithoutVoiceLines_PlaysARandomFallbackClip()
    {
        Build(new Vector3(-2f, 0f, 1f), withLines: false);

        Attack();

        Assert.True(_s.voiceSource!.IsPlaying);
        Assert.Contains(_s.voiceSource.Clip, _s.voices);
    }

    [Fact]
    public void Reset_AfterAKill_PutsTheStalkerBackOnPatrolAndFreesThePlayer()
    {
        Build(new Vector3(-2f, 0f, 1f));
        var start = new Vector3(15f, 0f, 15f);
        // Raised beforehand so that the zero checked after the reset is a real change and not the
        // starting value.
        _s._ik!._armIK.weightL = 1f;
        Attack();
        // One second is past the grab and the camera turn, so the reset interrupts a kill that
        // already holds the player.
        _f.Seconds(1f);

        _s.Reset();

        Assert.Equal(start, _s.Transform.Position);
        Assert.Equal(States.Patrol, _s.currenState);
        Assert.True(_s._active);
        Assert.True(_s._agent!.Enabled);
        Assert.False(_s._view!.canSeePlayer);
        Assert.Null(_f.Motor.attackingEntity);
        Assert.False(_f.Motor.isAttacked);
        Assert.Equal(0f, _s._ik._armIK.weightL);
        Assert.Equal(start, _s.currentCheckpoint);
        Assert.True(_s._anim!.GetCurrentStateInfo().IsName("Move"));

        // Its first patrol frame counts as an arrival: a patrol line, then the wait.
        _f.Motor.TeleportTo(new Vector3(0f, 0.05f, -20f));
        _f.Frames(1);
        Assert.Contains("Patrol line", _s.voiceLines!._textUI);
        Assert.Equal(_s.waitTime, _s._waitTimer, 2);
    }
}
