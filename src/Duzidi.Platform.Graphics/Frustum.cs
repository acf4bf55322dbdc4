using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Six planes of a view volume, normals pointing inward. Built from a left-handed view × projection with depth 0..1.</summary>
public struct Frustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Make(c4 + c1),
            _right = Make(c4 - c1),
            _bottom = Make(c4 + c2),
            _top = Make(c4 - c2),
            _near = Make(c3),
            _far = Make(c4 - c3),
        };
    }

    /// <summary>False only when the box is wholly outside one plane; boxes near a corner may pass (conservative).</summary>
    public readonly bool Intersects(Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    public readonly bool Contains(Vector3 p) =>
        Side(_left, p) >= 0f && Side(_right, p) >= 0f && Side(_bottom, p) >= 0f && Side(_top, p) >= 0f && Side(_near, p) >= 0f && Side(_far, p) >= 0f;

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    private static float Side(Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    private static bool Inside(Plane p, Bounds b)
    {
        // The box corner furthest along the plane normal.
        var n = p.Normal;
        var v = new Vector3(n.X >= 0f ? b.Max.X : b.Min.X, n.Y >= 0f ? b.Max.Y : b.Min.Y, n.Z >= 0f ? b.Max.Z : b.Min.Z);
        return Side(p, v) >= 0f;
    }
}
