using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// A ray hit: the collider, and <see cref="SceneObject"/>, the object that owns the collider's rigid body when it has
/// one, else the collider's own object. Point, surface normal (out of the hit shape) and distance from the origin.
/// </summary>
public readonly record struct RaycastHit(Collider Collider, SceneObject SceneObject, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => SceneObject.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
