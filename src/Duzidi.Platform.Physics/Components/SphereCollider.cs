/*
 * Supplies the sphere shape that PhysicsSystem asks for when it builds a collider.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius, scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override PhysicsCollider CreateShape(PhysicsBody body, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Abs(scale);
        // A sphere has one radius: 0.5 under scale (1, 3, 2) becomes 1.5. The lower bound turns a
        // zero or negative result into 0.0001.
        var radius = MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
        return body.AddSphere(radius, offset);
    }
}
