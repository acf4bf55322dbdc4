/*
 * Checks the meshes that MeshFactory generates: winding, normals, size, texture coordinates,
 * merging and the box lists that can be written as an asset name. Make turns a shape name into a
 * mesh with fixed dimensions, and the theories run over Shapes or WoundShapes. The size test
 * repeats those dimensions in its own data, so the two must be changed together. The remaining
 * tests build their meshes directly and compare them vertex by vertex or by bounds.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Used where a shape must surround its own centre; the plane is let off that check inside the
    /// test.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "plane", "cylinder", "sphere", "capsule", "cone" };

    // Several boxes are not one closed shape round a centre, but wind like one box each.
    public static TheoryData<string> WoundShapes => new() { "box", "plane", "cylinder", "sphere", "capsule", "cone", "boxes" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(2f, 3f, 4f)),
        "plane" => MeshFactory.Plane(4f, 6f, 3),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 12),
        "sphere" => MeshFactory.Sphere(1f, 12, 8),
        "capsule" => MeshFactory.Capsule(0.5f, 3f, 12, 4),
        "cone" => MeshFactory.Cone(1f, 2f, 12),
        "boxes" => MeshFactory.Boxes([(new Vector3(1f, 2f, 1f), new Vector3(-1f, 0f, 0f)), (new Vector3(1f, 0.5f, 3f), new Vector3(2f, -1f, 0.5f))]),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(WoundShapes))]
    public void Generator_WindsClockwiseSeenFromFront_ForEveryTriangle(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2]);
            // The cross product of two edges is perpendicular to the triangle, and its sign
            // depends on the order of the corners, so swapping two indices turns it round.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The length of the cross product is twice the triangle's area. Near zero its
            // direction means nothing, so the sign test would be down to rounding.
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // degenerate sliver at a pole
            }

            // The sum is not normalised, as just the sign of the dot product is used.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // Left-handed: the cross product of a clockwise triangle points out of its front.
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {t} winds the wrong way");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Generator_NormalsAreUnitAndPointOutward_ForClosedShapes(string shape)
    {
        var mesh = Make(shape);
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            // A flat plane has no inside to point away from, so its normals are checked for length
            // alone.
            if (shape != "plane")
            {
                // The small negative margin lets through normals at right angles to the offset
                // that rounding pushed just below zero.
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - centre) > -1e-4f, $"{shape} vertex {i} normal points in");
            }
        }
    }

    /// <summary>
    /// Make takes a radius where this table holds the full width: radius 0.5 gives 1. The capsule's
    /// 3 is its whole height, caps included, not the straight part between them.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 3f, 4f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    [InlineData("capsule", 1f, 3f, 1f)]
    [InlineData("cone", 2f, 2f, 2f)]
    public void Generator_BoundsMatchRequestedSize_CentredOnOrigin(string shape, float x, float y, float z)
    {
        var mesh = Make(shape);
        var size = mesh.BoundsMax - mesh.BoundsMin;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
        Assert.Equal(0f, ((mesh.BoundsMin + mesh.BoundsMax) * 0.5f).Length(), 3);
    }

    [Fact]
    public void Box_UvsSpanWorldSizeOverScale_SoTexturesTile()
    {
        // Texture coordinates are the face size divided by uvScale: 6 / 1.5 = 4 and 3 / 1.5 = 2.
        // Faces of different sizes thus show the pattern at the same scale.
        var mesh = MeshFactory.Box(new Vector3(6f, 3f, 1f), uvScale: 1.5f);
        // The +z face is 6 wide and 3 high: u reaches 4 and v reaches 2.
        var maxU = 0f;
        var maxV = 0f;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Exact comparison works because a box face carries an axis normal; it picks out the
            // one face whose width and height are known.
            if (mesh.Normals[i] == Vector3.UnitZ)
            {
                maxU = MathF.Max(maxU, mesh.UVs[i].X);
                maxV = MathF.Max(maxV, mesh.UVs[i].Y);
            }
        }

        Assert.Equal(4f, maxU, 4);
        Assert.Equal(2f, maxV, 4);
    }

    [Fact]
    public void Merge_BakesTransformsAndKeepsWinding_UnderMirroring()
    {
        var box = MeshFactory.Box(Vector3.One);
        // A scale of -1 on one axis mirrors the box, which turns its triangles inside out unless
        // Merge also reverses their index order.
        var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var merged = MeshFactory.Merge([new MeshInstance(box, Matrix4x4.Identity), new MeshInstance(box, mirrored)]);

        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        Assert.Equal(box.Indices.Length * 2, merged.Indices.Length);
        Assert.Equal(new Vector3(-0.5f), merged.BoundsMin);
        // The mirrored box is centred on x 10 and ends at 10.5, while the plain one starts at
        // -0.5.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.BoundsMax);
        // Starts after the first instance's triangles, so just the mirrored copy is tested. Its
        // faces are flat, so the normal of one corner stands for the triangle.
        for (var t = box.TriangleCount; t < merged.TriangleCount; t++)
        {
            var (a, b, c) = (merged.Indices[t * 3], merged.Indices[(t * 3) + 1], merged.Indices[(t * 3) + 2]);
            var face = Vector3.Cross(merged.Positions[b] - merged.Positions[a], merged.Positions[c] - merged.Positions[a]);
            Assert.True(Vector3.Dot(face, merged.Normals[a]) > 0f);
        }
    }

    [Fact]
    public void Merge_RenormalisesNormals_UnderNonUniformScale()
    {
        var sphere = MeshFactory.Sphere(1f, 8, 6);
        var merged = MeshFactory.Merge([new MeshInstance(sphere, Matrix4x4.CreateScale(4f, 1f, 1f))]);
        foreach (var n in merged.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }

        // A squashed sphere's normal at (x, y) leans toward y more than the position does.
        var i = Array.FindIndex(merged.Positions, p => p.X > 1f && p.Y > 0.3f);
        // Stretching x by 4 multiplies positions by 4 but divides the normal's x by 4, so the
        // normal's y to x ratio is 16 times the position's. Transforming normals like positions
        // would give equal ratios. The search above must find a vertex, as FindIndex returns -1
        // otherwise and the indexing throws.
        Assert.True(MathF.Abs(merged.Normals[i].Y / merged.Normals[i].X) > MathF.Abs(merged.Positions[i].Y / merged.Positions[i].X));
    }

    [Fact]
    public void Boxes_AreEachBoxMovedToItsCentre_WithTheSameUvs()
    {
        var a = (Size: new Vector3(1.36f, 0.03f, 0.38f), Centre: new Vector3(0f, 0.05f, 0f));
        var b = (Size: new Vector3(0.04f, 2f, 0.4f), Centre: new Vector3(-0.68f, 1f, 0f));
        var boxes = MeshFactory.Boxes([a, b]);

        var offset = 0;
        // Expects the boxes in the order given, each with the same vertices as a single Box;
        // offset marks where the current one starts.
        foreach (var (size, centre) in new[] { a, b })
        {
            var one = MeshFactory.Box(size);
            for (var i = 0; i < one.VertexCount; i++)
            {
                Assert.Equal(one.Positions[i] + centre, boxes.Positions[offset + i]);
                Assert.Equal(one.Normals[i], boxes.Normals[offset + i]);
                Assert.Equal(one.UVs[i], boxes.UVs[offset + i]);
            }

            offset += one.VertexCount;
        }

        Assert.Equal(offset, boxes.VertexCount);
        // The second box reaches x -0.68 - 0.02 = -0.7, y 0 to 2 and z 0.2 either way; the first
        // sets the right edge at 1.36 / 2 = 0.68.
        Assert.Equal(new Vector3(-0.7f, 0f, -0.2f), boxes.BoundsMin);
        Assert.Equal(new Vector3(0.68f, 2f, 0.2f), boxes.BoundsMax);
        // The second box's triangles index its own vertices.
        Assert.All(boxes.Indices[(boxes.Indices.Length / 2)..], index => Assert.InRange(index, offset / 2, offset - 1));
    }

    /// <summary>
    /// The numbers come in sixes, size first and then centre: 0.5,0.5,0.5,-1,2.5,-3 is a half-unit
    /// cube at (-1, 2.5, -3). A centre may be negative, but a size must be above zero. An expected
    /// count of 0 means that the whole name is refused with null, even if its first six numbers are
    /// good.
    /// </summary>
    [Theory]
    [InlineData("Boxes:1,2,3,0,0,0", 1)]
    [InlineData("Boxes:1,2,3,0,0,0,0.5,0.5,0.5,-1,2.5,-3", 2)]
    [InlineData("Boxes:1,2,3,0,0", 0)]
    [InlineData("Boxes:1,2,3,0,0,0,1", 0)]
    [InlineData("Boxes:1,-2,3,0,0,0", 0)]
    [InlineData("Boxes:1,0,3,0,0,0", 0)]
    [InlineData("Boxes:1,2,3,0,NaN,0", 0)]
    [InlineData("Boxes:1,2,3,0,Infinity,0", 0)]
    [InlineData("Boxes:1,2,3,0,,0", 0)]
    [InlineData("Boxes:", 0)]
    [InlineData("Boxes:1,2,3,x,0,0", 0)]
    public void BoxesByName_ReadsSixNumbersABox_AndRefusesAnythingElse(string name, int boxes)
    {
        var mesh = GraphicsAssets.MeshByName(name);
        if (boxes == 0)
        {
            Assert.Null(mesh);
            return;
        }

        Assert.NotNull(mesh);
        Assert.Equal(boxes * MeshFactory.Box(Vector3.One).VertexCount, mesh.VertexCount);
        // The mesh keeps the full text as its name, numbers included.
        Assert.Equal(name, mesh.Name);
    }
}
