/*
 * Runs the shipped menu scenes from start to exit and checks what the player sees and what is
 * stored. Each test writes the preferences that stand for an earlier session, then calls Load,
 * presses buttons by object name through Click, and reads objects and preferences back. The
 * preferences must be written before Load when the scene reads them at start. Time moves in two
 * ways: frames and seconds drive the scene, while the scheduler drives the ad.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Menu;

/// <summary>The shipped menu scenes load, wire their controls and behave as a first start should.</summary>
public class MenuScenesTests : IDisposable
{
    private readonly MenuFixture _f = new();

    /// <summary>
    /// Runs two frames after the load, so the scene's components have started before a test looks
    /// at them.
    /// </summary>
    private Scene Load(string name)
    {
        var scene = _f.Engine.GetModule<SceneLoader>().LoadNow(name);
        _f.Frames(2);
        return scene;
    }

    /// <summary>
    /// Searches inactive objects too, which lets tests assert that a panel is hidden. The name must
    /// match exactly, the first match wins, and a missing object throws with its name instead of
    /// failing later on a null.
    /// </summary>
    private SceneObject Object(string name)
    {
        var all = new List<SceneObject>();
        _f.Scene.GetAllObjects(all);
        return all.Find(o => o.Name == name) ?? throw new InvalidOperationException($"no object '{name}'");
    }

    /// <summary>
    /// Presses the button component directly, without a pointer, so it does not show that the
    /// button can be reached on screen.
    /// </summary>
    private void Click(string name) => Object(name).GetComponent<Button>()!.Press();

    [Fact]
    public void MainMenu_FirstStart_ShowsZeroCoinsTheConsentAndNoBonus_ThenShopAndSettingsWork()
    {
        Load("MainMenu");
        var menu = _f.Scene.FindObjectOfType<GameMenu>()!;
        _f.Seconds(1f);

        Assert.Equal("0", menu._coinText!.text);
        Assert.Equal(1, menu.SelectedMod);
        Assert.True(Object("Consent Panel").ActiveSelf);
        Assert.False(menu.bonusEscapeUI!.ActiveSelf);

        Click("Accept");
        Assert.False(Object("Consent Panel").ActiveSelf);
        // The default of -1 tells a missing key apart from a stored 0 or 1.
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.Npa, -1));

        Click("Coin Shop");
        Assert.True(Object("Shop").ActiveSelf);
        // Coins are changed in the store while the shop is open, and the purchase works from that
        // value: 250 becomes 50, so this entry costs 200.
        _f.Prefs.SetInt(PrefKeys.Coins, 250);
        Click("Buy 0");
        Assert.Equal(50, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.Item2));
        Assert.False(Object("Buy 0").ActiveSelf);
        Click("Shop Close");
        Assert.False(Object("Shop").ActiveSelf);

        Click("Settings");
        Object("Volume Slider").GetComponent<Slider>()!.value = 0.35f;
        Assert.Equal(0.35f, _f.Prefs.GetFloat(PrefKeys.Volume));
    }

    [Fact]
    public void MainMenu_AfterAnEscape_OffersTheBonusAndADoubledCollectionThroughTheAd()
    {
        // A stored consent value keeps this from being a first start, where the consent panel
        // would show.
        _f.Prefs.SetInt(PrefKeys.Npa, 0);
        // The two amounts add up to the offered total, 50 + 30 = 80. The ad doubles it, so 160
        // coins are expected below.
        _f.Prefs.SetInt(PrefKeys.EscapeReward, 50);
        _f.Prefs.SetInt(PrefKeys.MoneyInGame, 30);
        Load("MainMenu");
        _f.Seconds(0.6f);
        var menu = _f.Scene.FindObjectOfType<GameMenu>()!;
        Assert.True(menu.bonusEscapeUI!.ActiveSelf);
        Assert.Equal("Total : 80", menu.totalPriceText!.text);

        // The ad runs on the scheduler, not on frames: half a second before the click, five
        // seconds of showing, then a moment after closing. The frames in between let the menu
        // react to each step.
        _f.Scheduler.AdvanceSeconds(0.5);
        Click("Double Coins");
        _f.Frames(1);
        _f.Scheduler.AdvanceSeconds(5);
        _f.Frames(1);
        // Showing is null when no ad is up, so this line also fails if the button did not start
        // one.
        _f.Ads.Showing!.Close();
        _f.Scheduler.AdvanceSeconds(0.1);
        _f.Frames(1);

        Assert.Equal(160, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(menu.bonusEscapeUI.ActiveSelf);
        Assert.True(menu.adCoinUI!.ActiveSelf);
    }

    [Fact]
    public void MainMenu_FreeGift_PaysOnceUntilTheNextLevel()
    {
        _f.Prefs.SetInt(PrefKeys.Npa, 1);
        Load("MainMenu");
        Click("Free Gift");
        Assert.Equal(20, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(Object("Free Gift").ActiveSelf);
        Assert.True(Object("Free Gift Used").ActiveSelf);

        // Loading again proves that the used state comes from the preferences and not from the old
        // scene's objects. Setting FreeButtons to 0 is what makes the gift available again.
        Load("MainMenu");
        Assert.False(Object("Free Gift").ActiveSelf);
        _f.Prefs.SetInt(PrefKeys.FreeButtons, 0);
        Load("MainMenu");
        Assert.True(Object("Free Gift").ActiveSelf);
        Assert.False(Object("Free Gift Used").ActiveSelf);
    }

    [Fact]
    public void LevelSelection_ModeButtonsShowTheirTexts_AndStartStoresTheMode()
    {
        _f.Prefs.SetInt(PrefKeys.Npa, 1);
        Load("MainMenu(Level Selection)");
        var menu = _f.Scene.FindObjectOfType<GameMenu>()!;
        Assert.Equal("Easy", menu.difficultyName!.text);
        // No mode has been stored, so mode 1 is the default selection.
        Assert.True(Object("Mode 1 Selected").ActiveSelf);

        Click("Mode 0");
        Assert.Equal("Practice", menu.difficultyName.text);
        Assert.Equal("Escape Reward : 0", menu.reward!.text);
        Assert.True(Object("Mode 0 Selected").ActiveSelf);
        Assert.False(Object("Mode 1 Selected").ActiveSelf);
        Click("Mode 4");
        // Compares all five markers at once, so a marker left on from an earlier selection fails
        // the test.
        Assert.Equal(new[] { false, false, false, false, true }, Enumerable.Range(0, 5).Select(i => Object($"Mode {i} Selected").ActiveSelf));
        Click("Start");

        Assert.Equal(4, _f.Prefs.GetInt(PrefKeys.GameMode, -1));
    }

    [Theory]
    [InlineData("GameOver", "Menu Button", "MainMenu")]
    [InlineData("GameOver", "Try Again", "Duzidi")]
    [InlineData("Ending", "Menu Button", "MainMenu")]
    public void EndScenes_RevealThemselves_AndTheirButtonsLeadOn(string scene, string button, string next)
    {
        // Mode 3 is stored to check at the end that leaving the scene does not change it.
        _f.Prefs.SetInt(PrefKeys.GameMode, 3);
        Load(scene);
        var fade = Object("Fade").GetComponent<Image>()!;
        // W is the alpha of the colour. Load has already run two frames, so the test allows for a
        // fade that has just begun.
        Assert.True(fade.color.W > 0.99f, "the scene starts black");
        _f.Seconds(2f);
        Assert.True(fade.color.W < 0.01f, "the fade has revealed the scene");

        Click(button);
        // Gives the button's exit and the following scene load time to finish before the scene
        // name is read.
        _f.Seconds(2f);

        Assert.Equal(next, _f.Scene.Name);
        Assert.Equal(3, _f.Prefs.GetInt(PrefKeys.GameMode, -1));
    }

    public void Dispose() => _f.Dispose();
}
