/*
 * Numbers the keys without gaps from 0, so a key's value is its index in the key tables of
 * InputSnapshot and VirtualInputDevice.
 */
namespace Duzidi.Platform.Input;

/// <summary>Keyboard keys by their position on a US layout. <see cref="Count"/> sizes key tables.</summary>
public enum Key
{
    /// <summary>
    /// Takes slot 0 of those tables like a real key.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
    /// <summary>
    /// Must stay last: a key added after it would index past the tables.
    /// </summary>
    Count,
}
