using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>One mesh drawn with one material at a world transform.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public Bounds WorldBounds;

    public DrawItem(Mesh mesh, Material material, Matrix4x4 world)
    {
        Mesh = mesh;
        Material = material;
        World = world;
        WorldBounds = Bounds.Of(mesh).Transformed(world);
    }
}
