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
        if (!ShopPurchase.TryBuy(this.Prefs(), Log, _productID, _value))
        {
            return;
        }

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
