using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Duzidi.Desktop.Rendering;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Bench.Rendering;

/// <summary>
/// One frame of a level of 3200 static boxes: our renderer (merged batches, culling, lighting shader with fog) against raw
/// Raylib drawing every box with its own mesh and draw call. Needs a display (run under xvfb-run); no vsync, no frame cap.
/// </summary>
[Config(typeof(InProcessConfig))]
public class RenderBenchmarks
{
    private Engine _engine = null!;
    private SceneRenderer _renderer = null!;
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, int Material)> _raw = new();
    private Raylib_cs.Material[] _rawMaterials = [];
    private Camera3D _rawCamera;
    private GpuResources _rawGpu = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "render bench");
        Raylib.SetTargetFPS(0);
        (_engine, var boxes) = BenchLevel.Build();
        _renderer = new SceneRenderer(windowHasMsaa: false);

        // Raw Raylib: one uploaded mesh per box, default shader, the level's textures.
        var textures = new Dictionary<Platform.Graphics.Material, int>();
        var mats = new List<Raylib_cs.Material>();
        var gpu = _rawGpu = new GpuResources();
        foreach (var (mesh, material, world) in boxes)
        {
            if (!textures.TryGetValue(material, out var mi))
            {
                var m = Raylib.LoadMaterialDefault();
                unsafe
                {
                    m.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Texture(material.MainTexture!);
                }

                mi = mats.Count;
                mats.Add(m);
                textures.Add(material, mi);
            }

            _raw.Add((gpu.Mesh(mesh).Chunk(0), GlFrame.Model(world), mi));
        }

        _rawMaterials = mats.ToArray();
        var view = _engine.Scene!.GetSystem<GraphicsSystem>().DrawingCamera!.GetView();
        _rawCamera = GlFrame.Camera(view);

        OurRenderer();
        var s = _renderer.Stats;
        Console.WriteLine($"// renderer: {s.DrawCalls} draw calls, {s.StaticBatches} static batches, {s.Culled} culled, {s.Triangles} triangles, {s.LightsUsed} lights");
        Console.WriteLine($"// raw raylib: {_raw.Count} draw calls");
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(_rawCamera);
        foreach (var (mesh, model, material) in _raw)
        {
            Raylib.DrawMesh(mesh, _rawMaterials[material], model);
        }

        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void OurRenderer()
    {
        Raylib.BeginDrawing();
        _renderer.Render(_engine.Scene!);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _rawGpu.Dispose();
        _engine.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The window and its GL context live in this process, so the benchmark runs in process.</summary>
public sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(20));
}
