using System.Numerics;

namespace Duzidi.Platform.Input;

/// <summary>
/// Raw device state for one frame, filled by an <see cref="IInputDevice"/>. Screen positions are pixels with the
/// origin at the bottom-left corner and y up; stick y is positive when pushed up.
/// </summary>
public sealed class InputSnapshot
{
    public const int MaxTouches = 10;

    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    public readonly List<TouchContact> Touches = new(MaxTouches);

    public Vector2 MousePosition;

    /// <summary>Mouse motion since the last poll in pixels, y up; meaningful also while the pointer is locked.</summary>
    public Vector2 MouseDelta;

    public Vector2 MouseScroll;
    public bool GamepadConnected;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public bool HasFocus = true;
    public Vector2 ScreenSize = new(1920, 1080);

    /// <summary>Clears the per-frame parts; keeps focus and screen size, which a device sets when they change.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        Touches.Clear();
        MouseDelta = Vector2.Zero;
        MouseScroll = Vector2.Zero;
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
        GamepadConnected = false;
    }

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.MouseScroll = MouseScroll;
        other.GamepadConnected = GamepadConnected;
        other.LeftStick = LeftStick;
        other.RightStick = RightStick;
        other.HasFocus = HasFocus;
        other.ScreenSize = ScreenSize;
    }
}
