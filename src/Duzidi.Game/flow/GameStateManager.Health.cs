using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Flow;

/// <summary>Damage, the game over with its delay, and the revive that puts the player back at the start.</summary>
public sealed partial class GameStateManager
{
    public const int KillBlow = 100;

    private readonly List<SmartFollower> _stalkers = new(16);
    private readonly List<Spider> _spiders = new(16);
    private PlayerMotor? _revivedPlayer;
    private ReviveRoutine? _revive;
    private SequenceHandle _reviveRun;

    /// <summary>Subtracts <paramref name="_dmg"/> without a floor; ignored while the game-over overlay is shown.</summary>
    public void GetDamage(int _dmg)
    {
        if (_gameOverUI != null && _gameOverUI.ActiveSelf)
        {
            return;
        }

        currentHealth -= _dmg;
        var overlay = damageUI?.GetComponent<Animator>();
        if (_dmg == KillBlow)
        {
            overlay?.Play("Killed");
        }
        else
        {
            overlay?.Play("GetDamage");
            Scene.FindObjectOfType<PlayerMotor>()?.camAnim?.Play("GetDamage");
        }

        if (currentHealth <= 0f && !IsInvoking(nameof(GameOver)))
        {
            Invoke(nameof(GameOver), gameOverCallTime);
        }
    }

    /// <summary>Shows the game-over overlay, then revives while revives are left, else leaves for "GameOver".</summary>
    public void GameOver()
    {
        if (_gameOverUI != null && _gameOverUI.ActiveSelf)
        {
            return;
        }

        _gameOverUI?.SetActive(true);
        isGameOver = true;
        if (possibleRespawn >= 1)
        {
            StartRevive();
        }
        else
        {
            LoadGameOver();
        }
    }

    /// <summary>Starts the revive sequence at once, whatever <see cref="possibleRespawn"/> holds (it may go below 0).</summary>
    public void Revive() => StartRevive();

    public void LoadGameOver()
    {
        Loader?.LoadLevel("GameOver");
        ResetFreeButtons();
    }

    public void ResetFreeButtons() => this.Prefs().SetInt(PrefKeys.FreeButtons, 0);

    // One routine serves every revive (a revive then allocates nothing); one started while another runs gets its own.
    private void StartRevive()
    {
        if (_reviveRun.IsRunning)
        {
            StartSequence(new ReviveRoutine(this).Restart());
            return;
        }

        _revive ??= new ReviveRoutine(this);
        _reviveRun = StartSequence(_revive.Restart());
    }

    /// <summary>The revive's first step, 2 s after the game over: the player back at the start with full health.</summary>
    private void ReviveAtStart()
    {
        Scene.FindObjectOfType<PlayerActions>()?.EndView();
        Log.Info("Revive");
        possibleRespawn -= 1;
        currentHealth = maxHealth;
        reviveUI?.SetActive(true);
        if (dayCount != null)
        {
            dayCount.text = Decimal(possibleRespawn);
        }

        _revivedPlayer = Scene.FindObjectOfType<PlayerMotor>();
        var player = _revivedPlayer;
        if (player != null)
        {
            player.wakeupCam?.SetActive(true);
            player.TeleportTo(player.startPos);
        }

        _resetFade?.SetActive(true);
        _resetUI?.SetActive(false);
        _gameOverUI?.SetActive(false);
        isGameOver = false;
        _noAction?.SetActive(false);
        damageUI?.GetComponent<Animator>()?.Play("Idle");
        if (player != null)
        {
            player.camAnim?.Play("Idle");
            player.lookEntity = false;
            player.insideObject = null;
            player.hideObject = null;
            player.isHiding = false;
            player.isGrabbed = false;
            player.isAttacked = false;
            player.attackingEntity = null;
        }
    }

    /// <summary>The revive's last step, 0.5 s later: the view straightened and the creatures reset.</summary>
    private void ReviveSettle()
    {
        var player = _revivedPlayer;
        if (player?.mainCam != null)
        {
            player.mainCam.LocalPosition = Vector3.Zero;
            player.mainCam.LocalRotation = Angles.Euler(0f, player.startRotY, 0f);
            player.camY = 0f;
            player.camZ = 0f;
            player.camX = player.startRotY;
        }

        _stalkers.Clear();
        Scene.FindObjectsOfType(_stalkers);
        foreach (var stalker in _stalkers)
        {
            stalker.Reset();
        }

        _spiders.Clear();
        Scene.FindObjectsOfType(_spiders);
        foreach (var spider in _spiders)
        {
            spider.Reset();
        }
    }
}
