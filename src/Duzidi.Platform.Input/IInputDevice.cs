namespace Duzidi.Platform.Input;

/// <summary>What an input backend provides: a snapshot per frame, and the pointer-lock request applied.</summary>
public interface IInputDevice
{
    /// <summary>Fills <paramref name="into"/> with the current state; called once at the start of every frame.</summary>
    void Poll(InputSnapshot into);

    /// <summary>Locks or frees the pointer and shows or hides it; called only when the request changes.</summary>
    void ApplyCursor(CursorLockMode mode, bool visible);
}
