using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>Geometry for drawing a mesh and the agents' paths in a debug view.</summary>
public static class NavDebugDraw
{
    /// <summary>Two triangles per polygon, lifted 2 cm above the floor so they do not fight with it.</summary>
    public static void AppendPolygons(NavMesh? mesh, List<Vector3> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (mesh == null)
        {
            return;
        }

        var lift = new Vector3(0, 0.02f, 0);
        for (var i = 0; i < mesh.PolygonCount; i++)
        {
            mesh.GetPolygonCorners(i, out var a, out var b, out var c, out var d);
            triangles.Add(a + lift);
            triangles.Add(b + lift);
            triangles.Add(c + lift);
            triangles.Add(a + lift);
            triangles.Add(c + lift);
            triangles.Add(d + lift);
        }
    }

    /// <summary>Wall and drop edges as segments (two points each).</summary>
    public static void AppendBoundaries(NavMesh? mesh, List<Vector3> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (mesh == null)
        {
            return;
        }

        foreach (var wall in mesh.BoundaryEdges)
        {
            lines.Add(wall.A);
            lines.Add(wall.B);
        }
    }

    /// <summary>Each agent's path from its position through its corners, as segments.</summary>
    public static void AppendPaths(NavCrowd? crowd, List<Vector3> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (crowd == null)
        {
            return;
        }

        for (var i = 0; i < crowd.Agents.Count; i++)
        {
            var agent = crowd.Agents[i];
            var previous = agent.NextPosition;
            foreach (var corner in agent.PathCorners)
            {
                lines.Add(previous);
                lines.Add(corner);
                previous = corner;
            }
        }
    }
}
