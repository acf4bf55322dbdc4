/*
 * Moves the player and aims the camera from the values in InputManager. Update looks for a hiding
 * spot, then walks and applies gravity; LateUpdate picks one of three looks: free, hiding or
 * attacked. HidePlayer and GoOut only flip isHiding and play animations, and the next LateUpdate
 * carries out the change of mode. canMove both blocks walking and tells the two look methods that
 * the mode has just changed, so they reset the angles once.
 */
using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Player;

/// <summary>
/// Walks the player with the character controller, applies gravity, turns body and camera from the look input,
/// finds the hiding spot ahead and holds the view inside it, and turns the camera to an attacker during a kill.
/// Its public fields are the player state that creatures and the revive read and write.
/// </summary>
public sealed class PlayerMotor : Component
{
    public CharacterController? ct;
    public Transform? mainCam;
    public Animator? camAnim;
    public InputManager? _inputs;
    /// <summary>
    /// Accumulated look angles in degrees. camX is the body's yaw in free look but the camera's own
    /// yaw while hiding; camY is pitch, negated when applied; camZ is a roll that fades out.
    /// </summary>
    public float camX;
    public float camY;
    public float camZ;
    public Vector3 verticalVelocity;
    public Vector3 movement;
    /// <summary>
    /// HidingLook clears this and FreeLook sets it again. If other code clears it while the player
    /// is neither hiding nor attacked, the next FreeLook restores it and resets the look angles.
    /// </summary>
    public bool canMove = true;
    public float moveSpeed = 4f;
    public int hideLayer;
    public float hideRange;
    public float minY = -80f;
    public float maxY = 80f;
    public float minZ = -10f;
    public float maxZ = 10f;
    public float zDamp = 4f;
    public float cameraDamp = 8f;
    public Transform? grabPoint;
    public Transform[] itemRefPoints = Array.Empty<Transform>();
    public Transform[] weaponsRefPoints = Array.Empty<Transform>();
    public AnimationCurve? deathPosY;
    public AudioClip? stunAudio;
    public float _stunAudioVolume = 1f;
    public float startSpeed = 4f;
    public bool isRunning;
    public float runTimer;
    public float stunSpeed = 1f;
    public bool canHide;
    /// <summary>
    /// The spot aimed at now, or null when there is none.
    /// </summary>
    public SceneObject? hideObject;
    /// <summary>
    /// The last spot the ray found. It outlives hideObject, so the view can stay anchored when the
    /// ray no longer hits the spot; GoOut clears it.
    /// </summary>
    public SceneObject? insideObject;
    public bool isHiding;
    public SceneObject? wakeupCam;
    public bool isAttacked;
    public bool lookEntity;
    public SceneObject? attackingEntity;
    public bool isGrabbed;
    public bool torchActive;
    public float startRotY;
    public Vector3 startPos;

    private PlayerActions? _actions;
    private Light? _torch;

    protected override void Start()
    {
        ct = GetComponent<CharacterController>();
        _inputs = Scene.FindObjectOfType<InputManager>();
        _actions = GetComponent<PlayerActions>();
        torchActive = true;
        startSpeed = moveSpeed;
        wakeupCam = Scene.FindWithTag("WakeUpCam");
        // Seeding camX with the current yaw keeps the first FreeLook from swinging the body round
        // to 0.
        startRotY = camX = Transform.EulerAngles.Y;
        startPos = Transform.Position;

        var camera = mainCam?.SceneObject.GetComponent<Camera>();
        var graphics = Scene.TryGetSystem<GraphicsSystem>();
        if (camera != null && graphics != null)
        {
            // The background takes the fog colour and the far plane lies 1 unit inside the fog's
            // end, so distant geometry is cut off where the fog has almost covered it.
            camera.BackgroundColor = graphics.RenderSettings.FogColor;
            camera.FarClipPlane = graphics.RenderSettings.FogEndDistance - 1f;
        }

        _torch = mainCam?.SceneObject.GetComponentInChildren<Light>(true);
    }

