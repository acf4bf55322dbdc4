/*
 * Remove flood-fills the polygon graph through its links, adding up each island's area in grid
 * cells, and has ClearPolygon unset Walkable for the cells of islands that are too small. Polygons
 * and links are left untouched, so they no longer match the cells once it returns true.
 */
namespace Duzidi.Platform.Navigation;

/// <summary>Drops connected patches of polygons whose total area is below a minimum, so nothing snaps onto them.</summary>
internal static class IslandCleaner
{
    /// <summary>Marks the cells of small islands not walkable; true when any were found (the polygons need a rebuild).</summary>
    public static bool Remove(NavMesh mesh, float minCells)
    {
        var count = mesh.PolygonCount;
        if (count == 0 || minCells <= 0f)
        {
            return false;
        }

        var island = new int[count];
        Array.Fill(island, -1);
        // One slot per polygon is enough, because a polygon is marked in island when pushed and so
        // is pushed only once.
        var stack = new int[count];
        var members = new List<int>();
        var removed = false;
        for (var seed = 0; seed < count; seed++)
        {
            if (island[seed] >= 0)
            {
                continue;
            }

            members.Clear();
            var area = 0L;
            var top = 0;
            stack[top++] = seed;
            island[seed] = seed;
            while (top > 0)
            {
                var p = stack[--top];
                members.Add(p);
                ref readonly var poly = ref mesh.Poly(p);
                // Upper bounds are exclusive: X 2 to 5 and Z 0 to 4 make 12 cells.
                area += (long)(poly.X1 - poly.X0) * (poly.Z1 - poly.Z0);
                for (var l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++)
                {
                    var next = mesh.Link(l).Neighbour;
                    if (island[next] < 0)
                    {
                        island[next] = seed;
                        stack[top++] = next;
                    }
                }
            }

            // An island of exactly minCells is kept.
            if (area >= minCells)
            {
                continue;
            }

            removed = true;
            foreach (var p in members)
            {
                ClearPolygon(mesh, p);
            }
        }

        return removed;
    }

    private static void ClearPolygon(NavMesh mesh, int p)
    {
        ref readonly var poly = ref mesh.Poly(p);
        for (var z = poly.Z0; z < poly.Z1; z++)
        {
            for (var x = poly.X0; x < poly.X1; x++)
            {
                // A column can hold several spans, so the one belonging to this polygon is looked
                // up; a negative result means there is none to clear.
                var span = mesh.SpanOfPolygon(x + (z * mesh.Width), p);
                if (span >= 0)
                {
                    mesh.Walkable[span] = false;
                }
            }
        }
    }
}
