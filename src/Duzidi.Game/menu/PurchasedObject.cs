using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Menu;

/// <summary>A level object present or absent by what was bought; practice mode can remove it whatever was bought.</summary>
public sealed class PurchasedObject : Component
{
    public string purchaseString = string.Empty;
    public bool EnableOrDisableItemAfterPurchase;
    public bool DisableInPractice;

    protected override void Start()
    {
        var prefs = this.Prefs();
        if (DisableInPractice && prefs.GetInt(PrefKeys.GameMode) == 0)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (string.IsNullOrEmpty(purchaseString))
        {
            return;
        }

        var bought = prefs.GetInt(purchaseString) == 1;
        SceneObject.SetActive(bought == EnableOrDisableItemAfterPurchase);
    }
}
