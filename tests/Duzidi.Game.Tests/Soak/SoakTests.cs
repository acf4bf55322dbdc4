using System.Globalization;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

public class SoakTests
{
    /// <summary>
    /// Frames of the CI run; DUZIDI_SOAK_FRAMES sets another count (216000 is an hour of play), and DUZIDI_SOAK_CONTENT
    /// a content folder to play instead of the working one.
    /// </summary>
    private const int CiFrames = 36000;

    [Fact]
    public void Soak_RaisesNothingAndKeepsMemoryFlat_WandererAcrossModes()
    {
        var frames = int.TryParse(Environment.GetEnvironmentVariable("DUZIDI_SOAK_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
            ? f
            : CiFrames;
        using var soak = new SoakRun(seed: 9, Environment.GetEnvironmentVariable("DUZIDI_SOAK_CONTENT"));

        soak.Run(frames);

        Assert.Equal(0, soak.Engine.ExceptionCount);
        Assert.True(soak.ModesPlayed.Count >= Math.Min(5, frames / SoakRun.FramesPerMode), $"modes played: {soak.ModesPlayed.Count}");
        Assert.True(soak.Bot.PlacesReached > 0 && soak.Bot.Interactions > 0, $"places {soak.Bot.PlacesReached}, interactions {soak.Bot.Interactions}");

        // The first visit warms caches and pools. The modes leave different objects active, so later visits are held
        // to their mean (within 5%), and the last may not have grown more than 5% over the first.
        Assert.True(soak.MemorySamples.Count >= 4, $"only {soak.MemorySamples.Count} memory samples");
        var mean = 0.0;
        for (var i = 1; i < soak.MemorySamples.Count; i++)
        {
            mean += soak.MemorySamples[i];
        }

        mean /= soak.MemorySamples.Count - 1;
        for (var i = 1; i < soak.MemorySamples.Count; i++)
        {
            var ratio = soak.MemorySamples[i] / mean;
            Assert.True(ratio is >= 0.95 and <= 1.05, $"sample {i}: {soak.MemorySamples[i]} bytes against a mean of {mean:F0} ({ratio:F3})");
        }

        Assert.True(soak.MemorySamples[^1] <= soak.MemorySamples[1] * 1.05, $"grew from {soak.MemorySamples[1]} to {soak.MemorySamples[^1]} bytes");

        File.WriteAllText(
            Path.Combine(Path.GetTempPath(), "duzidi-soak.txt"),
            string.Create(CultureInfo.InvariantCulture, $"frames {frames} loads {soak.LevelLoads} escapes {soak.Escapes} gameovers {soak.GameOvers} modes {soak.ModesPlayed.Count} hides {soak.Bot.Hides} interactions {soak.Bot.Interactions} places {soak.Bot.PlacesReached} memory {string.Join(' ', soak.MemorySamples)}\n"));
    }
}