    protected override void Update()
    {
        // Comes before the early return, so canHide and hideObject stay current even when walking
        // is blocked.
        FindHideSpot();
        if (isAttacked || !canMove)
        {
            camAnim?.SetBool("Move", false);
            return;
        }

        var dt = Time.DeltaTime;
        var s = stunSpeed;
        var a = mainCam?.LocalEulerAngles.Y ?? 0f;
        // The camera's local yaw is added to the body's, so walking follows the view. With the
        // body at 90 and the camera at 0, forward is (1, 0, 0) and right is (0, 0, -1).
        var forward = DirFromAngle(a, false);
        var right = DirFromAngle(a + 90f, false);
        var moveV = _inputs?.moveV ?? 0f;
        var moveH = _inputs?.moveH ?? 0f;
        movement = (moveV * s * forward) + (moveH * s * right);
        // Caps diagonals without raising weak input: (1, 1) has length 1.41 and becomes 1, while
        // 0.5 stays 0.5.
        if (movement.Length() > 1f)
        {
            movement = Vector3.Normalize(movement);
        }

        var controllerOn = ct != null && ct.Enabled;
        if (controllerOn)
        {
            // stunSpeed is already in movement and multiplies again here: full input at moveSpeed
            // 4 and factor 0.25 gives 4 × 0.25 × 0.25 = 0.25 units a second.
            ct!.Move(movement * moveSpeed * s * dt);
        }

        if (ct != null && ct.IsGrounded && verticalVelocity.Y < 0f)
        {
            // A small constant downward speed keeps the controller pressed to the ground, and
            // stops gravity from building up while standing.
            verticalVelocity.Y = -2f;
        }

        verticalVelocity.Y += -9.81f * dt;
        if (controllerOn)
        {
            ct!.Move(new Vector3(0f, verticalVelocity.Y, 0f) * dt);
        }

        camAnim?.SetBool("Move", movement.Length() > 0.1f && controllerOn);
    }

    private void FindHideSpot()
    {
        if (mainCam != null
            && Scene.Physics().Raycast(mainCam.Position, mainCam.Forward, out var hit, hideRange, hideLayer))
        {
            var spot = hit.Collider.SceneObject;
            // The ray returns only its first hit, so another object on these layers in front of a
            // spot blocks it.
            canHide = spot.CompareTag("HideSpot");
            hideObject = canHide ? spot : null;
            if (hideObject != null)
            {
                insideObject = hideObject;
            }
        }
        else
        {
            hideObject = null;
            canHide = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!isAttacked)
        {
            if (isHiding)
            {
                HidingLook();
            }
            else
            {
                FreeLook();
            }
        }
        else if (attackingEntity != null)
        {
            AttackLook(attackingEntity.Transform);
        }

        if (_torch != null && _torch.Enabled != torchActive)
        {
            _torch.Enabled = torchActive;
        }
    }

    private void FreeLook()
    {
        if (mainCam == null)
        {
            return;
        }

        // True on the first free frame after hiding. The zeroed camX is also the yaw the body now
        // turns to.
        if (!canMove)
        {
            mainCam.LocalRotation = Quaternion.Identity;
            camX = camY = camZ = 0f;
            canMove = true;
        }

        if (camAnim != null)
        {
            // Undoes the pose HidingLook gave the holder, putting it back at the controller's
            // height.
            camAnim.Transform.LocalPosition = new Vector3(0f, ct?.Height ?? 0f, 0f);
            camAnim.Transform.LocalRotation = Quaternion.Identity;
        }

        AccumulateLook(minY, maxY);
        var dt = Time.DeltaTime;
        // Capped at 1 so that a long frame lands on the target and does not overshoot: with
        // cameraDamp 8 that happens from 0.125 s up.
        var f = MathF.Min(dt * cameraDamp, 1f);
        mainCam.LocalRotation = Quaternion.Slerp(mainCam.LocalRotation, Angles.Euler(-camY, 0f, camZ), f);
        // Yaw goes to the body and pitch and roll to the camera, so turning also turns the walking
        // direction.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Angles.Euler(0f, camX, 0f), f);
    }

    private void HidingLook()
    {
        if (mainCam == null)
        {
            return;
        }

        // First frame in the spot: clearing canMove stops walking and gravity in Update.
        if (canMove)
        {
            mainCam.LocalRotation = Quaternion.Identity;
            canMove = false;
            camX = camY = camZ = 0f;
        }

        if (camAnim != null && insideObject != null && insideObject.Transform.ChildCount > 0)
        {
            // The spot's first child is the view anchor; copying its pose every frame lets the
            // view follow it if it moves.
            var anchor = insideObject.Transform.GetChild(0);
            camAnim.Transform.Position = anchor.Position;
            camAnim.Transform.Rotation = anchor.Rotation;
        }

        // Pitch is held to a fifth of the normal range, -16 to 16 with the default limits. Yaw is
        // not limited and goes to the camera, since the body stays put.
        AccumulateLook(minY / 5f, maxY / 5f);
        var f = MathF.Min(Time.DeltaTime * cameraDamp, 1f);
        mainCam.LocalRotation = Quaternion.Slerp(mainCam.LocalRotation, Angles.Euler(-camY, camX, camZ), f);
    }

