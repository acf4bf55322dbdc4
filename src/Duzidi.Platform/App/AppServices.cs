using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.App;

/// <summary>
/// Puts the preference store and the application services on an engine, where every scene's components find
/// them with <c>Engine.GetService&lt;T&gt;()</c>. They outlive scene loads.
/// </summary>
public static class AppServices
{
    public static void Install(Engine engine, PreferenceStore prefs, AppInfo appInfo, UrlLauncher urls, NetworkReachability reachability)
    {
        engine.SetService(prefs);
        engine.SetService(appInfo);
        engine.SetService(urls);
        engine.SetService(reachability);
    }

    /// <summary>The real ones: preferences in the user's configuration folder, the system browser and network.</summary>
    public static void InstallForDesktop(Engine engine) =>
        Install(
            engine,
            PreferenceStore.OpenDefault(engine.Log),
            AppInfo.ForCurrentProcess(),
            new UrlLauncher(new SystemProcessStarter(), HostPlatforms.Current, engine.Log),
            NetworkReachability.ForSystem(engine.Log));
}
