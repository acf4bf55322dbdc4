using Duzidi.Platform.Core;

namespace Duzidi.Platform.Navigation;

/// <summary>Installs navigation on an engine: every scene created afterwards gets a <see cref="NavigationSystem"/>.</summary>
public static class NavigationSetup
{
    /// <summary>A second call does nothing. <paramref name="settings"/> are the agent dimensions every scene bakes for.</summary>
    public static void Install(Engine engine, NavBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGetService<NavBuildSettings>() is not null)
        {
            return;
        }

        var shared = settings ?? new NavBuildSettings();
        engine.SetService(shared);
        engine.AddSceneSystem(_ => new NavigationSystem(shared));
    }

    /// <summary>The scene's navigation; the engine must have it installed.</summary>
    public static NavigationSystem Navigation(this Scene scene) => scene.GetSystem<NavigationSystem>();
}
