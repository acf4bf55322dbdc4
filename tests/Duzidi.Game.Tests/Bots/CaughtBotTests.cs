/*
 * Plays the level in mode 1 with a bot that gets caught, and checks that it is revived at least
 * once before the run ends in game over. BotSession drives the frames, while a log sink counts the
 * revives as they are reported.
 */
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Xunit;

namespace Duzidi.Game.Tests.Autoplay;

public class CaughtBotTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    public void CaughtBot_IsRevivedThenGameOverClearsFreeButtons_InTheLevel(ulong seed)
    {
        var bot = new CaughtBot();
        using var session = new BotSession(bot, "Duzidi", 1, seed);
        var revives = 0;
        session.Engine.Log.AddSink(new CountingSink(line => revives += line == "Revive" ? 1 : 0));
        // Starts above zero, so that the final zero proves the game over cleared it.
        session.Prefs.SetInt(PrefKeys.FreeButtons, 3);

        var outcome = session.Run(20000);

        Assert.Equal("gameover", outcome);
        Assert.Equal(0, session.Engine.ExceptionCount);
        Assert.True(revives >= 1, "the first death should revive the player");
        Assert.True(bot.AttackedFrames > 0);
        Assert.Equal(0, session.Prefs.GetInt(PrefKeys.FreeButtons));
    }

    private sealed class CountingSink(Action<string> onLine) : ILogSink
    {
        public void Write(LogLevel level, string message) => onLine(message);
    }
}
