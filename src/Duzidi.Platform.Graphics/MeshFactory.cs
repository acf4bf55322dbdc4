using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>
/// Procedural meshes centred on the origin (y up, fronts facing out, clockwise winding).
/// Box and plane UVs are in world units (1 UV = <c>uvScale</c> units), so a texture tiles at a fixed size whatever the mesh size.
/// </summary>
public static class MeshFactory
{
    /// <summary>Axis-aligned box of the given full size; each face has its own vertices and UVs in world units.</summary>
    public static Mesh Box(Vector3 size, float uvScale = 1f, string name = "Box")
    {
        var b = new MeshBuilder();
        AddBox(b, size, Vector3.Zero, uvScale > 0f ? 1f / uvScale : 1f);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Several axis-aligned boxes in one mesh, each given by its full size and its centre; each box's faces have
    /// the same vertices and UVs as <see cref="Box"/> gives it, moved to its centre.
    /// </summary>
    public static Mesh Boxes(ReadOnlySpan<(Vector3 Size, Vector3 Centre)> boxes, float uvScale = 1f, string name = "Boxes")
    {
        var b = new MeshBuilder();
        var s = uvScale > 0f ? 1f / uvScale : 1f;
        foreach (var (size, centre) in boxes)
        {
            AddBox(b, size, centre, s);
        }

        return b.ToMesh(name);
    }

    /// <summary>Flat plane in x/z facing +y, split into <paramref name="segments"/> squares per side.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, float uvScale = 1f, string name = "Plane")
    {
        segments = Math.Max(1, segments);
        var b = new MeshBuilder();
        var s = uvScale > 0f ? 1f / uvScale : 1f;
        for (var z = 0; z <= segments; z++)
        {
            for (var x = 0; x <= segments; x++)
            {
                var px = ((x / (float)segments) - 0.5f) * width;
                var pz = ((z / (float)segments) - 0.5f) * depth;
                b.AddVertex(new Vector3(px, 0f, pz), Vector3.UnitY, new Vector2((px + (width * 0.5f)) * s, (pz + (depth * 0.5f)) * s));
            }
        }

        var row = segments + 1;
        for (var z = 0; z < segments; z++)
        {
            for (var x = 0; x < segments; x++)
            {
                var i = (z * row) + x;
                // Seen from above (+y) in a left-handed frame, +x right and +z up the screen: clockwise is near-left, far-left, far-right.
                b.AddQuad(i, i + row, i + row + 1, i + 1);
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>Upright cylinder with caps; <paramref name="height"/> is the full height.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
        => Frustum(radius, radius, height, segments, name);

    /// <summary>Upright cone, base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, string name = "Cone")
        => Frustum(radius, 0f, height, segments, name);

    /// <summary>UV sphere; <paramref name="rings"/> bands from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "Sphere")
    {
        var b = new MeshBuilder();
        AddSphereBand(b, radius, segments, Math.Max(2, rings), 0f, 0f, Math.Max(2, rings));
        return b.ToMesh(name);
    }

    /// <summary>Upright capsule; <paramref name="height"/> is the full height including both caps (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 6, string name = "Capsule")
    {
        var half = MathF.Max(0f, (height * 0.5f) - radius);
        capRings = Math.Max(1, capRings);
        var b = new MeshBuilder();
        var rings = capRings * 2;
        // One band from pole to pole, the upper hemisphere shifted up and the lower down: the equator row is split in two.
        AddSphereBand(b, radius, segments, rings, half, -half, rings);
        return b.ToMesh(name);
    }

    /// <summary>Bakes meshes with their transforms into one mesh (vertex colours kept when any part has them).</summary>
    public static Mesh Merge(IReadOnlyList<MeshInstance> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        for (var i = 0; i < parts.Count; i++)
        {
            b.Append(parts[i].Mesh, parts[i].Transform);
        }

        return b.ToMesh(name);
    }

    private static void AddBox(MeshBuilder b, Vector3 size, Vector3 at, float s)
    {
        var h = size * 0.5f;
        Face(b, Vector3.UnitX, Vector3.UnitY, h, size, at, s);
        Face(b, -Vector3.UnitX, Vector3.UnitY, h, size, at, s);
        Face(b, Vector3.UnitY, Vector3.UnitZ, h, size, at, s);
        Face(b, -Vector3.UnitY, -Vector3.UnitZ, h, size, at, s);
        Face(b, Vector3.UnitZ, Vector3.UnitY, h, size, at, s);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, h, size, at, s);
    }

    private static void Face(MeshBuilder b, Vector3 normal, Vector3 up, Vector3 half, Vector3 size, Vector3 at, float s)
    {
        // Seen from outside in a left-handed frame, this is the face's rightward axis.
        var right = Vector3.Cross(normal, up);
        var centre = at + (normal * half);
        var hu = Vector3.Abs(right) * half;
        var hv = Vector3.Abs(up) * half;
        var ru = right * Dot(hu);
        var rv = up * Dot(hv);
        var w = Dot(Vector3.Abs(right) * size);
        var h = Dot(Vector3.Abs(up) * size);
        // Corners clockwise seen from outside: bottom-left, top-left, top-right, bottom-right.
        var a = b.AddVertex(centre - ru - rv, normal, new Vector2(0f, 0f));
        var c1 = b.AddVertex(centre - ru + rv, normal, new Vector2(0f, h * s));
        var c2 = b.AddVertex(centre + ru + rv, normal, new Vector2(w * s, h * s));
        var c3 = b.AddVertex(centre + ru - rv, normal, new Vector2(w * s, 0f));
        b.AddQuad(a, c1, c2, c3);
    }

    private static float Dot(Vector3 v) => v.X + v.Y + v.Z;

    private static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var (sin, cos) = MathF.SinCos(t * MathF.Tau);
            var n = Vector3.Normalize(new Vector3(sin, slope, cos));
            b.AddVertex(new Vector3(sin * bottomRadius, y0, cos * bottomRadius), n, new Vector2(t, 0f));
            b.AddVertex(new Vector3(sin * topRadius, y1, cos * topRadius), n, new Vector2(t, 1f));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = i * 2;
            // Going round with angle (sin, cos) turns clockwise seen from above; seen from outside, bottom-left, top-left, top-right, bottom-right.
            b.AddQuad(a + 2, a + 3, a + 1, a);
        }

        Cap(b, bottomRadius, y0, -1f, segments);
        if (topRadius > 0f)
        {
            Cap(b, topRadius, y1, 1f, segments);
        }

        return b.ToMesh(name);
    }

    private static void Cap(MeshBuilder b, float radius, float y, float facing, int segments)
    {
        var n = new Vector3(0f, facing, 0f);
        var centre = b.AddVertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(i / (float)segments * MathF.Tau);
            b.AddVertex(new Vector3(sin * radius, y, cos * radius), n, new Vector2(0.5f + (sin * 0.5f), 0.5f + (cos * 0.5f)));
        }

        for (var i = 0; i < segments; i++)
        {
            if (facing > 0f)
            {
                b.AddTriangle(centre, first + i, first + i + 1);
            }
            else
            {
                b.AddTriangle(centre, first + i + 1, first + i);
            }
        }
    }

