using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

internal static class PathChecks
{
    /// <summary>Walks the polyline in small steps and returns the first point that is not on a floor of the mesh, if any.</summary>
    public static Vector3? FirstPointOffMesh(NavMesh mesh, Vector3 start, ReadOnlySpan<Vector3> corners, float maxDy = 0.35f)
    {
        var previous = start;
        foreach (var corner in corners)
        {
            var length = Vector3.Distance(previous, corner);
            var steps = Math.Max(1, (int)(length / 0.05f));
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(previous, corner, s / (float)steps);
                if (!mesh.FindNearest(p, new Vector3(0.02f, maxDy, 0.02f)).IsValid)
                {
                    return p;
                }
            }

            previous = corner;
        }

        return null;
    }
}
