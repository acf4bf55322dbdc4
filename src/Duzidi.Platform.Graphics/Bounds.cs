using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Axis-aligned box by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds Of(Mesh mesh) => new(mesh.BoundsMin, mesh.BoundsMax);

    /// <summary>The world box around this box after a transform (may be larger than the tight box of the mesh).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = MathF.Abs(m.M11 * e.X) + MathF.Abs(m.M21 * e.Y) + MathF.Abs(m.M31 * e.Z);
        var y = MathF.Abs(m.M12 * e.X) + MathF.Abs(m.M22 * e.Y) + MathF.Abs(m.M32 * e.Z);
        var z = MathF.Abs(m.M13 * e.X) + MathF.Abs(m.M23 * e.Y) + MathF.Abs(m.M33 * e.Z);
        var ext = new Vector3(x, y, z);
        return new Bounds(c - ext, c + ext);
    }

    public Bounds Encapsulate(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Distance from a point to the box; 0 inside.</summary>
    public float DistanceTo(Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.Length();
    }
}
