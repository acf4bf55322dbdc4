using Duzidi.Game.Menu;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Plays the menu scenes with mouse clicks: answers the consent question, takes the free gift, buys what the coins
/// cover in the coin shop, resets the save when everything is bought or when told, collects the escape bonus, picks
/// a mode and starts the level; on the ending and game-over screens it goes back to the menu.
/// </summary>
public sealed class MenuPilot
{
    public const string MainMenu = "MainMenu";
    public const string LevelSelection = "MainMenu(Level Selection)";
    public const string Ending = "Ending";
    public const string GameOver = "GameOver";

    /// <summary>Frames a scene is left alone after it loads (its fade and the bonus screen's half second).</summary>
    private const int SettleFrames = 45;

    /// <summary>Frames between two decisions, so each click's effect shows before the next.</summary>
    private const int FramesPerDecision = 12;

    /// <summary>Frames to wait for a scene change after a click that leaves, before trying again.</summary>
    private const int LeaveTimeoutFrames = 600;

    private readonly UiClicker _clicker = new();
    private readonly List<PurchaseSlowConfig> _entries = new();
    private int _framesInScene;
    private int _leftAtFrame = -1;
    private Clicked _clicked;
    private string? _purchaseKey;
    private bool _acceptNext = true;

    /// <summary>A click whose outcome the next decision reads back from the store before counting it.</summary>
    private enum Clicked
    {
        Nothing,
        Buy,
        FreeGift,
        CollectBonus,
    }

    public int Purchases { get; private set; }

    public int SaveResets { get; private set; }

    public int ConsentAnswers { get; private set; }

    public int FreeGifts { get; private set; }

    public int BonusesCollected { get; private set; }

    /// <summary>The mode the next start of the level asks for.</summary>
    public int WantedMode { get; set; }

    /// <summary>Reset the save from the settings panel at the next chance, even with things left to buy.</summary>
    public bool ResetDue { get; set; }

    public static bool IsMenuScene(string name) => name is MainMenu or LevelSelection or Ending or GameOver;

    public void SceneChanged()
    {
        _framesInScene = 0;
        _leftAtFrame = -1;
        _clicked = Clicked.Nothing;
    }

    /// <summary>One frame in a menu scene.</summary>
    public void Step(Scene scene, VirtualInputDevice pad, PreferenceStore prefs)
    {
        _clicker.BeforeFrame(pad);
        _framesInScene++;
        if (_framesInScene < SettleFrames || _framesInScene % FramesPerDecision != 0)
        {
            return;
        }

        CountClicked(prefs);

        if (_leftAtFrame >= 0 && _framesInScene - _leftAtFrame < LeaveTimeoutFrames)
        {
            return;
        }

        if (scene.Name is MainMenu or LevelSelection && StepBonusScreens(scene, pad))
        {
            return;
        }

        switch (scene.Name)
        {
            case MainMenu:
                StepMainMenu(scene, pad, prefs);
                break;
            case LevelSelection:
                StepLevelSelection(scene, pad);
                break;
            case Ending:
            case GameOver:
                Leave(pad, scene, "Menu Button");
                break;
        }
    }

    private void CountClicked(PreferenceStore prefs)
    {
        switch (_clicked)
        {
            case Clicked.Buy when prefs.GetInt(_purchaseKey!) == 1:
                Purchases++;
                break;
            case Clicked.FreeGift when prefs.GetInt(PrefKeys.FreeButtons) == 1:
                FreeGifts++;
                break;
            case Clicked.CollectBonus when prefs.GetInt(PrefKeys.EscapeReward) == 0:
                BonusesCollected++;
                break;
        }

        _clicked = Clicked.Nothing;
    }

    private void StepMainMenu(Scene scene, VirtualInputDevice pad, PreferenceStore prefs)
    {
        if (UiClicker.IsShown(scene, "Consent Panel"))
        {
            if (_clicker.Click(pad, scene, _acceptNext ? "Accept" : "Decline"))
            {
                _acceptNext = !_acceptNext;
                ConsentAnswers++;
            }

            return;
        }

        if (UiClicker.IsShown(scene, "Reset Confirm"))
        {
            if (Leave(pad, scene, "Reset Yes"))
            {
                SaveResets++;
                ResetDue = false;
            }

            return;
        }

        if (UiClicker.IsShown(scene, "Free Gift"))
        {
            if (_clicker.Click(pad, scene, "Free Gift"))
            {
                _clicked = Clicked.FreeGift;
            }

            return;
        }

        scene.FindObjectsOfType(_entries, includeInactive: true);
        var coins = prefs.GetInt(PrefKeys.Coins);
        var affordable = -1;
        var unbought = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (prefs.GetInt(_entries[i].saveID) != 1)
            {
                unbought++;
                if (affordable < 0 && _entries[i]._itemPrice <= coins)
                {
                    affordable = i;
                }
            }
        }

        var entries = _entries.Count;
        var buy = affordable >= 0 ? _entries[affordable] : null;
        _entries.Clear();
        var shopOpen = UiClicker.IsShown(scene, "Shop");
        if (buy != null)
        {
            if (!shopOpen)
            {
                _clicker.Click(pad, scene, "Coin Shop");
            }
            else if (buy.buyButton != null && _clicker.Click(pad, scene, buy.buyButton.Name))
            {
                _clicked = Clicked.Buy;
                _purchaseKey = buy.saveID;
            }

            return;
        }

        if (shopOpen)
        {
            _clicker.Click(pad, scene, "Shop Close");
            return;
        }

        if (ResetDue || (entries > 0 && unbought == 0))
        {
            // Start over from an empty save, through the settings panel.
            if (!UiClicker.IsShown(scene, "Settings Card"))
            {
                _clicker.Click(pad, scene, "Settings");
            }
            else
            {
                _clicker.Click(pad, scene, "Reset Save");
            }

            return;
        }

        Leave(pad, scene, "Play");
    }

    /// <summary>Both menus show the escape bonus at start and the coins-received screen; true while one is up.</summary>
    private bool StepBonusScreens(Scene scene, VirtualInputDevice pad)
    {
        if (UiClicker.IsShown(scene, "Coins Received"))
        {
            _clicker.Click(pad, scene, "Received Ok");
            return true;
        }

        if (UiClicker.IsShown(scene, "Escape Bonus"))
        {
            if (_clicker.Click(pad, scene, "Collect"))
            {
                _clicked = Clicked.CollectBonus;
            }

            return true;
        }

        return false;
    }

    private void StepLevelSelection(Scene scene, VirtualInputDevice pad)
    {
        var menu = scene.FindObjectOfType<GameMenu>();
        if (menu != null && menu.SelectedMod != WantedMode)
        {
            _clicker.Click(pad, scene, "Mode " + WantedMode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        Leave(pad, scene, "Start");
    }

    private bool Leave(VirtualInputDevice pad, Scene scene, string buttonName)
    {
        if (!_clicker.Click(pad, scene, buttonName))
        {
            return false;
        }

        _leftAtFrame = _framesInScene;
        return true;
    }
}
