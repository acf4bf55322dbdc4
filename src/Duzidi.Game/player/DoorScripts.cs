using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Player;

/// <summary>
/// A door of one or two leaves that swing 90° away from the player. A lock collider within 4 units keeps it shut;
/// the lock is looked for only at start and on each interaction, so removing a lock frees the door on the next one.
/// </summary>
public sealed class DoorScripts : Component
{
    public enum RotationAngle
    {
        _X = 0,
        _Y = 1,
        _Z = 2,
    }

    public const float LockRadius = 4f;
    public const int SwingingLayer = 15;

    public Animator? doorAnim;
    public Transform? player;
    public NavMeshObstacle? _obstacle;
    public float _activationDistance = 10f;
    public float _closeDistance = 2f;
    public int _triggerLayer;
    public float _triggerRadius = 0.5f;
    public Vector3 _triggersOffset;
    public Transform? leftDoor;
    public RotationAngle angleL;
    public float startLX;
    public float startLY;
    public float startLZ;
    public Transform? rightDoor;
    public RotationAngle angleR;
    public float startRX;
    public float startRY;
    public float startRZ;
    public int lockMask;
    public string lockText = "It's locked!";
    public AudioSource? openClip;
    public AudioSource? lockClip;
    public AudioSource? closeClip;
    public float doorRot;
    public bool audioActive;
    public bool canInteract = true;
    public bool isLocked;
    public bool isOpen;
    public bool openBack;
    public bool openFront;
    public bool doorActive;

    protected override void Start()
    {
        player ??= Scene.FindObjectOfType<Duzidi.Game.Player.PlayerMotor>()?.Transform;
        _obstacle ??= GetComponent<NavMeshObstacle>();
        CheckLock();
    }

    private void CheckLock()
    {
        isLocked = Scene.Physics().CheckSphere(Transform.Position, LockRadius, lockMask);
        if (_obstacle != null)
        {
            _obstacle.Enabled = isLocked;
        }
    }

    /// <summary>The player's interaction: refuses while locked, otherwise toggles, opening away from the player.</summary>
    public void DoorInteract()
    {
        CheckLock();
        if (isLocked)
        {
            if (lockClip != null && !lockClip.IsPlaying)
            {
                lockClip.Play();
            }

            return;
        }

        isOpen = !isOpen;
        doorActive = true;
        audioActive = true;
        canInteract = false;
        var up = Transform.Up;
        var origin = Transform.Position;
        var playerPos = player?.Position ?? origin;
        var dPlus = Vector3.Distance(playerPos, origin + up);
        var dMinus = Vector3.Distance(playerPos, origin - up);
        openFront = dPlus < dMinus;
        openBack = !openFront;
        doorRot = !isOpen ? 0f : openFront ? -1f : 1f;
        SetFirstChildLayer(SwingingLayer);
        if (isOpen)
        {
            DoorOpenSound();
        }
        else
        {
            DoorCloseSound();
        }

        Invoke(nameof(ResetInteraction), 1f);
    }

    /// <summary>A creature opens an unlocked door, always the same way; the lock is not looked for again.</summary>
    public void AI_Interaction()
    {
        if (isLocked)
        {
            return;
        }

        doorActive = true;
        audioActive = true;
        canInteract = false;
        isOpen = true;
        doorRot = 1f;
        SetFirstChildLayer(SwingingLayer);
        DoorOpenSound();
        Invoke(nameof(ResetInteraction), 1f);
    }

    public void DoorOpenSound()
    {
        if (audioActive)
        {
            openClip?.Play();
        }
    }

    public void DoorCloseSound()
    {
        if (audioActive)
        {
            closeClip?.Play();
        }
    }

    private void ResetInteraction()
    {
        doorActive = false;
        canInteract = true;
        SetFirstChildLayer(PhysicsLayers.Default);
    }

    private void SetFirstChildLayer(int layer)
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.Layer = layer;
        }
    }

    protected override void Update()
    {
        if (!doorActive)
        {
            return;
        }

        var f = MathF.Min(Time.DeltaTime * 8f, 1f);
        var swing = doorRot * 90f;
        if (leftDoor != null)
        {
            leftDoor.LocalRotation = Quaternion.Slerp(leftDoor.LocalRotation, Target(angleL, startLX, startLY, startLZ, swing), f);
        }

        if (rightDoor != null)
        {
            rightDoor.LocalRotation = Quaternion.Slerp(rightDoor.LocalRotation, Target(angleR, startRX, startRY, startRZ, -swing), f);
        }
    }

    /// <summary>The start angles with the swing axis replaced by the swing angle (the start angle there is dropped).</summary>
    private static Quaternion Target(RotationAngle axis, float x, float y, float z, float swing) => axis switch
    {
        RotationAngle._X => Angles.Euler(swing, y, z),
        RotationAngle._Y => Angles.Euler(x, swing, z),
        _ => Angles.Euler(x, y, swing),
    };
}
