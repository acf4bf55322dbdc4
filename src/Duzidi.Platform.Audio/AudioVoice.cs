using System.Numerics;

namespace Duzidi.Platform.Audio;

/// <summary>
/// A persistent playback channel of the mixer (an audio source's engine side): a main clip plus one-shots layered over
/// it, sharing the voice's volume, pitch, pan and position. Created by <see cref="AudioMixer.CreateVoice"/>.
/// </summary>
public sealed class AudioVoice
{
    /// <summary>One-shots that can sound at once on one voice; a further one replaces the one furthest along.</summary>
    public const int MaxOneShots = 8;

    internal Playback Main;
    internal readonly Playback[] OneShots = new Playback[MaxOneShots];
    internal StereoGain Gain;
    internal readonly SpectrumHistory History;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private bool _seekPending;

    internal AudioVoice(AudioMixer mixer, SpectrumHistory history)
    {
        Mixer = mixer;
        History = history;
    }

    public AudioMixer Mixer { get; }

    /// <summary>False once the voice has been handed back with <see cref="AudioMixer.DestroyVoice"/>.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The main clip. Assigning a different clip stops the main clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                _clip = value;
                Main = default;
                IsPaused = false;
                _seekPending = false;
            }
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Levels.Clamp(value, 0f, 1f, _volume);
    }

    /// <summary>Playback rate: 0.5 plays an octave lower and twice as long; 0 holds the playhead in silence. Negative is taken as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? _pitch : MathF.Max(0f, value);
    }

    /// <summary>Stereo pan −1 (left only) .. 1 (right only), linear balance law; clamped.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = Levels.Clamp(value, -1f, 1f, _pan);
    }

    public bool Loop { get; set; }

    /// <summary>Muted voices keep playing (the playhead advances) but contribute silence.</summary>
    public bool Mute { get; set; }

    /// <summary>0 = plain 2D sound, 1 = fully positioned (distance rolloff and direction pan); in between mixes both.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Levels.Clamp(value, 0f, 1f, _spatialBlend);
    }

    /// <summary>Distance within which a positioned voice is at full volume; at least 0.001.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(value, 1e-3f);
    }

    /// <summary>Distance beyond which the rolloff stops falling.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(value, 0f);
    }

    /// <summary>World position used when <see cref="SpatialBlend"/> is above 0.</summary>
    public Vector3 Position { get; set; }

    /// <summary>True while the main clip plays (also at pitch 0); false when stopped, finished or paused.</summary>
    public bool IsPlaying => Main.Active && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>Playhead of the main clip in seconds; setting it seeks (clamped to the clip) without starting playback.</summary>
    public float Time
    {
        get => Main.Clip is { } c ? (float)(Main.Position / c.Frequency) : 0f;
        set
        {
            if (_clip is null)
            {
                return;
            }

            var frames = Math.Clamp((double)value * _clip.Frequency, 0, Math.Max(0, _clip.Samples - 1));
            Main.Clip = _clip;
            Main.Position = frames;
            _seekPending = !Main.Active;
        }
    }

    /// <summary>
    /// Starts the main clip from the beginning (also when paused or already playing), or from the <see cref="Time"/> set
    /// while it was stopped. Does nothing without a clip.
    /// </summary>
    public void Play()
    {
        IsPaused = false;
        if (_clip is null)
        {
            Main = default;
            return;
        }

        if (!AnyActive())
        {
            Gain.Primed = false;
        }

        var start = _seekPending ? Main.Position : 0;
        _seekPending = false;
        Main.Start(_clip, 1f);
        Main.Position = start;
    }

    /// <summary>Stops the main clip and every one-shot of this voice, and rewinds.</summary>
    public void Stop()
    {
        Main = default;
        _seekPending = false;
        Array.Clear(OneShots);
        IsPaused = false;
    }

    /// <summary>Holds the main clip and the one-shots where they are; <see cref="Resume"/> continues from there.</summary>
    public void Pause()
    {
        if (Main.Active || AnyOneShot())
        {
            IsPaused = true;
        }
    }

    /// <summary>Continues after <see cref="Pause"/>; does nothing if not paused.</summary>
    public void Resume() => IsPaused = false;

    /// <summary>Layers <paramref name="clip"/> over the voice once, scaled by <paramref name="volumeScale"/>; it does not loop.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!AnyActive())
        {
            Gain.Primed = false;
        }

        var slot = 0;
        var furthest = -1.0;
        for (var i = 0; i < OneShots.Length; i++)
        {
            if (!OneShots[i].Active)
            {
                slot = i;
                break;
            }

            var progress = OneShots[i].Position / Math.Max(1, OneShots[i].Clip!.Samples);
            if (progress > furthest)
            {
                furthest = progress;
                slot = i;
            }
        }

        OneShots[slot].Start(clip, MathF.Max(0f, volumeScale));
    }

    /// <summary>Magnitudes of this voice's latest output; see <see cref="AudioMixer.GetSpectrum"/>.</summary>
    public void GetSpectrum(Span<float> result, int channel = 0) => Mixer.GetSpectrum(this, result, channel);

    internal bool AnyActive() => Main.Active || AnyOneShot();

    private bool AnyOneShot()
    {
        for (var i = 0; i < OneShots.Length; i++)
        {
            if (OneShots[i].Active)
            {
                return true;
            }
        }

        return false;
    }
}
