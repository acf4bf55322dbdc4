/*
 * Turns a local radius and height into a scaled capsule on a physics body; setting either requests
 * a rebuild.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics;

/// <summary>A capsule along the object's local y axis; <see cref="Height"/> includes both ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    internal override PhysicsCollider CreateShape(PhysicsBody body, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Abs(scale);
        // The cross-section stays round, so the larger of x and z wins: 0.5 at scale (2, 1, 3)
        // gives 1.5.
        var radius = MathF.Max(_radius * MathF.Max(s.X, s.Z), 1e-4f);
        // Only y stretches the height: 2 at y scale 3 gives 6, ends included.
        return body.AddCapsule(radius, _height * s.Y, offset, rotation);
    }
}
