using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Audio;

/// <summary>
/// Engine-wide audio: owns the mixer and the output, follows the active listener and the sources' positions, and
/// mixes at the end of every frame as many frames as the output asks for.
/// </summary>
public sealed class AudioModule : EngineModule
{
    private const int MaxFramesPerWrite = 8192;
    private const int MaxWritesPerFrame = 16;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly float[] _buffer = new float[MaxFramesPerWrite * 2];
    private IAudioOutput? _output;

    /// <param name="output">The device; null mixes into a <see cref="NullAudioOutput"/> on the engine's unscaled clock.</param>
    public AudioModule(IAudioOutput? output = null, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        _output = output;
        Mixer = new AudioMixer(output?.SampleRate ?? sampleRate);
    }

    public AudioMixer Mixer { get; }

    /// <summary>The output sample rate in Hz (what a spectrum's frequency scale is based on).</summary>
    public int OutputSampleRate => Mixer.SampleRate;

    /// <summary>The listener's master volume 0..1, scaling every sound.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Where the mix goes; created on first use when none was given.</summary>
    public IAudioOutput Output => _output ??= new NullAudioOutput(Mixer.SampleRate, Engine.Log, () => Engine.Time.UnscaledTime);

    /// <summary>
    /// The object of the camera that draws, set by whoever owns cameras; the listener on it wins. Without it (or
    /// without a listener there) the most recently enabled listener hears.
    /// </summary>
    public Func<SceneObject?>? ActiveCameraObject { get; set; }

    /// <summary>The listener the mixer hears through this frame, if any.</summary>
    public AudioListener? ActiveListener { get; private set; }

    /// <summary>The engine's audio module, installed headless (null output) if the host has not installed one.</summary>
    public static AudioModule Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var module = engine.TryGetModule<AudioModule>();
        if (module == null)
        {
            module = new AudioModule();
            engine.AddModule(module);
        }

        return module;
    }

    /// <summary>Plays <paramref name="clip"/> once at a world point, fully positioned; the sound frees itself when done.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) => Mixer.PlayAtPoint(clip, position, volume);

    /// <summary>Mixes what the output wants now; the host may call it between frames too (it is what <c>EndFrame</c> does).</summary>
    public void Pump()
    {
        SyncListener();
        SyncSources();
        var output = Output;
        for (var i = 0; i < MaxWritesPerFrame; i++)
        {
            var wanted = Math.Min(output.FramesWanted(), MaxFramesPerWrite);
            if (wanted <= 0)
            {
                break;
            }

            var block = _buffer.AsSpan(0, wanted * 2);
            Mixer.Mix(block);
            output.Write(block);
        }
    }

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source) => _sources.RemoveReference(source);

    internal void Register(AudioListener listener)
    {
        _listeners.RemoveReference(listener);
        _listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener)
    {
        _listeners.RemoveReference(listener);
        if (ReferenceEquals(ActiveListener, listener))
        {
            ActiveListener = null;
        }
    }

    protected override void EndFrame() => Pump();

    // The null output's clock starts here, so the first frame of a scene is mixed too.
    protected override void SceneLoaded(Scene scene) => _ = Output;

    protected override void SceneUnloading(Scene scene) => Mixer.StopPointOneShots();

    protected override void Shutdown()
    {
        Mixer.StopAll();
        _output?.Dispose();
    }

    private void SyncListener()
    {
        AudioListener? chosen = null;
        var cameraObject = ActiveCameraObject?.Invoke();
        if (cameraObject != null)
        {
            for (var i = _listeners.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(_listeners[i].SceneObject, cameraObject))
                {
                    chosen = _listeners[i];
                    break;
                }
            }
        }

        if (chosen == null && _listeners.Count > 0)
        {
            chosen = _listeners[^1];
        }

        ActiveListener = chosen;
        if (chosen != null)
        {
            var t = chosen.Transform;
            Mixer.SetListener(t.Position, t.Rotation);
        }
    }

    private void SyncSources()
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].SyncPosition();
        }
    }
}
