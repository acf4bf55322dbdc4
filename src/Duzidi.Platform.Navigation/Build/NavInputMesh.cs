using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>Whether the surfaces of an input mesh may be walked on; non-walkable geometry still blocks.</summary>
public enum NavArea : byte
{
    NotWalkable = 0,
    Walkable = 1,
}

/// <summary>
/// Static triangle soup in world space for a bake. Triangles wind clockwise seen from their front;
/// only upward-facing fronts within the slope limit become walkable. A solid mesh is a closed convex shape
/// whose whole inside counts as filled, so no floor is ever found inside it (boxes are solid).
/// </summary>
public sealed class NavInputMesh
{
    public NavInputMesh(Vector3[] positions, int[] indices, NavArea area = NavArea.Walkable, bool solid = false)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
            {
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {positions.Length} positions", nameof(indices));
            }
        }

        Positions = positions;
        Indices = indices;
        Area = area;
        IsSolid = solid;
    }

    public Vector3[] Positions { get; }

    public int[] Indices { get; }

    public NavArea Area { get; }

    /// <summary>Closed and convex: each column it covers is filled from its lowest to its highest point.</summary>
    public bool IsSolid { get; }

    /// <summary>A solid box with outward-facing triangles; its top is walkable when the area says so.</summary>
    public static NavInputMesh Box(Vector3 center, Vector3 halfExtents, Quaternion rotation, NavArea area = NavArea.Walkable)
    {
        var positions = new Vector3[8];
        BoxCorners(center, halfExtents, rotation, positions);
        return new NavInputMesh(positions, (int[])BoxIndices.Clone(), area, solid: true);
    }

    /// <summary>The eight corners of a box, in the order <see cref="BoxIndices"/> indexes them.</summary>
    private static void BoxCorners(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Vector3> corners)
    {
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) != 0 ? halfExtents.X : -halfExtents.X,
                (i & 2) != 0 ? halfExtents.Y : -halfExtents.Y,
                (i & 4) != 0 ? halfExtents.Z : -halfExtents.Z);
            corners[i] = center + Vector3.Transform(local, rotation);
        }
    }

    /// <summary>An axis-aligned box given by its corners.</summary>
    public static NavInputMesh Box(Vector3 min, Vector3 max, NavArea area = NavArea.Walkable) =>
        Box((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, area);

    // Corner i has x from bit 0, y from bit 1, z from bit 2. Each face winds clockwise seen from outside.
    private static readonly int[] BoxIndices =
    {
        2, 6, 3, 3, 6, 7, // top (+y)
        0, 1, 4, 1, 5, 4, // bottom (-y)
        1, 3, 5, 3, 7, 5, // +x
        0, 4, 2, 2, 4, 6, // -x
        4, 5, 6, 5, 7, 6, // +z
        0, 2, 1, 1, 2, 3, // -z
    };
}
