using System.Numerics;

namespace Duzidi.Platform.Physics;

/// <summary>
/// A kinematic upright capsule moved by collide-and-slide: it depenetrates, slides along walls, climbs steps up to
/// <see cref="StepOffset"/>, stands on slopes up to <see cref="SlopeLimit"/> and slides off steeper ones.
/// <see cref="Position"/> is the foot-side origin; the capsule's centre sits at Position + Center. Switched off, it
/// neither moves nor collides, and its position can be set freely.
/// </summary>
public sealed partial class PhysicsCharacter
{
    private readonly PhysicsWorld _world;
    private PhysicsCollider _capsule;
    private float _height = 2f;
    private float _radius = 0.5f;
    private Vector3 _center;
    private Vector3 _position;
    private bool _enabled = true;
    private object? _colliderOwner;

    internal PhysicsCharacter(PhysicsWorld world, object? owner)
    {
        _world = world;
        Body = world.CreateBody(BodyMotion.Kinematic, owner);
        Body.UseGravity = false;
        _colliderOwner = owner;
        _capsule = BuildCapsule();
        Place();
    }

    /// <summary>The kinematic body that carries the capsule, so rays, overlaps and triggers see the character.</summary>
    public PhysicsBody Body { get; }

    public PhysicsCollider Collider => _capsule;

    /// <summary>User data of the capsule collider (the body keeps the owner given at creation).</summary>
    public object? ColliderOwner
    {
        get => _colliderOwner;
        set
        {
            _colliderOwner = value;
            _capsule.Owner = value;
        }
    }

    /// <summary>Full height, ends included; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _height = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _radius = value;
            Rebuild();
        }
    }

    /// <summary>Capsule centre relative to <see cref="Position"/>.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Place();
        }
    }

    /// <summary>Highest ledge climbed without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Moves shorter than this are skipped (flags and grounding stay as they were).</summary>
    public float MinMoveDistance { get; set; }

    public int Layer
    {
        get => _capsule.Layer;
        set => _capsule.Layer = value;
    }

    /// <summary>Passed on to the capsule collider (see <see cref="PhysicsCollider.LayerSource"/>).</summary>
    public IPhysicsLayerSource? LayerSource
    {
        get => _capsule.LayerSource;
        set => _capsule.LayerSource = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _capsule.Enabled = value;
            if (!value)
            {
                IsGrounded = false;
                CollisionFlags = CollisionFlags.None;
            }
        }
    }

    /// <summary>The foot-side origin. Setting it teleports.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            Place();
        }
    }

    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>What the last move actually did to the position.</summary>
    public Vector3 LastDisplacement { get; private set; }

    /// <summary>Moves by <paramref name="displacement"/> as far as the world allows; does nothing while switched off or for a non-finite move.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!_enabled || !float.IsFinite(displacement.X + displacement.Y + displacement.Z))
        {
            return CollisionFlags.None;
        }

        if (displacement.Length() < MinMoveDistance)
        {
            return CollisionFlags;
        }

        var before = _position;
        var center = _position + _center;
        Depenetrate(ref center);
        var start = center;

        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        var lift = new Vector3(0f, MathF.Max(displacement.Y, 0f), 0f);
        var fall = MathF.Max(-displacement.Y, 0f);

        var flags = CollisionFlags.None;
        var reached = start;
        SlideSideways(ref reached, horizontal + lift, ref flags, out var blocked);
        var grounded = false;
        if (fall > 0f)
        {
            SlideDown(ref reached, fall, ref flags, out grounded);
        }

        if (blocked && IsGrounded && StepOffset > 0f && horizontal.LengthSquared() > 0f)
        {
            var stepped = start;
            var stepFlags = CollisionFlags.None;
            var raised = SweepUp(ref stepped, StepOffset);
            SlideSideways(ref stepped, horizontal + lift, ref stepFlags, out _);
            SlideDown(ref stepped, raised + fall, ref stepFlags, out var steppedGrounded);
            if (steppedGrounded && HorizontalDistance(stepped, start) > HorizontalDistance(reached, start) + 1e-4f)
            {
                reached = stepped;
                flags = stepFlags;
                grounded = true;
            }
        }

        _position = reached - _center;
        Place();
        IsGrounded = grounded;
        CollisionFlags = flags;
        LastDisplacement = _position - before;
        return flags;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        var d = a - b;
        d.Y = 0f;
        return d.Length();
    }

    private float HalfSegment => MathF.Max(0f, (_height * 0.5f) - _radius);

    private bool IsWalkable(Vector3 normal) => normal.Y >= MathF.Cos(SlopeLimit * 0.017453292f) - 1e-4f;

    private void Place() => Body.SetPose(_position + _center, Quaternion.Identity);

    private PhysicsCollider BuildCapsule(PhysicsCollider? previous = null)
    {
        var capsule = Body.AddCapsule(_radius, MathF.Max(_height, 2f * _radius));
        capsule.Owner = _colliderOwner;
        if (previous is not null)
        {
            capsule.Layer = previous.Layer;
            capsule.LayerSource = previous.LayerSource;
        }

        capsule.Enabled = _enabled;
        return capsule;
    }

    private void Rebuild()
    {
        var previous = _capsule;
        Body.RemoveCollider(previous);
        _capsule = BuildCapsule(previous);
        Place();
    }
}
