/*
 * Measures three costs of the engine core, each on its own engine so that one load does not weigh
 * on another. Setup fills one scene with ticking and idle components and another with components
 * that wait for delayed calls, and prepares a content manager for scene loading. The benchmarks
 * then run frames on the first two engines and repeatedly load a scene into the third.
 */
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Core;

/// <summary>Per-frame dispatch, delayed calls and scene loading of the engine core.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private Engine _frameEngine = null!;
    private Engine _invokeEngine = null!;
    private Pinger[] _pingers = null!;
    private ContentManager _content = null!;
    private Engine _loadEngine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frameEngine = new Engine(Log.Silent(), 1);
        var scene = _frameEngine.CreateScene("Dispatch");
        for (var i = 0; i < 10_000; i++)
        {
            scene.CreateObject("o" + i).AddComponent<Ticker>();
        }

        for (var i = 0; i < 1_000; i++)
        {
            scene.CreateObject("idle" + i).AddComponent<Idle>();
        }

        _frameEngine.SetScene(scene);
        // The first frame runs here, so first-frame work stays out of the measurement.
        _frameEngine.Frame(1f / 60f);

        _invokeEngine = new Engine(Log.Silent(), 1);
        var s2 = _invokeEngine.CreateScene("Invoke");
        _pingers = new Pinger[10_000];
        for (var i = 0; i < _pingers.Length; i++)
        {
            _pingers[i] = s2.CreateObject("p" + i).AddComponent<Pinger>();
        }

        _invokeEngine.SetScene(s2);

        _content = new ContentManager(ContentPaths.Find());
        // Registered before the first load, so that component types from the engine's assembly are
        // known when the sample scene is built.
        _content.ComponentTypes.AddAssembly(typeof(Engine).Assembly);
        _loadEngine = new Engine(Log.Silent(), 1);
    }

    /// <summary>One frame of 10,000 components with a per-frame step (and 1,000 idle ones that cost nothing).</summary>
    [Benchmark]
    public void Frame10000Components() => _frameEngine.Frame(1f / 60f);

    /// <summary>Schedules 10,000 delayed calls due at once and runs the frame that fires them.</summary>
    [Benchmark]
    public void ScheduleAndFire10000DelayedCalls()
    {
        foreach (var p in _pingers)
        {
            // The method is given by its name as text, so renaming Ping must be matched here. With
            // a delay of 0 the call is due in the frame below, and no calls pile up between runs.
            p.Invoke("Ping", 0f);
        }

        _invokeEngine.Frame(1f / 60f);
    }

    /// <summary>Parses and builds the sample scene.</summary>
    [Benchmark]
    public void LoadSampleScene()
    {
        var scene = _content.Load(_loadEngine, "Sample");
        // Each run puts the new scene in place of the previous one on the same engine.
        _loadEngine.SetScene(scene);
    }

    public sealed class Ticker : Component
    {
        public int Count;

        protected override void Update() => Count++;
    }

    public sealed class Idle : Component
    {
    }

    public sealed class Pinger : Component
    {
        public int Count;

        public void Ping() => Count++;
    }
}
