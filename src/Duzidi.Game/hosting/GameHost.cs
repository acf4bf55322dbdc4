using Duzidi.Platform.Ads;
using Duzidi.Platform.App;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Hosting;

/// <summary>
/// The composition root: an engine with every platform module and the game's component types, headless.
/// Window, audio device and input device are added by the desktop host on top.
/// </summary>
public static class GameHost
{
    public static Engine CreateEngine(GameHostOptions options, PlatformDevices? devices = null)
    {
        var log = options.Log ?? new Log();
        if (options.ConsoleLog && options.Log == null)
        {
            log.AddSink(new ConsoleLogSink());
        }

        if (options.LogFile != null)
        {
            log.AddSink(new FileLogSink(options.LogFile));
        }

        var engine = new Engine(log, options.Seed);
        var content = new ContentManager(ContentPaths.Find(options.ContentRoot));
        RegisterComponentTypes(content);
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            var name = PhysicsLayers.LayerToName(layer);
            if (name.Length > 0)
            {
                content.Layers[name] = layer;
            }
        }
        engine.SetService(content);
        engine.AddModule(new SceneLoader(content, options.SynchronousLoads));

        var prefs = options.UserPreferences
            ? PreferenceStore.OpenDefault(log)
            : options.PreferenceFolder != null
                ? PreferenceStore.OpenFolder(options.PreferenceFolder, log)
                : new PreferenceStore(new MemoryPreferenceStorage(), log);
        var reachability = NetworkReachability.ForSystem(log);
        AppServices.Install(
            engine,
            prefs,
            AppInfo.ForCurrentProcess(),
            new UrlLauncher(new SystemProcessStarter(), HostPlatforms.Current, log),
            reachability);
        engine.SetService(new Duzidi.Game.Menu.DisplaySettings());
        InstallAds(engine, new LocalRewardedAdService(
            () => engine.GetService<NetworkReachability>().Current != Reachability.NotReachable, new TimerAdScheduler(), log));

        PlatformModules.Install(engine, content, devices ?? new PlatformDevices());
        return engine;
    }

    /// <summary>Puts a rewarded-ad service on the engine (tests pass one with their own scheduler and network).</summary>
    public static void InstallAds(Engine engine, LocalRewardedAdService ads)
    {
        engine.SetService(ads);
        engine.SetService<IRewardedAdService>(ads);
    }

    /// <summary>Every assembly whose components scene files may name.</summary>
    public static void RegisterComponentTypes(ContentManager content)
    {
        foreach (var asm in PlatformModules.Assemblies)
        {
            content.ComponentTypes.AddAssembly(asm);
        }

        content.ComponentTypes.AddAssembly(typeof(GameHost).Assembly);
    }
}
