using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Input;

/// <summary>
/// The game's view of input for the current frame, polled from one device at the start of each frame.
/// "Down" and "Up" queries are true only in the frame of the change. Screen positions are pixels, origin bottom-left.
/// As an engine module it polls in <see cref="BeginFrame"/>, ahead of every other module.
/// </summary>
public sealed class InputState : EngineModule
{
    /// <summary>Mouse axes per pixel of motion, as common engines scale them.</summary>
    public float MouseSensitivity = 0.1f;

    /// <summary>Per-axis stick dead zone; values beyond it are rescaled to reach 1 at full deflection.</summary>
    public float StickDeadZone = 0.19f;

    /// <summary>"Mouse X"/"Mouse Y" units per second at full right-stick deflection.</summary>
    public float RightStickLookRate = 120f;

    private readonly IInputDevice _device;
    private readonly InputSnapshot _current = new();
    private readonly InputSnapshot _previous = new();
    private readonly List<TouchContact> _contacts = new(InputSnapshot.MaxTouches);
    private readonly TouchTracker _touches = new();
    private readonly ButtonAxis _horizontal = new();
    private readonly ButtonAxis _vertical = new();
    private CursorLockMode _appliedLock = CursorLockMode.None;
    private bool _appliedVisible = true;
    private float _deltaTime;

    public InputState(IInputDevice device)
    {
        _device = device;
    }

    public IInputDevice Device => _device;

    public override int Order => -1000;

    /// <summary>When set, the left mouse button acts as finger 0 whenever the device reports no real touch.</summary>
    public bool TouchSchemeOnDesktop { get; set; }

    /// <summary>Requested pointer lock; the device applies it at the next poll.</summary>
    public CursorLockMode CursorLockState { get; set; }

    /// <summary>Requested pointer visibility; the device applies it at the next poll.</summary>
    public bool CursorVisible { get; set; } = true;

    public bool HasFocus => _current.HasFocus;

    public Vector2 ScreenSize => _current.ScreenSize;

    public Vector2 MousePosition => _current.MousePosition;

    public Vector2 MouseDelta => _current.MouseDelta;

    public Vector2 MouseScrollDelta => _current.MouseScroll;

    public bool GamepadConnected => _current.GamepadConnected;

    /// <summary>Left stick after the dead zone, y up.</summary>
    public Vector2 LeftStick => new(DeadZone(_current.LeftStick.X), DeadZone(_current.LeftStick.Y));

    /// <summary>Right stick after the dead zone, y up.</summary>
    public Vector2 RightStick => new(DeadZone(_current.RightStick.X), DeadZone(_current.RightStick.Y));

    /// <summary>True while the mouse stands in for finger 0 (see <see cref="TouchSchemeOnDesktop"/>).</summary>
    public bool MouseIsTouch { get; private set; }

    public int TouchCount => _touches.Count;

    /// <summary>Touch by index in this frame's list (not by finger id).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Locks and hides the pointer, or frees and shows it.</summary>
    public void LockCursor(bool locked)
    {
        CursorLockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        CursorVisible = !locked;
    }

    /// <summary>Applies a pending cursor request, reads the device and advances the axes by the real frame time.</summary>
    public void Poll(float deltaTime)
    {
        if (CursorLockState != _appliedLock || CursorVisible != _appliedVisible)
        {
            _appliedLock = CursorLockState;
            _appliedVisible = CursorVisible;
            _device.ApplyCursor(_appliedLock, _appliedVisible);
        }

        _deltaTime = deltaTime;
        _current.CopyTo(_previous);
        _current.Clear();
        _device.Poll(_current);
        if (!_current.HasFocus)
        {
            ReleaseEverything(_current);
        }

        _contacts.Clear();
        _contacts.AddRange(_current.Touches);
        MouseIsTouch = TouchSchemeOnDesktop && _contacts.Count == 0;
        if (MouseIsTouch && _current.MouseButtons[(int)MouseButton.Left])
        {
            _contacts.Add(new TouchContact(0, _current.MousePosition));
        }

        _touches.Step(_contacts);
        _horizontal.Step(AnyKey(Key.A, Key.LeftArrow), AnyKey(Key.D, Key.RightArrow), deltaTime);
        _vertical.Step(AnyKey(Key.S, Key.DownArrow), AnyKey(Key.W, Key.UpArrow), deltaTime);
    }

