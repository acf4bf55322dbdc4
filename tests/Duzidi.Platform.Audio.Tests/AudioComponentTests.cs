/*
 * Checks the audio components as part of an engine: sources, the listener and the module that owns
 * the mixer. Each test builds a World, adds and configures its objects, calls Start to make the
 * scene current, and then runs frames, which move the audio clock by a fixed step. Results are
 * read from the source, its voice, the mixer's counters or a spectrum. Constant signals are used
 * where a level matters, since their energy sits in the spectrum's first bin.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Audio.Tests;

public class AudioComponentTests
{
    /// <summary>
    /// At 50 steps a second, 25 frames make 0.5 s and 10 frames make 0.2 s, the figures the time
    /// checks rest on.
    /// </summary>
    private const float Frame = 1f / 50f;

    private sealed class World
    {
        public World()
        {
            Engine = new Engine(Log.Silent());
            Audio = AudioModule.Of(Engine);
            Scene = Engine.CreateScene("test");
        }

        public Engine Engine { get; }

        public AudioModule Audio { get; }

        public Scene Scene { get; }

        public AudioSource Source(string name, AudioClip? clip, bool playOnAwake = false, Vector3 position = default)
        {
            var o = Scene.CreateObject(name);
            o.Transform.Position = position;
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = playOnAwake;
            return s;
        }

        /// <summary>
        /// Components wake when the scene is set, so PlayOnAwake and the other source settings must
        /// be made before this call to count at waking.
        /// </summary>
        public void Start() => Engine.SetScene(Scene);

        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Engine.Frame(Frame);
            }
        }
    }

    [Fact]
    public void Source_PlaysOnAwake_AndAdvancesWithTheEngineClock()
    {
        var world = new World();
        var source = world.Source("music", Signals.Sine(200, 2.0), playOnAwake: true);
        var idle = world.Source("idle", Signals.Sine(200, 2.0));
        world.Start();

        world.Run(25);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        Assert.False(idle.IsPlaying);
    }

    [Fact]
    public void Source_StopsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        var world = new World();
        var a = world.Source("a", Signals.Sine(200, 2.0), playOnAwake: true);
        var b = world.Source("b", Signals.Sine(200, 2.0), playOnAwake: true);
        world.Start();
        world.Run(5);
        // The voice is fetched while the source still exists, so that it can be examined after the
        // object is destroyed.
        var voiceB = b.Voice!;

        a.SceneObject.SetActive(false);
        world.Scene.Destroy(b.SceneObject);
        world.Run(1);

        Assert.False(a.IsPlaying);
        Assert.False(voiceB.IsAlive);
        // Destroying b frees its voice, while the merely deactivated a keeps its own, stopped;
        // hence one voice is left.
        Assert.Equal(1, world.Audio.Mixer.VoiceCount);
        // Play has no effect while the object is inactive.
        a.Play();
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Source_PauseAndUnPause_HoldTheTime()
    {
        var world = new World();
        var source = world.Source("voice", Signals.Sine(200, 2.0), playOnAwake: true);
        world.Start();
        world.Run(10);

        source.Pause();
        var held = source.Time;
        world.Run(10);
        Assert.Equal(held, source.Time);
        Assert.False(source.IsPlaying);

        source.UnPause();
        world.Run(10);
        // The 10 paused frames add nothing; only the 10 after UnPause count, at 0.02 s each.
        Assert.Equal(held + 0.2f, source.Time, 3);
    }

    [Fact]
    public void SettingsMadeBeforeWaking_ReachTheVoice()
    {
        var world = new World();
        var source = world.Source("s", Signals.Constant(0.5f, 48000));
        source.Volume = 0.25f;
        source.Pitch = 0.5f;
        source.PanStereo = -1f;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.MaxDistance = 20f;
        world.Start();

        // The source's values were set before it woke, so finding them on the voice shows that
        // they are handed over at waking.
        var voice = source.Voice!;
        Assert.Equal((0.25f, 0.5f, -1f, true, 1f, 2f, 20f), (voice.Volume, voice.Pitch, voice.Pan, voice.Loop, voice.SpatialBlend, voice.MinDistance, voice.MaxDistance));
    }

    [Fact]
    public void Listener_PoseAndSourcePositions_DriveAttenuation()
    {
        var world = new World();
        var listenerObject = world.Scene.CreateObject("ears");
        listenerObject.AddComponent<AudioListener>();
        var source = world.Source("s", Signals.Constant(0.5f, 480000), playOnAwake: true, position: new Vector3(0, 0, 4));
        source.SpatialBlend = 1f;
        world.Start();
        world.Run(2);
        var spectrum = new float[64];

        source.GetSpectrumData(spectrum, 0);
        var near = spectrum[0];
        // Moving the listener from 0 to -4 doubles its distance to the source at 4 from 4 to 8,
        // which halves the level. The source stays ahead of the listener, so direction does not
        // change the result.
        listenerObject.Transform.Position = new Vector3(0, 0, -4);
        world.Run(2);
        source.GetSpectrumData(spectrum, 0);

        Assert.Same(listenerObject.GetComponent<AudioListener>(), world.Audio.ActiveListener);
        Assert.Equal(near / 2, spectrum[0], 4);
    }

    [Fact]
    public void ActiveListener_IsTheOneOnTheCameraObject_ElseTheLastEnabled()
    {
        var world = new World();
        var camera = world.Scene.CreateObject("camera");
        var onCamera = camera.AddComponent<AudioListener>();
        var other = world.Scene.CreateObject("other").AddComponent<AudioListener>();
        world.Start();
        world.Run(1);
        // With no camera object supplied, the listener enabled last is chosen.
        Assert.Same(other, world.Audio.ActiveListener);

        world.Audio.ActiveCameraObject = () => camera;
        world.Run(1);
        Assert.Same(onCamera, world.Audio.ActiveListener);

        // The delegate still returns the camera, but its listener is no longer active, so the
        // choice falls back to the other one.
        camera.SetActive(false);
        world.Run(1);
        Assert.Same(other, world.Audio.ActiveListener);
    }

    [Fact]
    public void PlayClipAtPoint_SoundsOnceAndFreesItself()
    {
        var world = new World();
        world.Start();

        AudioSource.PlayClipAtPoint(world.Scene, Signals.Sine(300, 0.1), new Vector3(1, 0, 0), 0.5f);
        world.Run(2);
        Assert.Equal(1, world.Audio.Mixer.ActivePointOneShots);
        // The clip lasts 0.1 s, or 5 frames: after 2 it still sounds, and after 7 it has ended and
        // left the count.
        world.Run(5);

        Assert.Equal(0, world.Audio.Mixer.ActivePointOneShots);
    }

    [Fact]
    public void PlayOneShot_LayersWithoutTouchingTheMainClip()
    {
        var world = new World();
        var source = world.Source("gun", null);
        world.Start();

        source.PlayOneShot(Signals.Constant(0.5f, 4800), 0.5f);
        world.Run(1);

        // IsPlaying speaks for the main clip, and there is none here, even though a one-shot is
        // sounding.
        Assert.False(source.IsPlaying);
        var spectrum = new float[64];
        source.GetSpectrumData(spectrum, 0);
        // The sample level 0.5 times the one-shot volume 0.5 gives 0.25.
        Assert.Equal(0.25f, spectrum[0], 3);
    }
}
