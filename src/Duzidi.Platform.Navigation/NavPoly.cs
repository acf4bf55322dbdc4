using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// A convex mesh polygon: an axis-aligned rectangle of heightfield cells [X0, X1) x [Z0, Z1) whose floors lie
/// within a step of each other. Heights inside are sampled from the cells, not from a single plane.
/// </summary>
internal struct NavPoly
{
    public int X0;
    public int Z0;
    public int X1;
    public int Z1;
    public float Y;
    public float MinY;
    public float MaxY;
    public int LinkStart;
    public int LinkCount;
    public int WallStart;
    public int WallCount;
}

/// <summary>
/// A shared stretch of the edges of two polygons; From &lt; To along the side's axis (z for x sides, x for z sides).
/// The neighbour is kept both as a mesh index and as (tile, index in tile), which survives rebuilding other tiles.
/// </summary>
internal struct NavLink
{
    public int Neighbour;
    public int NeighbourTile;
    public int NeighbourLocal;
    public int Side;
    public float From;
    public float To;
}

/// <summary>An edge stretch with no neighbouring polygon: a wall, a drop, or a carved hole.</summary>
public readonly struct NavWall
{
    public NavWall(Vector3 a, Vector3 b)
    {
        A = a;
        B = b;
    }

    public Vector3 A { get; }

    public Vector3 B { get; }
}

/// <summary>A point on the mesh and the polygon that holds it; <see cref="Polygon"/> is -1 when nothing was found.</summary>
public readonly struct NavLocation
{
    public NavLocation(int polygon, Vector3 position)
    {
        Polygon = polygon;
        Position = position;
    }

    public static NavLocation None => new(-1, default);

    public int Polygon { get; }

    public Vector3 Position { get; }

    public bool IsValid => Polygon >= 0;
}
