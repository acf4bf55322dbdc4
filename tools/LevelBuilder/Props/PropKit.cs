using System.Numerics;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Json;

namespace Duzidi.Tools.LevelBuilder.Props;

/// <summary>
/// Builds a prop from boxes: origin on the floor at its centre, front facing +z, one collider round it all.
/// The boxes of each material become one mesh drawn by the prop's own object, so a prop adds no object per part.
/// </summary>
public sealed class PropKit
{
    private readonly SceneNode _root;
    private readonly List<(string Material, List<(Vector3 Size, Vector3 Centre)> Boxes)> _boxes = new();
    private int _parts;
    private bool _sealed;

    public PropKit(string name, Vector3 bounds, int layer = Layers.Furniture)
    {
        _root = new SceneNode(name) { Static = true, Layer = layer };
        _root.With(Parts.Box(bounds, new Vector3(0f, bounds.Y * 0.5f, 0f)));
    }

    /// <summary>The finished prop; the parts' renderers go on it at the first call, and no part may follow.</summary>
    public SceneNode Root
    {
        get
        {
            if (!_sealed)
            {
                _sealed = true;
                foreach (var (material, boxes) in _boxes)
                {
                    _root.With(Parts.Renderer(Parts.BoxesMesh(boxes), material, true));
                }
            }

            return _root;
        }
    }

    /// <summary>A box of the given size whose centre is at (x, y, z) from the prop's origin.</summary>
    public PropKit Part(string material, float x, float y, float z, float sx, float sy, float sz)
    {
        ThrowIfSealed();
        var index = _boxes.FindIndex(g => g.Material == material);
        if (index < 0)
        {
            index = _boxes.Count;
            _boxes.Add((material, new List<(Vector3, Vector3)>()));
        }

        _boxes[index].Boxes.Add((new Vector3(sx, sy, sz), new Vector3(x, y, z)));
        return this;
    }

    /// <summary>A mesh other than a box, as a child object centred at (x, y, z).</summary>
    public PropKit Mesh(string mesh, string material, float x, float y, float z, string? name = null)
    {
        ThrowIfSealed();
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
            Part(material, sx * hx, height * 0.5f, sz * hz, thickness, height, thickness);
        }

        return this;
    }

    private void ThrowIfSealed()
    {
        if (_sealed)
        {
            throw new InvalidOperationException($"prop '{_root.Name}' is finished: parts go before Root is read");
        }
    }
}
