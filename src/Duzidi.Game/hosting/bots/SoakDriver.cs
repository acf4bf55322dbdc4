using Duzidi.Game.Flow;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Plays the whole game for as long as it is stepped: the menu (consent, free gift, coin shop, escape bonus, mode
/// choice, a save reset every few rounds) through <see cref="MenuPilot"/>, then the level in each mode in turn,
/// either wandering (deaths, revives and game overs come by themselves) or carrying keys to the exit. A level visit
/// that runs out of frames goes back to the menu through the level's own loader.
/// </summary>
public sealed class SoakDriver : IBot
{
    public const string Level = "Duzidi";

    /// <summary>Every this many rounds the save is reset from the menu, so consent and purchases come round again.</summary>
    public const int RoundsPerSaveReset = 3;

    /// <summary>One round: every mode with the wanderer, and escape attempts in the empty house and in mode 1.</summary>
    private static readonly (int Mode, bool Escape)[] Round =
    [
        (0, true),
        (1, false),
        (2, false),
        (3, false),
        (4, false),
        (1, true),
    ];

    private readonly MenuPilot _menu = new();
    private readonly WandererBot _wanderer;
    private readonly EscapeBot _escaper;
    private readonly int _wanderFrames;
    private readonly int _escapeFrames;
    private VirtualInputDevice _pad = null!;
    private PreferenceStore _prefs = null!;
    private Scene? _scene;
    private int _visit;
    private bool _visitStarted;
    private bool _leaving;

    /// <param name="wanderFrames">Frames a wandering visit of the level lasts at most.</param>
    /// <param name="escapeFrames">Frames an escape attempt lasts at most.</param>
    public SoakDriver(ulong seed = 5, int wanderFrames = 1200, int escapeFrames = 4200)
    {
        _wanderer = new WandererBot(seed);
        _escaper = new EscapeBot("escape-hiding", hideWhenHunted: true, seed + 1);
        _wanderFrames = wanderFrames;
        _escapeFrames = escapeFrames;
    }

    public string Name => "soak";

    public MenuPilot Menu => _menu;

    public WandererBot Wanderer => _wanderer;

    public EscapeBot Escaper => _escaper;

    /// <summary>Rounds through <see cref="Round"/> begun so far, counting from 0.</summary>
    public int RoundIndex => _visit / Round.Length;

    public int CurrentMode => Round[_visit % Round.Length].Mode;

    public bool CurrentIsEscape => Round[_visit % Round.Length].Escape;

    public int LevelVisits { get; private set; }

    public int Escapes { get; private set; }

    /// <summary>Escapes that left an escape reward for the menu to pay out (modes 1 to 4).</summary>
    public int RewardedEscapes { get; private set; }

    public int GameOvers { get; private set; }

    public int MenuArrivals { get; private set; }

    /// <summary>Level visits ended by running out of frames.</summary>
    public int TimedOut { get; private set; }

    public HashSet<int> ModesPlayed { get; } = new();

    /// <summary>Frames stepped in the current scene, counting its first as 1.</summary>
    public int FramesInScene { get; private set; }

    public void Attach(Engine engine)
    {
        _wanderer.Attach(engine);
        _escaper.Attach(engine);
        _pad = (VirtualInputDevice)engine.GetModule<InputState>().Device;
        _prefs = engine.GetService<PreferenceStore>();
    }

    public void BeforeFrame(Engine engine)
    {
        var scene = engine.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            Arrived(scene);
        }

        if (scene == null)
        {
            return;
        }

        FramesInScene++;
        if (scene.Name == Level)
        {
            StepLevel(engine, scene);
        }
        else if (MenuPilot.IsMenuScene(scene.Name))
        {
            _menu.WantedMode = CurrentMode;
            _menu.Step(scene, _pad, _prefs);
        }
    }

    private void Arrived(Scene? scene)
    {
        FramesInScene = 0;
        _leaving = false;
        _menu.SceneChanged();
        _pad.ReleaseAll();
        if (scene != null && scene.Name != Level)
        {
            // Out of the level both bots look once at the new scene, so neither holds on to the old one.
            _wanderer.BeforeFrame(scene.Engine);
            _escaper.BeforeFrame(scene.Engine);
        }

        switch (scene?.Name)
        {
            case Level:
                LevelVisits++;
                ModesPlayed.Add(_prefs.GetInt(PrefKeys.GameMode));
                _visitStarted = true;
                break;
            case MenuPilot.Ending:
                Escapes++;
                if (_prefs.GetInt(PrefKeys.EscapeReward) != 0)
                {
                    RewardedEscapes++;
                }

                break;
            case MenuPilot.GameOver:
                GameOvers++;
                break;
            case MenuPilot.MainMenu:
                MenuArrivals++;
                if (_visitStarted)
                {
                    _visitStarted = false;
                    _visit++;
                    if (_visit % Round.Length == 0 && RoundIndex % RoundsPerSaveReset == 0)
                    {
                        _menu.ResetDue = true;
                    }
                }

                break;
        }
    }

    private void StepLevel(Engine engine, Scene scene)
    {
        if (_leaving)
        {
            return;
        }

        var escape = CurrentIsEscape;
        if (FramesInScene >= (escape ? _escapeFrames : _wanderFrames))
        {
            // The player gives up and goes back to the menu, the way every scene change goes.
            _pad.ReleaseAll();
            _leaving = true;
            TimedOut++;
            scene.FindObjectOfType<LevelLoader>()?.LoadLevel(MenuPilot.MainMenu);
            return;
        }

        IBot bot = escape ? _escaper : _wanderer;
        bot.BeforeFrame(engine);
    }
}
