using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Flow;

/// <summary>The end-of-level coin window: grants the money found once or doubled, once per level.</summary>
public sealed partial class GameStateManager
{
    private static readonly NumberText CoinTimesText = new("X ");
    private bool _coinsGranted;

    /// <summary>Opens the double-coin offer; with no money found it goes straight to "MainMenu".</summary>
    public void ShowDoubleCoinRequest()
    {
        if (moneyInGame == 0)
        {
            Loader?.LoadLevel("MainMenu");
            return;
        }

        _doubleCoinUI?.SetActive(true);
        if (_coinText != null)
        {
            _coinText.text = CoinTimesText.Of(2 * moneyInGame);
        }
    }

    /// <summary>Grants twice the money found; a second grant in the same level changes nothing.</summary>
    public void AddDoubleCoin() => Grant(2 * moneyInGame);

    /// <summary>Grants the money found once; a second grant in the same level changes nothing.</summary>
    public void RefuseCoin() => Grant(moneyInGame);

    public void ShowCoinObtained()
    {
        _doubleCoinUI?.SetActive(false);
        _coinObtainedWindow?.SetActive(true);
        if (_coinObtained != null)
        {
            _coinObtained.text = Decimal(coinEnd);
        }

        Invoke(nameof(EndGame), 4f);
    }

    private void EndGame() => Loader?.LoadLevel("MainMenu(Level Selection)");

    private void Grant(int coins)
    {
        if (_coinsGranted)
        {
            return;
        }

        _coinsGranted = true;
        coinEnd = coins;
        var prefs = this.Prefs();
        prefs.SetInt(PrefKeys.Coins, CoinArithmetic.Clamp((long)prefs.GetInt(PrefKeys.Coins, 0) + coinEnd, Log));
        ShowCoinObtained();
    }
}
