
/*
 * Plays the "FlowTest" level from start to finish, once by dying and once by escaping, and judges
 * each run by the scene it ends in, the log lines and the stored preferences. Each test creates a
 * bot, loads the level with it attached, and then lets the bot act before each frame until the
 * target scene appears or the time runs out.
 */
using Duzidi.Game.Flow;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Flow;

/// <summary>The two roads out of the "FlowTest" level, driven through the virtual input by the level's bots.</summary>
public class FlowRoadsTests
{
    private static (GameFixture F, MemoryLogSink Logs) Level(IBot bot, ulong seed)
    {
        var f = new GameFixture(seed);
        var logs = f.Logs();
        // The sink and the bot are in place before the level loads, so neither misses its first
        // moments.
        bot.Attach(f.Engine);
        f.Engine.GetModule<SceneLoader>().LoadNow("FlowTest");
        return (f, logs);
    }

    private static void Drive(GameFixture f, IBot bot, string until, float seconds)
    {
        // Seconds become a whole number of frames. Running out of time is not reported here, so
        // the caller must assert the scene name afterwards.
        for (var i = 0; i < (int)(seconds / GameFixture.Dt) && f.Scene.Name != until; i++)
        {
            bot.BeforeFrame(f.Engine);
            f.Frames(1);
        }
    }

    [Fact]
    public void DeathRoad_RevivesOnce_ThenTheFinalDeathLoadsGameOver()
    {
        var bot = Bots.Create(FlowTestBots.Death);
        var (f, logs) = Level(bot, 2);
        using var _f = f;
        f.Prefs().SetInt(PrefKeys.FreeButtons, 1);
        Drive(f, bot, "GameOver", 60f);
        Assert.Equal("GameOver", f.Scene.Name);
        Assert.Single(logs.Lines, l => l.Message == "Revive");
        // The fallback of 1 makes a missing key fail too: the final death must really have stored
        // 0.
        Assert.Equal(0, f.Prefs().GetInt(PrefKeys.FreeButtons, 1));
        Assert.Equal(0, f.Prefs().GetInt(PrefKeys.EscapeReward, -1));
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void EscapeRoad_SolvesBothPuzzles_OpensTheThreeLocks_AndRecordsRewardAndMoney(ulong seed)
    {
        var bot = Bots.Create(FlowTestBots.Escape);
        var (f, logs) = Level(bot, seed);
        using var _f = f;
        Drive(f, bot, "Ending", 150f);
        Assert.Equal("Ending", f.Scene.Name);
        Assert.True(logs.Contains(LogLevel.Warning, "Combination Found!"));
        Assert.True(logs.Contains(LogLevel.Info, "Called -> Mirna"));
        Assert.Equal(50, f.Prefs().GetInt(PrefKeys.EscapeReward));
        Assert.Equal(10, f.Prefs().GetInt(PrefKeys.MoneyInGame));
        Assert.Equal(0, f.Engine.ExceptionCount);
    }
}
