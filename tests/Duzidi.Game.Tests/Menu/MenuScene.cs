/*
 * Builds a working menu in code, so tests can drive GameMenu without loading a shipped scene. The
 * constructor creates the objects through the fixture, hands them to the component's fields and
 * fills in five modes, all before anything wakes. Tests then act through Menu and read the outcome
 * through Coins and BonusShown.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Menu;

/// <summary>A menu built in code: a <see cref="GameMenu"/> with every label and screen it drives, and five modes.</summary>
public sealed class MenuScene
{
    public MenuScene(MenuFixture f)
    {
        // Components added here wake when the block ends, so GameMenu finds its references and
        // modes set. Assigning them after the block would be too late for anything it does on
        // waking.
        using (f.Scene.DeferActivation())
        {
            var root = f.Obj("Menu");
            Menu = root.AddComponent<GameMenu>();
            Menu.difficultyName = f.Label("Name");
            Menu.difficultydescritpion = f.Label("Qualifier");
            Menu.descritpion = f.Label("Description");
            Menu.reward = f.Label("Reward");
            Menu._coinText = f.Label("Coins");
            Plus = f.Label("Plus", Menu._coinText.Transform);
            Menu._appVersion = f.Label("Version");
            Menu.coinSound = f.Source("Coin");
            Menu.coinSoundError = f.Source("Coin Error");
            // Starts inactive, so BonusShown turns true when something activates the panel, not by
            // default.
            Menu.bonusEscapeUI = f.Obj("Bonus", active: false);
            Menu.bonusButton = f.Obj("Bonus Ad", Menu.bonusEscapeUI.Transform);
            Menu.errorButton = f.Obj("Bonus Offline", Menu.bonusEscapeUI.Transform);
            Menu.escapeRewardText = f.Label("Bonus Reward", Menu.bonusEscapeUI.Transform);
            Menu.moneyInGameText = f.Label("Bonus Money", Menu.bonusEscapeUI.Transform);
            Menu.totalPriceText = f.Label("Bonus Total", Menu.bonusEscapeUI.Transform);
            Menu.adCoinUI = f.Obj("Coins Received", active: false);
            Menu.adCoinText = f.Label("Coins Received Amount", Menu.adCoinUI.Transform);
            Menu.freeButtonsBut = f.Obj("Free Buttons");
            Menu.disableFreeButtons = f.Obj("Free Buttons Used");
            Menu._gameMods = new GameMod[5];
            for (var i = 0; i < 5; i++)
            {
                // Texts carry the index, so a test can tell which mode is shown: mode 3 reads
                // Mode3, Q3, D3 and a reward of 75.
                Menu._gameMods[i] = new GameMod
                {
                    _difficultyName = $"Mode{i}",
                    _difficultydescritpion = $"Q{i}",
                    _descritpion = $"D{i}",
                    _reward = (i * 25).ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
            }
        }
    }

    public GameMenu Menu { get; }

    public Label Plus { get; }

    public string Coins => Menu._coinText!.text;

    public bool BonusShown => Menu.bonusEscapeUI!.ActiveSelf;
}
