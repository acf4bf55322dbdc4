/*
 * Links the settings widgets to the preference store and to the engine parts that act on them. A
 * typical setter limits its value, stores it and hands it to an Apply method; the display setters
 * store first and let ApplyDisplay read the three keys together. Start replays the stored values
 * through the same Apply methods and then sets the widgets to match. PauseGame and ResumeGame
 * stand apart from the store and are also called by PauseMenu and PausingPanel.
 */
using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Menu;

/// <summary>
/// The settings panel and pause menu: volume, quality, pause of time and sound, save reset, and the desktop settings
/// (field of view, invert look, fullscreen, VSync, frame cap, subtitle size, brightness), each stored and applied at once.
/// </summary>
public sealed class GameSettings : Component
{
    public const float DefaultFieldOfView = 60f;
    /// <summary>
    /// Keeps the picture visible at the lowest setting: the black overlay is then 0.7 opaque, not
    /// solid.
    /// </summary>
    public const float MinBrightness = 0.3f;
    public const float MinFieldOfView = 40f;
    public const float MaxFieldOfView = 110f;
    public const float MinSubtitleScale = 0.5f;
    public const float MaxSubtitleScale = 2f;

    public Slider? _volumeSlider;
    public Slider? _sensSlider;
    public Dropdown? _qualityMenu;
    public Toggle? _effects;

    public Slider? _fovSlider;
    public Toggle? _invertLookToggle;
    public Toggle? _fullscreenToggle;
    public Toggle? _vsyncToggle;
    public Dropdown? _frameRateMenu;
    public Slider? _subtitleSizeSlider;
    public Slider? _brightnessSlider;

    /// <summary>
    /// This list and the next are buffers reused between searches; each search clears its list
    /// first, so nothing may rely on their contents afterwards.
    /// </summary>
    private readonly List<AudioSource> _sources = new(16);
    private readonly List<Camera> _cameras = new(16);
    /// <summary>
    /// Stays null until a brightness below 1 is first applied.
    /// </summary>
    private Image? _darkening;

