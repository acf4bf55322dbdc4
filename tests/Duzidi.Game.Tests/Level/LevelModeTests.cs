/*
 * Runs the generated house once for each of the five game modes and counts what the setup left in
 * it: coins, active stalkers and haunted furniture. The mode is written to the preference store
 * before the scene loads, then ninety frames pass before anything is counted. A fixed seed and
 * synchronous loads keep the runs comparable.
 */
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

public class LevelModeTests
{
    /// <summary>Haunted pieces per mode; -1 stands for every piece of the level.</summary>
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(1, 50, true, 0)]
    [InlineData(2, 75, true, 0)]
    [InlineData(3, 75, true, 4)]
    [InlineData(4, 150, true, -1)]
    public void Mode_KeepsItsShareOfTheMoney_BothStalkersOutsidePractice_AndHauntsFurnitureOnlyInTheHardest(int mode, int coins, bool stalkers, int haunted)
    {
        using var engine = GameHost.CreateEngine(new GameHostOptions { Seed = 7, SynchronousLoads = true, ConsoleLog = false });
        engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
        var scene = engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        var furniture = new List<InteractiveFurniture>();
        scene.FindObjectsOfType(furniture);
        // Ninety frames of 1/60 s are 1.5 s of game time, enough for the setup to thin the money
        // and switch the stalkers on or off.
        for (var i = 0; i < 90; i++)
        {
            engine.Frame(1f / 60f);
        }

        var money = new List<SceneObject>();
        scene.FindObjectsWithTag("Money", money);
        Assert.Equal(coins, money.Count);

        var spawner = scene.FindObjectOfType<ObjectsSpawner>()!;
        var (mirna, beastGirl) = (spawner.mirna!, spawner.beastGirl!);
        Assert.NotSame(mirna, beastGirl);
        Assert.NotEqual(mirna._name, beastGirl._name);
        Assert.Equal(RigCatalog.SecondStalker, beastGirl.GetComponent<GeneratedRig>()!.Kind);
        foreach (var stalker in (SmartFollower[])[mirna, beastGirl])
        {
            Assert.True(stalker.SceneObject.CompareTag("Enemy"), stalker._name);
            Assert.Equal(stalkers, stalker.SceneObject.ActiveInHierarchy);
        }

        // The tag search passes over inactive objects: in mode 0 both stalkers carry the tag, yet
        // the expected count is 0.
        var enemies = new List<SceneObject>();
        scene.FindObjectsWithTag("Enemy", enemies);
        Assert.Equal(stalkers ? 2 : 0, enemies.Count);

        // The lower bound gives the next check its meaning: in mode 4 an empty list would compare
        // 0 with 0 and pass.
        Assert.True(furniture.Count >= 8, $"{furniture.Count} pieces of furniture open");
        Assert.Equal(haunted < 0 ? furniture.Count : haunted, furniture.Count(f => f.isHaunted));
        Assert.Equal(0, engine.ExceptionCount);
    }
}
