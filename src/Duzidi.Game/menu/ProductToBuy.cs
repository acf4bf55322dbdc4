using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Menu;

/// <summary>A self-contained buyable thing: gone once bought; a purchase without enough coins does nothing, silently.</summary>
public sealed class ProductToBuy : Component
{
    public string _productID = string.Empty;
    public SceneEvent _buyEvent = new();

    public void Buy(int _value)
    {
        var prefs = this.Prefs();
        var balance = prefs.GetInt(PrefKeys.Coins);
        if (balance < _value)
        {
            return;
        }

        prefs.SetInt(PrefKeys.Coins, balance - _value);
        prefs.SetInt(_productID, 1);
        SceneObject.SetActive(false);
        _buyEvent?.Invoke();
    }

    protected override void OnEnable()
    {
        if (this.Prefs().GetInt(_productID) == 1)
        {
            SceneObject.SetActive(false);
        }
    }
}
