using System.Numerics;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Json;

namespace Duzidi.Tools.LevelBuilder.Props;

/// <summary>Builds a prop from boxes: origin on the floor at its centre, front facing +z, one collider round it all.</summary>
public sealed class PropKit
{
    private readonly SceneNode _root;
    private int _parts;

    public PropKit(string name, Vector3 bounds, int layer = Layers.Furniture)
    {
        _root = new SceneNode(name) { Static = true, Layer = layer };
        _root.With(Parts.Box(bounds, new Vector3(0f, bounds.Y * 0.5f, 0f)));
    }

    public SceneNode Root => _root;

    /// <summary>A box of the given size whose centre is at (x, y, z) from the prop's origin.</summary>
    public PropKit Part(string material, float x, float y, float z, float sx, float sy, float sz, string? name = null)
    {
        _parts++;
        _root.Add(new SceneNode(name ?? $"Part {_parts}") { Static = true, Position = new Vector3(x, y, z) }
            .With(Parts.Renderer(Parts.BoxMesh(new Vector3(sx, sy, sz)), material, true)));
        return this;
    }

    public PropKit Mesh(string mesh, string material, float x, float y, float z, string? name = null)
    {
        _parts++;
        _root.Add(new SceneNode(name ?? $"Part {_parts}") { Static = true, Position = new Vector3(x, y, z) }
            .With(Parts.Renderer(mesh, material, true)));
        return this;
    }

    /// <summary>Four legs at the corners of a w × d footprint.</summary>
    public PropKit Legs(string material, float w, float d, float height, float thickness)
    {
        var hx = (w * 0.5f) - (thickness * 0.5f);
        var hz = (d * 0.5f) - (thickness * 0.5f);
        foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)])
        {
            Part(material, sx * hx, height * 0.5f, sz * hz, thickness, height, thickness, "Leg");
        }

        return this;
    }
}
