using System.Numerics;
using Duzidi.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

/// <summary>A Jitter2 rigid body with its colliders. A collider set on a body with no owner reports its own owner in hits.</summary>
public sealed class PhysicsBody
{
    // Contacts a mesh (a floor, say) holds before its set grows: a few triangles under every body resting on it.
    private const int MeshContactsReserved = 256;

    private readonly List<PhysicsCollider> _colliders = [];
    private float _mass = 1f;

    internal PhysicsBody(PhysicsWorld world, BodyMotion motion, object? owner)
    {
        World = world;
        Owner = owner;
        Rigid = world.Jitter.CreateRigidBody();
        Rigid.Tag = this;
        Rigid.MotionType = ToJitter(motion);
        JitterReserve.Body(Rigid);
        Rigid.BeginCollide += world.Contacts.OnBeginCollide;
        Rigid.EndCollide += world.Contacts.OnEndCollide;
    }

    public PhysicsWorld World { get; }

    /// <summary>User data: the object that owns the body (for the component layer, its scene object).</summary>
    public object? Owner { get; set; }

    public bool IsRemoved { get; internal set; }

    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;

    public BodyMotion Motion
    {
        get => Rigid.MotionType switch
        {
            MotionType.Static => BodyMotion.Static,
            MotionType.Kinematic => BodyMotion.Kinematic,
            _ => BodyMotion.Dynamic,
        };
        set
        {
            if (value == Motion)
            {
                return;
            }

            Rigid.MotionType = ToJitter(value);
            if (value == BodyMotion.Dynamic)
            {
                ApplyMass();
                Rigid.SetActivationState(true);
            }
            else
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>Switches between kinematic and dynamic; a static body becomes kinematic when switched on.</summary>
    public bool IsKinematic
    {
        get => Motion != BodyMotion.Dynamic;
        set => Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
    }

    public bool UseGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    /// <summary>Mass in kilograms (must be positive); static and kinematic bodies ignore it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            ApplyMass();
        }
    }

    public float Friction
    {
        get => Rigid.Friction;
        set => Rigid.Friction = value;
    }

    public float Restitution
    {
        get => Rigid.Restitution;
        set => Rigid.Restitution = value;
    }

    public Vector3 Position => Rigid.Position;

    public Quaternion Rotation => Rigid.Orientation;

    public Vector3 Velocity
    {
        get => Rigid.Velocity;
        set
        {
            if (Motion != BodyMotion.Static)
            {
                Rigid.Velocity = value;
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Rigid.AngularVelocity;
        set
        {
            if (Motion != BodyMotion.Static)
            {
                Rigid.AngularVelocity = value;
            }
        }
    }

    /// <summary>True while the body sleeps (no motion, no cost); a force, a pose change or a contact wakes it.</summary>
    public bool IsSleeping => Motion != BodyMotion.Static && !Rigid.IsActive;

    internal RigidBody Rigid { get; }

    /// <summary>The only collider, when there is exactly one: lets filters skip the shape's interface lookup.</summary>
    internal PhysicsCollider? SoleCollider { get; private set; }

    /// <summary>Teleports: sets position and rotation at once and clears the contact cache.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Rigid.Position = position;
        Rigid.Orientation = rotation;
        Rigid.ClearContactCache();
    }

    /// <summary>A force in newtons, applied over the next step (velocity grows by force / mass × step). Ignored unless dynamic.</summary>
    public void AddForce(Vector3 force)
    {
        if (Motion != BodyMotion.Dynamic || IsRemoved)
        {
            return;
        }

        if (PendingForce == Vector3.Zero)
        {
            World.QueueForce(this);
        }

        PendingForce += force;
    }

    internal Vector3 PendingForce { get; set; }

    /// <summary>Turns the pending force into velocity for a step of <paramref name="dt"/>.</summary>
    internal void ApplyPendingForce(float dt)
    {
        var force = PendingForce;
        PendingForce = Vector3.Zero;
        if (Motion != BodyMotion.Dynamic || IsRemoved || force == Vector3.Zero)
        {
            return;
        }

        Rigid.Velocity = (Vector3)Rigid.Velocity + (force * (dt / _mass));
        Rigid.SetActivationState(true);
    }

    /// <summary>An instant change of momentum. Ignored unless dynamic.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Motion == BodyMotion.Dynamic)
        {
            JVector i = impulse;
            Rigid.ApplyImpulse(i);
        }
    }

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep() => Rigid.SetActivationState(false);

    public void WakeUp() => Rigid.SetActivationState(true);