    protected override void BeginFrame() => Poll(Engine.Time.UnscaledDeltaTime);

    /// <summary>Each scene starts with a free, visible pointer; a scene that wants it locked asks again as it wakes.</summary>
    protected override void SceneUnloading(Scene scene) => LockCursor(false);

    public bool GetKey(Key key) => _current.Keys[(int)key];

    public bool GetKeyDown(Key key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];

    public bool GetKeyUp(Key key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    public bool GetMouseButton(MouseButton button) => _current.MouseButtons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) =>
        _current.MouseButtons[(int)button] && !_previous.MouseButtons[(int)button];

    public bool GetMouseButtonUp(MouseButton button) =>
        !_current.MouseButtons[(int)button] && _previous.MouseButtons[(int)button];

    public bool GetGamepadButton(GamepadButton button) => _current.GamepadButtons[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) =>
        _current.GamepadButtons[(int)button] && !_previous.GamepadButtons[(int)button];

    /// <summary>A named axis (see <see cref="InputAxisNames"/>); an unknown name throws <see cref="ArgumentException"/>.</summary>
    public float GetAxis(string name) => GetAxis(Parse(name));

    public float GetAxisRaw(string name) => GetAxisRaw(Parse(name));

    /// <summary>
    /// Movement axes ramp and snap from the keys and take the stick when it is further out; both reach 1 together on a
    /// diagonal. Mouse axes are this frame's motion, not smoothed.
    /// </summary>
    public float GetAxis(InputAxis axis) => axis switch
    {
        InputAxis.Horizontal => LargerMagnitude(_horizontal.Value, LeftStick.X),
        InputAxis.Vertical => LargerMagnitude(_vertical.Value, LeftStick.Y),
        _ => GetAxisRaw(axis),
    };

    public float GetAxisRaw(InputAxis axis) => axis switch
    {
        InputAxis.Horizontal => LargerMagnitude(_horizontal.Raw, LeftStick.X),
        InputAxis.Vertical => LargerMagnitude(_vertical.Raw, LeftStick.Y),
        InputAxis.MouseX => (_current.MouseDelta.X * MouseSensitivity) + (RightStick.X * RightStickLookRate * _deltaTime),
        InputAxis.MouseY => (_current.MouseDelta.Y * MouseSensitivity) + (RightStick.Y * RightStickLookRate * _deltaTime),
        InputAxis.MouseScrollWheel => _current.MouseScroll.Y * MouseSensitivity,
        _ => 0f,
    };

    private static InputAxis Parse(string name) =>
        InputAxisNames.TryParse(name, out var axis) ? axis : throw new ArgumentException($"Input axis '{name}' is not set up", nameof(name));

    private bool AnyKey(Key a, Key b) => _current.Keys[(int)a] || _current.Keys[(int)b];

    private float DeadZone(float v)
    {
        var magnitude = MathF.Abs(v);
        if (magnitude <= StickDeadZone)
        {
            return 0f;
        }

        return MathF.Sign(v) * MathF.Min(1f, (magnitude - StickDeadZone) / (1f - StickDeadZone));
    }

    private static float LargerMagnitude(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static void ReleaseEverything(InputSnapshot s)
    {
        Array.Clear(s.Keys);
        Array.Clear(s.MouseButtons);
        Array.Clear(s.GamepadButtons);
        s.Touches.Clear();
        s.MouseDelta = Vector2.Zero;
        s.MouseScroll = Vector2.Zero;
        s.LeftStick = Vector2.Zero;
        s.RightStick = Vector2.Zero;
    }
}
