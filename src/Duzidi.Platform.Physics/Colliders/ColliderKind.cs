/*
 * Names a collider's shape, which decides how its Dimensions are read.
 */
namespace Duzidi.Platform.Physics;

public enum ColliderKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}
