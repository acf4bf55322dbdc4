using System.Numerics;

namespace Duzidi.Platform.Physics;

/// <summary>One ray hit: the collider, the owner of its body (else the collider's owner), point, surface normal and distance from the origin.</summary>
public readonly record struct PhysicsHit(PhysicsCollider Collider, object? Owner, Vector3 Point, Vector3 Normal, float Distance);
