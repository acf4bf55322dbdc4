using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Moves its object over the scene's navigation mesh. While switched off it is out of the crowd (others stop
/// avoiding it) and forgets its path; switched on, it snaps to the mesh at the body's position. With
/// <see cref="UpdatePosition"/> off the body is not moved: something else moves it and sets <see cref="NextPosition"/>.
/// A destination set before the scene's mesh is baked is kept and sent once it is.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.4f;
    private float _height = 1.8f;
    private int _avoidancePriority = 50;
    private bool _isStopped;
    private bool _autoBraking = true;
    private bool _hasPendingDestination;
    private Vector3 _pendingDestination;
    private int _writtenVersion = -1;
    private bool _warnedOffMesh;

    public float Speed { get => _speed; set { _speed = value; if (State != null) { State.Speed = value; } } }

    public float Acceleration { get => _acceleration; set { _acceleration = value; if (State != null) { State.Acceleration = value; } } }

    /// <summary>Degrees per second at which <see cref="UpdateRotation"/> turns the body toward its motion.</summary>
    public float AngularSpeed { get => _angularSpeed; set { _angularSpeed = value; if (State != null) { State.AngularSpeed = value; } } }

    public float StoppingDistance { get => _stoppingDistance; set { _stoppingDistance = value; if (State != null) { State.StoppingDistance = value; } } }

    public float Radius { get => _radius; set { _radius = value; if (State != null) { State.Radius = value; } } }

    public float Height { get => _height; set { _height = value; if (State != null) { State.Height = value; } } }

    /// <summary>0..99, lower is more important.</summary>
    public int AvoidancePriority
    {
        get => _avoidancePriority;
        set
        {
            _avoidancePriority = Math.Clamp(value, 0, 99);
            if (State != null)
            {
                State.AvoidancePriority = _avoidancePriority;
            }
        }
    }

    public bool IsStopped { get => _isStopped; set { _isStopped = value; if (State != null) { State.IsStopped = value; } } }

    public bool AutoBraking { get => _autoBraking; set { _autoBraking = value; if (State != null) { State.AutoBraking = value; } } }

    /// <summary>When on, the body is put at the agent's position after every step.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>When on, the body turns toward its horizontal velocity at <see cref="AngularSpeed"/>.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The requested destination; setting it is <see cref="SetDestination"/>.</summary>
    [SceneIgnore]
    public Vector3 Destination
    {
        get => State?.Destination ?? _pendingDestination;
        set => SetDestination(value);
    }

    [SceneIgnore]
    public Vector3 Velocity
    {
        get => State?.Velocity ?? Vector3.Zero;
        set
        {
            if (State != null)
            {
                State.Velocity = value;
            }
        }
    }

    public Vector3 DesiredVelocity => State?.DesiredVelocity ?? Vector3.Zero;

    /// <summary>The simulated position; setting it moves the agent there over the surface (walls stop it).</summary>
    [SceneIgnore]
    public Vector3 NextPosition
    {
        get => State?.NextPosition ?? Transform.Position;
        set
        {
            if (State != null)
            {
                State.NextPosition = value;
            }
        }
    }

    public Vector3 SteeringTarget => State?.SteeringTarget ?? Transform.Position;

    public float RemainingDistance => State?.RemainingDistance ?? 0f;

    public bool HasPath => State?.HasPath ?? false;

    public NavPathStatus PathStatus => State?.PathStatus ?? NavPathStatus.Invalid;

    public bool IsOnNavMesh => State?.IsOnMesh ?? false;

    /// <summary>The crowd's state of this agent while it is live on a mesh.</summary>
    public NavAgentState? State { get; private set; }

    /// <summary>Sends the agent; false when it is switched off or the point is not near the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (State != null)
        {
            return State.SetDestination(target);
        }

        if (!Enabled || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        _pendingDestination = target;
        _hasPendingDestination = true;
        return true;
    }

    /// <summary>Teleports the agent (and, with position updating on, the body) to the mesh point nearest <paramref name="position"/>.</summary>
    public bool Warp(Vector3 position)
    {
        if (State == null || !State.Warp(position))
        {
            return false;
        }

        if (UpdatePosition)
        {
            Transform.Position = State.NextPosition;
            _writtenVersion = Transform.WorldVersion;
        }

        return true;
    }

    public void ResetPath()
    {
        _hasPendingDestination = false;
        State?.ResetPath();
    }

    protected override void OnEnable()
    {
        var system = Scene.TryGetSystem<NavigationSystem>();
        if (system == null)
        {
            Log.Warning($"NavMeshAgent on '{Name}': the scene has no navigation");
            return;
        }

        system.Register(this);
    }

    protected override void OnDisable() => Scene.TryGetSystem<NavigationSystem>()?.Unregister(this);

    // The state of the last detach, reused when the agent is switched on again.
    private NavAgentState? _detached;

    internal void Attach(NavCrowd crowd)
    {
        var state = crowd.AddAgent(Transform.Position, _detached);
        _detached = null;
        state.Speed = _speed;
        state.Acceleration = _acceleration;
        state.AngularSpeed = _angularSpeed;
        state.StoppingDistance = _stoppingDistance;
        state.Radius = _radius;
        state.Height = _height;
        state.AvoidancePriority = _avoidancePriority;
        state.IsStopped = _isStopped;
        state.AutoBraking = _autoBraking;
        State = state;
        if (!state.IsOnMesh && !_warnedOffMesh)
        {
            _warnedOffMesh = true;
            Log.Warning($"NavMeshAgent on '{Name}' is not close enough to the navigation mesh");
        }

        if (_hasPendingDestination)
        {
            _hasPendingDestination = false;
            state.SetDestination(_pendingDestination);
        }

        _writtenVersion = -1;
    }

    internal void Detach()
    {
        if (State != null)
        {
            State.Crowd.RemoveAgent(State);
            _detached = State;
            State = null;
        }

        _hasPendingDestination = false;
    }

    // A body moved by someone else while the agent drives it takes the agent along: over the surface when
    // that reaches it, else (a teleport through walls or floors) by snapping to the mesh there and re-planning.
    internal void BeforeStep()
    {
        if (State == null || !UpdatePosition || _writtenVersion < 0 || Transform.WorldVersion == _writtenVersion)
        {
            return;
        }

        var target = Transform.Position;
        State.NextPosition = target;
        var reached = State.NextPosition;
        if (MathF.Abs(reached.X - target.X) > 0.05f || MathF.Abs(reached.Z - target.Z) > 0.05f || MathF.Abs(reached.Y - target.Y) > _height)
        {
            State.Crowd.Relocate(State, target);
        }
    }

    internal void AfterStep(float dt)
    {
        if (State == null || !State.IsOnMesh)
        {
            return;
        }

        if (UpdatePosition)
        {
            Transform.Position = State.NextPosition;
        }

        if (UpdateRotation)
        {
            TurnTowardMotion(dt);
        }

        _writtenVersion = Transform.WorldVersion;
    }

    private void TurnTowardMotion(float dt)
    {
        var velocity = State!.Velocity;
        if ((velocity.X * velocity.X) + (velocity.Z * velocity.Z) < 0.01f)
        {
            return;
        }

        var forward = Transform.Forward;
        var current = MathF.Atan2(forward.X, forward.Z);
        var target = MathF.Atan2(velocity.X, velocity.Z);
        var delta = target - current;
        delta -= MathF.Round(delta / (2f * MathF.PI)) * 2f * MathF.PI;
        var maxStep = _angularSpeed * 0.017453292f * dt;
        var turned = current + Math.Clamp(delta, -maxStep, maxStep);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned);
    }
}
