/*
 * Checks the level loader's fades, delays and failure handling, and the audio controller that
 * raises the master volume in a level and lowers it during a load. Tests configure the loader
 * through a callback, step simulated time and read the fade's state name, the scene name and the
 * volume. A scene that is still named "Test" means that no load has completed. Two tests cover
 * loads that fail, one before the fade begins and one after, because the loader has to leave the
 * level playable in both.
 */
using Duzidi.Game.Flow;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Flow;

public class LevelLoaderTests
{
    [Fact]
    public void Start_BlackThenFadesOut_AfterFadeTime()
    {
        using var f = new GameFixture();
        // The tuple assignment only packs several settings into one lambda. With a fadeTime of 1,
        // the screen is black at about 0.9 seconds and fading at about 1.1.
        var loader = f.Loader(l => (l.startBlack, l.fadeAtStart, l.fadeTime) = (true, true, 1f));
        f.Frames(1);
        Assert.Equal("BlackScreen", loader.FadeState());
        f.Seconds(0.9f);
        Assert.Equal("BlackScreen", loader.FadeState());
        f.Seconds(0.2f);
        Assert.Equal("FadeOut", loader.FadeState());
    }

    [Fact]
    public void Start_StaysBlack_WithoutFadeAtStart_UntilFadeScreen()
    {
        using var f = new GameFixture();
        var loader = f.Loader(l => (l.startBlack, l.fadeAtStart) = (true, false));
        // Three seconds are enough to show that no fade starts on its own; FadeScreen then changes
        // the state at once, without a frame between.
        f.Seconds(3f);
        Assert.Equal("BlackScreen", loader.FadeState());
        loader.FadeScreen();
        Assert.Equal("FadeOut", loader.FadeState());
    }

    [Fact]
    public void LoadLevel_WhilePaused_FadesAndLoadsAfterLoadTime()
    {
        using var f = new GameFixture();
        f.RegisterScenes("Next");
        var loader = f.Loader(l => l.fadeAtStart = false);
        f.Frames(1);
        f.Engine.Time.TimeScale = 0f;
        loader.LoadLevel("Next");
        // LoadLevel lifts the pause at once, before any frame runs. The load itself comes about 2
        // seconds later, between the checks at 1.9 and 2.1.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal("FadeIn", loader.FadeState());
        f.Seconds(1.9f);
        Assert.Equal("Test", f.Scene.Name);
        f.Seconds(0.2f);
        Assert.Equal("Next", f.Scene.Name);
    }

    [Fact]
    public void LoadLevel_UnknownScene_LogsAndKeepsTheLevelRunningAndVisible()
    {
        using var f = new GameFixture();
        var logs = f.Logs();
        var loader = f.Loader(l => l.fadeAtStart = false);
        var audio = loader.SceneObject.AddComponent<CinematicAudioController>();
        f.Seconds(3f);
        // An accepted load sets the time scale to 1, so the unusual value 0.5 shows whether the
        // refused one touched it.
        f.Engine.Time.TimeScale = 0.5f;
        loader.LoadLevel("NoSuchScene");
        f.Seconds(4f);
        Assert.True(logs.Contains(LogLevel.Error, "Level \"NoSuchScene\" is not a registered scene"));
        Assert.Equal("Test", f.Scene.Name);
        // The unknown name is refused before anything begins, so fade, time scale and audio all
        // stay as they were.
        Assert.Equal("Clear", loader.FadeState());
        Assert.Equal(0.5f, f.Engine.Time.TimeScale);
        Assert.True(audio.IsFadingIn);
    }

