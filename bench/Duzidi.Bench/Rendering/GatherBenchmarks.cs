using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Bench.Rendering;

/// <summary>The headless side of a frame for the bench level: gathering the render frame and the visibility pass.</summary>
[MemoryDiagnoser]
public class GatherBenchmarks
{
    private Engine _engine = null!;
    private GraphicsSystem _graphics = null!;
    private readonly RenderFrame _frame = new();

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _) = BenchLevel.Build();
        _graphics = _engine.Scene!.GetSystem<GraphicsSystem>();
        _graphics.Gather(_frame);
    }

    [Benchmark]
    public int Gather()
    {
        _graphics.Gather(_frame);
        return _frame.Dynamic.Count + _frame.Lights.Count;
    }

    [Benchmark]
    public void Visibility() => _graphics.UpdateVisibility();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
