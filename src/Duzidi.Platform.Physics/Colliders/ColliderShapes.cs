using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

// Jitter2 shapes tagged with their collider, so query filters reach layer, trigger flag and owner without a lookup.

internal sealed class ColliderBoxShape(PhysicsCollider collider, JVector size) : BoxShape(size), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

internal sealed class ColliderSphereShape(PhysicsCollider collider, float radius) : SphereShape(radius), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(PhysicsCollider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

/// <summary>A primitive placed off the body's origin (a collider centre or a local rotation).</summary>
internal sealed class ColliderOffsetShape(PhysicsCollider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

internal sealed class ColliderTriangleShape(PhysicsCollider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}