    [Fact]
    public void LoadLevel_BrokenScene_RevealsTheLevelAgain()
    {
        using var f = new GameFixture();
        // The name is registered and passes the loader's first check, but the component type does
        // not exist. The load therefore fails only after the screen and the sound have begun to
        // fade.
        f.Content.Scenes.RegisterText("Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var logs = f.Logs();
        var loader = f.Loader(l => (l.fadeAtStart, l.loadTime) = (false, 0.5f));
        var audio = loader.SceneObject.AddComponent<CinematicAudioController>();
        f.Frames(1);
        loader.LoadLevel("Broken");
        f.Frames(2);
        // Confirms that the load had started to lower the sound, without which the recovery
        // checked below would prove nothing.
        Assert.False(audio.IsFadingIn);
        f.Seconds(1f);
        Assert.Equal("Test", f.Scene.Name);
        Assert.True(logs.Contains(LogLevel.Error, "Broken"));
        // After the failure the loader has to undo its own work: reveal the screen, raise the
        // sound and drop CurrentLoad.
        Assert.Equal("FadeOut", loader.FadeState());
        Assert.True(audio.IsFadingIn);
        Assert.Null(loader.CurrentLoad);
    }

    [Fact]
    public void LoadLevel_ShowsTheProgressBar_OnlyWhileTheLoadRuns()
    {
        using var f = new GameFixture();
        f.RegisterScenes("Next");
        // An asynchronous load lasts over several frames, which gives the probe a chance to see
        // the bar.
        f.Engine.GetModule<SceneLoader>().Synchronous = false;
        var bar = f.Scene.CreateObject("Bar").AddComponent<Image>();
        var loader = f.Loader(l => (l.fadeAtStart, l.loadTime, l.progressBar) = (false, 0.5f, bar));
        var probe = new BarProbe(bar);
        f.Engine.AddModule(probe);
        f.Frames(1);
        Assert.False(bar.SceneObject.ActiveSelf);
        loader.LoadLevel("Next");
        // The file is parsed off the game thread: give it real time, not just frames, on a busy machine.
        for (var i = 0; i < 10_000 && f.Scene.Name == "Test"; i++)
        {
            f.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal("Next", f.Scene.Name);
        Assert.True(probe.HiddenFrames >= 29, $"hidden during the wait: {probe.HiddenFrames} frames");
        Assert.True(probe.ShownFrames >= 1);
        // False means that a hidden frame came first and none followed a shown one. Null, when no
        // hidden frame was seen, fails as well.
        Assert.True(probe.ShownBeforeHidden == false);
    }

    /// <summary>
    /// The volume rises by 0.4 a second up to the setting: 1.0 s gives 0.4, 0.6 s gives 0.24, and
    /// 1.3 s would give 0.52 but stops at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0f, 0.4f)]
    [InlineData(0.5f, 0.6f, 0.24f)]
    [InlineData(0.5f, 1.3f, 0.5f)]
    public void CinematicAudio_RisesFromSilence_ToTheVolumeSetting(float volume, float after, float expected)
    {
        using var f = new GameFixture();
        f.Prefs().SetFloat(PrefKeys.Volume, volume);
        // Set to full first, so the expected values can only come about if the controller starts
        // again from silence.
        AudioModule.Of(f.Engine).MasterVolume = 1f;
        f.Scene.CreateObject("Audio").AddComponent<CinematicAudioController>();
        f.Seconds(after);
        Assert.Equal(expected, AudioModule.Of(f.Engine).MasterVolume, 0.02f);
    }

    [Fact]
    public void CinematicAudio_LoadAudioFadeDelaysTheFall_ThenFallsAtItsRate()
    {
        using var f = new GameFixture();
        f.RegisterScenes("Next");
        // The long loadTime keeps the old scene alive while the fall is measured over 4 seconds.
        var loader = f.Loader(l => (l.fadeAtStart, l.loadAudioFade, l.loadTime) = (false, 1f, 10f));
        loader.SceneObject.AddComponent<CinematicAudioController>();
        f.Seconds(3f);
        var master = AudioModule.Of(f.Engine);
        Assert.Equal(1f, master.MasterVolume, 0.001f);
        loader.LoadLevel("Next");
        f.Seconds(0.95f);
        Assert.Equal(1f, master.MasterVolume, 0.001f);
        // The fall waits for loadAudioFade, 1 second, and then runs at 0.4 a second. At 2 seconds
        // it has fallen for one second, to 0.6, and 2 seconds later it has reached 0 and stops
        // there.
        f.Seconds(1.05f);
        Assert.Equal(0.6f, master.MasterVolume, 0.03f);
        f.Seconds(2f);
        Assert.Equal(0f, master.MasterVolume);
    }

    /// <summary>Looks at the bar at the end of each frame, before the loader switches scenes.</summary>
    private sealed class BarProbe(Image bar) : EngineModule
    {
        public int HiddenFrames { get; private set; }

        public int ShownFrames { get; private set; }

        public bool? ShownBeforeHidden { get; private set; }

        public override int Order => 0;

        protected override void EndFrame()
        {
            // After the switch the bar is destroyed or belongs to a scene that is no longer
            // current, so those frames count neither as shown nor as hidden.
            if (bar.SceneObject.IsDestroyed || bar.Scene != Engine.Scene)
            {
                return;
            }

            if (bar.SceneObject.ActiveSelf)
            {
                ShownFrames++;
            }
            else if (ShownFrames > 0)
            {
                ShownBeforeHidden = true;
            }
            else
            {
                HiddenFrames++;
                // Only the first hidden frame sets this from null to false; a later one leaves the
                // value alone.
                ShownBeforeHidden ??= false;
            }
        }
    }
}
