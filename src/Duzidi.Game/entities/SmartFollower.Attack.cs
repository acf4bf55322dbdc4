using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Entities;

/// <summary>The stalker's attack with its staging by hiding-spot kind, the kill's animation events, its voice and its left hand.</summary>
public sealed partial class SmartFollower
{
    /// <summary>Takes the player over and starts the kill; nothing cancels it but <see cref="Reset"/>.</summary>
    private void Attack()
    {
        if (_voiceSync != null)
        {
            _voiceSync.Enabled = true;
        }

        if (_pl == null || _pl.attackingEntity != null)
        {
            return;
        }

        SetHeadWeight(1f);
        PlayLine("Kill");
        _active = false;
        _pl.attackingEntity = SceneObject;
        _mg?.DisableActions();
        _pl.isAttacked = true;
        if (_agent != null)
        {
            _agent.Enabled = false;
        }

        var settings = ChooseStaging(out var grabbed);
        if (Log.IsListening)
        {
            Log.Info($"{_name} attacks: {settings.killAnimationName} at {Time.Time:0.00} s");
        }

        _anim?.Play(settings.killAnimationName);
        if (grabbed)
        {
            _pl.camAnim?.Play("Grabbed");
        }

        Invoke(nameof(GrabPlayer), settings.grabTime);
        Invoke(nameof(PlayerLook), settings.lookAtTime);
        if (_pl.mainCam != null)
        {
            Transform.Rotation = YawToward(Transform.Position, _pl.mainCam.Position);
        }
    }

    /// <summary>The staging for where the player is; moves the stalker to the spot's kill spot when it has one.</summary>
    private KillSettings ChooseStaging(out bool grabbed)
    {
        grabbed = false;
        var spot = _pl!.isHiding ? _pl.insideObject?.GetComponent<HideSpot>() : null;
        if (spot == null)
        {
            return killNormal;
        }

        if (spot.killSpot != null)
        {
            Transform.Position = spot.killSpot.Position;
        }

        switch (spot.furnituteLayer)
        {
            case 1:
                grabbed = true;
                return killWardrobe;
            case 2:
                grabbed = true;
                return killBed;
            case 3:
                return killBox;
            default:
                return killNormal;
        }
    }

    public void GrabPlayer()
    {
        if (_pl != null)
        {
            _pl.isGrabbed = true;
        }
    }

    public void PlayerLook()
    {
        if (_pl != null)
        {
            _pl.lookEntity = true;
        }
    }

    /// <summary>Opens the hiding spot the player is in, when it has an animator; otherwise nothing.</summary>
    public void OpenFurniture() => _pl?.insideObject?.GetComponent<Animator>()?.Play("Open");

    /// <summary>The hit: the player's visible body dies (when shown), the camera rig plays "Hit", the hammer sounds.</summary>
    public void PlayerHit()
    {
        var body = Scene.FindObjectOfType<PlayerActions>()?.plMesh;
        if (body != null && body.ActiveSelf)
        {
            (body.GetComponent<Animator>() ?? body.GetComponentInChildren<Animator>())?.SetTrigger("Die");
        }

        _pl?.camAnim?.Play("Hit");
        hammerHit?.Play();
    }

    /// <summary>The fatal blow: a hiding player is taken out first, then takes exactly 100 damage.</summary>
    public void KillPlayer()
    {
        if (_pl != null && _pl.isHiding)
        {
            _pl.GoOut();
        }

        _mg?.GetDamage(100);
    }

    /// <summary>A random line of the named group with its subtitle, or a random fallback clip without voice lines.</summary>
    public void PlayLine(string _line)
    {
        if (voiceLines != null)
        {
            voiceLines.PlayLine(_line);
        }
        else
        {
            PlayVoice();
        }
    }

    public void PlayVoice()
    {
        if (voiceSource == null || voices.Length == 0)
        {
            return;
        }

        voiceSource.Clip = voices[Random.Range(0, voices.Length)];
        voiceSource.Play();
    }

    /// <summary>Zeroes the left hand's weight (so does <see cref="DisableIK"/>): nothing sets it back to 1.</summary>
    public void EnableIK() => SetLeftHand();

    public void DisableIK() => SetLeftHand();

    private void SetLeftHand()
    {
        if (_ik != null)
        {
            _ik._armIK.weightL = 0f;
        }
    }

    /// <summary>The yaw-only rotation looking from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    public static Quaternion YawToward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Angles.Euler(0f, MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg, 0f);
    }
}
