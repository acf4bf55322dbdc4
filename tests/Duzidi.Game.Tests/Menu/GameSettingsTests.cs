/*
 * Covers the settings screen, the pause menu and how both act on the engine. Settings builds a
 * GameSettings with its sliders and menus and runs a frame, in which stored preferences are shown
 * and applied. The tests then call the setters or change a control, and check up to three places:
 * the preference store, the engine's own state and the control. A second scene on the same store
 * stands for the next start of the game. Cameras and input managers that should receive a setting
 * are created before Settings is called.
 */
using Duzidi.Game.Menu;
using Duzidi.Game.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Menu;

public class GameSettingsTests : IDisposable
{
    private readonly MenuFixture _f = new();

    private QualitySettings Quality => _f.Engine.GetModule<GraphicsModule>().Quality;

    private GameSettings Settings()
    {
        GameSettings settings;
        // The controls must be attached before the component wakes, so activation waits until they
        // are.
        using (_f.Scene.DeferActivation())
        {
            settings = _f.Obj("Settings").AddComponent<GameSettings>();
            settings._volumeSlider = _f.Obj("Volume").AddComponent<Slider>();
            // 0.25 is a marker: if startup shows the stored or default volume, this value is gone
            // afterwards. The quality menu's 1 serves the same way.
            settings._volumeSlider.value = 0.25f;
            settings._qualityMenu = _f.Obj("Quality").AddComponent<Dropdown>();
            settings._qualityMenu.options = new List<string>(Quality.Names);
            settings._qualityMenu.value = 1;
            settings._fovSlider = _f.Obj("Fov").AddComponent<Slider>();
            // The range has to reach the field of view values used here, such as 85.
            settings._fovSlider.maxValue = 120f;
            settings._brightnessSlider = _f.Obj("Brightness").AddComponent<Slider>();
            settings._frameRateMenu = _f.Obj("Frame cap").AddComponent<Dropdown>();
            // SetFrameRateCap takes a position in this list, so 2 means a cap of 60.
            settings._frameRateMenu.options = new List<string> { "Off", "30", "60", "120", "144" };
        }

        _f.Frames(1);
        return settings;
    }

    [Fact]
    public void FreshStore_KeepsPlatformQualityAndDropdown_AndShowsFullVolume()
    {
        // Read before the settings start, so the comparison would reveal a change made by startup.
        var before = Quality.CurrentIndex;
        var s = Settings();

        Assert.Equal(before, Quality.CurrentIndex);
        Assert.Equal(1, s._qualityMenu!.value);
        Assert.Equal(1f, s._volumeSlider!.value);
        Assert.Equal(GameSettings.DefaultFieldOfView, s._fovSlider!.value);
        // Showing the default volume must not write it to the store.
        Assert.False(_f.Prefs.HasKey(PrefKeys.Volume));
    }

    [Fact]
    public void StoredQualityAndVolume_AreShownAndTheQualityApplied()
    {
        _f.Prefs.SetInt(PrefKeys.Quality, 0);
        _f.Prefs.SetFloat(PrefKeys.Volume, 0.4f);
        var s = Settings();

        Assert.Equal(0, Quality.CurrentIndex);
        // The quality level switches at once, but its expensive changes are left pending.
        Assert.True(Quality.ExpensiveChangesPending);
        Assert.Equal(0, s._qualityMenu!.value);
        Assert.Equal(0.4f, s._volumeSlider!.value);
    }

