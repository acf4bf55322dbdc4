using System.Diagnostics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Audio;

/// <summary>
/// Output for machines without sound: consumes frames at the output rate of a clock (real time by default, or the
/// simulated clock a headless run passes in), so playheads advance as they would on a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>Most frames handed over at once: after a stall the output skips ahead instead of mixing a backlog.</summary>
    public const double MaxCatchUpSeconds = 0.25;

    private readonly Func<double> _clockSeconds;
    private readonly double _start;
    private long _consumed;

    /// <param name="clockSeconds">Seconds of a monotonic clock; null for real time.</param>
    public NullAudioOutput(int sampleRate, Log log, Func<double>? clockSeconds = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentNullException.ThrowIfNull(log);
        SampleRate = sampleRate;
        _clockSeconds = clockSeconds ?? RealTimeSeconds;
        _start = _clockSeconds();
        log.Info("No audio device: sound is mixed into a null output");
    }

    public int SampleRate { get; }

    public bool IsDevice => false;

    /// <summary>Frames consumed so far.</summary>
    public long FramesConsumed => _consumed;

    public int FramesWanted()
    {
        var due = (long)Math.Floor((_clockSeconds() - _start) * SampleRate);
        var behind = due - _consumed;
        var cap = (long)(MaxCatchUpSeconds * SampleRate);
        if (behind > cap)
        {
            _consumed = due - cap;
            behind = cap;
        }

        return behind > 0 ? (int)behind : 0;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo) => _consumed += interleavedStereo.Length / 2;

    public void Dispose()
    {
    }

    private static double RealTimeSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
