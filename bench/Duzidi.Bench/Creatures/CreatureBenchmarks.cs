using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Game.Entities;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Creatures;

/// <summary>
/// One frame of the creature test building with N stalkers and N spiders patrolling; the player stands on the roof,
/// out of every creature's sight and reach, so the figures are the patrol's steady state.
/// </summary>
[MemoryDiagnoser]
public class CreatureBenchmarks
{
    private Engine _engine = null!;

    [Params(8, 16, 32, 64)]
    public int Creatures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngines.Headless();
        var scene = BenchEngines.CreatureTestWithPlayerOnRoof(_engine, out var player);

        var stalker = scene.FindObjectOfType<SmartFollower>()!.SceneObject;
        var spider = scene.FindObjectOfType<Spider>()!.SceneObject;
        var ground = scene.FindObjectsWithTag("CheckPointA");
        var upstairs = scene.FindObjectsWithTag("CheckPointB");
        for (var i = 1; i < Creatures; i++)
        {
            var offset = new Vector3((i % 3) * 0.5f, 0f, (i % 2) * 0.5f);
            scene.Instantiate(stalker, ground[i % ground.Length].Transform.Position + offset, Quaternion.Identity);
            scene.Instantiate(spider, upstairs[i % upstairs.Length].Transform.Position + offset, Quaternion.Identity);
        }

        // Past the spiders' staggered starts and into the patrols' rhythm.
        for (var i = 0; i < 900; i++)
        {
            _engine.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
