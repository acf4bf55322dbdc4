/*
 * Drives a meter, activation, from 0 to 1 and uses it as both the sound's volume and the head's
 * look weight. The visibility callbacks only set inView; Update combines that with distance and a
 * linecast to raise or lower the meter each frame. The finished flag lives on the parent's
 * HumanIK, so it must be cleared there before Update does anything, and Update sets it again on
 * release.
 */
using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Entities;

/// <summary>
/// The watcher: wakes while it is in view with a clear line to the player's camera, growing louder and turning its
/// head; at full activation it releases a copy of <see cref="callPrefab"/> and is finished for good. Dormant while
/// its aim's finished flag is set (the default).
/// </summary>
public sealed class SlenderEntity : Component, IVisibilityListener
{
    public const float WakeRange = 15f;

    public Transform? plHead;
    public Animator? anim;
    public HumanIK? _ik;
    public AudioSource? lookSound;
    public Template? callPrefab;
    public int obstructionMask;
    public float activationRate = 0.5f;
    public float activation;
    public bool inView;

    protected override void Start()
    {
        plHead = Scene.FindWithTag("MainCamera")?.Transform;
        anim = GetComponentInParent<Animator>();
        _ik = GetComponentInParent<HumanIK>();
        if (_ik != null)
        {
            _ik.target = plHead;
        }

        if (lookSound != null)
        {
            lookSound.Volume = 0f;
        }
    }

    public void OnBecameVisible() => inView = true;

    public void OnBecameInvisible() => inView = false;

    protected override void Update()
    {
        if (_ik == null || _ik._ragdoll.ragdoolEnabled || plHead == null)
        {
            return;
        }

        var p = Transform.Position;
        if (Vector3.Distance(p, plHead.Position) > WakeRange)
        {
            if (anim != null)
            {
                anim.Enabled = false;
            }

            // Leaving the range discards progress at once instead of letting it drain, and the
            // animator stays off until the player is back within 15 units.
            activation = 0f;
            lookSound?.Stop();
            return;
        }

        if (anim != null)
        {
            anim.Enabled = true;
        }

        if (lookSound != null && !lookSound.IsPlaying)
        {
            lookSound.Play();
        }

        // The exact comparison works because the clamp below yields precisely 1. The release
        // therefore comes on the frame after the meter fills, provided the player is still in
        // range.
        if (activation == 1f)
        {
            _ik._ragdoll.ragdoolEnabled = true;
            if (callPrefab != null)
            {
                Scene.Instantiate(callPrefab, p, Transform.Rotation);
            }

            lookSound?.Stop();
            activation = 0f;
            return;
        }

        var clear = inView && !Scene.Physics().Linecast(p, plHead.Position, obstructionMask);
        // At the default rate of 0.5 the meter gains 0.5 per second, so it fills from 0 in two
        // seconds and drains equally fast when the view is blocked.
        var r = clear ? 1f : -1f;
        activation = Math.Clamp(activation + (Time.DeltaTime * r * activationRate), 0f, 1f);
        if (lookSound != null)
        {
            lookSound.Volume = activation;
        }

        _ik._headIK.weight = activation;
    }
}
