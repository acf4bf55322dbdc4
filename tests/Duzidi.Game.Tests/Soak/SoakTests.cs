using System.Globalization;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

public class SoakTests
{
    /// <summary>Frames of the CI run; DUZIDI_SOAK_FRAMES sets another count (216000 is an hour of play).</summary>
    private const int CiFrames = 36000;

    [Fact]
    public void Soak_RaisesNothingAndKeepsMemoryFlat_WandererAcrossModes()
    {
        var frames = int.TryParse(Environment.GetEnvironmentVariable("DUZIDI_SOAK_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
            ? f
            : CiFrames;
        using var soak = new SoakRun(seed: 9);

        soak.Run(frames);

        Assert.Equal(0, soak.Engine.ExceptionCount);
        Assert.True(soak.ModesPlayed.Count >= Math.Min(5, frames / SoakRun.FramesPerMode), $"modes played: {soak.ModesPlayed.Count}");
        Assert.True(soak.Bot.PlacesReached > 0 && soak.Bot.Interactions > 0, $"places {soak.Bot.PlacesReached}, interactions {soak.Bot.Interactions}");

        // The first visits warm caches and pools; every later one must sit within 5% of the first of them.
        Assert.True(soak.MemorySamples.Count >= 3, $"only {soak.MemorySamples.Count} memory samples");
        var baseline = soak.MemorySamples[2];
        for (var i = 3; i < soak.MemorySamples.Count; i++)
        {
            var ratio = (double)soak.MemorySamples[i] / baseline;
            Assert.True(ratio is >= 0.95 and <= 1.05, $"sample {i}: {soak.MemorySamples[i]} bytes against {baseline} ({ratio:F3})");
        }

        File.WriteAllText(
            Path.Combine(Path.GetTempPath(), "duzidi-soak.txt"),
            string.Create(CultureInfo.InvariantCulture, $"frames {frames} loads {soak.LevelLoads} escapes {soak.Escapes} gameovers {soak.GameOvers} modes {soak.ModesPlayed.Count} hides {soak.Bot.Hides} interactions {soak.Bot.Interactions} places {soak.Bot.PlacesReached} memory {string.Join(' ', soak.MemorySamples)}\n"));
    }
}
