using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Game.Menu;

/// <summary>
/// A level panel that holds the game still while it is open: time and sound stop through the scene's
/// <see cref="GameSettings"/>, and the pointer is freed for the panel, then put back as it was when the panel closes.
/// </summary>
public sealed class PausingPanel : Component
{
    private InputState? _input;
    private GameSettings? _settings;
    private CursorLockMode _lockBefore;
    private bool _visibleBefore;

    protected override void OnEnable()
    {
        _input ??= Engine.TryGetModule<InputState>();
        _settings ??= Scene.FindObjectOfType<GameSettings>();
        _settings?.PauseGame();
        if (_input != null)
        {
            _lockBefore = _input.CursorLockState;
            _visibleBefore = _input.CursorVisible;
            _input.CursorLockState = CursorLockMode.None;
            _input.CursorVisible = true;
        }
    }

    protected override void OnDisable()
    {
        _settings?.ResumeGame();
        if (_input != null)
        {
            _input.CursorLockState = _lockBefore;
            _input.CursorVisible = _visibleBefore;
        }
    }
}