    [Fact]
    public void SliderAndDropdownEvents_StoreAndApplyTheirValues()
    {
        var s = Settings();
        var target = s.SceneObject;
        // Binds the control's event to a public method found by reflection, so the test goes
        // through the event and does not call SetAudio itself.
        s._volumeSlider!.onValueChanged.Add(new SceneAction(target, s, typeof(GameSettings).GetMethod(nameof(GameSettings.SetAudio))!, null, false));
        s._qualityMenu!.onValueChanged.Add(new SceneAction(target, s, typeof(GameSettings).GetMethod(nameof(GameSettings.SetQuality))!, null, false));

        // Assigning the value raises the event, which leads to the store and the audio module.
        s._volumeSlider.value = 0.3f;
        s._qualityMenu.value = 2;

        Assert.Equal(0.3f, _f.Prefs.GetFloat(PrefKeys.Volume));
        Assert.Equal(0.3f, AudioModule.Of(_f.Engine).MasterVolume);
        Assert.Equal(2, _f.Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(2, Quality.CurrentIndex);
    }

    [Fact]
    public void PauseThenResume_StopsTimeAndContinuesEverySoundWhereItWas()
    {
        var s = Settings();
        var music = _f.Source("Music", MenuFixture.Clip("music", 10f));
        music.Play();
        // Lets the music play for a second, so a resume that started again from zero would be
        // noticed.
        _f.Seconds(1f);
        s.PauseGame();
        var at = music.Time;

        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.False(music.IsPlaying);
        // Time is run on while paused to show that the sound's position stands still.
        _f.Seconds(1f);
        Assert.Equal(at, music.Time);

        s.ResumeGame();
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.True(music.IsPlaying);
        Assert.Equal(at, music.Time, 3);
    }

    [Fact]
    public void ResumeWithoutPause_StillSetsTimeScaleOne()
    {
        var s = Settings();
        // Starting from 0.5 shows that resuming sets 1 outright and does not bring back an earlier
        // scale.
        _f.Engine.Time.TimeScale = 0.5f;
        s.ResumeGame();

        Assert.Equal(1f, _f.Engine.Time.TimeScale);
    }

    [Fact]
    public void ResetSaveData_ThenRestart_GivesZeroCoinsConsentAndFullVolume()
    {
        _f.Prefs.SetInt(PrefKeys.Coins, 300);
        _f.Prefs.SetInt(PrefKeys.Npa, 1);
        _f.Prefs.SetFloat(PrefKeys.Volume, 0.2f);
        Settings().ResetSaveData();
        Assert.Equal(0, _f.Prefs.Count);

        _f.NewScene();
        var menu = new MenuScene(_f);
        SceneObject panel;
        using (_f.Scene.DeferActivation())
        {
            var consent = _f.Obj("Consent");
            // The panel starts inactive, so finding it active later proves that the consent
            // component opened it because no answer is stored.
            panel = _f.Obj("Panel", consent.Transform, active: false);
            consent.AddComponent<GdprCompliance>();
        }

        // The frame run inside Settings also starts the menu built above, so its coin label can be
        // read afterwards.
        var s = Settings();
        Assert.Equal("0", menu.Coins);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, s._volumeSlider!.value);
        Assert.Equal(1f, AudioModule.Of(_f.Engine).MasterVolume);
    }

    [Fact]
    public void DesktopSettings_AreStoredAppliedAndShownAgainAtTheNextStart()
    {
        var camera = _f.Obj("Camera");
        // The tag lets the settings find this camera, which must then take the new field of view.
        camera.Tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        var input = _f.Obj("Input").AddComponent<InputManager>();
        var display = _f.Engine.GetService<DisplaySettings>();
        var s = Settings();

        s.SetFieldOfView(85f);
        s.SetInvertLook(true);
        s.SetFullscreen(true);
        s.SetVSync(false);
        s.SetFrameRateCap(2);
        s.SetBrightness(0.6f);
        s.SetSubtitleSize(1.5f);

        Assert.Equal(85f, cam.FieldOfView);
        Assert.True(input.invertLook);
        Assert.True(display.Fullscreen);
        Assert.False(display.VSync);
        Assert.Equal(60, display.FrameRateCap);
        Assert.Equal(1.5f, GameSettings.SubtitleScale(_f.Prefs));
        var dark = _f.Scene.Find("Brightness Overlay")!.GetComponent<Image>()!;
        Assert.True(dark.IsActiveAndEnabled);
        // The overlay's opacity is one minus the brightness: 1 - 0.6 = 0.4, compared to four
        // decimals because of float rounding.
        Assert.Equal(0.4f, dark.color.W, 4);

        // The new camera and input manager have never been given these values, so what they show
        // must come from the store.
        _f.NewScene();
        var camera2 = _f.Obj("Camera");
        camera2.Tag = "MainCamera";
        var cam2 = camera2.AddComponent<Camera>();
        var input2 = _f.Obj("Input").AddComponent<InputManager>();
        var again = Settings();
        Assert.Equal(85f, cam2.FieldOfView);
        Assert.True(input2.invertLook);
        Assert.Equal(85f, again._fovSlider!.value);
        Assert.Equal(0.6f, again._brightnessSlider!.value);
        Assert.Equal(2, again._frameRateMenu!.value);

        again.SetBrightness(1f);
        // At full brightness there is nothing to darken, and the overlay is switched off
        // altogether.
        Assert.False(again.Transform.Find("Brightness Overlay")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Escape_PausesAndResumes_FreeingThePointerMeanwhile()
    {
        var s = Settings();
        var panel = _f.Obj("Pause Panel", active: false);
        var pause = s.SceneObject.AddComponent<PauseMenu>();
        pause.pausePanel = panel;
        var input = _f.Engine.GetModule<InputState>();
        // The pointer starts locked so that the last check can tell whether resuming locks it
        // again.
        input.CursorLockState = CursorLockMode.Locked;

        _f.Input.Press(Key.Escape);
        _f.Frames(1);
        Assert.True(pause.IsPaused);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.Equal(CursorLockMode.None, input.CursorLockState);

        // Escape is still held here. Further frames must not toggle the pause again; that takes a
        // release, a frame that sees it, and a new press.
        _f.Frames(2);
        Assert.True(pause.IsPaused);
        _f.Input.Release(Key.Escape);
        _f.Frames(1);
        _f.Input.Press(Key.Escape);
        _f.Frames(1);
        Assert.False(pause.IsPaused);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
    }

    public void Dispose() => _f.Dispose();
}
