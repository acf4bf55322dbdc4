using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Base of the collider components. The collider joins the nearest enabled <see cref="Rigidbody"/> on its object or a
/// parent; without one it is static level geometry that follows its transform. Its layer is its object's layer, read live.
/// Sizes are scaled by the object's scale when the shape is built (a later scale change rebuilds it).
/// </summary>
public abstract class Collider : Component, IPhysicsLayerSource
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps and takes part in no contact.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Handle is not null)
            {
                Handle.IsTrigger = value;
            }
        }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to; null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The live collider in the physics world; null while switched off.</summary>
    public PhysicsCollider? Handle { get; internal set; }

    int IPhysicsLayerSource.PhysicsLayer => SceneObject.Layer;

    // The static body of a collider without a rigid body, and the transform state it was built from.
    internal PhysicsBody? OwnBody { get; set; }

    internal int PoseVersion { get; set; } = -1;

    internal Vector3 BuiltScale { get; set; }

    /// <summary>Where the shape was placed on its rigid body when built.</summary>
    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltRotation { get; set; }

    /// <summary>The shape kept, out of the world, on its body while the collider is switched off, for a cheap switch back on.</summary>
    internal PhysicsCollider? ParkedHandle { get; set; }

    /// <summary>A setting of the shape changed since it was built: a parked shape is not reused.</summary>
    internal bool ShapeDirty { get; set; }

    internal bool Registered { get; set; }

    /// <summary>Where the collider waits in its system's build queue; -1 when not queued.</summary>
    internal int QueueSlot { get; set; } = -1;

    internal bool Queued => QueueSlot >= 0;

    internal int Slot { get; set; } = -1;

    /// <summary>Adds the shape to <paramref name="body"/>, placed at <paramref name="offset"/> and <paramref name="rotation"/> in the body's frame.</summary>
    internal abstract PhysicsCollider CreateShape(PhysicsBody body, Vector3 offset, Quaternion rotation, Vector3 scale);

    protected override void OnEnable() => Scene.GetSystem<PhysicsSystem>().Register(this);

    protected override void OnDisable() => Scene.GetSystem<PhysicsSystem>().Unregister(this);

    protected override void OnDestroy() => Scene.TryGetSystem<PhysicsSystem>()?.Forget(this);

    /// <summary>Rebuilds the shape after a change of its settings.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (Registered)
        {
            Scene.GetSystem<PhysicsSystem>().Rebuild(this);
        }
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
