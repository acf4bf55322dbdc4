using Duzidi.Game.Flow;
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Platform.Prefs;
using Xunit;

namespace Duzidi.Game.Tests.Autoplay;

public class EscapeBotTests
{
    /// <summary>Five and a half minutes of game time at most; a run takes a few seconds of wall time.</summary>
    private const int Frames = 20000;

    [Theory]
    [InlineData(0, 1UL, false)]
    [InlineData(0, 2UL, false)]
    [InlineData(1, 1UL, true)]
    public void EscapeBot_EscapesAndLeavesRewardAndMoney_InTheLevel(int mode, ulong seed, bool hiding)
    {
        var bot = new EscapeBot(hiding ? "escape-hiding" : "escape", hiding);
        using var session = new BotSession(bot, "Duzidi", mode, seed);
        session.Prefs.SetInt(PrefKeys.MoneyInGame, -1);
        var spawner = session.Engine.Scene!.FindObjectOfType<ObjectsSpawner>();

        var outcome = session.Run(Frames);

        Assert.Equal("escaped", outcome);
        Assert.Equal(0, session.Engine.ExceptionCount);
        Assert.True(bot.LocksOpened >= 3, $"opened {bot.LocksOpened} locks");
        if (spawner != null)
        {
            Assert.Equal(spawner.escapeReward, session.Prefs.GetInt(PrefKeys.EscapeReward));
        }

        Assert.True(session.Prefs.GetInt(PrefKeys.MoneyInGame) >= 0, "the money found was not written");
    }
}
