using Duzidi.Platform.Core;

namespace Duzidi.Platform.Graphics;

/// <summary>Engine-wide graphics state that outlives scenes: the quality levels and the size of the screen.</summary>
public sealed class GraphicsModule : EngineModule
{
    public GraphicsModule(QualitySettings? quality = null) => Quality = quality ?? new QualitySettings();

    public QualitySettings Quality { get; }

    /// <summary>Pixels of the drawable area; the window host keeps it current, headless runs keep the default.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float Aspect => ScreenHeight > 0 ? ScreenWidth / (float)ScreenHeight : 1f;

    /// <summary>Installs the module and the per-scene <see cref="GraphicsSystem"/>; call once, before the first scene is created.</summary>
    public static GraphicsModule Install(Engine engine, QualitySettings? quality = null)
    {
        var module = engine.TryGetModule<GraphicsModule>();
        if (module is null)
        {
            module = new GraphicsModule(quality);
            engine.AddModule(module);
            engine.AddSceneSystem(_ => new GraphicsSystem());
        }

        return module;
    }
}
