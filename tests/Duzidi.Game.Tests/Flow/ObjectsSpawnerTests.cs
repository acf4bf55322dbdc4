/*
 * Checks how the objects spawner turns the game mode into rewards, coin limits, revives, haunted
 * furniture and removed objects. A nested level class stores the preferences first, then builds
 * the hub, spawner, stalkers and coins with activation held back, so the spawner starts in a
 * complete scene. Its work comes in two stages: reward and limits are there after one frame, while
 * coins and revives are settled only after a little over a second. For that reason most tests step
 * 1.2 seconds before they look.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Flow;

public class ObjectsSpawnerTests
{
    private sealed class Level : IDisposable
    {
        /// <summary>
        /// A null mode leaves the GameMode preference unset, which is different from storing 0. The
        /// extra callback adds or changes objects before the level is activated.
        /// </summary>
        public Level(ulong seed = 1, int money = 0, int? mode = null, int item2 = 0, bool stalkers = true, Action<Level>? extra = null)
        {
            F = new GameFixture(seed);
            if (mode is int m)
            {
                F.Prefs().SetInt(PrefKeys.GameMode, m);
            }

            F.Prefs().SetInt(PrefKeys.Item2, item2);
            // A leftover reward that is not zero shows whether the spawner clears it at the start.
            F.Prefs().SetInt(PrefKeys.EscapeReward, 99);
            // Objects become active when this block ends. Without it the spawner could start
            // before its stalkers, the coins and the extra objects exist.
            using (F.Scene.DeferActivation())
            {
                State = F.State();
                Spawner = F.Scene.CreateObject("Spawner").AddComponent<ObjectsSpawner>();
                if (stalkers)
                {
                    Spawner.mirna = F.Stalker("Mirna", Vector3.Zero);
                    Spawner.beastGirl = F.Stalker("BeastGirl", Vector3.One);
                }

                for (var i = 0; i < money; i++)
                {
                    var coin = F.Scene.CreateObject("Money " + i);
                    coin.Tag = "Money";
                    Money.Add(coin);
                }

                // Runs last, so the callback can already use State, Spawner and Money of this
                // level.
                extra?.Invoke(this);
            }
        }

        public GameFixture F { get; }

        public GameStateManager State { get; }

        public ObjectsSpawner Spawner { get; }

        public List<SceneObject> Money { get; } = new();

        public int ActiveMoney => Money.Count(m => m.ActiveSelf);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// In modes 1 and 2, setting Item2 to 1 adds a revive: 2 becomes 3 and 1 becomes 2. In mode 4
    /// there are none even with it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 25, 50, 2, 0)]
    [InlineData(1, 1, 25, 50, 3, 0)]
    [InlineData(2, 0, 50, 75, 1, 0)]
    [InlineData(2, 1, 50, 75, 2, 0)]
    [InlineData(3, 1, 50, 75, 2, 4)]
    [InlineData(4, 1, 75, 150, 0, 15)]
    [InlineData(7, 1, 0, 30, 2, 0)]
    public void Mode_SetsRewardMoneyRevivesAndHaunting(int mode, int item2, int reward, int coins, int revives, int haunted)
    {
        using var level = new Level(mode: mode, item2: item2);
        level.F.Frames(1);
        // The stored 99 must be gone after one frame, and the fallback of -1 rules out a missing
        // key.
        Assert.Equal(0, level.F.Prefs().GetInt(PrefKeys.EscapeReward, -1));
        Assert.Equal((reward, coins, haunted), (level.Spawner.escapeReward, level.Spawner.maxCoins, level.Spawner.hauntedFurnitures));
        Assert.Equal(mode == 2, level.Spawner.mirna!.spawnBomb);
        level.F.Seconds(1.2f);
        Assert.Equal(revives, level.State.possibleRespawn);
        // The mode's reward is written to the preferences only by this call; until then the stored
        // value is the 0 checked above.
        level.Spawner.SetReward(true);
        Assert.Equal(reward, level.F.Prefs().GetInt(PrefKeys.EscapeReward));
    }

    [Fact]
    public void Mode_FallsBackToTheSceneValue_WithoutAStoredMode()
    {
        // Nothing is stored, so the spawner's own gamemode of 3 decides. The 100 coins exceed that
        // mode's limit of 75, which makes the thinning visible.
        using var level = new Level(money: 100, extra: l => l.Spawner.gamemode = 3);
        level.F.Seconds(1.2f);
        Assert.Equal(50, level.Spawner.escapeReward);
        Assert.Equal(75, level.ActiveMoney);
        Assert.Equal(2, level.State.possibleRespawn);
    }

    /// <summary>
    /// The limit in mode 3 is 75 coins: 200 are cut down to it, while 40 are already below it and
    /// all stay. The cut falls between 1.0 and 1.2 seconds.
    /// </summary>
    [Theory]
    [InlineData(200, 75)]
    [InlineData(40, 40)]
    public void Money_ThinsToTheModesCount_OnlyAfterTheWaits(int money, int kept)
    {
        using var level = new Level(money: money, mode: 3);
        level.F.Seconds(1.0f);
        Assert.Equal(money, level.ActiveMoney);
        level.F.Seconds(0.2f);
        Assert.Equal(kept, level.ActiveMoney);
    }

    [Fact]
    public void Money_KeepsADifferentRandomSet_ForEachSeed()
    {
        // Each call builds and disposes a whole level, so the names of the coins left depend on
        // the seed and not on an earlier run.
        string Kept(ulong seed)
        {
            using var level = new Level(seed, money: 200, mode: 3);
            level.F.Seconds(1.2f);
            return string.Join(",", level.Money.Where(m => m.ActiveSelf).Select(m => m.Name));
        }

        Assert.Equal(Kept(3), Kept(3));
        Assert.NotEqual(Kept(3), Kept(4));
    }

    [Fact]
    public void PracticeMode_RemovesStalkersCratesBagsAndMoney_AndKeepsTheScenesRevives()
    {
        var others = new List<SceneObject>();
        using var level = new Level(money: 10, mode: 0, extra: l =>
        {
            foreach (var tag in new[] { "Crate", "MoneyBag" })
            {
                var obj = l.F.Scene.CreateObject(tag);
                obj.Tag = tag;
                others.Add(obj);
            }
        });
        level.F.Seconds(1.5f);
        Assert.False(level.Spawner.mirna!.SceneObject.ActiveSelf);
        Assert.False(level.Spawner.beastGirl!.SceneObject.ActiveSelf);
        Assert.All(others, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, level.ActiveMoney);
        // This is the hub's own starting count, which mode 0 leaves alone; SetupDone also stays
        // false although the usual waits are over.
        Assert.Equal(1, level.State.possibleRespawn);
        Assert.False(level.Spawner.SetupDone);
    }

    [Fact]
    public void NoActiveStalker_KeepsTheComponentDefaults()
    {
        using var level = new Level(money: 50, mode: 4, stalkers: false);
        level.F.Seconds(1.2f);
        // Mode 4 would allow 150 coins and no revives. Without stalkers its values are not
        // applied, so 30 of the 50 coins stay and 2 revives are given.
        Assert.Equal(30, level.ActiveMoney);
        Assert.Equal(2, level.State.possibleRespawn);
    }

    /// <summary>
    /// Mode 3 haunts 4 of the 6 pieces. Mode 4 asks for 15, more than exist, so all 6 are haunted,
    /// and mode 2 haunts none.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 4)]
    [InlineData(4, 6, 6)]
    [InlineData(2, 6, 0)]
    public void HauntedFurnitures_HauntsThatManyPiecesAtRandom_InModesThreeAndFour(int mode, int pieces, int haunted)
    {
        var furniture = new List<InteractiveFurniture>();
        // The callback runs inside the constructor, so the list is filled and the furniture exists
        // before the spawner starts choosing.
        using var level = new Level(mode: mode, extra: l =>
        {
            for (var i = 0; i < pieces; i++)
            {
                furniture.Add(l.F.Scene.CreateObject("Cupboard " + i).AddComponent<InteractiveFurniture>());
            }
        });
        level.F.Seconds(1.2f);
        Assert.Equal(haunted, furniture.Count(p => p.isHaunted));
    }

    [Fact]
    public void DisableAlarms_DeactivatesEveryAlarm()
    {
        using var level = new Level();
        var alarms = new[] { level.F.Scene.CreateObject("A1"), level.F.Scene.CreateObject("A2") };
        foreach (var a in alarms)
        {
            a.AddComponent<Duzidi.Game.Events.Alarm>().frequency = 1f;
        }

        // One frame lets the spawner and the alarms start before the alarms are switched off.
        level.F.Frames(1);
        level.Spawner.DisableAlarms();
        Assert.All(alarms, a => Assert.False(a.ActiveSelf));
    }
}
