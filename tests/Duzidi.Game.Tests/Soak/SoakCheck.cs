using System.Globalization;
using Duzidi.Game.Hosting.Autoplay;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

/// <summary>
/// The soak's play and its checks; run in a process of its own by <see cref="SoakProgram"/>, so its memory figures
/// hold only the game's heap and not what earlier tests in the same process leave behind in shared pools.
/// </summary>
public static class SoakCheck
{
    /// <summary>
    /// Frames of the CI run; DUZIDI_SOAK_FRAMES sets another count (216000 is an hour of play), and DUZIDI_SOAK_CONTENT
    /// a content folder to play instead of the working one.
    /// </summary>
    public const int CiFrames = 60000;

    /// <summary>
    /// Rounds of the driver's plan that load every asset the game caches for good (the first level, each mode's
    /// creatures and sounds, and the stings of the game-over and ending scenes, which the first final game over and
    /// the first escape bring only in round 1) before memory has to stay in its band.
    /// </summary>
    public const int WarmUpRounds = 2;

    /// <summary>File in the temp folder the summary of the last soak is written to.</summary>
    public static string SummaryPath => Path.Combine(Path.GetTempPath(), "duzidi-soak.txt");

    /// <summary>Plays the soak and throws on the first failed check; returns the run's one-line summary.</summary>
    public static string Run()
    {
        var frames = int.TryParse(Environment.GetEnvironmentVariable("DUZIDI_SOAK_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
            ? f
            : CiFrames;
        using var soak = new SoakRun(seed: 2, Environment.GetEnvironmentVariable("DUZIDI_SOAK_CONTENT"));

        soak.Run(frames);

        var d = soak.Driver;
        var menu = d.Menu;
        var summary = string.Create(
            CultureInfo.InvariantCulture,
            $"frames {frames} rounds {d.RoundIndex} visits {d.LevelVisits} modes {d.ModesPlayed.Count} escapes {d.Escapes} rewarded {d.RewardedEscapes} gameovers {d.GameOvers} revives {soak.Lines.Revives} timedout {d.TimedOut} menus {d.MenuArrivals} purchases {menu.Purchases} gifts {menu.FreeGifts} bonuses {menu.BonusesCollected} resets {menu.SaveResets} consent {menu.ConsentAnswers} locks {d.Escaper.LocksOpened} hides {d.Wanderer.Hides + d.Escaper.Hides} interactions {d.Wanderer.Interactions} errors {soak.Lines.Errors} levelsalive {soak.MostLevelsAlive} memory {string.Join(' ', soak.MemorySamples.Select(m => $"{m.Round}:{m.Bytes / 1e6:F2}"))}");
        File.WriteAllText(SummaryPath, summary + "\n");

        Assert.True(soak.Engine.ExceptionCount == 0 && soak.Lines.Errors == 0, $"{soak.Engine.ExceptionCount} exceptions, errors: {string.Join(" | ", soak.Lines.FirstErrors)}; {summary}");
        Assert.True(d.ModesPlayed.Count == 5, summary);
        Assert.True(d.Escapes > 0 && d.GameOvers > 0 && soak.Lines.Revives > 0, summary);
        // Every escape reward is paid out at the next menu visit (the last may still be pending when the run ends).
        Assert.True(menu.Purchases > 0 && menu.FreeGifts > 0 && menu.BonusesCollected >= d.RewardedEscapes - 1, summary);
        Assert.True((menu.SaveResets > 0 || d.RoundIndex <= SoakDriver.RoundsPerSaveReset) && menu.ConsentAnswers >= menu.SaveResets, summary);
        Assert.True(d.Wanderer.PlacesReached > 0 && d.Wanderer.Interactions > 0, summary);
        Assert.Empty(soak.Opened.Started);
        Assert.True(soak.MostLevelsAlive == 0, $"{soak.MostLevelsAlive} unloaded level scenes still reachable at the menu; {summary}");

        // From the first round after the warm-up on, every menu arrival holds within 5% of that round's mean, either way.
        var first = soak.MemorySamples.Where(m => m.Round == WarmUpRounds).Select(m => (double)m.Bytes).ToList();
        var later = soak.MemorySamples.Where(m => m.Round > WarmUpRounds).ToList();
        Assert.True(first.Count > 0 && later.Count > 0, $"too few memory samples; {summary}");
        var reference = first.Average();
        foreach (var (round, bytes) in soak.MemorySamples.Where(m => m.Round >= WarmUpRounds))
        {
            var ratio = bytes / reference;
            Assert.True(ratio is >= 0.95 and <= 1.05, $"round {round}: {bytes} bytes against {reference:F0} in round {WarmUpRounds} ({ratio:F3}); {summary}");
        }

        return summary;
    }
}
