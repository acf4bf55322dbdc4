using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Input;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Entities;

/// <summary>
/// Couples a character's navigation agent with its animator: turns the body toward the path at a bounded rate, feeds
/// the locomotion parameter and, in the root-motion modes, hands the animation's motion back to the agent.
/// </summary>
public sealed class SimpleAI : Component, IRootMotionReceiver
{
    public Transform? startDestination;
    public bool moveAtPointer;
    public NavCharacterDriveMode _characterDriveMode = NavCharacterDriveMode.NavDestination;
    public float _characterTurningSpeed = 720f;
    public float _characterMovementSpeed = 1.4f;
    public float _baseLocomotionParamValue = 1f;
    public string _locomotionParamName = "MoveSpeed";
    public NavMeshAgent? _agent;
    public Animator? _animator;

    /// <summary>Setting it re-applies the drive mode; a value outside 0..2 throws and changes nothing.</summary>
    public NavCharacterDriveMode CharacterDriveMode
    {
        get => _characterDriveMode;
        set
        {
            UpdateCharacterDriver(value);
            _characterDriveMode = value;
        }
    }

    public float CharacterTurningSpeed { get => _characterTurningSpeed; set => _characterTurningSpeed = value; }

    public float CharacterMovementSpeed { get => _characterMovementSpeed; set => _characterMovementSpeed = value; }

    public float BaseLocomotionParamValue { get => _baseLocomotionParamValue; set => _baseLocomotionParamValue = value; }

    public string LocomotionParamName { get => _locomotionParamName; set => _locomotionParamName = value; }

    protected override void Awake()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
        if (_agent != null)
        {
            _agent.UpdateRotation = false;
        }

        UpdateCharacterDriver(_characterDriveMode);
        if (startDestination != null)
        {
            _agent?.SetDestination(startDestination.Position);
        }
    }

    public void MoveAtPointer() => moveAtPointer = true;

    public void Move(Transform _t) => _agent?.SetDestination(_t.Position);

    public void SetAI_Destination(Vector3 position) => _agent?.SetDestination(position);

    /// <summary>Applies a drive mode to the agent and the animator; a value outside 0..2 throws and changes nothing.</summary>
    public void UpdateCharacterDriver(NavCharacterDriveMode mode)
    {
        bool agentMoves = mode switch
        {
            NavCharacterDriveMode.NavDestination => true,
            NavCharacterDriveMode.RootMotion or NavCharacterDriveMode.Both => false,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "drive mode must be 0..2"),
        };

        if (_agent != null)
        {
            _agent.UpdatePosition = agentMoves;
        }

        if (_animator != null)
        {
            _animator.ApplyRootMotion = !agentMoves;
        }
    }

    protected override void Update()
    {
        if (_characterDriveMode == NavCharacterDriveMode.RootMotion || _agent == null)
        {
            return;
        }

        if (moveAtPointer)
        {
            MoveToPointer();
        }

        var absAngle = TurnTowardPath(Time.DeltaTime);
        var v = LocomotionValue(absAngle);
        _animator?.SetFloat(_locomotionParamName, v);
    }

    /// <summary>Turns the body toward the agent's steering target, never past it; returns the unsigned angle measured before the turn.</summary>
    private float TurnTowardPath(float dt)
    {
        var target = _agent!.SteeringTarget;
        var p = Transform.Position;
        var to = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        var a = SignedAngleAboutUp(Transform.Forward, to);
        var abs = MathF.Abs(a);
        if (abs > 1f)
        {
            var s = a < 0f ? -1f : 1f;
            var step = Math.Clamp(s * _characterTurningSpeed * dt, -abs, abs);
            Transform.Rotation = Quaternion.Normalize(Angles.Euler(0f, step, 0f) * Transform.Rotation);
        }

        return abs;
    }

    private float LocomotionValue(float absAngle)
    {
        switch (_characterDriveMode)
        {
            case NavCharacterDriveMode.Both:
                return BothLocomotion(_agent!.RemainingDistance, _agent.Radius, _baseLocomotionParamValue, absAngle);

            case NavCharacterDriveMode.NavDestination:
                _agent!.Speed = _characterMovementSpeed;
                return _agent.Velocity.Length() / _characterMovementSpeed;
            default:
                throw new ArgumentOutOfRangeException(nameof(absAngle), _characterDriveMode, "drive mode must be 0..2");
        }
    }

    /// <summary>
    /// The locomotion value in <see cref="NavCharacterDriveMode.Both"/> mode: b × (1 − (|a|/180)³) beyond the last radius,
    /// and inside it d × b / r scaled by 2^(10 × (1 − |a|/180) − 10), which is 0 with the goal straight behind.
    /// </summary>
    public static float BothLocomotion(float remainingDistance, float radius, float baseValue, float absAngle)
    {
        var t = absAngle / 180f;
        if (remainingDistance > radius)
        {
            return baseValue * (1f - (t * t * t));
        }

        var e = 180f - absAngle < float.Epsilon ? 0f : MathF.Pow(2f, (10f * (1f - t)) - 10f);
        return remainingDistance * baseValue / radius * e;
    }

    private void MoveToPointer()
    {
        var input = Engine.TryGetModule<InputState>();
        if (input == null || !input.GetMouseButtonDown(MouseButton.Left))
        {
            return;
        }

        var cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam == null)
        {
            return;
        }

        var (origin, direction) = cam.ScreenPointToRay(input.MousePosition, input.ScreenSize);
        if (Scene.Physics().Raycast(origin, direction, out var hit, 1000f, PhysicsLayers.AllLayers, TriggerHits.Ignore))
        {
            if (_agent!.IsStopped)
            {
                _agent.IsStopped = false;
            }

            _agent.SetDestination(hit.Point);
        }
    }

    public void OnAnimatorMove(in RootMotion motion)
    {
        if (_characterDriveMode == NavCharacterDriveMode.NavDestination || _agent == null || _animator == null)
        {
            return;
        }

        _animator.ApplyBuiltinRootMotion();
        var velocity = _animator.Velocity;
        _agent.Speed = velocity.Length();
        _agent.Velocity = velocity;
        Transform.Position = _agent.NextPosition;
    }

    /// <summary>Signed angle in degrees (-180..180) about +y from <paramref name="from"/> to <paramref name="to"/>; positive turns right.</summary>
    public static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        var unsigned = Angles.Between(from, to);
        var sign = Vector3.Dot(Vector3.UnitY, Vector3.Cross(from, to)) < 0f ? -1f : 1f;
        return unsigned * sign;
    }
}
