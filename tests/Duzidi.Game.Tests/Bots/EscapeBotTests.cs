using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Platform.Prefs;
using Xunit;

namespace Duzidi.Game.Tests.Autoplay;

public class EscapeBotTests
{
    /// <summary>Five and a half minutes of game time at most; a run takes a few seconds of wall time.</summary>
    private const int Frames = 20000;

    /// <summary>
    /// Two of the three exit keys lie behind the keypad and the safe, so an escape means both puzzles solved; the
    /// mode's escape reward (0 in practice, 25 in mode 1) and the money found are left for the menu.
    /// </summary>
    [Theory]
    [InlineData(0, 1UL, false, 0)]
    [InlineData(0, 2UL, false, 0)]
    [InlineData(1, 3UL, true, 25)]
    [InlineData(1, 8UL, true, 25)]
    public void EscapeBot_SolvesBothPuzzlesAndEscapes_LeavingRewardAndMoney(int mode, ulong seed, bool hiding, int reward)
    {
        var bot = new EscapeBot(hiding ? "escape-hiding" : "escape", hiding);
        using var session = new BotSession(bot, "Duzidi", mode, seed);
        session.Prefs.SetInt(PrefKeys.MoneyInGame, -1);
        session.Prefs.SetInt(PrefKeys.EscapeReward, -1);

        var outcome = session.Run(Frames);

        Assert.True(outcome == "escaped", $"{outcome} after {session.FramesRun} frames, last doing: {bot.Doing}");
        Assert.Equal(0, session.Engine.ExceptionCount);
        Assert.True(bot.LocksOpened >= 3, $"opened {bot.LocksOpened} locks");
        Assert.Equal(2, bot.PuzzlesSolved);
        Assert.Equal(reward, session.Prefs.GetInt(PrefKeys.EscapeReward));
        Assert.True(session.Prefs.GetInt(PrefKeys.MoneyInGame) >= 0, "the money found was not written");
    }
}
