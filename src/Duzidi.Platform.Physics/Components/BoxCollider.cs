/*
 * Turns a local box size into a scaled box on a physics body; setting the size requests a rebuild.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override PhysicsCollider CreateShape(PhysicsBody body, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        // Mirrored scales still give positive edges, and flat ones become 1e-4: (1, 0, 2) at scale
        // -2 gives (2, 1e-4, 4).
        var size = Vector3.Max(Abs(_size * scale), new Vector3(1e-4f));
        return body.AddBox(size, offset, rotation);
    }
}
