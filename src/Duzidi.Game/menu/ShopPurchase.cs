using Duzidi.Game.Flow;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Menu;

/// <summary>
/// The one way the shop charges coins: the balance must cover the price, and the item's key must be one the store
/// can keep, before anything is written; then the price is taken and the key set to 1.
/// </summary>
public static class ShopPurchase
{
    /// <summary>True when bought; false (with nothing written) when the coins fall short or the key cannot be stored.</summary>
    public static bool TryBuy(PreferenceStore prefs, Log log, string? itemKey, int price)
    {
        var balance = prefs.GetInt(PrefKeys.Coins);
        if (balance < price)
        {
            return false;
        }

        if (PreferenceKeyRules.Check(itemKey) is { } refusal)
        {
            log.Warning($"Purchase of {LogText.Quote(itemKey)} refused, no coins taken: {refusal}.");
            return false;
        }

        prefs.SetInt(PrefKeys.Coins, CoinArithmetic.Clamp((long)balance - price, log));
        prefs.SetInt(itemKey!, 1);
        return true;
    }
}
