/*
 * Checks the shop's purchase rules and the objects that depend on what was bought. Purchases are
 * integer preferences under a string key, with 1 meaning bought, so tests prepare a state by
 * writing the key and verify a purchase by reading it. Shop entries and products test the buying
 * itself, while PurchasedObject tests how a bought key and the game mode decide whether an object
 * is active.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Menu;

public class ShopTests : IDisposable
{
    private readonly MenuFixture _f = new();

    /// <summary>
    /// Fills the entry while activation is deferred, so it wakes with its key, price and labels in
    /// place. The return leaves the using block first, so the caller receives an entry that is
    /// already active.
    /// </summary>
    private PurchaseSlowConfig Entry(string key, int price)
    {
        using (_f.Scene.DeferActivation())
        {
            var entry = _f.Obj("Entry").AddComponent<PurchaseSlowConfig>();
            entry.saveID = key;
            entry._itemName = "Extra life";
            entry._itemDescription = "One more revive";
            entry._itemPrice = price;
            entry._itemImage = "icon_heart";
            entry._nameText = _f.Label("Name", entry.Transform);
            entry._descriptionText = _f.Label("Description", entry.Transform);
            entry._priceText = _f.Label("Price", entry.Transform);
            entry._icon = _f.Obj("Icon", entry.Transform).AddComponent<Image>();
            entry.buyButton = _f.Obj("Buy", entry.Transform);
            return entry;
        }
    }

    [Fact]
    public void Entry_BoughtShowsItsTextsButNoBuyButton()
    {
        _f.Prefs.SetInt("Item2", 1);
        var entry = Entry("Item2", 120);

        Assert.True(entry.IsBuyed);
        Assert.False(entry.buyButton!.ActiveSelf);
        Assert.Equal("Extra life", entry._nameText!.text);
        Assert.Equal("One more revive", entry._descriptionText!.text);
        Assert.Equal("120", entry._priceText!.text);
        Assert.Equal("icon_heart", entry._icon!.sprite);
    }

    [Fact]
    public void Entry_BuyGoesThroughTheMenu()
    {
        _f.Prefs.SetInt(PrefKeys.Coins, 200);
        // The entry is not given this menu, yet Buy needs one to pay through, so the menu has to
        // exist in the scene beforehand. Its coin label then shows 200 - 120 = 80.
        var menu = new MenuScene(_f);
        var entry = Entry("Item2", 120);
        _f.Frames(1);
        entry.Buy();

        Assert.Equal(80, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, _f.Prefs.GetInt("Item2"));
        Assert.False(entry.buyButton!.ActiveSelf);
        Assert.Equal("80", menu.Coins);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 50 coins at price 50 buy and leave 0, while 49
    /// coins buy nothing and stay 49.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(49, 50, false)]
    public void Product_BuysAndVanishes_OnlyWithEnoughCoins(int coins, int price, bool bought)
    {
        _f.Prefs.SetInt(PrefKeys.Coins, coins);
        var product = _f.Obj("Product").AddComponent<ProductToBuy>();
        product._productID = "Torch";
        var ran = 0;
        product._buyEvent.AddListener(() => ran++);
        product.Buy(price);

        Assert.Equal(bought ? coins - price : coins, _f.Prefs.GetInt(PrefKeys.Coins));
        // A refused purchase leaves the key unwritten, which reads as 0.
        Assert.Equal(bought ? 1 : 0, _f.Prefs.GetInt("Torch"));
        Assert.Equal(!bought, product.SceneObject.ActiveSelf);
        Assert.Equal(bought ? 1 : 0, ran);
    }

    [Fact]
    public void Product_AlreadyBought_DeactivatesWhenEnabled()
    {
        _f.Prefs.SetInt("Torch", 1);
        SceneObject obj;
        using (_f.Scene.DeferActivation())
        {
            // The product ID must be set before the block ends, because the product checks its key
            // when it is enabled. Set later, the check would run without the ID.
            obj = _f.Obj("Product");
            obj.AddComponent<ProductToBuy>()._productID = "Torch";
        }

        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// An object removed in practice is inactive in mode 0 whatever was bought, and a missing mode
    /// counts as mode 0 here. In the other rows the object is active when bought equals
    /// shows-when-bought: in mode 1, false and false give active, true and false give inactive.
    /// </summary>
    [Theory]
    // mode (null: never chosen), bought, shows-when-bought, removed-in-practice → active
    [InlineData(0, true, true, true, false)]
    [InlineData(null, true, true, true, false)]
    [InlineData(1, true, true, true, true)]
    [InlineData(1, false, true, false, false)]
    [InlineData(1, false, false, false, true)]
    [InlineData(1, true, false, false, false)]
    [InlineData(0, false, false, false, true)]
    public void PurchasedObject_FollowsPurchaseAndMode(int? mode, bool bought, bool showWhenBought, bool disableInPractice, bool active)
    {
        // For null the key stays absent, which tests the default and not a stored 0.
        if (mode is { } m)
        {
            _f.Prefs.SetInt(PrefKeys.GameMode, m);
        }

        if (bought)
        {
            _f.Prefs.SetInt("Trap", 1);
        }

        var obj = _f.Obj("Unlock");
        var purchased = obj.AddComponent<PurchasedObject>();
        purchased.purchaseString = "Trap";
        purchased.EnableOrDisableItemAfterPurchase = showWhenBought;
        purchased.DisableInPractice = disableInPractice;
        // The fields were set after the component was added to an active object, so the decision
        // is taken during this frame, not on enabling.
        _f.Frames(1);

        Assert.Equal(active, obj.ActiveSelf);
    }

    [Fact]
    public void PurchasedObject_WithoutKey_StaysAsTheSceneMadeIt()
    {
        var obj = _f.Obj("Unlock");
        // With a key that is not bought, this setting would hide the object. Without a key the
        // component leaves it alone.
        obj.AddComponent<PurchasedObject>().EnableOrDisableItemAfterPurchase = true;
        _f.Frames(1);

        Assert.True(obj.ActiveSelf);
    }

    public void Dispose() => _f.Dispose();
}
