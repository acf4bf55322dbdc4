using System.Globalization;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

[Collection(SoakCollection.Name)]
public class SoakTests
{
    /// <summary>Mean sample of each round that has one sample of every mode, in order.</summary>
    private static List<double> RoundMeans(List<(int Cycle, int Mode, long Bytes)> samples)
    {
        var means = new List<double>();
        var last = samples.Count > 0 ? samples[^1].Cycle : -1;
        for (var round = 0; round <= last; round++)
        {
            var count = 0;
            var total = 0.0;
            foreach (var (cycle, _, bytes) in samples)
            {
                if (cycle == round)
                {
                    count++;
                    total += bytes;
                }
            }

            if (count == 5)
            {
                means.Add(total / count);
            }
        }

        return means;
    }

    /// <summary>
    /// Frames of the CI run; DUZIDI_SOAK_FRAMES sets another count (216000 is an hour of play), and DUZIDI_SOAK_CONTENT
    /// a content folder to play instead of the working one.
    /// </summary>
    private const int CiFrames = 30000;

    [Fact]
    public void Soak_RaisesNothingAndMemoryDoesNotGrow_WandererAcrossModes()
    {
        var frames = int.TryParse(Environment.GetEnvironmentVariable("DUZIDI_SOAK_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
            ? f
            : CiFrames;
        using var soak = new SoakRun(seed: 9, Environment.GetEnvironmentVariable("DUZIDI_SOAK_CONTENT"));

        soak.Run(frames);

        Assert.Equal(0, soak.Engine.ExceptionCount);
        Assert.True(soak.ModesPlayed.Count >= Math.Min(5, frames / SoakRun.FramesPerMode), $"modes played: {soak.ModesPlayed.Count}");
        Assert.True(soak.Bot.PlacesReached > 0 && soak.Bot.Interactions > 0, $"places {soak.Bot.PlacesReached}, interactions {soak.Bot.Interactions}");

        // The first three rounds through the modes warm caches and pools (a few megabytes of content load on first
        // use, and some of it is let go and loaded again later); after them no visit may hold more than 5% over the
        // most those rounds held. A leak shows as growth; a released cache only as a dip.
        var rounds = RoundMeans(soak.MemorySamples);
        File.WriteAllText(
            Path.Combine(Path.GetTempPath(), "duzidi-soak.txt"),
            string.Create(CultureInfo.InvariantCulture, $"frames {frames} loads {soak.LevelLoads} escapes {soak.Escapes} gameovers {soak.GameOvers} modes {soak.ModesPlayed.Count} hides {soak.Bot.Hides} interactions {soak.Bot.Interactions} places {soak.Bot.PlacesReached} rounds {string.Join(' ', rounds.Select(m => m.ToString("F0", CultureInfo.InvariantCulture)))} memory {string.Join(' ', soak.MemorySamples.Select(m => $"{m.Cycle}/{m.Mode}:{m.Bytes}"))}\n"));
        Assert.True(rounds.Count >= 4, $"only {rounds.Count} complete rounds through the modes");
        var warm = 0L;
        foreach (var (cycle, _, bytes) in soak.MemorySamples)
        {
            if (cycle < 3)
            {
                warm = Math.Max(warm, bytes);
            }
        }

        foreach (var (cycle, mode, bytes) in soak.MemorySamples)
        {
            var ratio = (double)bytes / warm;
            Assert.True(cycle < 3 || ratio <= 1.05, $"round {cycle}, mode {mode}: {bytes} bytes against at most {warm} while warming ({ratio:F3})");
        }
    }
}
