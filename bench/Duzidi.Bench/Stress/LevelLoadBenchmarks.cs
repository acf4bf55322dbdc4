using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Stress;

/// <summary>
/// The level's full load (objects built, navigation baked, components woken) beside parsing its scene file alone;
/// the goal is a load of at most three times the parse.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private Engine _engine = null!;
    private byte[] _file = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameHost.CreateEngine(new GameHostOptions
        {
            Seed = 42,
            SynchronousLoads = true,
            ConsoleLog = false,
            Log = Log.Silent(),
            ContentRoot = ContentPaths.Find(),
        });
        var content = _engine.GetService<ContentManager>();
        _file = File.ReadAllBytes(Path.Combine(content.Root!, "scenes", "duzidi.json"));
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public int ParseFileOnly()
    {
        using var document = JsonDocument.Parse(_file);
        return document.RootElement.GetProperty("objects").GetArrayLength();
    }

    [Benchmark]
    public void LoadLevel() => _engine.GetModule<SceneLoader>().LoadNow("Duzidi");
}
