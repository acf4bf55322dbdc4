/*
 * Fills an input snapshot from Raylib's current state and applies the cursor mode the caller asks
 * for. The two public methods share state: ApplyCursor records whether the pointer is locked and
 * how many mouse deltas to drop, and Poll uses both when it reports the mouse. Keys go through
 * RaylibKeyMap, gamepad buttons through the table below. Both methods need an open window.
 */
using System.Numerics;
using Duzidi.Platform.Input;
using Raylib_cs;
using PadButton = Duzidi.Platform.Input.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Duzidi.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse, touches and first gamepad. Converts to screen space with the origin at the
/// bottom-left (y up); while the pointer is locked the mouse position reads as the window centre.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    /// <summary>
    /// Indexed by the platform's gamepad button value, so the order must follow that enum and the
    /// table needs an entry for each value below its Count.
    /// </summary>
    private static readonly RlPad[] PadButtons =
    {
        RlPad.RightFaceDown, RlPad.RightFaceRight, RlPad.RightFaceLeft, RlPad.RightFaceUp,
        RlPad.LeftTrigger1, RlPad.RightTrigger1, RlPad.LeftTrigger2, RlPad.RightTrigger2,
        RlPad.MiddleLeft, RlPad.MiddleRight, RlPad.LeftThumb, RlPad.RightThumb,
        RlPad.LeftFaceUp, RlPad.LeftFaceDown, RlPad.LeftFaceLeft, RlPad.LeftFaceRight,
    };

    private bool _locked;

    /// <summary>Reads the window library's touch points; off on desktops, where it echoes the mouse.</summary>
    public bool ReadTouches { get; set; }

    /// <summary>
    /// Polls that still report zero mouse motion.
    /// </summary>
    private int _skipDeltas;

    public int GamepadIndex { get; set; }

    /// <summary>
    /// Adds to Touches without clearing it, and writes the gamepad fields only while a pad is
    /// available, so stale values are not reset here.
    /// </summary>
    public void Poll(InputSnapshot into)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        into.ScreenSize = new Vector2(width, height);
        into.HasFocus = Raylib.IsWindowFocused();

        var keys = RaylibKeyMap.Keys;
        // Slot 0 is left untouched. Keys mapped to Null read as up.
        for (var i = 1; i < keys.Length; i++)
        {
            into.Keys[i] = keys[i] != KeyboardKey.Null && Raylib.IsKeyDown(keys[i]);
        }

        var mouse = Raylib.GetMousePosition();
        // In a 1280 x 720 window a pointer 100 pixels below the top reads as y = 620; locked, it
        // reads as (640, 360).
        into.MousePosition = _locked ? new Vector2(width * 0.5f, height * 0.5f) : new Vector2(mouse.X, height - mouse.Y);
        var delta = Raylib.GetMouseDelta();
        if (_skipDeltas > 0)
        {
            // Locking or freeing the pointer warps it; that jump is not the player's motion.
            _skipDeltas--;
            delta = default;
        }

        // A difference needs only its sign flipped, as the height cancels out: moving from 100 to
        // 90 below the top gives +10.
        into.MouseDelta = new Vector2(delta.X, -delta.Y);
        into.MouseScroll = Raylib.GetMouseWheelMoveV();
        into.MouseButtons[(int)Duzidi.Platform.Input.MouseButton.Left] = Raylib.IsMouseButtonDown(RlMouse.Left);
        into.MouseButtons[(int)Duzidi.Platform.Input.MouseButton.Right] = Raylib.IsMouseButtonDown(RlMouse.Right);
        into.MouseButtons[(int)Duzidi.Platform.Input.MouseButton.Middle] = Raylib.IsMouseButtonDown(RlMouse.Middle);

        if (ReadTouches)
        {
            var count = Math.Min(Raylib.GetTouchPointCount(), InputSnapshot.MaxTouches);
            for (var i = 0; i < count; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                into.Touches.Add(new TouchContact(Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
        }

        var pad = GamepadIndex;
        if (Raylib.IsGamepadAvailable(pad))
        {
            into.GamepadConnected = true;
            // Raylib's stick y is negative when pushed up, so it is negated to match y up.
            into.LeftStick = new Vector2(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            into.RightStick = new Vector2(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            for (var b = 0; b < (int)PadButton.Count; b++)
            {
                into.GamepadButtons[b] = Raylib.IsGamepadButtonDown(pad, PadButtons[b]);
            }
        }
    }

    /// <summary>
    /// Only a real change between locked and free restarts the skip: after locking, two polls
    /// report no motion and the third reports it again. Every mode other than Locked counts as
    /// free.
    /// </summary>
    public void ApplyCursor(CursorLockMode mode, bool visible)
    {
        var locked = mode == CursorLockMode.Locked;
        if (locked != _locked)
        {
            _skipDeltas = 2;
        }

        _locked = locked;
        if (_locked)
        {
            // Also hides the pointer, so the visible argument has no effect while locked.
            Raylib.DisableCursor();
            return;
        }

        // Shows the pointer as well, so hiding it has to come afterwards.
        Raylib.EnableCursor();
        if (visible)
        {
            Raylib.ShowCursor();
        }
        else
        {
            Raylib.HideCursor();
        }
    }
}
