using Duzidi.Platform.App;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.Tests.App;

public sealed class AppServicesTests
{
    [Fact]
    public void Components_ReachTheInstalledServices_AndStoredValuesOutliveASceneLoad()
    {
        var storage = new MemoryPreferenceStorage();
        using var engine = new Engine(Log.Silent());
        var prefs = new PreferenceStore(storage, engine.Log);
        var app = new AppInfo(typeof(AppInfo).Assembly, HostPlatform.Linux);
        AppServices.Install(engine, prefs, app, new UrlLauncher(new SystemProcessStarter(), HostPlatform.Linux, engine.Log), NetworkReachability.ForSystem(engine.Log));

        for (var load = 0; load < 2; load++)
        {
            var scene = engine.CreateScene("Menu");
            scene.CreateObject("menu").AddComponent<CoinAdder>();
            engine.SetScene(scene);
            engine.Frame(1f / 60f);
        }

        Assert.Equal(2, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(2, storage.Saved[PrefKeys.Coins].IntValue);
        Assert.Same(app, engine.GetService<AppInfo>());
        Assert.NotNull(engine.GetService<UrlLauncher>());
        Assert.NotNull(engine.GetService<NetworkReachability>());
    }

    private sealed class CoinAdder : Component
    {
        protected override void Start() => this.Prefs().SetInt(PrefKeys.Coins, this.Prefs().GetInt(PrefKeys.Coins) + 1);
    }
}
