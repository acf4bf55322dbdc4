using Duzidi.Game.Flow;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Game.Menu;

/// <summary>
/// Escape opens and closes the pause panel in the level: time and sound stop through <see cref="GameSettings"/>,
/// and the pointer is freed for the panel, then locked again on resume if it was locked before. Escape while another
/// pausing panel is open closes that panel instead, so time never runs on under a panel that is still up.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? pausePanel;
    public GameSettings? settings;
    public LevelLoader? levelLoader;
    public string menuScene = "MainMenu";

    private InputState? _input;
    private CursorLockMode _lockBefore;
    private bool _visibleBefore;

    public bool IsPaused { get; private set; }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        (settings ?? GetComponent<GameSettings>())?.PauseGame();
        pausePanel?.SetActive(true);
        if (_input != null)
        {
            _lockBefore = _input.CursorLockState;
            _visibleBefore = _input.CursorVisible;
            _input.CursorLockState = CursorLockMode.None;
            _input.CursorVisible = true;
        }
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        (settings ?? GetComponent<GameSettings>())?.ResumeGame();
        pausePanel?.SetActive(false);
        if (_input != null)
        {
            _input.CursorLockState = _lockBefore;
            _input.CursorVisible = _visibleBefore;
        }
    }

    /// <summary>Leaves the level for the menu through the level's loader, which puts time back to 1.</summary>
    public void MainMenu()
    {
        var loader = levelLoader ?? Scene.FindObjectOfType<LevelLoader>();
        if (loader == null)
        {
            Log.Warning("PauseMenu: no LevelLoader in the scene; staying paused.");
            return;
        }

        loader.LoadLevel(menuScene);
    }

    protected override void Awake() => _input = Engine.TryGetModule<InputState>();

    protected override void Update()
    {
        if (_input != null && _input.GetKeyDown(Key.Escape))
        {
            var panel = IsPaused ? null : Scene.FindObjectOfType<PausingPanel>();
            if (panel != null)
            {
                panel.SceneObject.SetActive(false);
            }
            else if (IsPaused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }
    }
}
