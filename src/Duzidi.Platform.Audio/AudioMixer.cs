using System.Numerics;

namespace Duzidi.Platform.Audio;

/// <summary>
/// Software mixer run on the game thread: voices and positioned one-shots summed into interleaved stereo floats.
/// No locks; <see cref="Mix"/> allocates nothing. The same voices and calls give the same samples on every run.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    /// <summary>Positioned one-shots that can sound at once; a further one replaces the one furthest along.</summary>
    public const int DefaultPointOneShots = 64;

    private const int BlockFrames = 1024;

    private readonly List<AudioVoice> _voices = new();

    // Histories of destroyed voices, reused by new ones: the next scene's sources take them instead of new rings.
    private readonly Stack<SpectrumHistory> _spareHistories = new(64);
    private readonly PointOneShot[] _pointShots;
    private readonly float[] _scratch = new float[BlockFrames * 2];
    private readonly SpectrumAnalyzer _analyzer = new();
    private Vector3 _listenerPosition;
    private Vector3 _listenerRight = Vector3.UnitX;
    private float _masterVolume = 1f;
    private float _masterApplied;
    private bool _masterPrimed;

    public AudioMixer(int sampleRate = DefaultSampleRate, int maxPointOneShots = DefaultPointOneShots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPointOneShots, 1);
        SampleRate = sampleRate;
        _pointShots = new PointOneShot[maxPointOneShots];
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Scales everything, 0 (silent) .. 1; clamped. Changes are ramped over a few milliseconds.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Levels.Clamp(value, 0f, 1f, _masterVolume);
    }

    public Vector3 ListenerPosition => _listenerPosition;

    public int VoiceCount => _voices.Count;

    /// <summary>Positioned one-shots still sounding.</summary>
    public int ActivePointOneShots
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _pointShots.Length; i++)
            {
                if (_pointShots[i].Playback.Active)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Where the ears are; right of the listener is rotation × +x (left-handed world, y up).</summary>
    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listenerPosition = position;
        _listenerRight = Vector3.Transform(Vector3.UnitX, rotation);
    }

    public AudioVoice CreateVoice()
    {
        var voice = new AudioVoice(this, _spareHistories.TryPop(out var history) ? history : new SpectrumHistory());
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Stops the voice and removes it from the mix; it must not be used afterwards.</summary>
    public void DestroyVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!ReferenceEquals(voice.Mixer, this) || !voice.IsAlive)
        {
            return;
        }

        voice.Stop();
        voice.IsAlive = false;
        _voices.Remove(voice);
        voice.History.Reset();
        _spareHistories.Push(voice.History);
    }

    /// <summary>Plays <paramref name="clip"/> once at a fixed world point (fully positioned, logarithmic rolloff); frees itself when done.</summary>
    public void PlayAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var slot = 0;
        var furthest = -1.0;
        for (var i = 0; i < _pointShots.Length; i++)
        {
            ref var shot = ref _pointShots[i];
            if (!shot.Playback.Active)
            {
                slot = i;
                break;
            }

            var progress = shot.Playback.Position / Math.Max(1, shot.Playback.Clip!.Samples);
            if (progress > furthest)
            {
                furthest = progress;
                slot = i;
            }
        }

        ref var target = ref _pointShots[slot];
        target = default;
        target.Playback.Start(clip, Levels.Clamp(volume, 0f, 1f, 0f));
        target.Position = position;
        target.MinDistance = MathF.Max(minDistance, 1e-3f);
        target.MaxDistance = maxDistance;
    }

    /// <summary>Silences every positioned one-shot (a scene being unloaded).</summary>
    public void StopPointOneShots() => Array.Clear(_pointShots);

    /// <summary>Stops every voice and one-shot.</summary>
    public void StopAll()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Stop();
        }

        StopPointOneShots();
    }

    /// <summary>Overwrites <paramref name="interleavedStereo"/> (left, right, ...) with the next frames of the mix.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
        {
            throw new ArgumentException("Stereo output needs an even number of samples.", nameof(interleavedStereo));
        }

        interleavedStereo.Clear();
        while (interleavedStereo.Length > 0)
        {
            var samples = Math.Min(interleavedStereo.Length, BlockFrames * 2);
            MixBlock(interleavedStereo[..samples]);
            interleavedStereo = interleavedStereo[samples..];
        }
    }

    /// <summary>
    /// Spectrum of what <paramref name="voice"/> itself sent out most recently (before the master volume), Blackman-Harris
    /// windowed: result.Length magnitudes (a power of two, 64..8192) from 0 Hz toward half the output rate.
    /// </summary>
    /// <remarks>The first read of a size above 1,024 bins grows the voice's history; only then does it allocate.</remarks>
    public void GetSpectrum(AudioVoice voice, Span<float> result, int channel = 0)
    {
        ArgumentNullException.ThrowIfNull(voice);
        _analyzer.Analyze(voice.History, result, channel);
    }

    private void MixBlock(Span<float> block)
    {
        var frames = block.Length / 2;
        var scratch = _scratch.AsSpan(0, block.Length);
        for (var v = 0; v < _voices.Count; v++)
        {
            var voice = _voices[v];
            if (!voice.AnyActive() || voice.IsPaused || voice.Pitch <= 0f)
            {
                voice.History.RecordSilence(frames);
                continue;
            }

            scratch.Clear();
            MixVoice(voice, scratch);
            voice.History.Record(scratch);
            Accumulate(block, scratch);
        }

        for (var i = 0; i < _pointShots.Length; i++)
        {
            ref var shot = ref _pointShots[i];
            if (shot.Playback.Active)
            {
                MixPointShot(ref shot, block);
            }
        }

        ApplyMaster(block, frames);
    }

    private void MixVoice(AudioVoice voice, Span<float> scratch)
    {
        var pan = voice.Pan;
        var gain = voice.Mute ? 0f : voice.Volume;
        if (voice.SpatialBlend > 0f)
        {
            var blend = voice.SpatialBlend;
            var distance = Vector3.Distance(voice.Position, _listenerPosition);
            var attenuation = Spatializer.Attenuation(distance, voice.MinDistance, voice.MaxDistance);
            var directional = Spatializer.DirectionPan(voice.Position, _listenerPosition, _listenerRight);
            gain *= 1f + ((attenuation - 1f) * blend);
            pan += (directional - pan) * blend;
        }

        StereoGain.FromPan(gain, pan, out var left, out var right);
        ref var current = ref voice.Gain;
        if (!current.Primed)
        {
            current.Left = left;
            current.Right = right;
            current.Primed = true;
        }

        if (voice.Main.Active)
        {
            var step = Step(voice.Main.Clip!, voice.Pitch);
            if (!PlaybackRenderer.Render(ref voice.Main, step, voice.Loop, scratch, current.Left, current.Right, left, right, StereoGain.RampFrames))
            {
                voice.Main = default;
            }
        }

        var shots = voice.OneShots;
        for (var i = 0; i < shots.Length; i++)
        {
            ref var shot = ref shots[i];
            if (!shot.Active)
            {
                continue;
            }

            var scale = shot.VolumeScale;
            var step = Step(shot.Clip!, voice.Pitch);
            if (!PlaybackRenderer.Render(ref shot, step, false, scratch, current.Left * scale, current.Right * scale, left * scale, right * scale, StereoGain.RampFrames))
            {
                shot = default;
            }
        }

        current.Left = left;
        current.Right = right;
    }

    private void MixPointShot(ref PointOneShot shot, Span<float> block)
    {
        var distance = Vector3.Distance(shot.Position, _listenerPosition);
        var gain = shot.Playback.VolumeScale * Spatializer.Attenuation(distance, shot.MinDistance, shot.MaxDistance);
        var pan = Spatializer.DirectionPan(shot.Position, _listenerPosition, _listenerRight);
        StereoGain.FromPan(gain, pan, out var left, out var right);
        if (!shot.Gain.Primed)
        {
            shot.Gain.Left = left;
            shot.Gain.Right = right;
            shot.Gain.Primed = true;
        }

        var step = Step(shot.Playback.Clip!, 1f);
        if (!PlaybackRenderer.Render(ref shot.Playback, step, false, block, shot.Gain.Left, shot.Gain.Right, left, right, StereoGain.RampFrames))
        {
            shot = default;
            return;
        }

        shot.Gain.Left = left;
        shot.Gain.Right = right;
    }

    private void ApplyMaster(Span<float> block, int frames)
    {
        var target = _masterVolume;
        if (!_masterPrimed)
        {
            _masterApplied = target;
            _masterPrimed = true;
        }

        var start = _masterApplied;
        if (start == target)
        {
            if (target != 1f)
            {
                for (var i = 0; i < block.Length; i++)
                {
                    block[i] *= target;
                }
            }

            return;
        }

        var ramp = Math.Min(StereoGain.RampFrames, frames);
        var delta = (target - start) / ramp;
        for (var i = 0; i < frames; i++)
        {
            var m = i < ramp - 1 ? start + (delta * (i + 1)) : target;
            block[i * 2] *= m;
            block[(i * 2) + 1] *= m;
        }

        _masterApplied = target;
    }

    private double Step(AudioClip clip, float pitch) =>
        clip.Frequency == SampleRate ? pitch : (double)pitch * clip.Frequency / SampleRate;

    private static void Accumulate(Span<float> block, ReadOnlySpan<float> voice)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = Vector<float>.Count;
            for (; i <= block.Length - width; i += width)
            {
                var sum = new Vector<float>(block[i..]) + new Vector<float>(voice[i..]);
                sum.CopyTo(block[i..]);
            }
        }

        for (; i < block.Length; i++)
        {
            block[i] += voice[i];
        }
    }
}
