/*
 * Walks lines over the mesh from polygon to polygon, each an axis-aligned rectangle. Both walks
 * compute where the line leaves the current rectangle, ask NeighbourAcross what lies beyond, and
 * continue from the exit point. Where nothing does, MoveAlongSurface bends its target along the
 * wall, while StraightCorridor gives up. Only x and z steer the walk, and the polygon indices
 * passed in must match the mesh's present version.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavQuery
{
    /// <summary>
    /// Moves from a located point towards <paramref name="target"/> over the surface, crossing into neighbouring
    /// polygons and sliding along walls it meets. The result is where the walker ends up, at floor height.
    /// </summary>
    public NavLocation MoveAlongSurface(NavLocation from, Vector3 target)
    {
        if (!from.IsValid)
        {
            return from;
        }

        var poly = from.Polygon;
        var x = from.Position.X;
        var z = from.Position.Z;
        var tx = target.X;
        var tz = target.Z;
        // Bounds the work per move; when the steps run out, the point reached so far is returned.
        for (var step = 0; step < 64; step++)
        {
            if (Mesh.ContainsXZ(poly, tx, tz))
            {
                x = tx;
                z = tz;
                break;
            }

            var minX = Mesh.MinX(poly);
            var maxX = Mesh.MaxX(poly);
            var minZ = Mesh.MinZ(poly);
            var maxZ = Mesh.MaxZ(poly);
            var dx = tx - x;
            var dz = tz - z;
            // Exit times are fractions of the remaining motion: x = 3, dx = 6 and maxX = 6 give
            // 0.5. An axis without motion keeps MaxValue.
            var tExitX = float.MaxValue;
            var tExitZ = float.MaxValue;
            var sideX = -1;
            var sideZ = -1;
            if (dx > 0f)
            {
                tExitX = (maxX - x) / dx;
                sideX = 2;
            }
            else if (dx < 0f)
            {
                tExitX = (minX - x) / dx;
                sideX = 0;
            }

            if (dz > 0f)
            {
                tExitZ = (maxZ - z) / dz;
                sideZ = 1;
            }
            else if (dz < 0f)
            {
                tExitZ = (minZ - z) / dz;
                sideZ = 3;
            }

            var t = Math.Clamp(MathF.Min(tExitX, tExitZ), 0f, 1f);
            var ex = Math.Clamp(x + (dx * t), minX, maxX);
            var ez = Math.Clamp(z + (dz * t), minZ, maxZ);
            var next = -1;
            // A line through a corner ties both times, so the z side is still tried when the x
            // side has no neighbour.
            if (tExitX <= tExitZ + 1e-6f)
            {
                next = NeighbourAcross(poly, sideX, ez);
            }

            if (next < 0 && tExitZ <= tExitX + 1e-6f)
            {
                next = NeighbourAcross(poly, sideZ, ex);
            }

            if (next >= 0)
            {
                poly = next;
                x = ex;
                z = ez;
                continue;
            }

            // Blocked: keep the part of the motion along the wall.
            tx = Math.Clamp(tx, minX, maxX);
            // With walls at maxX = 4 and maxZ = 4, target (6, 3) becomes (4, 3). The position is
            // unchanged, so the next pass heads from it to the new target.
            tz = Math.Clamp(tz, minZ, maxZ);
        }

        return new NavLocation(poly, new Vector3(x, Mesh.SampleHeight(poly, x, z), z));
    }

    /// <summary>
    /// Walks the straight line from one located point to another through linked polygons. Returns the number of
    /// polygons written when the line reaches the goal's polygon without leaving the mesh, else 0.
    /// </summary>
    internal int StraightCorridor(NavLocation from, NavLocation to, Span<int> corridor)
    {
        // The start must be valid and the buffer hold at least one entry; neither is checked. A
        // goal in the same polygon returns 1.
        var poly = from.Polygon;
        var x = from.Position.X;
        var z = from.Position.Z;
        var tx = to.Position.X;
        var tz = to.Position.Z;
        var count = 0;
        corridor[count++] = poly;
        while (poly != to.Polygon)
        {
            // The goal's x and z can also fall in a polygon on another floor, where the line ends
            // without reaching its own. The length check also bounds the loop.
            if (count == corridor.Length || Mesh.ContainsXZ(poly, tx, tz))
            {
                return 0;
            }

            var dx = tx - x;
            var dz = tz - z;
            var tExitX = dx > 0f ? (Mesh.MaxX(poly) - x) / dx : dx < 0f ? (Mesh.MinX(poly) - x) / dx : float.MaxValue;
            var tExitZ = dz > 0f ? (Mesh.MaxZ(poly) - z) / dz : dz < 0f ? (Mesh.MinZ(poly) - z) / dz : float.MaxValue;
            var t = Math.Clamp(MathF.Min(tExitX, tExitZ), 0f, 1f);
            var ex = Math.Clamp(x + (dx * t), Mesh.MinX(poly), Mesh.MaxX(poly));
            var ez = Math.Clamp(z + (dz * t), Mesh.MinZ(poly), Mesh.MaxZ(poly));
            var next = -1;
            if (tExitX <= tExitZ + 1e-6f)
            {
                next = NeighbourAcross(poly, dx > 0f ? 2 : 0, ez);
            }

            if (next < 0 && tExitZ <= tExitX + 1e-6f)
            {
                next = NeighbourAcross(poly, dz > 0f ? 1 : 3, ex);
            }

            if (next < 0)
            {
                return 0;
            }

            poly = next;
            x = ex;
            z = ez;
            corridor[count++] = poly;
        }

        return count;
    }

    /// <summary>
    /// Finds the link on one side that covers the crossing point and returns its polygon, or -1 if
    /// there is none. Sides are 0 at min x, 1 at max z, 2 at max x and 3 at min z; along is z on x
    /// sides and x on z sides.
    /// </summary>
    private int NeighbourAcross(int poly, int side, float along)
    {
        if (side < 0)
        {
            return -1;
        }

        ref readonly var p = ref Mesh.Poly(poly);
        for (var l = p.LinkStart; l < p.LinkStart + p.LinkCount; l++)
        {
            ref readonly var link = ref Mesh.Link(l);
            // The slack absorbs rounding at link ends; where two links meet, the first in order
            // wins.
            if (link.Side == side && along >= link.From - 1e-4f && along <= link.To + 1e-4f)
            {
                return link.Neighbour;
            }
        }

        return -1;
    }
}
