using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Audio;

/// <summary>
/// Plays clips from a scene object: a main clip (play, stop, pause, loop) and one-shots over it, 2D or positioned
/// at the object. Settings may be set before the object wakes. Deactivating or destroying the object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioModule? _module;
    private AudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private bool _loop;
    private bool _mute;
    private int _syncedVersion = -1;

    /// <summary>The main clip; assigning another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _voice?.Clip = value;
        }
    }

    /// <summary>0..1, clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Levels.Clamp(value, 0f, 1f, _volume);
            _voice?.Volume = _volume;
        }
    }

    /// <summary>Playback rate; 0.5 sounds an octave lower and lasts twice as long, 0 holds in silence. Negative counts as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? _pitch : MathF.Max(0f, value);
            _voice?.Pitch = _pitch;
        }
    }

    /// <summary>−1 left only .. 1 right only (linear balance), for the 2D part of the sound.</summary>
    public float PanStereo
    {
        get => _pan;
        set
        {
            _pan = Levels.Clamp(value, -1f, 1f, _pan);
            _voice?.Pan = _pan;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.Loop = value;
        }
    }

    /// <summary>Muted sources go on playing in silence.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voice?.Mute = value;
        }
    }

    /// <summary>Starts the clip each time the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 = 2D, 1 = positioned at this object with distance rolloff and direction pan.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            _spatialBlend = Levels.Clamp(value, 0f, 1f, _spatialBlend);
            _voice?.SpatialBlend = _spatialBlend;
        }
    }

    /// <summary>Full volume within this distance; beyond it the level falls as MinDistance ÷ distance.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = MathF.Max(value, 1e-3f);
            _voice?.MinDistance = _minDistance;
        }
    }

    /// <summary>Beyond this distance the level stops falling.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            _maxDistance = MathF.Max(value, 0f);
            _voice?.MaxDistance = _maxDistance;
        }
    }

    /// <summary>True while the main clip plays (not when paused, stopped or finished).</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Playhead of the main clip in seconds; setting it seeks.</summary>
    public new float Time
    {
        get => _voice?.Time ?? 0f;
        set => _voice?.Time = value;
    }

    /// <summary>The mixer voice behind this source, once the object has woken.</summary>
    public AudioVoice? Voice => _voice;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/>; the sound cleans itself up when done.</summary>
    public static void PlayClipAtPoint(Scene scene, AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AudioModule.Of(scene.Engine).PlayClipAtPoint(clip, position, volume);
    }

    /// <summary>Starts the main clip from its beginning. Ignored on a disabled source or inactive object.</summary>
    public void Play()
    {
        if (_voice == null || !IsActiveAndEnabled)
        {
            return;
        }

        SyncPosition();
        _voice.Play();
    }

    /// <summary>Stops the main clip and this source's one-shots.</summary>
    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at volume × <paramref name="volumeScale"/>. Ignored when disabled.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_voice == null || !IsActiveAndEnabled)
        {
            return;
        }

        SyncPosition();
        _voice.PlayOneShot(clip, volumeScale);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (length a power of two, 64..8192) with the spectrum of what this source played
    /// last, Blackman-Harris windowed, from 0 Hz to half the output rate. Zeros before the object has woken.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (_voice == null)
        {
            Array.Clear(samples);
            return;
        }

        _voice.GetSpectrum(samples, channel);
    }

    internal void SyncPosition()
    {
        if (_voice == null || _spatialBlend <= 0f)
        {
            return;
        }

        var t = Transform;
        if (t.WorldVersion != _syncedVersion)
        {
            _syncedVersion = t.WorldVersion;
            _voice.Position = t.Position;
        }
    }

    protected override void Awake()
    {
        _module = AudioModule.Of(Engine);
        _voice = _module.Mixer.CreateVoice();
        _voice.Clip = _clip;
        _voice.Volume = _volume;
        _voice.Pitch = _pitch;
        _voice.Pan = _pan;
        _voice.Loop = _loop;
        _voice.Mute = _mute;
        _voice.SpatialBlend = _spatialBlend;
        _voice.MinDistance = _minDistance;
        _voice.MaxDistance = _maxDistance;
    }

    protected override void OnEnable()
    {
        _module?.Register(this);
        if (PlayOnAwake && _clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        _voice?.Stop();
        _module?.Unregister(this);
    }

    protected override void OnDestroy()
    {
        if (_voice != null)
        {
            _voice.Mixer.DestroyVoice(_voice);
            _voice = null;
        }
    }
}