    /// <summary>The stored subtitle text scale (1 when never set, always within its range), for whatever draws subtitles.</summary>
    public static float SubtitleScale(PreferenceStore prefs)
    {
        var scale = prefs.GetFloat(SettingsKeys.SubtitleSize, 1f);
        // Math.Clamp passes NaN through, so a non-finite value is replaced by 1 first. A stored 3
        // gives 2, and 0.1 gives 0.5.
        return float.IsFinite(scale) ? Math.Clamp(scale, MinSubtitleScale, MaxSubtitleScale) : 1f;
    }

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        // Searched anew on pause and again on resume, so the list follows the sources that exist
        // at that moment.
        FindSources();
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Pause();
        }
    }

    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        FindSources();
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].UnPause();
        }
    }

    public void SetAudio(float _volume)
    {
        this.Prefs().SetFloat(PrefKeys.Volume, _volume);
        if (Engine.TryGetModule<AudioModule>() is { } audio)
        {
            audio.MasterVolume = _volume;
        }
    }

    public void SetQuality(int _index)
    {
        // The index goes on and is stored as given, with no range check here.
        Engine.TryGetModule<GraphicsModule>()?.Quality.SetQualityLevel(_index, applyExpensiveChanges: true);
        this.Prefs().SetInt(PrefKeys.Quality, _index);
    }

    /// <summary>Deletes every stored value; the running scene keeps what it shows.</summary>
    public void ResetSaveData() => this.Prefs().DeleteAll();

    public void SetFieldOfView(float degrees)
    {
        // The limited value is the one both stored and applied: 150 becomes 110.
        degrees = Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView);
        this.Prefs().SetFloat(SettingsKeys.FieldOfView, degrees);
        ApplyFieldOfView(degrees);
    }

    public void SetInvertLook(bool invert)
    {
        this.Prefs().SetInt(SettingsKeys.InvertLook, invert ? 1 : 0);
        ApplyInvertLook(invert);
    }

    public void SetFullscreen(bool fullscreen)
    {
        this.Prefs().SetInt(SettingsKeys.Fullscreen, fullscreen ? 1 : 0);
        // ApplyDisplay takes its values from the store, so the write above must come first.
        ApplyDisplay();
    }

    public void SetVSync(bool vsync)
    {
        this.Prefs().SetInt(SettingsKeys.VSync, vsync ? 1 : 0);
        ApplyDisplay();
    }

    /// <summary>Takes the index of the frame-rate dropdown (see <see cref="DisplaySettings.FrameRateCaps"/>); out-of-range is no cap.</summary>
    public void SetFrameRateCap(int _index)
    {
        var caps = DisplaySettings.FrameRateCaps;
        // Stores the cap itself and not its index: index 2 stores 60, index 7 stores 0. The stored
        // setting therefore keeps its meaning if the list is reordered.
        this.Prefs().SetInt(SettingsKeys.FrameRateCap, _index >= 0 && _index < caps.Length ? caps[_index] : 0);
        ApplyDisplay();
    }

    public void SetSubtitleSize(float scale) => this.Prefs().SetFloat(SettingsKeys.SubtitleSize, Math.Clamp(scale, MinSubtitleScale, MaxSubtitleScale));

    public void SetBrightness(float brightness)
    {
        brightness = Math.Clamp(brightness, MinBrightness, 1f);
        this.Prefs().SetFloat(SettingsKeys.Brightness, brightness);
        ApplyBrightness(brightness);
    }

    protected override void Start()
    {
        var prefs = this.Prefs();
        // Without a stored choice the graphics module keeps its current level and the menu its own
        // value.
        if (prefs.HasKey(PrefKeys.Quality))
        {
            var quality = prefs.GetInt(PrefKeys.Quality);
            Engine.TryGetModule<GraphicsModule>()?.Quality.SetQualityLevel(quality, applyExpensiveChanges: true);
            _qualityMenu?.value = quality;
        }

        _volumeSlider?.value = prefs.HasKey(PrefKeys.Volume) ? StoredSetting.Volume(prefs, Log) : 1f;

        var fieldOfView = StoredSetting.Float(prefs, Log, SettingsKeys.FieldOfView, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        // Applied only when stored, so the cameras otherwise keep the angle set in the scene while
        // the slider shows 60.
        if (prefs.HasKey(SettingsKeys.FieldOfView))
        {
            ApplyFieldOfView(fieldOfView);
        }

        var invert = prefs.GetInt(SettingsKeys.InvertLook) == 1;
        ApplyInvertLook(invert);
        // The returned object holds the values after Set, and the toggles below are filled from
        // it.
        var display = ApplyDisplay();
        var brightness = StoredSetting.Float(prefs, Log, SettingsKeys.Brightness, 1f, MinBrightness, 1f);
        var subtitleScale = StoredSetting.Float(prefs, Log, SettingsKeys.SubtitleSize, 1f, MinSubtitleScale, MaxSubtitleScale);
        ApplyBrightness(brightness);

        // Show the stored values without writing them back through the widgets' events.
        _fovSlider?.SetValueWithoutNotify(fieldOfView);
        _invertLookToggle?.SetIsOnWithoutNotify(invert);
        _fullscreenToggle?.SetIsOnWithoutNotify(display.Fullscreen);
        _vsyncToggle?.SetIsOnWithoutNotify(display.VSync);
        _frameRateMenu?.SetValueWithoutNotify(DisplaySettings.CapIndex(display.FrameRateCap));
        _subtitleSizeSlider?.SetValueWithoutNotify(subtitleScale);
        _brightnessSlider?.SetValueWithoutNotify(brightness);
    }

    private void FindSources()
    {
        _sources.Clear();
        Scene.FindObjectsOfType(_sources);
    }

    private void ApplyFieldOfView(float degrees)
    {
        _cameras.Clear();
        Scene.FindObjectsOfType(_cameras);
        for (var i = 0; i < _cameras.Count; i++)
        {
            // Cameras without this tag keep their own angle.
            if (_cameras[i].CompareTag("MainCamera"))
            {
                _cameras[i].FieldOfView = degrees;
            }
        }
    }

    private void ApplyInvertLook(bool invert)
    {
        if (Scene.FindObjectOfType<InputManager>() is { } input)
        {
            input.invertLook = invert;
        }
    }

    private DisplaySettings ApplyDisplay()
    {
        var prefs = this.Prefs();
        // Without the service a temporary object takes its place; no host sees it, but it still
        // gives Start the values for the widgets.
        var display = Engine.TryGetService<DisplaySettings>() ?? new DisplaySettings();
        // Absent keys mean windowed, VSync on and no cap. Set ignores a call that changes nothing,
        // so repeating this does not raise Version.
        display.Set(
            prefs.GetInt(SettingsKeys.Fullscreen) == 1,
            prefs.GetInt(SettingsKeys.VSync, 1) == 1,
            prefs.GetInt(SettingsKeys.FrameRateCap));
        return display;
    }

    private void ApplyBrightness(float brightness)
    {
        if (_darkening == null)
        {
            // Full brightness needs no overlay, so none is built for a player who never darkens
            // the picture.
            if (brightness >= 1f)
            {
                return;
            }

            _darkening = CreateDarkening();
        }

        // Opacity is the missing brightness: 0.7 gives a black layer at 0.3. Back at 1 the
        // existing overlay is switched off but kept for reuse.
        _darkening.color = new Vector4(0f, 0f, 0f, 1f - brightness);
        _darkening.SceneObject.SetActive(brightness < 1f);
    }

    private Image CreateDarkening()
    {
        var obj = Scene.CreateObject("Brightness Overlay", Transform);
        // Kept inactive while it is put together; ApplyBrightness switches it on once the color is
        // set.
        obj.SetActive(false);
        // Lower than the sponsor card's default order of 1000.
        obj.AddComponent<Canvas>().sortOrder = 900;
        var rect = obj.AddComponent<RectTransform>();
        rect.Stretch(Vector2.Zero, Vector2.One);
        var image = obj.AddComponent<Image>();
        // The overlay covers the whole screen, so it must let pointer input through to the widgets
        // beneath.
        image.raycastTarget = false;
        image.cornerRadius = 0f;
        return image;
    }
}
