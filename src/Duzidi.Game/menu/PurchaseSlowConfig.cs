/*
 * Fills a shop entry's labels and icon from its own fields when enabled, and reads from the store
 * whether the item is already bought. Buying is left to the scene's GameMenu, which charges the
 * coins and hides the button.
 */
using System.Globalization;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Menu;

/// <summary>One entry of the menu's coin shop; an entry found bought hides its buy button for good.</summary>
public sealed class PurchaseSlowConfig : Component
{
    public string saveID = string.Empty;
    public string _itemName = string.Empty;
    public string _itemDescription = string.Empty;
    public int _itemPrice;
    public string _itemImage = string.Empty;
    public Label? _nameText;
    public Label? _descriptionText;
    public Label? _priceText;
    public Image? _icon;
    public SceneObject? buyButton;
    private bool isBuyed;

    public bool IsBuyed => isBuyed;

    /// <summary>
    /// Passes the button along so that GameMenu hides it only after a successful purchase; without
    /// a menu in the scene nothing happens.
    /// </summary>
    public void Buy() => Scene.FindObjectOfType<GameMenu>()?.BuyObject(saveID, _itemPrice, buyButton);

    protected override void OnEnable()
    {
        // ShopPurchase writes 1 under this same key, so saveID must stay unchanged once players
        // own the item.
        isBuyed = this.Prefs().GetInt(saveID) == 1;
        if (isBuyed)
        {
            buyButton?.SetActive(false);
        }

        if (_nameText != null)
        {
            _nameText.text = _itemName;
        }

        if (_descriptionText != null)
        {
            _descriptionText.text = _itemDescription;
        }

        if (_priceText != null)
        {
            _priceText.text = _itemPrice.ToString(CultureInfo.InvariantCulture);
        }

        if (_icon != null)
        {
            _icon.sprite = _itemImage;
        }
    }
}
