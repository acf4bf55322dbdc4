using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Raylib_cs;

namespace Duzidi.Desktop.Audio;

/// <summary>
/// The sound device through a Raylib audio stream of 32-bit float stereo. Raylib double-buffers the stream: each
/// time a half has been played the mixer refills it, so the device runs one half (<see cref="BufferFrames"/>) ahead.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames per half of the stream (85 ms at 48 kHz). Raylib enlarges a half to the device period, and a write shorter
    /// than the half is padded with silence, so this must not be below the period (75 ms on PulseAudio here).
    /// </summary>
    public const int DefaultBufferFrames = 4096;

    // Raylib weighs each channel of a centred stream by 0.6875 (its fast sine pan law at 0.5); undo it so the
    // device plays the mix at unity gain.
    private const float CentrePanGain = 0.6875f;

    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int bufferFrames)
    {
        _stream = stream;
        SampleRate = sampleRate;
        BufferFrames = bufferFrames;
    }

    public int SampleRate { get; }

    public bool IsDevice => true;

    public int BufferFrames { get; }

    /// <summary>
    /// Opens the default device. Where there is none (no sound card, no sound server) it returns a
    /// <see cref="NullAudioOutput"/> on <paramref name="clockSeconds"/> (real time when null), so the game plays on.
    /// </summary>
    public static IAudioOutput Open(Log log, int sampleRate = AudioMixer.DefaultSampleRate, int bufferFrames = DefaultBufferFrames, Func<double>? clockSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return new NullAudioOutput(sampleRate, log, clockSeconds);
        }

        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("The sound device refused a float stereo stream");
            return new NullAudioOutput(sampleRate, log, clockSeconds);
        }

        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, sampleRate, bufferFrames);
    }

    /// <summary>A whole half of the stream when one is free, else 0; write it in one call.</summary>
    public int FramesWanted() => !_disposed && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed || interleavedStereo.IsEmpty)
        {
            return;
        }

        fixed (float* data = interleavedStereo)
        {
            Raylib.UpdateAudioStream(_stream, data, interleavedStereo.Length / 2);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _stream = default;
    }
}
