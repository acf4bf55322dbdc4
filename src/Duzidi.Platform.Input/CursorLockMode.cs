namespace Duzidi.Platform.Input;

/// <summary>Pointer lock: <see cref="Locked"/> keeps the pointer in the window and reports only its motion.</summary>
public enum CursorLockMode
{
    None,
    Locked,
}
