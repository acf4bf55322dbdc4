using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Xunit;
using States = Duzidi.Game.Entities.SmartFollower.IFollowerStates;

namespace Duzidi.Game.Tests.Entities;

public sealed class CreatureLevelTests : IDisposable
{
    private readonly Engine _engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false });

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void CreatureTest_StalkerPatrolsHuntsAndKillsThePlayerInTheWardrobe_AndTheReviveResetsIt()
    {
        _engine.GetModule<SceneLoader>().LoadNow("CreatureTest");
        _engine.Frame(1f / 60f);
        var scene = _engine.Scene!;
        var stalker = scene.FindObjectOfType<SmartFollower>()!;
        var player = scene.FindObjectOfType<PlayerMotor>()!;
        var state = scene.FindObjectOfType<GameStateManager>()!;
        var spider = scene.FindObjectOfType<Spider>()!;
        var start = new System.Numerics.Vector3(14f, 0f, 6f);
        Assert.Equal(start, stalker.startpos);
        Assert.True(player.isHiding);

        string? staging = null;
        var hunted = false;
        var patrolled = false;
        for (var frame = 0; frame < 60 * 12 && staging == null; frame++)
        {
            patrolled |= stalker.currenState == States.Patrol && stalker._agent!.DesiredVelocity.Length() > 0.1f;
            hunted |= stalker.currenState == States.Hunt;
            _engine.Frame(1f / 60f);
            if (player.isAttacked && stalker._anim!.GetCurrentStateInfo().Name.StartsWith("Kill", StringComparison.Ordinal))
            {
                staging = stalker._anim.GetCurrentStateInfo().Name;
            }
        }

        Assert.True(patrolled);
        Assert.True(hunted);
        Assert.Equal("KillWardrobe", staging);
        Assert.Same(stalker.SceneObject, player.attackingEntity);

        // The kill's blow, 3 s to the game over, 2.5 s of the revive sequence.
        for (var frame = 0; frame < 60 * 9 && stalker.currenState != States.Patrol; frame++)
        {
            _engine.Frame(1f / 60f);
        }

        Assert.Equal(0, state.possibleRespawn);
        Assert.Equal(States.Patrol, stalker.currenState);
        Assert.True(stalker._active);
        Assert.Equal(start, stalker.Transform.Position);
        Assert.False(player.isAttacked);
        Assert.False(player.isHiding);
        Assert.True(spider.active);
    }
}
