/*
 * Tests how keyboard, mouse and touch reach the player through InputManager, and how the on-screen
 * controls follow the player's state. The fixture is created unbuilt, and each test calls Build,
 * passing a callback when the manager needs fields or objects in place before it starts. Input is
 * then simulated by pressing or touching, running a frame so the manager sees it, and releasing.
 * The order matters: a key pressed and released without a frame between would not be seen as held.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Player;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// Left unbuilt because the scheme is chosen at start; tests that need another scheme or extra
    /// controls must set them up first.
    /// </summary>
    private readonly PlayerFixture _f = new(build: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts a hiding spot one unit ahead and runs a frame, so the player is already aiming at it
    /// when the method returns.
    /// </summary>
    private SceneObject Wardrobe()
    {
        var spot = _f.Ahead("Wardrobe", "HideSpot", 1f, layer: PlayerFixture.HideLayer);
        spot.AddComponent<HideSpot>();
        spot.AddComponent<Animator>().Controller = _f.Controller("Wardrobe");
        _f.Scene.CreateObject("Anchor", spot.Transform);
        _f.Frames(1);
        return spot;
    }

    [Fact]
    public void Scheme_OnTheDesktopIsKeyboard_LocksThePointer_ShowsTheCursor_AndHidesTheTouchStick()
    {
        SceneObject cursor = null!;
        Joystick pad = null!;
        // Runs before the manager starts, so the cursor and stick exist when the scheme is
        // applied.
        _f.Build(() =>
        {
            cursor = _f.Scene.CreateObject("Cursor");
            cursor.Tag = "Cursor";
            cursor.SetActive(true);
            pad = _f.Scene.CreateObject("Pad").AddComponent<Joystick>();
            _f.InputManager._pad = pad;
        });

        Assert.Equal(InputManager.ControlsType.Windows, _f.InputManager._Controls);
        Assert.Equal(CursorLockMode.Locked, _f.Input.CursorLockState);
        Assert.False(_f.Input.CursorVisible);
        Assert.True(cursor.ActiveSelf);
        Assert.False(pad.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Scheme_WithDebugKeepsTheSceneValue_AndTouchesNothing()
    {
        SceneObject cursor = null!;
        _f.Build(() =>
        {
            cursor = _f.Scene.CreateObject("Cursor");
            cursor.Tag = "Cursor";
            // The debug flag makes the manager keep the scheme set on the next line. Without it,
            // the desktop would switch to Windows and lock the pointer, as the test above shows.
            _f.InputManager.isDebug = true;
            _f.InputManager._Controls = InputManager.ControlsType.Mobile;
        });

        Assert.Equal(InputManager.ControlsType.Mobile, _f.InputManager._Controls);
        Assert.NotEqual(CursorLockMode.Locked, _f.Input.CursorLockState);
        Assert.True(cursor.ActiveSelf);
    }

    [Fact]
    public void Keyboard_QAndETogetherHideAndLeaveInOneFrame()
    {
        _f.Build();
        var spot = Wardrobe();
        // Both keys go down before the frame, so hiding and leaving are handled in one pass. The
        // player ends up outside, yet both animators show the hiding states, which proves that the
        // hide did happen first.
        _f.Input.Press(Key.Q);
        _f.Input.Press(Key.E);
        _f.Frames(1);

        Assert.False(_f.Motor.isHiding);
        Assert.Equal("Hide", _f.Rig.GetCurrentStateInfo(0).Name);
        Assert.Equal("GoIn", spot.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Keyboard_ActionKeys_InteractDropAndUse()
    {
        _f.Build();
        var money = _f.Ahead("Coin", "Money");
        money.AddComponent<Money>().amount = 3;
        // F collects the coin, and below the left mouse button picks up the key, so both act as
        // the interact control. G drops the item.
        _f.Input.Press(Key.F);
        _f.Frames(1);
        _f.Input.Release(Key.F);
        Assert.Equal(3, _f.State.moneyInGame);

        // Two units along the view, so the key is what the player aims at after the coin.
        var key = _f.NewItem("Key", false, _f.Camera.Position + (_f.Camera.Forward * 2f));
        _f.Frames(2);
        _f.Input.Press(MouseButton.Left);
        _f.Frames(1);
        _f.Input.Release(MouseButton.Left);
        Assert.Same(key, _f.Actions.currentItem);

        _f.Input.Press(Key.G);
        _f.Frames(1);
        _f.Input.Release(Key.G);
        Assert.Null(_f.Actions.currentItem);
        Assert.False(key.isGrabbed);
    }

    [Fact]
    public void Keyboard_AClickTheMenuTakes_IsNotAnInteraction_WhileThePointerIsFree()
    {
        _f.Build();
        // A menu button stretched over the whole canvas by its anchors, so a click anywhere lands
        // on it.
        var canvas = _f.Scene.CreateObject("Menu");
        canvas.AddComponent<Canvas>();
        var panel = _f.Scene.CreateObject("Button", canvas.Transform);
        var rect = panel.AddComponent<RectTransform>();
        (rect.anchorMin, rect.anchorMax, rect.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.AddComponent<Image>();
        var button = panel.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var money = _f.Ahead("Coin", "Money");
        money.AddComponent<Money>().amount = 3;
        var input = _f.Engine.GetModule<InputState>();
        // With a free pointer a click belongs to the menu. The coin stays in the player's aim
        // throughout, so an amount of 0 shows that the click was not used twice.
        input.CursorLockState = CursorLockMode.None;
        _f.Frames(2);
        _f.Input.WarpMouse(new Vector2(400, 300)); // no motion, so the view stays on the coin

        _f.Input.Press(MouseButton.Left);
        _f.Frames(1);
        _f.Input.Release(MouseButton.Left);
        _f.Frames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(0, _f.State.moneyInGame);

        // Same coin and same click, but with the pointer locked and the menu gone it counts as an
        // interaction.
        input.CursorLockState = CursorLockMode.Locked;
        canvas.SetActive(false);
        _f.Frames(2);
        _f.Input.Press(MouseButton.Left);
        _f.Frames(1);
        _f.Input.Release(MouseButton.Left);
        Assert.Equal(3, _f.State.moneyInGame);
    }

    [Fact]
    public void Sensitivity_StoredValueIsReadAtStartAndShownOnTheSlider_SetSensitivityPersists()
    {
        _f.Build();
        // Nothing has been stored yet, so this is the default.
        Assert.Equal(1f, _f.InputManager.mobileSens);
        _f.InputManager.SetSensitivity(0.5f);
        Assert.Equal(0.5f, _f.Engine.GetService<PreferenceStore>().GetFloat(PrefKeys.Sens));

        Slider slider = null!;
        InputManager second = null!;
        using (_f.Scene.DeferActivation())
        {
            var obj = _f.Scene.CreateObject("Input 2");
            second = obj.AddComponent<InputManager>();
            // The scene's own value must lose to the stored 0.5.
            second.mobileSens = 2f;
            slider = _f.Scene.CreateObject("Slider").AddComponent<Slider>();
            // The wider range leaves room for 2 as well, so a slider showing the scene's value
            // would not be hidden by clamping.
            slider.maxValue = 3f;
            obj.AddComponent<Duzidi.Game.Menu.GameSettings>()._sensSlider = slider;
        }

        _f.Frames(1);
        Assert.Equal(0.5f, second.mobileSens);
        Assert.Equal(0.5f, slider.value);
    }

    /// <summary>A full-screen image on a canvas carrying <typeparamref name="T"/>, so pointer events reach it.</summary>
    private T OnScreen<T>(string name)
        where T : Component, new()
    {
        // Reuses the scene's canvas if there is one, so several controls can share it. A newly
        // created object has no Canvas yet and gets it below.
        var canvas = _f.Scene.FindObjectOfType<Canvas>()?.SceneObject ?? _f.Scene.CreateObject("Canvas");
        canvas.GetComponent<Canvas>();
        if (canvas.GetComponent<Canvas>() == null)
        {
            canvas.AddComponent<Canvas>();
        }

        var obj = _f.Scene.CreateObject(name, canvas.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920f, 1080f));
        obj.AddComponent<Image>();
        return obj.AddComponent<T>();
    }

    [Fact]
    public void TouchScheme_LookIsOnePixelPerDegreeTimesSensitivity_AndARestingFingerGivesNothing()
    {
        FixedTouchField field = null!;
        _f.Build(() =>
        {
            field = OnScreen<FixedTouchField>("Look");
            // Keeps the Mobile scheme on a desktop run; otherwise the manager would choose the
            // keyboard and ignore the touch field.
            _f.InputManager.isDebug = true;
            _f.InputManager._Controls = InputManager.ControlsType.Mobile;
            _f.InputManager._field = field;
            _f.InputManager.mobileSens = 0.5f;
        });

        _f.Input.TouchDown(0, new Vector2(900f, 500f));
        // This frame registers the finger at its starting point, and the drag is measured from
        // there: 940 - 900 = 40 and 480 - 500 = -20.
        _f.Frames(1);
        Assert.True(field.Pressed);
        _f.Input.TouchMove(0, new Vector2(940f, 480f));
        _f.Frames(1);
        Assert.Equal(new Vector2(40f, -20f), field.TouchDist);

        // The manager may read the field before or after it updates within a frame: the drag counts exactly once.
        var rotH = _f.InputManager.rotH;
        var rotV = _f.InputManager.rotV;
        // The finger rests during this frame, so the field's distance falls back to zero although
        // it is still pressed.
        _f.Frames(1);
        Assert.Equal(Vector2.Zero, field.TouchDist);
        // Adding the two frames gives the same sum whichever of them carried the drag: 40 × 0.5 =
        // 20, and -20 × 0.5 = -10 below.
        Assert.Equal(20f, rotH + _f.InputManager.rotH, 3);
        Assert.Equal(-10f, rotV + _f.InputManager.rotV, 3);

        _f.Input.TouchUp(0);
        _f.Frames(1);
        Assert.False(field.Pressed);
        Assert.Equal(Vector2.Zero, field.TouchDist);
    }

    [Fact]
    public void Controls_FollowThePlayerState_AndAttackOnlyTouchesHideAndLeave()
    {
        Image hide = null!, unhide = null!, interact = null!;
        SceneObject pickup = null!, release = null!, use = null!;
        // The controls are handed over before the start, and the local variables keep them at hand
        // for the checks.
        _f.Build(() =>
        {
            var im = _f.InputManager;
            im._hideButton = hide = _f.Scene.CreateObject("Hide").AddComponent<Image>();
            im._unhideButton = unhide = _f.Scene.CreateObject("Unhide").AddComponent<Image>();
            im.interactButton = interact = _f.Scene.CreateObject("Interact").AddComponent<Image>();
            im.pickupButton = pickup = _f.Scene.CreateObject("Pickup");
            im.releaseWeaponButton = release = _f.Scene.CreateObject("Release");
            im.itemActionButton = use = _f.Scene.CreateObject("Use");
            use.AddComponent<Image>();
        });

        // One plain item and one weapon, so that the drop, release and use controls all have a
        // reason to show.
        _f.PickUp("Key", false);
        _f.PickUp("Axe", true);
        _f.Frames(1);
        Assert.True(pickup.ActiveSelf && release.ActiveSelf && use.ActiveSelf);
        Assert.False(hide.Enabled);

        var spot = Wardrobe();
        // Wardrobe has already run a frame with the spot in view, which is enough to offer hiding.
        Assert.True(hide.Enabled);
        Assert.False(unhide.Enabled);

        _f.Motor.HidePlayer();
        _f.Frames(1);
        Assert.False(hide.Enabled);
        Assert.True(unhide.Enabled);
        Assert.True(pickup.ActiveSelf); // still aiming at the spot: the rest keeps its state

        // With the spot gone nothing is aimed at, and the hidden player keeps just the control for
        // leaving.
        spot.SetActive(false);
        _f.Frames(2);
        Assert.True(unhide.Enabled);
        Assert.False(pickup.ActiveSelf || release.ActiveSelf || use.ActiveSelf);

        // Leaving brings the item controls back, since the key and the axe are still held.
        _f.Motor.GoOut();
        _f.Frames(1);
        Assert.True(pickup.ActiveSelf);
        // Interact is switched on by hand and the key is dropped to give the manager something to
        // change. Under attack it turns off hide and leave and leaves the other controls as they
        // were, so pickup stays on without an item.
        _f.Motor.isAttacked = true;
        interact.Enabled = true;
        _f.Actions.ReleaseItem();
        _f.Frames(1);
        Assert.False(hide.Enabled || unhide.Enabled);
        Assert.True(pickup.ActiveSelf);
        Assert.True(interact.Enabled);
    }

    [Fact]
    public void FixedButton_APressOutsideIdleIsIgnored_AndThePressAnimationCallsTheEvent()
    {
        FixedButton button = null!;
        _f.Build(() =>
        {
            button = OnScreen<FixedButton>("Button");
            // The controller supplies the Idle and Press states; the button accepts a press in
            // Idle and ignores it elsewhere.
            button.SceneObject.AddComponent<Animator>().Controller = _f.Controller("FixedButton");
        });
        var calls = 0;
        button._event = new Duzidi.Platform.Content.SceneEvent();
        button._event.AddListener(() => calls++);

        _f.Input.TouchDown(0, new Vector2(900f, 500f));
        _f.Frames(1);
        Assert.True(button.Pressed);
        _f.Input.TouchUp(0);
        _f.Frames(1);
        Assert.False(button.Pressed);
        // A second finger arrives while the first press is still animating, so it must not
        // register.
        _f.Input.TouchDown(1, new Vector2(900f, 500f));
        _f.Frames(1);

        Assert.False(button.Pressed);
        Assert.Equal("Press", button.anim!.GetCurrentStateInfo(0).Name);
        // The event comes from the press animation, not from the touch, so it is counted after the
        // animation has ended. One call for two touches confirms that the second was ignored.
        _f.Seconds(0.6f);
        Assert.Equal(1, calls);
        Assert.Equal("Idle", button.anim.GetCurrentStateInfo(0).Name);
    }
}
