using Duzidi.Game.Entities;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

public class LevelModeTests
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 50, true)]
    [InlineData(4, 150, true)]
    public void Mode_KeepsItsShareOfTheMoney_AndTheStalkerOnlyOutsidePractice(int mode, int coins, bool stalker)
    {
        using var engine = GameHost.CreateEngine(new GameHostOptions { Seed = 7, SynchronousLoads = true, ConsoleLog = false });
        engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
        var scene = engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        for (var i = 0; i < 90; i++)
        {
            engine.Frame(1f / 60f);
        }

        var money = new List<SceneObject>();
        scene.FindObjectsWithTag("Money", money);
        Assert.Equal(coins, money.Count);
        Assert.Equal(stalker, scene.FindWithTag("Enemy")?.GetComponent<SmartFollower>() != null);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
