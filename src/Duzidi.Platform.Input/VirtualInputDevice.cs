using System.Numerics;

namespace Duzidi.Platform.Input;

/// <summary>
/// An input device driven by code, for tests, bots and the headless runner. Held keys, buttons, sticks and fingers
/// stay until released; mouse motion and scrolling accumulate until the next poll and then clear.
/// </summary>
public sealed class VirtualInputDevice : IInputDevice
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouseButtons = new bool[3];
    private readonly bool[] _gamepadButtons = new bool[(int)GamepadButton.Count];
    private readonly List<TouchContact> _touches = new(InputSnapshot.MaxTouches);
    private Vector2 _mouseDelta;
    private Vector2 _scroll;

    public Vector2 MousePosition { get; private set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public bool GamepadConnected { get; set; }

    public bool HasFocus { get; set; } = true;

    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>The pointer lock last applied by the input state.</summary>
    public CursorLockMode CursorLockState { get; private set; }

    /// <summary>The pointer visibility last applied by the input state.</summary>
    public bool CursorVisible { get; private set; } = true;

    public void Press(Key key) => _keys[(int)key] = true;

    public void Release(Key key) => _keys[(int)key] = false;

    public void Press(MouseButton button) => _mouseButtons[(int)button] = true;

    public void Release(MouseButton button) => _mouseButtons[(int)button] = false;

    public void Press(GamepadButton button) => _gamepadButtons[(int)button] = true;

    public void Release(GamepadButton button) => _gamepadButtons[(int)button] = false;

    /// <summary>Sets the movement stick; "Horizontal" and "Vertical" follow it without ramping.</summary>
    public void SetMoveAxes(float horizontal, float vertical) => LeftStick = new Vector2(horizontal, vertical);

    /// <summary>Moves the pointer by a delta (y up); the delta is reported at the next poll.</summary>
    public void MoveMouse(Vector2 delta)
    {
        _mouseDelta += delta;
        MousePosition += delta;
    }

    /// <summary>Puts the pointer at a position, reporting the jump as motion.</summary>
    public void SetMousePosition(Vector2 position) => MoveMouse(position - MousePosition);

    /// <summary>Puts the pointer at a position without reporting any motion (no look input).</summary>
    public void WarpMouse(Vector2 position) => MousePosition = position;

    public void Scroll(float amount) => _scroll.Y += amount;

    public void TouchDown(int id, Vector2 position)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            _touches[i] = new TouchContact(id, position);
        }
        else
        {
            _touches.Add(new TouchContact(id, position));
        }
    }

    /// <summary>Moves a finger that is down; a finger that is not down is ignored.</summary>
    public void TouchMove(int id, Vector2 position)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            _touches[i] = new TouchContact(id, position);
        }
    }

    public void TouchUp(int id)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            _touches.RemoveAt(i);
        }
    }

    /// <summary>Lets go of every key, button, stick and finger.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        Array.Clear(_gamepadButtons);
        _touches.Clear();
        LeftStick = default;
        RightStick = default;
    }

    public void Poll(InputSnapshot into)
    {
        Array.Copy(_keys, into.Keys, _keys.Length);
        Array.Copy(_mouseButtons, into.MouseButtons, _mouseButtons.Length);
        Array.Copy(_gamepadButtons, into.GamepadButtons, _gamepadButtons.Length);
        into.Touches.AddRange(_touches);
        into.MousePosition = MousePosition;
        into.MouseDelta = _mouseDelta;
        into.MouseScroll = _scroll;
        into.LeftStick = LeftStick;
        into.RightStick = RightStick;
        into.GamepadConnected = GamepadConnected;
        into.HasFocus = HasFocus;
        into.ScreenSize = ScreenSize;
        _mouseDelta = default;
        _scroll = default;
    }

    public void ApplyCursor(CursorLockMode mode, bool visible)
    {
        CursorLockState = mode;
        CursorVisible = visible;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
