using Duzidi.Game.Hosting;
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Game.Tests.Autoplay;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

/// <summary>
/// The level with a bot playing allocates nothing on the game thread once it has settled: no closures, boxing,
/// string building or list growth in the per-frame path of the player, the creatures, the HUD or the platform.
/// </summary>
public class SteadyAllocationTests
{
    /// <summary>Covers the level setup's delayed steps (money shuffled, thinned out) and the first hunt paths.</summary>
    private const int WarmupFrames = 300;

    private const int MeasuredFrames = 300;

    [Theory]
    [InlineData("wanderer", 0, 1UL)]
    [InlineData("wanderer", 0, 2UL)]
    public void Level_AllocatesNothingPerFrame_AfterWarmup(string botName, int mode, ulong seed)
    {
        var bot = Bots.Create(botName)!;
        using var session = new BotSession(bot, "Duzidi", mode, seed);
        Step(session, WarmupFrames, out _);

        Step(session, MeasuredFrames, out var allocating);

        Assert.Equal("Duzidi", session.Engine.Scene?.Name);
        Assert.Equal(0, session.Engine.ExceptionCount);
        Assert.True(allocating.Count == 0, $"frames that allocated (frame: bytes): {string.Join(", ", allocating)}");
    }

    private static void Step(BotSession session, int frames, out List<string> allocating)
    {
        allocating = new List<string>();
        var engine = session.Engine;
        for (var i = 0; i < frames; i++)
        {
            session.Bot.BeforeFrame(engine);
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(BotSession.Dt);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add($"{engine.Time.FrameCount}: {bytes}");
            }
        }
    }
}
