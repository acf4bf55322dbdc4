using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>
/// Draws a running scene: gathers its drawing camera, lights and renderers from the <see cref="GraphicsSystem"/> and
/// renders them at the engine's current quality level. Call between <c>BeginDrawing</c> and <c>EndDrawing</c>, before the UI.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly QualityLevel Fallback = QualitySettings.DefaultLevels()[^1];
    private readonly RenderFrame _frame = new();
    private string? _lastProblem;

    /// <param name="windowHasMsaa">Whether the window was opened with <see cref="WindowFlags"/> asking for 4× MSAA.</param>
    public SceneRenderer(bool windowHasMsaa) => Renderer = new FrameRenderer { WindowHasMsaa = windowHasMsaa };

    public FrameRenderer Renderer { get; }

    public RenderStats Stats => Renderer.Stats;

    /// <summary>The frame gathered last, for inspection.</summary>
    public RenderFrame LastFrame => _frame;

    /// <summary>Window flags for a quality level (MSAA can only be chosen when the window opens).</summary>
    public static ConfigFlags WindowFlags(QualityLevel level) => level.Msaa > 0 ? ConfigFlags.Msaa4xHint : 0;

    public void Render(Scene scene)
    {
        var module = scene.Engine.TryGetModule<GraphicsModule>();
        if (module is not null)
        {
            module.ScreenWidth = Raylib.GetRenderWidth();
            module.ScreenHeight = Raylib.GetRenderHeight();
        }

        var system = scene.TryGetSystem<GraphicsSystem>();
        if (system is null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        system.Gather(_frame);
        var quality = module?.Quality;
        if (quality is not null && quality.ExpensiveChangesPending)
        {
            // MSAA of the window itself waits for the next start; without it the renderer still drops MSAA by drawing offscreen.
            quality.ClearExpensiveChanges();
        }

        Renderer.Render(_frame, quality?.Current ?? Fallback);
        var problem = Renderer.Stats.LastProblem;
        if (problem is not null && !ReferenceEquals(problem, _lastProblem))
        {
            scene.Engine.Log.Warning($"Renderer skipped a {problem}");
        }

        _lastProblem = problem;
    }

    public void Dispose() => Renderer.Dispose();
}
