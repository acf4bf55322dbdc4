using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Menu;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.UI;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

/// <summary>The generated level's head-up display in each control scheme: what shows, and what a press reaches.</summary>
public sealed class LevelHudTests : IDisposable
{
    private readonly GameFixture _f = new();
    private Scene _scene = null!;

    private void Load(bool touch)
    {
        _f.Engine.GetModule<InputState>().TouchSchemeOnDesktop = touch;
        _scene = _f.Engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        // Past the opening fade.
        _f.Seconds(1.5f);
    }

    private SceneObject Named(string name) =>
        _scene.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.SceneObject.Name == name).SceneObject;

    private Vector2 Centre(string name) => Named(name).GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void TouchScheme_PressesReachTheStickTheLookAreaAndTheButtons_AndKeyHintsAreHidden()
    {
        Load(touch: true);
        var ui = _scene.GetSystem<UiSystem>();
        var input = _scene.FindObjectOfType<InputManager>()!;
        Assert.Equal(InputManager.ControlsType.Mobile, input._Controls);
        Assert.False(Named("Control Hints").ActiveInHierarchy);
        Assert.True(Named("Interact Button").ActiveInHierarchy);

        // Nothing drawn over them takes the hit, whatever its colour.
        Assert.Same(Named("Joystick"), ui.HitTest(Centre("Joystick")));
        Assert.Same(Named("Look Area"), ui.HitTest(Centre("Look Area")));
        // The interact button shows while there is something to act on.
        Named("Interact Button").GetComponent<Image>()!.Enabled = true;
        ui.Rebuild();
        Assert.Same(Named("Interact Button"), ui.HitTest(Centre("Interact Button")));

        // A real drag on each half of the screen moves and turns the player.
        var stick = Centre("Joystick");
        var look = Centre("Look Area");
        _f.Input.TouchDown(0, stick);
        _f.Input.TouchDown(1, look);
        _f.Frames(1);
        _f.Input.TouchMove(0, stick + new Vector2(0f, -80f));
        _f.Input.TouchMove(1, look + new Vector2(40f, 0f));
        // The input manager may read the look area before or after the area takes this frame's drag.
        var turned = 0f;
        for (var i = 0; i < 2; i++)
        {
            _f.Frames(1);
            turned += input.rotH;
        }

        Assert.True(MathF.Abs(input.moveV) > 0.3f, $"moveV {input.moveV}");
        Assert.True(MathF.Abs(turned) > 1f, $"turned {turned}");
    }

    [Fact]
    public void KeyboardScheme_ShowsKeyHints_AndNoTouchControls()
    {
        Load(touch: false);
        Assert.True(Named("Control Hints").ActiveInHierarchy);
        Assert.False(Named("Interact Button").ActiveInHierarchy);
        Assert.False(Named("Joystick").ActiveInHierarchy);

        // The state manager brings its controls group back after the third-eye view; the scheme still hides them.
        var state = _scene.FindObjectOfType<GameStateManager>()!;
        state.ShowThirdEyeView();
        state.DisableThirdEyeView();
        Assert.False(Named("Interact Button").ActiveInHierarchy);
    }

    [Fact]
    public void PausePanel_ResumeButtonResumes_AndEscapeClosesAnOpenFinderPanelFirst()
    {
        Load(touch: false);
        var pause = _scene.FindObjectOfType<PauseMenu>()!;
        var ui = _scene.GetSystem<UiSystem>();

        _f.Input.Press(Key.Escape);
        _f.Frames(1);
        _f.Input.Release(Key.Escape);
        _f.Frames(1);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        var resume = Named("Resume Button");
        Assert.True(resume.ActiveInHierarchy);
        Assert.True(Named("Main Menu Button").ActiveInHierarchy);
        // The buttons' own boxes take the click, not the panel behind them.
        Assert.Same(resume, ui.HitTest(Centre("Resume Button")));
        resume.GetComponent<Button>()!.Press();
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);

        var finder = Named("Item Finder Panel");
        finder.SetActive(true);
        _f.Frames(1);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        _f.Input.Press(Key.Escape);
        _f.Frames(1);
        _f.Input.Release(Key.Escape);
        Assert.False(finder.ActiveSelf);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
    }

    [Fact]
    public void PausePanel_MainMenu_LoadsTheMenuThroughTheLevelLoader()
    {
        Load(touch: false);
        var pause = _scene.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        Named("Main Menu Button").GetComponent<Button>()!.Press();
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        _f.Seconds(4f);
        Assert.Equal("MainMenu", _f.Engine.Scene!.Name);
    }

    public void Dispose() => _f.Dispose();
}
