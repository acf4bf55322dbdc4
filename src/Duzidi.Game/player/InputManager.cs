using Duzidi.Game.Flow;
using Duzidi.Game.Menu;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Player;

/// <summary>
/// Turns touch or keyboard-and-mouse input into the motor's move and look numbers each frame, and keeps the
/// on-screen action controls in step with the player's state. Its operations are the on-screen controls' targets.
/// </summary>
public sealed class InputManager : Component
{
    public enum ControlsType
    {
        Mobile = 0,
        Windows = 1,
    }

    public ControlsType _Controls;
    public bool isDebug;
    public Joystick? _pad;
    public FixedTouchField? _field;
    public float moveH;
    public float moveV;
    public float rotH;
    public float rotV;
    public float mobileSens = 1f;
    public float windowSens = 1f;

    /// <summary>Set from the settings: mouse look up and down swapped.</summary>
    public bool invertLook;
    public Slider? healthSlider;
    public SceneObject? pickupButton;
    public SceneObject? releaseWeaponButton;
    public Image? _hideButton;
    public Image? _unhideButton;
    public Image? interactButton;
    public Image? interactCursor;
    public SceneObject? itemActionButton;

    /// <summary>Shown only in the touch scheme: the on-screen action buttons' group.</summary>
    public SceneObject? touchControls;

    /// <summary>Shown only in the keyboard scheme: the key hints.</summary>
    public SceneObject? keyboardHints;
    public PlayerMotor? pl;
    public PlayerActions? plAction;

    private InputState? _input;
    private Animator? _cursorAnim;

    protected override void Awake()
    {
        _input = Engine.TryGetModule<InputState>();
        if (!isDebug)
        {
            ChooseScheme();
        }

        touchControls?.SetActive(_Controls == ControlsType.Mobile);
        keyboardHints?.SetActive(_Controls == ControlsType.Windows);
    }

    private void ChooseScheme()
    {
        // No Android build exists; the platform's desktop touch option stands in for it.
        var touch = _input?.TouchSchemeOnDesktop ?? false;
        _Controls = touch ? ControlsType.Mobile : ControlsType.Windows;
        if (_Controls == ControlsType.Windows && _input != null)
        {
            _input.CursorLockState = CursorLockMode.Locked;
            _input.CursorVisible = false;
        }

        Scene.FindWithTag("Cursor")?.SetActive(_Controls == ControlsType.Windows);
        if (_Controls == ControlsType.Windows)
        {
            // Keyboard and mouse need no on-screen stick or look pad.
            _pad?.SceneObject.SetActive(false);
            _field?.SceneObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        pl = Scene.FindObjectOfType<PlayerMotor>();
        plAction = Scene.FindObjectOfType<PlayerActions>();
        _cursorAnim = interactCursor?.GetComponent<Animator>();
        var prefs = this.Prefs();
        if (prefs.HasKey(PrefKeys.Sens))
        {
            mobileSens = StoredSetting.Finite(prefs, Log, PrefKeys.Sens, mobileSens);
            var settings = GetComponent<GameSettings>();
            if (settings?._sensSlider != null)
            {
                settings._sensSlider.value = mobileSens;
            }
        }
    }

    protected override void Update()
    {
        ReadInputs();
        UpdateControls();
    }

    private void ReadInputs()
    {
        if (_Controls == ControlsType.Windows)
        {
            if (_input == null)
            {
                return;
            }

            moveH = _input.GetAxis(InputAxis.Horizontal);
            moveV = _input.GetAxis(InputAxis.Vertical);
            rotH = _input.GetAxis(InputAxis.MouseX) * windowSens;
            rotV = _input.GetAxis(InputAxis.MouseY) * windowSens * (invertLook ? -1f : 1f);
            if (_input.GetKeyDown(Key.Q))
            {
                pl?.HidePlayer();
            }

            if (_input.GetKeyDown(Key.E))
            {
                pl?.GoOut();
            }

            ReadActionKeys(_input);
        }
        else
        {
            moveH = _pad?.Horizontal ?? 0f;
            moveV = _pad?.Vertical ?? 0f;
            var drag = _field?.TouchDist ?? default;
            rotH = drag.X * mobileSens;
            rotV = mobileSens * drag.Y;
        }
    }

    /// <summary>The keyboard scheme's keys for the actions that otherwise only have on-screen controls.</summary>
    private void ReadActionKeys(InputState input)
    {
        // With the pointer free (a menu is open), a click the UI took is not also an action in the world.
        var uiTookClick = input.CursorLockState != CursorLockMode.Locked && Scene.TryGetSystem<UiSystem>() is { } ui && ui.IsPressConsumed(-1);
        if ((input.GetMouseButtonDown(MouseButton.Left) && !uiTookClick) || input.GetKeyDown(Key.F))
        {
            Interact();
        }

        if (input.GetMouseButtonDown(MouseButton.Right) && !uiTookClick)
        {
            UseItem();
        }

        if (input.GetKeyDown(Key.G))
        {
            PickItem();
        }

        if (input.GetKeyDown(Key.H))
        {
            ReleaseWeapon();
        }
    }

    private void UpdateControls()
    {
        if (pl == null)
        {
            return;
        }

        if (pl.isAttacked)
        {
            SetEnabled(_hideButton, false);
            SetEnabled(_unhideButton, false);
            return;
        }

        if (pl.hideObject != null)
        {
            if (pl.isHiding)
            {
                SetEnabled(_hideButton, false);
                SetEnabled(_unhideButton, true);
                return;
            }

            SetEnabled(_hideButton, pl.canHide);
            SetEnabled(_unhideButton, false);
        }
        else
        {
            SetEnabled(_hideButton, false);
            SetEnabled(_unhideButton, pl.isHiding);
        }

        var weaponHeld = plAction?.currentWeapon != null;
        itemActionButton?.SetActive(weaponHeld && !pl.isHiding);
        if (interactButton != null && plAction != null)
        {
            interactButton.Enabled = plAction.canInteract;
            interactButton.sprite = plAction.currentIcon;
        }

        _cursorAnim?.SetBool("Over", (plAction?.canInteract ?? false) || pl.canHide);
        pickupButton?.SetActive(plAction?.currentItem != null && !pl.isHiding);
        releaseWeaponButton?.SetActive(weaponHeld && !pl.isHiding);
    }

    private static void SetEnabled(Image? image, bool value)
    {
        if (image != null)
        {
            image.Enabled = value;
        }
    }

    public void Hide() => pl?.HidePlayer();

    public void UnHide() => pl?.GoOut();

    /// <summary>Drops the held ordinary item, despite the name.</summary>
    public void PickItem() => plAction?.ReleaseItem();

    public void ReleaseWeapon() => plAction?.ReleaseWeapon();

    public void Interact() => plAction?.TouchObject();

    public void UseItem() => plAction?.UseItem();

    public void ForceEyeExit() => plAction?.EndView();

    public void SetSensitivity(float amount)
    {
        mobileSens = amount;
        this.Prefs().SetFloat(PrefKeys.Sens, amount);
    }

    /// <summary>The icon of the use-weapon control's image.</summary>
    public void ChangeActionIcon(string icon)
    {
        var image = itemActionButton?.GetComponent<Image>();
        if (image != null)
        {
            image.sprite = icon;
        }
    }
}
