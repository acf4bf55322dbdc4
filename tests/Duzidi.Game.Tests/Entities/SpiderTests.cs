/*
 * Follows a spider through its life: delayed start, patrol, kill, death and reset. Build places
 * the spiders and one distant checkpoint inside the fixture's callback, so they exist when the
 * scene starts. Tests that are not about the staggered start set startPatrol by hand to skip the
 * random delay, then step frames and read the spider's fields and the player's motor. The kill
 * itself runs in two stages, first the spider's own code and then the events of its kill clip.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Tests.Player;
using Xunit;

namespace Duzidi.Game.Tests.Entities;

public sealed class SpiderTests : IDisposable
{
    private readonly PlayerFixture _f = new(seed: 13, build: false);

    public void Dispose() => _f.Dispose();

    /// <summary>Spiders at the given places facing +z, with one checkpoint far away; started at once.</summary>
    private Spider[] Build(params Vector3[] at)
    {
        // The array is allocated first and filled inside the callback; index i belongs to the
        // place at[i].
        var spiders = new Spider[at.Length];
        _f.Build(() =>
        {
            for (var i = 0; i < at.Length; i++)
            {
                spiders[i] = CreatureKit.Spider(_f, at[i]);
            }

            CreatureKit.Checkpoint(_f, new Vector3(10f, 0f, 10f));
        });
        return spiders;
    }

    /// <summary>
    /// Each spider begins patrolling after its own random delay. The loop runs just past four
    /// seconds and records the frame time at which each flag first turns true.
    /// </summary>
    [Fact]
    public void Start_StaggersThePatrolsAndDrawsAvoidancePrioritiesInRange()
    {
        var spiders = Build(new Vector3(-5f, 0f, 10f), new Vector3(0f, 0f, 12f), new Vector3(5f, 0f, 14f));
        Assert.All(spiders, s => Assert.InRange(s.agent!.AvoidancePriority, 1, 98));
        Assert.All(spiders, s => Assert.False(s.startPatrol));

        // Zero stands for not started yet. It cannot be mistaken for a valid start, because the
        // accepted range begins at 0.05.
        var started = new float[3];
        for (var t = 0f; t < 4.1f; t += GameFixture.Dt)
        {
            _f.Frames(1);
            for (var i = 0; i < 3; i++)
            {
                if (spiders[i].startPatrol && started[i] == 0f)
                {
                    started[i] = t;
                }
            }
        }

        Assert.All(started, t => Assert.InRange(t, 0.05f, 4.05f));
        Assert.Equal(3, started.Distinct().Count());
    }

    /// <summary>
    /// A checkpoint 0.5 units away counts as reached in the first frame. The agent is switched off
    /// and the obstacle on, and the checkpoint is cleared to zero, which means none is chosen. The
    /// next frame picks a new one.
    /// </summary>
    [Fact]
    public void Patrol_AtACheckpoint_BecomesAnObstacle_WaitsTwiceAsFastWhileFollowingWithoutAPath()
    {
        var spider = Build(new Vector3(8f, 0f, 8f))[0];
        spider.startPatrol = true;
        spider.currentCheckpoint = new Vector3(8f, 0f, 8.5f);

        _f.Frames(1);

        Assert.False(spider.agent!.Enabled);
        Assert.True(spider._obstacle!.Enabled);
        Assert.Equal(Vector3.Zero, spider.currentCheckpoint);
        _f.Frames(1);
        Assert.NotEqual(Vector3.Zero, spider.currentCheckpoint);
        Assert.True(spider.voiceSource!.IsPlaying);

        // Still following, beyond safe distance and with no complete path: two patrol steps a frame.
        spider.isFollow = true;
        var before = spider._waitTimer;
        _f.Frames(1);
        Assert.Equal(before - (2f * GameFixture.Dt), spider._waitTimer, 4);
        Assert.False(spider.isFollow);
    }

    /// <summary>
    /// The spider stands 1.4 units behind the origin and faces +z, so the player is in front of it
    /// and close enough. Half a second is enough for it to see the player and begin.
    /// </summary>
    [Fact]
    public void Kill_StartsWithinOneAndAHalfStoppingDistances_OfASeenPlayer()
    {
        var spider = Build(new Vector3(0f, 0f, -1.4f))[0];
        spider.startPatrol = true;

        _f.Seconds(0.5f);

        Assert.False(spider.active);
        Assert.Same(spider.SceneObject, _f.Motor.attackingEntity);
        Assert.True(_f.Motor.isAttacked);
        Assert.True(_f.Motor.lookEntity);
        // The grab is still off here because it comes from the clip, later than the attack flags
        // that the spider sets when it starts.
        Assert.False(_f.Motor.isGrabbed);
        Assert.Equal(1.5f, spider.Transform.Position.Y, 4);
        Assert.Equal(spider.killScream, spider.voiceSource!.Clip);
        Assert.True(spider._anim!.GetCurrentStateInfo().IsName("Kill"));

        // The kill clip grabs, hits and deals the blow.
        _f.Seconds(1.7f);
        Assert.True(_f.Motor.isGrabbed);
        Assert.Equal(0f, _f.State.currentHealth);
    }

    /// <summary>
    /// At 1.2 units the player is nearer than in the kill test, so distance would allow a kill and
    /// the spider's facing prevents it. The 1.1 seconds are more than twice the time the other test
    /// needs.
    /// </summary>
    [Fact]
    public void Kill_IsNotStarted_ForAPlayerBehindTheSpider()
    {
        var spider = Build(new Vector3(0f, 0f, 1.2f))[0];
        spider.startPatrol = true;

        _f.Seconds(1.1f);

        Assert.True(spider.active);
        Assert.Null(_f.Motor.attackingEntity);
    }

    [Fact]
    public void Killed_DiesOnce_FacesThePlayer_FreezesAfterFourSeconds_AndIgnoresResets()
    {
        var spider = Build(new Vector3(4f, 0f, 4f))[0];
        spider.startPatrol = true;

        spider.Killed();
        spider.Killed();
        // A reset would turn the spider to face +z and enable its agent. The checks on facing and
        // agent below therefore show that a dead spider ignores it.
        spider.Reset();

        Assert.True(spider.isDied);
        Assert.Equal(spider.dieScream, spider.voiceSource!.Clip);
        Assert.False(spider.agent!.Enabled);
        Assert.False(spider._obstacle!.Enabled);
        var toPlayer = Vector3.Normalize(_f.Body.Transform.Position - spider.Transform.Position);
        Assert.True(Vector3.Dot(spider.Transform.Forward, new Vector3(toPlayer.X, 0f, toPlayer.Z)) > 0.99f);
        Assert.Equal(new Vector3(4f, 0f, 4f), spider.Transform.Position);

        // Once the four seconds are over the Spider component is removed from its object and the
        // animator is switched off, which holds the last pose.
        _f.Seconds(4.1f);
        Assert.Null(spider.SceneObject.GetComponent<Spider>());
        Assert.False(spider._anim!.Enabled);
    }

    [Fact]
    public void Reset_PutsALiveSpiderBackAtItsStartFacingForward()
    {
        var spider = Build(new Vector3(0f, 0f, -1.4f))[0];
        spider.startPatrol = true;
        // This runs into the kill, which lifts the spider to a height of 1.5, so the position
        // check below also proves that the lift is undone.
        _f.Seconds(0.5f);
        Assert.False(spider.active);

        spider.Reset();

        Assert.True(spider.active);
        Assert.True(spider.startPatrol);
        Assert.True(spider.agent!.Enabled);
        Assert.Equal(new Vector3(0f, 0f, -1.4f), spider.Transform.Position);
        Assert.Equal(System.Numerics.Quaternion.Identity, spider.Transform.Rotation);
        Assert.True(spider._anim!.GetCurrentStateInfo().IsName("Locomotion"));
    }
}
