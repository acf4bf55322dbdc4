/*
 * Runs the menu around values kept in the preference store, so a balance or reward survives a
 * scene change. Start fills the labels, selects a mode and, when an escape reward is waiting,
 * schedules the bonus panel. The panel's two buttons end in CollectEscapeBonus, which credits the
 * coins through AddCoin and clears the reward. Gifts and shop entries elsewhere in the menu also
 * come here, to AddCoin and BuyObject, and both refresh the balance through UpdateCoinText.
 */
using System.Globalization;
using Duzidi.Game.Flow;
using Duzidi.Platform.Animation;
using Duzidi.Platform.App;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Menu;

/// <summary>
/// The main menu: version, modes and their texts, the coin balance, the escape bonus (once or doubled) and the start
/// of the level in the chosen mode. Every value it changes is written to the preference store at once.
/// </summary>
public sealed class GameMenu : Component
{
    public const string LevelScene = "Duzidi";

    public Label? difficultyName;
    public Label? difficultydescritpion;
    public Label? descritpion;
    public Label? reward;
    public Label? _coinText;
    public Label? _appVersion;
    public AudioSource? coinSound;
    public AudioSource? coinSoundError;
    public SceneObject? bonusEscapeUI;
    public SceneObject? bonusButton;
    public SceneObject? errorButton;
    public Label? escapeRewardText;
    public Label? moneyInGameText;
    public Label? totalPriceText;
    public SceneObject? adCoinUI;
    public Label? adCoinText;
    public SceneObject? freeButtonsBut;
    public SceneObject? disableFreeButtons;
    public GameMod[] _gameMods = Array.Empty<GameMod>();
    private int _selectedMod;

    /// <summary>The mode that <see cref="LoadGame"/> would store.</summary>
    public int SelectedMod => _selectedMod;

    public void SelectMod(int _index)
    {
        // An index outside the array throws here, before a label or the selection has changed.
        var mod = _gameMods[_index];
        SetText(difficultyName, mod._difficultyName);
        SetText(difficultydescritpion, "( " + mod._difficultydescritpion + " )");
        SetText(descritpion, mod._descritpion);
        SetText(reward, "Escape Reward : " + mod._reward);
        _selectedMod = _index;
        Log.Info("Modalita selezionata : " + mod._difficultyName);
    }

    public void LoadGame()
    {
        // Stored before the level loads, since objects there, such as PurchasedObject, read the
        // mode in their own Start.
        this.Prefs().SetInt(PrefKeys.GameMode, _selectedMod);
        GetComponent<LevelLoader>()?.LoadLevel(LevelScene);
    }

    public void ShowBonusEscape()
    {
        var prefs = this.Prefs();
        bonusEscapeUI?.SetActive(true);
        var escapeReward = prefs.GetInt(PrefKeys.EscapeReward);
        var moneyInGame = prefs.GetInt(PrefKeys.MoneyInGame);
        SetText(escapeRewardText, "Escape Reward : " + Plain(escapeReward));
        SetText(moneyInGameText, "You Found : " + Plain(moneyInGame));
        // The cast makes the sum a long, so 2,000,000,000 + 1,000,000,000 reaches Clamp as
        // 3,000,000,000 instead of wrapping to a negative int.
        SetText(totalPriceText, "Total : " + Plain(CoinArithmetic.Clamp((long)escapeReward + moneyInGame, Log)));
        var online = this.InternetReachable();
        // Exactly one of the two objects is shown: the bonus button with a network, the error
        // button without.
        bonusButton?.SetActive(online);
        errorButton?.SetActive(!online);
    }

    public void AdDoubleCoin() => CollectEscapeBonus(2);

    public void AdNormalCoin() => CollectEscapeBonus(1);

    public void AddCoin(int _amount)
    {
        var prefs = this.Prefs();
        var balance = prefs.GetInt(PrefKeys.Coins);
        // The "+ amount" label is looked for on the first child of the coin text; without such a
        // child the coins are still added.
        if (_coinText != null && _coinText.Transform.ChildCount > 0
            && _coinText.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } plus)
        {
            plus.text = "+ " + Plain(_amount);
        }

        prefs.SetInt(PrefKeys.Coins, CoinArithmetic.Clamp((long)balance + _amount, Log));
        // Reads the balance back from the store, so it has to follow the write above.
        UpdateCoinText();
    }

    public void AddCoinWithScreen(int _coinToShow)
    {
        adCoinUI?.SetActive(true);
        SetText(adCoinText, Plain(_coinToShow));
    }

    /// <summary>Marks the free-buttons control as used; the menu shows the used form from its next start on.</summary>
    public void SetFreeButtons() => this.Prefs().SetInt(PrefKeys.FreeButtons, 1);

    /// <summary>Buys a shop entry: too few coins, or a key the store cannot keep, plays the error sound and writes nothing.</summary>
    public void BuyObject(string _itemID, int _amount, SceneObject? _buyButton)
    {
        // TryBuy checks, charges and sets the item's flag in one call; a true result means the
        // lower balance is already stored.
        if (!ShopPurchase.TryBuy(this.Prefs(), Log, _itemID, _amount))
        {
            coinSoundError?.Play();
            return;
        }

        _buyButton?.SetActive(false);
        UpdateCoinText();
    }

    public void UpdateCoinText()
    {
        SetText(_coinText, Plain(this.Prefs().GetInt(PrefKeys.Coins)));
        coinSound?.Play();
        _coinText?.SceneObject.GetComponent<Animator>()?.Play("Pickup");
    }

    protected override void Start()
    {
        var prefs = this.Prefs();
        SetText(_appVersion, "v." + (Engine.TryGetService<AppInfo>()?.Version ?? string.Empty));
        if (Engine.TryGetModule<AudioModule>() is { } audio)
        {
            audio.MasterVolume = StoredSetting.Volume(prefs, Log);
        }

        // Start picks mode 1 without reading the stored one, so _gameMods needs at least two
        // entries.
        SelectMod(1);
        // Set directly and not through UpdateCoinText, so opening the menu plays neither the coin
        // sound nor the pickup animation.
        SetText(_coinText, Plain(prefs.GetInt(PrefKeys.Coins)));
        var escapeReward = prefs.GetInt(PrefKeys.EscapeReward);
        Log.Info("EscapeReward : " + Plain(escapeReward));
        if (escapeReward != 0)
        {
            // Invoked by name after a delay of 0.5; ShowBonusEscape reads the amounts again when
            // it runs.
            Invoke(nameof(ShowBonusEscape), 0.5f);
        }

        var used = prefs.GetInt(PrefKeys.FreeButtons) == 1;
        freeButtonsBut?.SetActive(!used);
        disableFreeButtons?.SetActive(used);
    }

    private void CollectEscapeBonus(int factor)
    {
        var prefs = this.Prefs();
        // The cast sits inside the brackets, so both the sum and the product are long. A reward of
        // 50 with 30 found gives 80 at factor 1 and 160 at factor 2.
        var amount = CoinArithmetic.Clamp(factor * ((long)prefs.GetInt(PrefKeys.EscapeReward) + prefs.GetInt(PrefKeys.MoneyInGame)), Log);
        AddCoin(amount);
        AddCoinWithScreen(amount);
        // Cleared after the amount was computed and credited; a reward left in the store would
        // bring the panel back at the next Start.
        prefs.SetInt(PrefKeys.EscapeReward, 0);
        prefs.SetInt(PrefKeys.MoneyInGame, 0);
        bonusEscapeUI?.SetActive(false);
    }

    /// <summary>
    /// The invariant culture keeps the number format the same whatever the system's language.
    /// </summary>
    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }
}
