/*
 * Checks that NullAudioOutput, driven by a clock function the test supplies, asks for frames as
 * time passes and drops a long backlog. Both tests move a captured local variable, so no real time
 * is spent.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Audio.Tests;

public class NullAudioOutputTests
{
    private sealed class Lines : ILogSink
    {
        public List<string> Written { get; } = new();

        public void Write(LogLevel level, string message) => Written.Add(message);
    }

    [Fact]
    public void NullOutput_ConsumesFramesAtTheRateOfItsClock_AndLogsOnce()
    {
        var lines = new Lines();
        var log = new Log();
        log.AddSink(lines);
        var now = 10.0;
        var output = new NullAudioOutput(48000, log, () => now);
        // Room for one second of stereo, far more than the 48000 / 60 = 800 frames a step needs.
        var buffer = new float[48000 * 2];

        for (var frame = 0; frame < 60; frame++)
        {
            now += 1 / 60.0;
            var wanted = output.FramesWanted();
            output.Write(buffer.AsSpan(0, wanted * 2));
        }

        Assert.Equal(48000, output.FramesConsumed);
        Assert.Equal(0, output.FramesWanted());
        Assert.Single(lines.Written);
        Assert.Contains("No audio device", lines.Written[0]);
    }

    [Fact]
    public void NullOutput_SkipsAheadAfterAStall_InsteadOfAskingForTheBacklog()
    {
        var now = 0.0;
        var output = new NullAudioOutput(48000, Log.Silent(), () => now);
        now = 5.0;

        var wanted = output.FramesWanted();

        // 12000 frames are a quarter of a second, although 5 seconds passed.
        Assert.Equal(12000, wanted);
        output.Write(new float[wanted * 2]);
        // The count still reaches 240000, so the 228000 skipped frames are included in it.
        Assert.Equal(5 * 48000, output.FramesConsumed);
    }
}
