/*
 * Runs the CreatureTest scene in a headless engine and checks the creatures' behaviour over many
 * frames. One test follows a stalker from patrol through hunt and kill to the reset after a
 * revive, one measures allocations with a crowd built by LoadCrowded, and one checks that state
 * changes reach a log. Frames advance by a fixed sixtieth of a second and the seed is fixed, so
 * the loop limits stand for game seconds, not wall time.
 */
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
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees a scene that
    /// another has changed.
    /// </summary>
    private readonly Engine _engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false });

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void CreatureTest_StalkerPatrolsHuntsAndKillsThePlayerInTheWardrobe_AndTheReviveResetsIt()
    {
        _engine.GetModule<SceneLoader>().LoadNow("CreatureTest");
        // Runs one frame after the load so that the scene has been updated once before its start
        // values are checked.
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
            // Being in the Patrol state is not enough: the agent must also want to move, so a
            // stalker standing still does not count.
            patrolled |= stalker.currenState == States.Patrol && stalker._agent!.DesiredVelocity.Length() > 0.1f;
            hunted |= stalker.currenState == States.Hunt;
            _engine.Frame(1f / 60f);
            // The prefix accepts any kill animation and ends the loop; the exact name is checked
            // afterwards, so a wrong staging fails with its name shown.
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

    [Fact]
    public void CreatureTest_CrowdedPatrol_SteadyStateFramesAllocateNothing()
    {
        var scene = LoadCrowded(_engine, copies: 8);

        // Past the spiders' staggered starts, the first checkpoint arrivals and the first voice line of each stalker;
        // the window ends before the figure's timer (30 s) fires its one-off event.
        for (var i = 0; i < 60 * 18; i++)
        {
            _engine.Frame(1f / 60f);
        }

        var followers = scene.FindObjectsOfType<SmartFollower>();
        // The entries start at zero, so the first measured frame can count one false change per
        // stalker. With eight stalkers, more than eight changes are needed, which calls for real
        // arrivals.
        var checkpoints = new System.Numerics.Vector3[followers.Length];
        var arrivals = 0;
        JitQuiet.Wait();
        // The counter covers only the current thread. The wait comes before this reading and the
        // loop uses plain arrays, because anything the test itself allocated in between would
        // count against the game.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60 * 10; i++)
        {
            _engine.Frame(1f / 60f);
            for (var f = 0; f < followers.Length; f++)
            {
                arrivals += checkpoints[f] != followers[f].currentCheckpoint ? 1 : 0;
                checkpoints[f] = followers[f].currentCheckpoint;
            }
        }

        // Read before the assertions, whose message strings allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, _engine.ExceptionCount);
        Assert.True(arrivals > followers.Length, $"only {arrivals} checkpoint changes among {followers.Length} stalkers: the crowd did not patrol");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void CreatureTest_StateChangeLines_ReachAListeningLog()
    {
        var sink = new MemoryLogSink();
        var log = Log.Silent();
        // The sink is attached before the engine is created, so it also receives lines logged
        // during start-up and loading.
        log.AddSink(sink);
        using var engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false, Log = log });
        engine.GetModule<SceneLoader>().LoadNow("CreatureTest");
        for (var i = 0; i < 60 * 12 && !sink.Contains(LogLevel.Info, "Mirna: Patrol -> Hunt at "); i++)
        {
            engine.Frame(1f / 60f);
        }

        Assert.True(sink.Contains(LogLevel.Info, "Mirna: Patrol -> Hunt at "), string.Join("\n", sink.Lines.Select(l => l.Message)));
    }

    // The creature test building with the player on the roof, out of sight and reach, and copies of its stalker and
    // spider at the checkpoints, so the patrols crowd and avoid each other.
    private static Scene LoadCrowded(Engine engine, int copies)
    {
        engine.GetModule<SceneLoader>().LoadNow("CreatureTest");
        engine.Frame(1f / 60f);
        var scene = engine.Scene!;
        var player = scene.FindObjectOfType<PlayerMotor>()!;
        // Hiding is cleared along with the object the player is inside before the move, as the
        // scene starts with the player hidden.
        player.isHiding = false;
        player.insideObject = null;
        player.TeleportTo(new System.Numerics.Vector3(10f, 6.45f, 6f));
        var stalker = scene.FindObjectOfType<SmartFollower>()!.SceneObject;
        var spider = scene.FindObjectOfType<Spider>()!.SceneObject;
        var ground = scene.FindObjectsWithTag("CheckPointA");
        var upstairs = scene.FindObjectsWithTag("CheckPointB");
        // Starts at 1 because the scene's own stalker and spider count as the first copy, so 8
        // adds seven of each. Indices wrap round the checkpoints, and the offsets keep copies that
        // share one from all starting on the same spot: 1 gives (0.5, 0.5), 2 gives (1, 0) and 3
        // gives (0, 0.5) in x and z.
        for (var i = 1; i < copies; i++)
        {
            var offset = new System.Numerics.Vector3((i % 3) * 0.5f, 0f, (i % 2) * 0.5f);
            scene.Instantiate(stalker, ground[i % ground.Length].Transform.Position + offset, System.Numerics.Quaternion.Identity);
            scene.Instantiate(spider, upstairs[i % upstairs.Length].Transform.Position + offset, System.Numerics.Quaternion.Identity);
        }

        return scene;
    }
}
