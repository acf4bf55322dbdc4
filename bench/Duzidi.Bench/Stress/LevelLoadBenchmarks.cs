using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Stress;

/// <summary>
/// The level's load into a running engine (file read and parsed, objects built, stored navigation bake read,
/// components woken) beside parsing its scene file alone; the goal is a load of at most three times the parse.
/// Each load starts from an empty running scene, so tearing down the previous level is measured on its own.
/// The setup loads the level <see cref="WarmLoads"/> times first, so the loader's code has reached its final
/// compiled form, as the parse's has after its own warm-up; a handful of warm-up iterations leaves much of it
/// in first-tier code and measures that instead.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class LevelLoadBenchmarks
{
    private const int WarmLoads = 150;
    private Engine _engine = null!;
    private byte[] _file = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngines.Headless();
        var content = _engine.GetService<ContentManager>();
        _file = File.ReadAllBytes(Path.Combine(content.Root!, "scenes", "duzidi.json"));
        var loader = _engine.GetModule<SceneLoader>();
        for (var i = 0; i < 2 * WarmLoads; i++)
        {
            content.PipelinedLoads = i % 2 == 0;
            StartEmpty();
            loader.LoadNow("Duzidi");
        }

        content.PipelinedLoads = true;
        StartEmpty();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public int ParseFileOnly()
    {
        using var document = JsonDocument.Parse(_file);
        return document.RootElement.GetProperty("objects").GetArrayLength();
    }

    /// <summary>What the loader does off the game thread: read the file and parse it.</summary>
    [Benchmark]
    public void LoaderParse() => _engine.GetService<ContentManager>().Parse("Duzidi").Dispose();

    [IterationSetup(Targets = [nameof(ParseFileAfterTeardown)])]
    public void LoadThenEmpty()
    {
        _engine.GetModule<SceneLoader>().LoadNow("Duzidi");
        StartEmpty();
    }

    /// <summary>
    /// The parse alone as a load meets it: one invocation per iteration, right after the level was torn down,
    /// so its caches are as cold as the load's own parse.
    /// </summary>
    [Benchmark]
    public int ParseFileAfterTeardown() => ParseFileOnly();

    [IterationSetup(Targets = [nameof(LoadLevel)])]
    public void StartEmpty() => _engine.SetScene(_engine.CreateScene("Empty"));

    /// <summary>The load as it goes: the file built while a second thread parses it.</summary>
    [Benchmark]
    public void LoadLevel() => _engine.GetModule<SceneLoader>().LoadNow("Duzidi");

    [IterationSetup(Targets = [nameof(LoadLevelParsedWhole)])]
    public void StartEmptyParsingWhole()
    {
        _engine.GetService<ContentManager>().PipelinedLoads = false;
        StartEmpty();
    }

    [IterationCleanup(Targets = [nameof(LoadLevelParsedWhole)])]
    public void PipelineAgain() => _engine.GetService<ContentManager>().PipelinedLoads = true;

    /// <summary>The load with the file parsed whole before anything is built.</summary>
    [Benchmark]
    public void LoadLevelParsedWhole() => _engine.GetModule<SceneLoader>().LoadNow("Duzidi");

    [IterationSetup(Targets = [nameof(UnloadLevel)])]
    public void StartLevel() => _engine.GetModule<SceneLoader>().LoadNow("Duzidi");

    /// <summary>Ending the running level (the other half of a scene switch).</summary>
    [Benchmark]
    public void UnloadLevel() => _engine.SetScene(_engine.CreateScene("Empty"));
}
