using Duzidi.Game.Player;
using Duzidi.Platform.App;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Flow;

/// <summary>The level's hub for health, revives, money found and the head-up display switches.</summary>
public sealed partial class GameStateManager : Component
{
    public int moneyInGame;
    public AudioClip? moneyPickup;
    public SceneObject? moneyBlessIcon;
    public float currentHealth = 100f;
    public float maxHealth = 100f;
    public int possibleRespawn = 1;
    public Image? damageUI;
    public Label? dayCount;
    public SceneObject? reviveUI;
    public SceneObject? _gameOverUI;
    public float gameOverCallTime = 3f;
    public SceneObject? _doubleCoinUI;
    public SceneObject? _coinObtainedWindow;
    public Label? _coinObtained;
    public Label? _coinText;
    public SceneObject? _resetFade;
    public SceneObject? _resetUI;
    public SceneObject? _reviveButton;
    public SceneObject? _errorText;
    public SceneObject? _noAction;
    public SceneObject? entityCallUI;
    public SceneObject? thirdEyeUI;
    public SceneObject? controls;
    public SceneObject? aimCursor;
    public Label? ammoDisplay;
    public SceneObject? noAdsInfo;
    public bool isGameOver;
    private int coinEnd;

    protected override void Start()
    {
        currentHealth = maxHealth;
        var label = Scene.FindWithTag("Money Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.text = Decimal(moneyInGame);
        }

        PrepareMoneyTexts();
        _revive = new ReviveRoutine(this);
    }

    /// <summary>Every total the money counter can show (doubled during a blessing) and every gain, made before play.</summary>
    private void PrepareMoneyTexts()
    {
        var total = 0;
        foreach (var money in Scene.FindObjectsOfType<Money>(includeInactive: true))
        {
            total += Math.Max(0, money.amount);
            MoneyGainText.Of(money.amount);
            MoneyGainText.Of(2 * money.amount);
        }

        NumberText.Plain.Prepare(2 * total);
    }

    /// <summary>The "+ N" of a money pickup.</summary>
    internal static NumberText MoneyGainText { get; } = new("+ ");

    protected override void Update()
    {
        if (isGameOver)
        {
            Time.TimeScale = 1f;
        }
    }

    public void ShowThirdEyeView()
    {
        thirdEyeUI?.SetActive(true);
        controls?.SetActive(false);
    }

    public void DisableThirdEyeView()
    {
        thirdEyeUI?.SetActive(false);
        controls?.SetActive(true);
    }

    /// <summary>Shows the overlay that takes the player's actions away while a creature kills the player.</summary>
    public void DisableActions() => _noAction?.SetActive(true);

    public void ShowAdError() => noAdsInfo?.SetActive(true);

    public void EneableEntityCallUI() => entityCallUI?.SetActive(true);

    /// <summary>Shows the revive request window: the revive button with network, the no-network notice without.</summary>
    public void ShowReviveRequest()
    {
        _resetUI?.SetActive(true);
        var online = Engine.TryGetService<NetworkReachability>()?.Current is Reachability r && r != Reachability.NotReachable;
        _reviveButton?.SetActive(online);
        _errorText?.SetActive(!online);
    }

    private static string Decimal(int value) => NumberText.Plain.Of(value);

    private LevelLoader? Loader => Scene.FindObjectOfType<LevelLoader>();
}
