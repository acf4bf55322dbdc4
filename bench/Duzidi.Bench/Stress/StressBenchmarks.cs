using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Duzidi.Game.Entities;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Bench.Stress;

/// <summary>
/// One frame of the stress scene: the creature test level plus a 2,000-box building beside it, N stalkers
/// (the game's own <see cref="SmartFollower"/>) and 16 <see cref="Spider"/>s patrolling the building's rooms, every
/// other stalker called to the player every two seconds (hunting where it already hunts), 50 dynamic bodies,
/// and 200 ray queries per frame. The player stands on the creature test building's roof, out of reach.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StressConfig))]
public class StressBenchmarks
{
    public const int Spiders = 16;
    public const int Bodies = 50;
    public const int RaysPerFrame = 200;

    private readonly List<SmartFollower> _stalkers = new();
    private Engine _engine = null!;
    private PhysicsSystem _physics = null!;
    private (Vector3 Origin, Vector3 Direction)[] _rays = Array.Empty<(Vector3, Vector3)>();
    private Vector3 _playerPosition;
    private int _frame;
    private bool _tallying;
    private GameThreadTally _tally;

    [Params(8, 16, 64)]
    public int Stalkers { get; set; }

    // The host's start-up compile, once per process, as a real start runs it under the menu: without it the first
    // call of an operation by name in play (the figure's collapse at 30 s) resolves it by reflection, about 4 KB.
    private static readonly Lazy<int> Compiled = new(() =>
    {
        PhysicsWarmup.RunOnce();
        return PlatformModules.Assemblies.Append(typeof(GameHost).Assembly).Sum(CodeWarmup.Prepare);
    });

    /// <summary>Each case's game-thread allocation over its frames after setup, by stalker count (read by a column).</summary>
    public static Dictionary<int, GameThreadTally> GameThreadTallies { get; } = new();

    /// <summary>Hits of the last frame's ray queries (kept so the queries are not optimised away).</summary>
    public int LastHits { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _ = Compiled.Value;
        _engine = BenchEngines.Headless();
        var scene = BenchEngines.CreatureTestWithPlayerOnRoof(_engine, out var player);
        _playerPosition = player.Transform.Position;

        StressBuilding.Build(scene);
        var navigation = scene.Navigation();
        navigation.Bake(NavInputGathering.FromStaticColliders(scene));

        var stalker = scene.FindObjectOfType<SmartFollower>()!.SceneObject;
        var spider = scene.FindObjectOfType<Spider>()!.SceneObject;
        stalker.SetActive(false);
        spider.SetActive(false);
        for (var i = 0; i < Stalkers; i++)
        {
            var copy = scene.Instantiate(stalker, StressBuilding.RoomMiddle(i * 7), Quaternion.Identity);
            var follower = copy.GetComponent<SmartFollower>()!;
            follower.checkPointTag = StressBuilding.CheckpointTag;
            copy.SetActive(true);
        }

        for (var i = 0; i < Spiders; i++)
        {
            var copy = scene.Instantiate(spider, StressBuilding.RoomMiddle((i * 5) + 3) + new Vector3(1f, 0f, 1f), Quaternion.Identity);
            copy.GetComponent<Spider>()!.checkPointTag = StressBuilding.CheckpointTag;
            copy.SetActive(true);
        }

        StressBuilding.DropBodies(scene, Bodies);
        _physics = scene.Physics();
        _rays = Rays(RaysPerFrame);
        scene.FindObjectsOfType(_stalkers);

        // Past the starts, the bodies' fall and into the patrols' rhythm.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }

        _tallying = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameThreadTallies[Stalkers] = _tally;
        _engine.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (++_frame % 120 == 0)
        {
            for (var i = _frame / 120 % 2; i < _stalkers.Count; i += 2)
            {
                _stalkers[i].Call(_playerPosition);
            }
        }

        var hits = 0;
        for (var i = 0; i < _rays.Length; i++)
        {
            if (_physics.Raycast(_rays[i].Origin, _rays[i].Direction, out _, i % 2 == 0 ? 10f : 80f))
            {
                hits++;
            }
        }

        LastHits = hits;
        _engine.Frame(1f / 60f);
        if (_tallying)
        {
            _tally = _tally.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>Rays from eye height inside the building, half short and half across it.</summary>
    private static (Vector3, Vector3)[] Rays(int count)
    {
        var random = new Random(11);
        var rays = new (Vector3, Vector3)[count];
        for (var i = 0; i < count; i++)
        {
            var origin = StressBuilding.Origin + new Vector3(random.NextSingle() * StressBuilding.Extent, 1.6f, random.NextSingle() * StressBuilding.Extent);
            var angle = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(angle), (random.NextSingle() * 0.4f) - 0.2f, MathF.Cos(angle));
            rays[i] = (origin, Vector3.Normalize(direction));
        }

        return rays;
    }

    private sealed class StressConfig : ManualConfig
    {
        public StressConfig()
        {
            // One frame per iteration, so the statistics are of single frames and the 99th percentile means one;
            // in process, since the building and its creatures take seconds to set up.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(60).WithIterationCount(1500).WithLaunchCount(1)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(StatisticColumn.Median, new PercentileColumn(99), new GameThreadAllocationColumn());
        }
    }

    /// <summary>Frames counted, frames that allocated, and the most one frame allocated.</summary>
    public readonly record struct GameThreadTally(long Frames, long AllocatingFrames, long MostBytes)
    {
        public GameThreadTally Add(long bytes) =>
            new(Frames + 1, AllocatingFrames + (bytes != 0 ? 1 : 0), Math.Max(MostBytes, bytes));
    }
}