    private static void AddSphereBand(MeshBuilder b, float radius, int segments, int rings, float upperShift, float lowerShift, int totalRings)
    {
        segments = Math.Max(3, segments);
        var first = b.VertexCount;
        var rows = 0;
        for (var r = 0; r <= rings; r++)
        {
            var phi = r / (float)totalRings * MathF.PI; // 0 at the top pole
            var (sinPhi, cosPhi) = MathF.SinCos(phi);
            var shifts = upperShift != lowerShift && r * 2 == rings ? 2 : 1;
            for (var k = 0; k < shifts; k++)
            {
                var shift = (r * 2 < rings || (shifts == 2 && k == 0)) ? upperShift : lowerShift;
                for (var i = 0; i <= segments; i++)
                {
                    var t = i / (float)segments;
                    var (sin, cos) = MathF.SinCos(t * MathF.Tau);
                    var n = new Vector3(sin * sinPhi, cosPhi, cos * sinPhi);
                    b.AddVertex((n * radius) + new Vector3(0f, shift, 0f), n, new Vector2(t, 1f - (r / (float)totalRings)));
                }

                rows++;
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rows - 1; r++)
        {
            for (var i = 0; i < segments; i++)
            {
                var top = first + (r * row) + i;
                var bottom = top + row;
                // Seen from outside: lower-left, upper-left, upper-right, lower-right (angle grows clockwise seen from above).
                b.AddQuad(bottom + 1, top + 1, top, bottom);
            }
        }
    }
}

/// <summary>A mesh placed with a transform, for merging.</summary>
public readonly record struct MeshInstance(Mesh Mesh, Matrix4x4 Transform);
