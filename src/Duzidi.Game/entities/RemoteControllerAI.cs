/*
 * Runs a one-charge stun with a timed end. PauseEntity picks the outcome of a use from two flags:
 * aiStunned blocks repeats while the stun lasts, and isActive says whether the charge is left. A
 * successful use pauses the stalkers and schedules UnPauseAI, which ends the stun but leaves the
 * charge spent, so later uses go to the ad until Reset runs. Start must have filled entities
 * first, unless the array was assigned beforehand.
 */
using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Menu;
using Duzidi.Game.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Game.Entities;

/// <summary>
/// The remote controller item: one use stuns every stalker for <see cref="pauseTime"/> seconds; once spent it offers
/// a rewarded ad instead, and only <see cref="Reset"/> recharges it. Stalkers are those tagged "Enemy" on the first frame.
/// </summary>
public sealed class RemoteControllerAI : Component
{
    public static readonly Vector4 CollarGreen = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 CollarRed = new(1f, 0f, 0f, 1f);

    public SceneObject[] entities = Array.Empty<SceneObject>();
    public float pauseTime = 15f;
    public Material? collarMat;
    public string active = string.Empty;
    public string reset = string.Empty;
    public string noAction = string.Empty;
    public float _volume;
    public AudioClip? pauseStart;
    public AudioClip? pauseEnd;
    public AudioClip? error;
    public bool isActive = true;
    public bool aiStunned;

    public void PauseEntity()
    {
        // Tested before the charge, so even a remote recharged during a stun can't queue a second
        // UnPauseAI.
        if (aiStunned)
        {
            PlayHere(error);
            return;
        }

        if (isActive)
        {
            // With no entities the use ends here and keeps its charge.
            if (entities.Length == 0)
            {
                return;
            }

            for (var i = 0; i < entities.Length; i++)
            {
                entities[i].GetComponent<SmartFollower>()?.Pause();
            }

            // With the default pauseTime of 15, aiStunned falls again 15 seconds from now;
            // isActive stays false beyond that.
            Invoke(nameof(UnPauseAI), pauseTime);
            aiStunned = true;
            PlayHere(pauseStart);
            ChangeColor(false);
            Log.Info("Control");
            isActive = false;
            UpdateIcon(noAction);
            return;
        }

        if (!this.InternetReachable())
        {
            Scene.FindObjectOfType<GameStateManager>()?.ShowAdError();
            return;
        }

        var ads = GetComponent<AdmobRewarded>();
        if (ads == null || Volatile.Read(ref ads.noAds))
        {
            Scene.FindObjectOfType<GameStateManager>()?.ShowAdError();
            PlayHere(error);
            return;
        }

        ads.ShowAd();
    }

    public void UnPauseAI()
    {
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i].GetComponent<SmartFollower>()?.UnPause();
        }

        PlayHere(pauseEnd);
        aiStunned = false;
        // The charge is still spent here, so the icon changes to the reset one rather than the
        // active one.
        UpdateIcon(reset);
        ChangeColor(true);
    }

    /// <summary>Recharges the remote; the scene wires it to the reward of the remote's own ad.</summary>
    public void Reset()
    {
        isActive = true;
        UpdateIcon(active);
    }

    protected override void Start()
    {
        ChangeColor(true);
        var enemies = Scene.FindObjectsWithTag("Enemy");
        // An empty search keeps whatever entities already held.
        if (enemies.Length > 0)
        {
            entities = enemies;
        }
    }

    private void UpdateIcon(string icon)
    {
        // The icon is stored on the item, if there is one, and also passed to the input manager.
        if (GetComponent<Item>() is { } item)
        {
            item.itemIcon = icon;
        }

        Scene.FindObjectOfType<InputManager>()?.ChangeActionIcon(icon);
    }

    private void ChangeColor(bool green) => collarMat?.SetColor(Material.BaseColorName, green ? CollarGreen : CollarRed);

    private void PlayHere(AudioClip? clip)
    {
        if (clip != null)
        {
            AudioSource.PlayClipAtPoint(Scene, clip, Transform.Position, _volume);
        }
    }
}
