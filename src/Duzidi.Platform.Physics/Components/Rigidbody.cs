using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Puts its object, and the colliders on it and below it, under physics. Kinematic: follows its transform and pushes
/// dynamic bodies. Dynamic: gravity, forces and contacts move it, and its pose is written back after each fixed step
/// (setting the transform of a dynamic body teleports it).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private bool _driven;

    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            if (Body is not null)
            {
                Body.Mass = value;
            }
        }
    }

    /// <summary>The kinematic switch; switching it off lets the body fall from where it is.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body is not null)
            {
                SyncPoseToBody();
                Body.IsKinematic = value;
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.UseGravity = value;
            }
        }
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = value;
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (Body is not null)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    public bool IsSleeping => Body?.IsSleeping ?? false;

    /// <summary>The body in the physics world; null while switched off.</summary>
    public PhysicsBody? Body { get; internal set; }

    internal int PoseVersion { get; set; } = -1;

    /// <summary>A force in newtons over the next fixed step (velocity grows by force / mass × step). Ignored while kinematic.</summary>
    public void AddForce(Vector3 force)
    {
        Scene.GetSystem<PhysicsSystem>().Flush();
        Body?.AddForce(force);
    }

    public void Sleep() => Body?.Sleep();

    public void WakeUp() => Body?.WakeUp();

    protected override void OnEnable() => Scene.GetSystem<PhysicsSystem>().Register(this);

    protected override void OnDisable() => Scene.GetSystem<PhysicsSystem>().Unregister(this);

    internal void ApplySettings(PhysicsBody body)
    {
        body.Mass = _mass;
        body.UseGravity = _useGravity;
        body.Velocity = _velocity;
    }

    /// <summary>
    /// Takes over a transform change made since the last fixed step. A kinematic body that moved a little is driven
    /// there by velocity over the step (so it pushes what it meets); a long move, or any move of a dynamic body, teleports.
    /// </summary>
    internal void SyncPoseToBody(float dt = 0f)
    {
        var body = Body;
        if (body is null)
        {
            return;
        }

        var t = Transform;
        if (t.WorldVersion == PoseVersion)
        {
            if (_driven)
            {
                _driven = false;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }

            return;
        }

        PoseVersion = t.WorldVersion;
        if (body.Motion == BodyMotion.Kinematic && dt > 0f && KinematicDrive.TryDrive(body, t.Position, t.Rotation, dt))
        {
            _driven = true;
            return;
        }

        _driven = false;
        body.SetPose(t.Position, t.Rotation);
    }

    internal void WriteBack()
    {
        if (Body is null || Body.Motion != BodyMotion.Dynamic || Body.IsSleeping)
        {
            return;
        }

        var t = Transform;
        t.SetPositionAndRotation(Body.Position, Body.Rotation);
        PoseVersion = t.WorldVersion;
    }
}
