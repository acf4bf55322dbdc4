using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>A reusable path result: the polygon corridor and its string-pulled corners (the last corner is the end).</summary>
public sealed class NavPath
{
    private int[] _polygons;
    private Vector3[] _corners;

    public NavPath(int maxPolygons = 1024, int maxCorners = 256)
    {
        _polygons = new int[Math.Max(1, maxPolygons)];
        _corners = new Vector3[Math.Max(2, maxCorners)];
    }

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public Vector3 Start { get; internal set; }

    /// <summary>Where the path ends: the goal on the mesh, or the nearest reachable point to it when partial.</summary>
    public Vector3 End { get; internal set; }

    public int PolygonCount { get; internal set; }

    public int CornerCount { get; internal set; }

    /// <summary>The mesh version the path was planned on.</summary>
    public int MeshVersion { get; internal set; }

    public ReadOnlySpan<int> Polygons => _polygons.AsSpan(0, PolygonCount);

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    internal int[] PolygonBuffer => _polygons;

    internal Vector3[] CornerBuffer => _corners;

    /// <summary>Length along the corners from <see cref="Start"/> to <see cref="End"/>.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            var previous = Start;
            for (var i = 0; i < CornerCount; i++)
            {
                total += Vector3.Distance(previous, _corners[i]);
                previous = _corners[i];
            }

            return total;
        }
    }

    public void Clear()
    {
        Status = NavPathStatus.Invalid;
        PolygonCount = 0;
        CornerCount = 0;
    }
}
