using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

/// <summary>
/// One collider on a body: its Jitter2 shapes (one, or one per triangle of a mesh), layer, trigger flag and owner.
/// Switching it off takes its shapes out of the world, so queries and contacts stop seeing it at once.
/// </summary>
public sealed class PhysicsCollider
{
    private static long s_nextSerial;

    private readonly RigidBodyShape[] _shapes;
    private int _layer;
    private bool _enabled = true;
    private bool _isTrigger;

    internal PhysicsCollider(PhysicsBody body, ColliderKind kind, Func<PhysicsCollider, RigidBodyShape[]> buildShapes)
    {
        Body = body;
        Kind = kind;
        Serial = Interlocked.Increment(ref s_nextSerial);
        _shapes = buildShapes(this);
    }

    public PhysicsBody Body { get; }

    public ColliderKind Kind { get; }

    /// <summary>User data: the object this collider stands for (for the component layer, the collider component).</summary>
    public object? Owner { get; set; }

    /// <summary>The owner a hit reports: the body's owner, or this collider's own owner when the body has none.</summary>
    public object? HitOwner => Body.Owner ?? Owner;

    /// <summary>The layer; read live from <see cref="LayerSource"/> when one is set.</summary>
    public int Layer
    {
        get => LayerSource?.PhysicsLayer ?? _layer;
        set
        {
            PhysicsLayers.Validate(value);
            _layer = value;
        }
    }

    /// <summary>Where the layer lives when it is not this collider's own (an object's layer that scripts change).</summary>
    public IPhysicsLayerSource? LayerSource { get; set; }

    /// <summary>A trigger takes part in no contact; its overlaps are reported as enter, stay and exit.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            if (value)
            {
                Body.World.Triggers.Register(this);
            }
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsRemoved)
            {
                return;
            }

            _enabled = value;
            if (value)
            {
                Body.AttachShapes(this);
            }
            else
            {
                Body.DetachShapes(this);
            }
        }
    }

    /// <summary>True once the collider has left its body for good.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>In the world: enabled, not removed, on a body still in the world.</summary>
    public bool IsLive => _enabled && !IsRemoved && !Body.IsRemoved;

    /// <summary>Box: full size. Sphere: x is the radius. Capsule: x radius, y full height. Mesh: zero.</summary>
    public Vector3 Dimensions { get; internal init; }

    /// <summary>Offset of the shape from the body's origin, in the body's frame.</summary>
    public Vector3 Center { get; internal init; }

    internal long Serial { get; }

    internal ReadOnlySpan<RigidBodyShape> Shapes => _shapes;

    internal int TriggerSlot { get; set; } = -1;

    /// <summary>World box around every shape; empty (min > max) while switched off.</summary>
    internal JBoundingBox WorldBounds()
    {
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        if (!IsLive)
        {
            return box;
        }

        foreach (var shape in _shapes)
        {
            var b = shape.WorldBoundingBox;
            JBoundingBox.CreateMerged(box, b, out box);
        }

        return box;
    }

    internal RigidBody Rigid => Body.Rigid;
}