    /// <summary>A box of full size <paramref name="size"/> centred at <paramref name="center"/> in the body's frame.</summary>
    public PhysicsCollider AddBox(Vector3 size, Vector3 center = default, Quaternion? rotation = null)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Box sizes must be positive.");
        }

        return Add(new PhysicsCollider(this, ColliderKind.Box, c => [Place(c, new ColliderBoxShape(c, size), new BoxShape(size), center, rotation)])
        {
            Dimensions = size,
            Center = center,
        });
    }

    public PhysicsCollider AddSphere(float radius, Vector3 center = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        return Add(new PhysicsCollider(this, ColliderKind.Sphere, c => [Place(c, new ColliderSphereShape(c, radius), new SphereShape(radius), center, null)])
        {
            Dimensions = new Vector3(radius, 0, 0),
            Center = center,
        });
    }

    /// <summary>A capsule along the local y axis; <paramref name="height"/> is the full height, ends included (at least 2 × radius).</summary>
    public PhysicsCollider AddCapsule(float radius, float height, Vector3 center = default, Quaternion? rotation = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        var length = MathF.Max(0f, height - (2f * radius));
        return Add(new PhysicsCollider(this, ColliderKind.Capsule, c => [Place(c, new ColliderCapsuleShape(c, radius, length), new CapsuleShape(radius, length), center, rotation)])
        {
            Dimensions = new Vector3(radius, MathF.Max(height, 2f * radius), 0),
            Center = center,
        });
    }

    /// <summary>A triangle mesh in the body's frame (clockwise seen from the front); degenerate triangles are skipped. Static or kinematic bodies only.</summary>
    public PhysicsCollider AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (Motion == BodyMotion.Dynamic)
        {
            throw new InvalidOperationException("Mesh colliders go on static or kinematic bodies.");
        }

        var mesh = TriangleMeshes.Build(vertices, indices);
        var count = mesh.Indices.Length;
        JitterReserve.Contacts(Rigid, Math.Min(count, MeshContactsReserved));
        return Add(new PhysicsCollider(this, ColliderKind.Mesh, c =>
        {
            var shapes = new RigidBodyShape[count];
            for (var i = 0; i < count; i++)
            {
                shapes[i] = new ColliderTriangleShape(c, mesh, i);
            }

            return shapes;
        }));
    }

    /// <summary>Takes the collider off for good; trigger partners get their exit at the next step.</summary>
    public void RemoveCollider(PhysicsCollider collider)
    {
        if (collider.Body != this || collider.IsRemoved)
        {
            return;
        }

        if (collider.Enabled)
        {
            DetachShapes(collider);
        }

        collider.IsRemoved = true;
        _colliders.RemoveReference(collider);
        SoleCollider = _colliders.Count == 1 ? _colliders[0] : null;
        World.Forget(collider);
    }

    internal void AttachShapes(PhysicsCollider collider)
    {
        if (IsRemoved)
        {
            return;
        }

        foreach (var shape in collider.Shapes)
        {
            Rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        ApplyMass();
    }

    internal void DetachShapes(PhysicsCollider collider)
    {
        if (IsRemoved)
        {
            return;
        }

        foreach (var shape in collider.Shapes)
        {
            Rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        ApplyMass();
    }

    private static RigidBodyShape Place(PhysicsCollider collider, RigidBodyShape tagged, RigidBodyShape plain, Vector3 center, Quaternion? rotation)
    {
        if (center == Vector3.Zero && (rotation is null || rotation.Value.IsIdentity))
        {
            return tagged;
        }

        JVector t = center;
        JQuaternion q = rotation ?? Quaternion.Identity;
        return new ColliderOffsetShape(collider, plain, t, JMatrix.CreateFromQuaternion(q));
    }

    private PhysicsCollider Add(PhysicsCollider collider)
    {
        _colliders.Add(collider);
        SoleCollider = _colliders.Count == 1 ? collider : null;
        World.Remember(collider);
        AttachShapes(collider);
        return collider;
    }

    private void ApplyMass()
    {
        if (Motion != BodyMotion.Dynamic)
        {
            return;
        }

        if (Rigid.Shapes.Count == 0 || HasMesh())
        {
            Rigid.SetMassInertia(JSymmetricMatrix.Identity, _mass, false);
        }
        else
        {
            Rigid.SetMassInertia(_mass);
        }
    }

    private bool HasMesh()
    {
        foreach (var collider in _colliders)
        {
            if (collider.Kind == ColliderKind.Mesh)
            {
                return true;
            }
        }

        return false;
    }

    private static MotionType ToJitter(BodyMotion motion) => motion switch
    {
        BodyMotion.Static => MotionType.Static,
        BodyMotion.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };
}
