/*
 * Feeds FrameMeter made-up frame times and allocations, then checks which frames it counts as
 * loads, warm-up or steady.
 */
using Duzidi.Desktop.Host;
using Xunit;

namespace Duzidi.Desktop.Tests.Host;

public class FrameMeterTests
{
    [Fact]
    public void SceneChange_IsALoad_AndRestartsTheWarmup()
    {
        // Frames count from 0 and AddLoad adds none, so the GameOver load is frame 4. With two
        // warm-up frames after each load, frames 2, 3 and 7 are steady: 5, 9 and 7 ms, allocating
        // 0, 16 and 8 bytes, hence 24 / 3 = 8 per frame. WorstMs also covers warm-up, hence 80.
        var meter = new FrameMeter(warmup: 2);
        meter.AddLoad("Duzidi", 900);
        meter.Add(80, 500, null);      // warm-up of the level
        meter.Add(70, 500, null);
        meter.Add(5, 0, null);         // steady
        meter.Add(9, 16, null);        // steady, allocating
        meter.Add(60, 9000, "GameOver");
        meter.Add(40, 300, null);      // warm-up of the new scene
        meter.Add(30, 0, null);
        meter.Add(7, 8, null);         // steady

        Assert.Equal(8, meter.Frames);
        Assert.Equal(3, meter.SteadyFrames);
        Assert.Equal(9, meter.WorstSteadyMs);
        Assert.Equal(3, meter.WorstSteadyFrame);
        Assert.Equal(80, meter.WorstMs);
        Assert.Equal(2, meter.AllocatingFrames);
        Assert.Equal([(3, 16L), (7, 8L)], meter.FirstAllocatingFrames);
        Assert.Equal(8.0, meter.AllocatedBytesPerSteadyFrame);
        Assert.Equal([5.0, 7.0, 9.0], meter.SortedSteadyMs());
        Assert.Equal([new SceneLoadFigure("Duzidi", 0, 900), new SceneLoadFigure("GameOver", 4, 60)], meter.Loads);
    }

    [Fact]
    public void RunShorterThanTheWarmup_HasNoSteadyFigures()
    {
        // One frame never leaves a warm-up of ten, so the worst frame is -1 and the average 0.
        var meter = new FrameMeter(warmup: 10);
        meter.Add(50, 100, null);

        Assert.Equal(0, meter.SteadyFrames);
        Assert.Equal(-1, meter.WorstSteadyFrame);
        Assert.Equal(0, meter.AllocatedBytesPerSteadyFrame);
        Assert.Empty(meter.SortedSteadyMs());
    }
}
