using System.Numerics;
using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed frame meets Raylib's right-handed one: z is negated for points,
/// directions and matrices, and triangle winding is reversed so clockwise fronts become OpenGL's counter-clockwise ones.
/// </summary>
public static class GlFrame
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A world matrix (row vectors, left-handed) as Raylib takes it (column vectors, right-handed).</summary>
    public static Matrix4x4 Model(Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    /// <summary>Triangle (a, b, c) as OpenGL wants it: (a, c, b).</summary>
    public static void Winding(int a, int b, int c, out int first, out int second, out int third)
    {
        first = a;
        second = c;
        third = b;
    }

    public static Camera3D Camera(in RenderView view)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        return new Camera3D
        {
            Position = Point(view.Position),
            Target = Point(view.Position + forward),
            Up = Direction(up),
            FovY = Math.Clamp(view.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
    }

    public static Color Color(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