    private void AccumulateLook(float pitchMin, float pitchMax)
    {
        var rotH = _inputs?.rotH ?? 0f;
        var rotV = _inputs?.rotV ?? 0f;
        camX += rotH;
        camY += rotV;
        camZ = Math.Clamp(camZ + rotH, minZ, maxZ);
        camY = Math.Clamp(camY, pitchMin, pitchMax);
        // Roll leans with horizontal look and eases back to 0: a roll of 3 at zDamp 4 and a 0.02 s
        // frame becomes 3 × 0.92 = 2.76.
        camZ = float.Lerp(camZ, 0f, MathF.Min(Time.DeltaTime * zDamp, 1f));
    }

    private void AttackLook(Transform target)
    {
        // The attacker needs two children in fixed order: child 0 is where a grabbed camera is
        // pulled, child 1 is what it looks at. isGrabbed and lookEntity work independently.
        if (mainCam == null || target.ChildCount < 2)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var lookPoint = target.GetChild(1).Position;
        if (isGrabbed && camAnim != null)
        {
            var p = 0f;
            var state = camAnim.GetCurrentStateInfo(0);
            if (state.IsName("Hit") && state.Length > 0f)
            {
                p = Math.Clamp(state.NormalizedTime / state.Length, 0f, 1f);
            }

            // The curve scales the holder's local height: 1.8 with a curve value of 0.5 lifts the
            // goal by 0.9. Without a curve the goal is child 0 itself.
            var height = camAnim.Transform.LocalPosition.Y * (deathPosY?.Evaluate(p) ?? 0f);
            var goal = target.GetChild(0).Position + (Vector3.UnitY * height);
            mainCam.Position = Vector3.Lerp(mainCam.Position, goal, MathF.Min(2f * dt, 1f));
        }

        if (lookEntity)
        {
            var towards = lookPoint - mainCam.Position;
            // A direction of almost zero length defines no rotation, so the camera keeps its own.
            if (towards.LengthSquared() > 1e-8f)
            {
                mainCam.Rotation = Quaternion.Slerp(mainCam.Rotation, Angles.LookRotation(towards), MathF.Min(dt * 4f, 1f));
            }
        }
    }

    /// <summary>Enters the hiding spot aimed at; does nothing unless one is aimed at this frame.</summary>
    public void HidePlayer()
    {
        // canHide and hideObject come from the last FindHideSpot, so this relies on Update having
        // run.
        if (!canHide || hideObject == null)
        {
            return;
        }

        isHiding = true;
        camAnim?.Play("Hide");
        hideObject.GetComponent<Animator>()?.Play("GoIn");
        _actions?.HideItem();
    }

    /// <summary>Leaves the hiding spot, unconditionally; the body never moved, so the player stands where it stood.</summary>
    public void GoOut()
    {
        insideObject = null;
        isHiding = false;
        camAnim?.Play("Hide");
        _actions?.ShowItem();
    }

    /// <summary>A quarter of the move factor for <paramref name="t"/> seconds; an earlier stun's end is not cancelled.</summary>
    public void StunPlayer(float t)
    {
        stunSpeed = 0.25f;
        if (stunAudio != null)
        {
            AudioSource.PlayClipAtPoint(Scene, stunAudio, Transform.Position, _stunAudioVolume);
        }

        camAnim?.SetBool("Stunned", true);
        // After 3 s stuns at 0 s and 2 s, full speed returns at 3 s; the end at 5 s changes
        // nothing.
        Invoke(nameof(EndStun), t);
    }

    private void EndStun()
    {
        stunSpeed = 1f;
        camAnim?.SetBool("Stunned", false);
    }

    public void TeleportTo(Vector3 position)
    {
        if (ct != null)
        {
            // The controller is off while the position is written, so it cannot interfere with the
            // jump. It is on afterwards even if it was off before, and verticalVelocity carries
            // over.
            ct.Enabled = false;
        }

        Transform.Position = position;
        if (ct != null)
        {
            ct.Enabled = true;
        }
    }

    /// <summary>The horizontal direction of a yaw; without <paramref name="global"/> the body's yaw is added.</summary>
    public Vector3 DirFromAngle(float angle, bool global)
    {
        if (!global)
        {
            angle += Transform.EulerAngles.Y;
        }

        var a = angle * Angles.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>The fractional part of the current state's normalized time on a layer.</summary>
    public float GetCurrentAnimatorTime(Animator anim, int layer) => anim.GetCurrentStateInfo(layer).NormalizedTime % 1f;

    /// <summary>
    /// Only sets the wish; LateUpdate switches the light itself.
    /// </summary>
    public void AttivaTorcia() => torchActive = true;

    public void DisabilitaTorcia() => torchActive = false;
}
