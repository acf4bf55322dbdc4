namespace Duzidi.Platform.Physics;

/// <summary>A Jitter2 shape that knows the collider it belongs to; every shape the platform adds implements it.</summary>
internal interface IColliderShape
{
    PhysicsCollider Collider { get; }
}
