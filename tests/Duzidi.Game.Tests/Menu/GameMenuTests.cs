/*
 * Tests the main menu from the outside: preferences are set first, Start builds the scene and runs
 * one frame, and the tests then read labels, active flags, sounds and the store. The menu reads
 * its saved values as it starts, so a preference must be written before Start to have an effect.
 * The escape bonus also needs game time, which Seconds supplies. NewScene followed by Start shows
 * what survives a restart.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Menu;

public class GameMenuTests : IDisposable
{
    private readonly MenuFixture _f = new();

    private MenuScene Start()
    {
        var scene = new MenuScene(_f);
        _f.Frames(1);
        return scene;
    }

    [Fact]
    public void FreshStore_ShowsZeroCoinsModeOneFullVolumeAndNoBonus()
    {
        // A volume other than 1 is set first, so the later check proves that starting the menu
        // raised it to full.
        AudioModule.Of(_f.Engine).MasterVolume = 0.3f;
        var m = Start();
        // One second is well past the bonus screen's half-second delay, so its absence is not
        // merely a matter of being early.
        _f.Seconds(1f);

        Assert.Equal("0", m.Coins);
        Assert.Equal(1, m.Menu.SelectedMod);
        Assert.Equal("Mode1", m.Menu.difficultyName!.text);
        Assert.Equal("( Q1 )", m.Menu.difficultydescritpion!.text);
        Assert.Equal("D1", m.Menu.descritpion!.text);
        Assert.Equal("Escape Reward : 25", m.Menu.reward!.text);
        Assert.StartsWith("v.", m.Menu._appVersion!.text, StringComparison.Ordinal);
        Assert.Equal(1f, AudioModule.Of(_f.Engine).MasterVolume);
        Assert.False(m.BonusShown);
        Assert.True(m.Menu.freeButtonsBut!.ActiveSelf);
        Assert.False(m.Menu.disableFreeButtons!.ActiveSelf);
        Assert.Contains("EscapeReward : 0", _f.Lines);
        Assert.Contains("Modalita selezionata : Mode1", _f.Lines);
    }

    [Theory]
    [InlineData(true, 160)]
    [InlineData(false, 80)]
    public void EscapeBonus_ShowsAfterHalfASecond_AndPaysOnce(bool doubled, int paid)
    {
        _f.Prefs.SetInt(PrefKeys.EscapeReward, 50);
        _f.Prefs.SetInt(PrefKeys.MoneyInGame, 30);
        _f.Prefs.SetInt(PrefKeys.Coins, 5);
        var m = Start();
        _f.Seconds(0.4f);
        Assert.False(m.BonusShown);
        // 0.4 and then 0.15 seconds step from just before the half-second mark to just after it.
        _f.Seconds(0.15f);

        Assert.True(m.BonusShown);
        Assert.Equal("Escape Reward : 50", m.Menu.escapeRewardText!.text);
        Assert.Equal("You Found : 30", m.Menu.moneyInGameText!.text);
        Assert.Equal("Total : 80", m.Menu.totalPriceText!.text);
        Assert.True(m.Menu.bonusButton!.ActiveSelf);
        Assert.False(m.Menu.errorButton!.ActiveSelf);

        if (doubled)
        {
            m.Menu.AdDoubleCoin();
        }
        else
        {
            m.Menu.AdNormalCoin();
        }

        Assert.Equal(5 + paid, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal((5 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Coins);
        Assert.Equal("+ " + paid, m.Plus.text);
        Assert.True(m.Menu.adCoinUI!.ActiveSelf);
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Menu.adCoinText!.text);
        Assert.True(m.Menu.coinSound!.IsPlaying);
        Assert.False(m.BonusShown);
        // The default of -1 tells a stored zero from a missing key: the amounts must be written
        // back as 0, not deleted.
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.EscapeReward, -1));
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.MoneyInGame, -1));

        _f.NewScene();
        // With both amounts at zero the bonus does not return, so it can't be collected twice.
        var again = Start();
        _f.Seconds(1f);
        Assert.False(again.BonusShown);
    }

    [Fact]
    public void EscapeBonus_OffersTheOfflineButton_WithoutNetwork()
    {
        _f.Online = false;
        // An escape reward alone is enough to open the screen; offline, the error button takes the
        // place of the bonus button.
        _f.Prefs.SetInt(PrefKeys.EscapeReward, 10);
        var m = Start();
        _f.Seconds(0.6f);

        Assert.True(m.BonusShown);
        Assert.False(m.Menu.bonusButton!.ActiveSelf);
        Assert.True(m.Menu.errorButton!.ActiveSelf);
    }

    [Fact]
    public void MoneyInGameAlone_OpensNoBonusScreen()
    {
        // Found money without an escape reward does not bring up the bonus screen.
        _f.Prefs.SetInt(PrefKeys.MoneyInGame, 30);
        var m = Start();
        _f.Seconds(1f);

        Assert.False(m.BonusShown);
    }

    /// <summary>
    /// The first case pins the boundary: a balance equal to the price is enough and leaves 0. One
    /// coin short, 99 against 100, changes nothing in the store.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(150, 100, true, 50)]
    [InlineData(99, 100, false, 99)]
    public void BuyObject_ChargesOnlyWhenTheBalanceCovers(int coins, int price, bool bought, int left)
    {
        _f.Prefs.SetInt(PrefKeys.Coins, coins);
        var m = Start();
        var button = _f.Obj("Buy");
        m.Menu.BuyObject("Item2", price, button);

        Assert.Equal(left, _f.Prefs.GetInt(PrefKeys.Coins));
        // A purchase is recorded under the item's own name as the preference key.
        Assert.Equal(bought, _f.Prefs.HasKey("Item2"));
        // The buy button disappears after a purchase; after a refusal it stays and the error sound
        // plays instead.
        Assert.Equal(!bought, button.ActiveSelf);
        Assert.Equal(!bought, m.Menu.coinSoundError!.IsPlaying);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Coins);
    }

    [Fact]
    public void SetFreeButtons_SwitchesTheControlOnlyAtTheNextStart()
    {
        var m = Start();
        m.Menu.SetFreeButtons();
        // The call leaves the current scene's control as it is; the stored choice takes effect
        // when a menu next starts.
        Assert.True(m.Menu.freeButtonsBut!.ActiveSelf);

        _f.NewScene();
        var again = Start();
        Assert.False(again.Menu.freeButtonsBut!.ActiveSelf);
        Assert.True(again.Menu.disableFreeButtons!.ActiveSelf);
    }

    [Fact]
    public void LoadGame_StoresTheSelectedMode()
    {
        var m = Start();
        // Mode 0 differs from the starting mode 1, so the stored value must come from this
        // selection. Its escape reward is 0, against 25 for mode 1.
        m.Menu.SelectMod(0);
        m.Menu.LoadGame();

        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.GameMode, -1));
        Assert.Equal("Escape Reward : 0", m.Menu.reward!.text);
    }

    public void Dispose() => _f.Dispose();
}
