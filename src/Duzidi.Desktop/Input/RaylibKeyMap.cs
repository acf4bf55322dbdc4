/*
 * Builds, once, the table that RaylibInputDevice reads at each poll to turn a platform key into a
 * Raylib key code. Build fills runs of consecutive keys by offset and the others one by one.
 */
using Duzidi.Platform.Input;
using Raylib_cs;

namespace Duzidi.Desktop.Input;

/// <summary>Our keys to the window library's key codes; keys without a counterpart map to <c>Null</c>.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Indexed by the integer value of Key, with Key.Count slots. The array is shared and its
    /// elements can be written, so callers must only read it.
    /// </summary>
    public static readonly KeyboardKey[] Keys = Build();

    private static KeyboardKey[] Build()
    {
        // New slots hold 0, which is KeyboardKey.Null, so a key that is not assigned below counts
        // as having no counterpart.
        var map = new KeyboardKey[(int)Key.Count];
        // Offsets work only while both enums list the letters without gaps: Key.C is 2 past Key.A
        // and lands on KeyboardKey.A + 2, which is C. The three loops below rest on the same rule.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
        {
            map[(int)k] = KeyboardKey.Kp0 + (k - Key.Keypad0);
        }

        // These have no shared run to count along, so each needs its own line; a new Key member
        // reads as up until it gets one.
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.UpArrow] = KeyboardKey.Up;
        map[(int)Key.DownArrow] = KeyboardKey.Down;
        map[(int)Key.LeftArrow] = KeyboardKey.Left;
        map[(int)Key.RightArrow] = KeyboardKey.Right;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        map[(int)Key.Quote] = KeyboardKey.Apostrophe;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backslash] = KeyboardKey.Backslash;
        map[(int)Key.BackQuote] = KeyboardKey.Grave;
        // The keypad's Enter has its own slot, so it does not register as Key.Enter.
        map[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        map[(int)Key.KeypadPlus] = KeyboardKey.KpAdd;
        map[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        return map;
    }
}
