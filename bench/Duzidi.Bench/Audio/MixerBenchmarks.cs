/*
 * Times the mixer alone, with no engine or scene: 32 looping voices mixed into a buffer of one
 * second or of one 60 Hz frame, and a spectrum read from one voice. Setup sets the listener,
 * starts the voices and mixes a second once before measuring. The voices then keep playing from
 * call to call, so each mix continues where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Audio;

namespace Duzidi.Bench.Audio;

/// <summary>One second of output with 32 playing sources: half 2D music-like loops, half positioned and pitched.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class MixerBenchmarks
{
    private const int SampleRate = 48000;
    private readonly float[] _second = new float[SampleRate * 2];
    /// <summary>
    /// 48,000 / 60 = 800 frames, with two interleaved samples per frame.
    /// </summary>
    private readonly float[] _frame = new float[800 * 2];
    private readonly float[] _spectrum = new float[256];
    private AudioMixer _mixer = null!;
    private AudioVoice _spoken = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(SampleRate);
        _mixer.SetListener(Vector3.Zero, Quaternion.Identity);
        var mono = Tone(1, 220);
        var stereo = Tone(2, 330);
        for (var i = 0; i < 32; i++)
        {
            var voice = _mixer.CreateVoice();
            // The clip alternates by index while positioning starts at voice 16, so both halves
            // hold stereo and mono clips.
            voice.Clip = i % 2 == 0 ? stereo : mono;
            voice.Loop = true;
            voice.Volume = 0.5f;
            if (i >= 16)
            {
                voice.SpatialBlend = 1f;
                voice.Position = new Vector3(i - 24, 0, 5);
                // Runs from 0.96 at voice 16 to 1.11 at voice 31, so none of these voices plays at
                // exactly 1.
                voice.Pitch = 0.8f + (i * 0.01f);
            }

            voice.Play();
            _spoken = voice;
        }

        _mixer.Mix(_second);
    }

    [Benchmark(Description = "32 sources, 1 s of output")]
    public void MixOneSecond() => _mixer.Mix(_second);

    [Benchmark(Description = "32 sources, one 60 Hz frame (800 frames)")]
    public void MixOneFrame() => _mixer.Mix(_frame);

    [Benchmark(Description = "Spectrum read, 256 bins")]
    public void SpectrumRead() => _spoken.GetSpectrum(_spectrum);

    private static AudioClip Tone(int channels, double frequency)
    {
        // Three seconds hold whole cycles of both tones (220 * 3 = 660, 330 * 3 = 990), so the
        // loop joins without a jump.
        var frames = SampleRate * 3;
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var s = (float)(0.3 * Math.Sin(2 * Math.PI * frequency * i / SampleRate));
            for (var c = 0; c < channels; c++)
            {
                data[(i * channels) + c] = s;
            }
        }

        return AudioClip.FromSamples("tone", data, channels, SampleRate);
    }
}
