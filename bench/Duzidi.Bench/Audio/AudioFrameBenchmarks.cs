/*
 * Times an engine frame with 32 looping sources, and separately a spectrum read from one of them.
 * Setup builds the engine, scene and listener and then runs Step ten times, so both benchmarks
 * start with the sources already in play. Step advances a shared frame counter that drives the
 * listener and one source along slow sine paths, then runs the engine frame, so positions change
 * before the audio for that frame is worked out.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Audio;

/// <summary>A whole engine frame with 32 playing sources (moving listener and sources) mixed into the null output.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class AudioFrameBenchmarks
{
    private Engine _engine = null!;
    private Transform _listener = null!;
    private AudioSource _speaker = null!;
    private readonly float[] _spectrum = new float[256];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(Log.Silent());
        _engine.AddModule(new AudioModule());
        var scene = _engine.CreateScene("bench");
        var tone = Tone();
        for (var i = 0; i < 32; i++)
        {
            var o = scene.CreateObject($"source {i}");
            o.Transform.Position = new Vector3(i - 16, 0, 4);
            var source = o.AddComponent<AudioSource>();
            source.Clip = tone;
            source.Loop = true;
            // Integer remainder, so even sources get a blend of 0 and odd ones 1.
            source.SpatialBlend = i % 2;
            // Overwritten on each pass, so the source that later moves and is read for its
            // spectrum is number 31, with a blend of 1.
            _speaker = source;
        }

        var ears = scene.CreateObject("ears");
        ears.AddComponent<AudioListener>();
        _listener = ears.Transform;
        _engine.SetScene(scene);
        for (var i = 0; i < 10; i++)
        {
            Step();
        }
    }

    [Benchmark(Description = "Engine frame, 32 sources")]
    public void Step()
    {
        _frame++;
        _listener.Position = new Vector3(MathF.Sin(_frame * 0.01f), 0, 0);
        // Swings the source between z = 1 and z = 3.
        _speaker.Transform.Position = new Vector3(0, 0, 2 + MathF.Cos(_frame * 0.01f));
        _engine.Frame(1f / 60f);
    }

    [Benchmark(Description = "GetSpectrumData, 256 bins")]
    public void Spectrum() => _speaker.GetSpectrumData(_spectrum, 0);

    private static AudioClip Tone()
    {
        // Two seconds of mono samples at 48,000 per second.
        var data = new float[48000 * 2];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = 0.2f * MathF.Sin(i * 0.05f);
        }

        return AudioClip.FromSamples("tone", data, 1, 48000);
    }
}
