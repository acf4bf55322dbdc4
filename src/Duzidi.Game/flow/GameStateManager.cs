using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Flow;

/// <summary>The level's hub for health, revives, money found and the head-up display switches.</summary>
public sealed class GameStateManager : Component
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

    protected override void Start()
    {
        currentHealth = maxHealth;
        var label = Scene.FindWithTag("Money Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.text = moneyInGame.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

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
}
