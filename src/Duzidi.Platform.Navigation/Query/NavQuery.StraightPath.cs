using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavQuery
{
    /// <summary>
    /// String-pulls a corridor into corners with the funnel algorithm: the corners where the shortest line
    /// from <paramref name="start"/> to <paramref name="end"/> bends, ending with <paramref name="end"/>.
    /// Stops early when the buffer is full or the corridor is broken (polygons that do not touch).
    /// </summary>
    public int StraightPath(Vector3 start, Vector3 end, ReadOnlySpan<int> corridor, Span<Vector3> corners)
    {
        if (corridor.Length == 0 || corners.Length == 0)
        {
            return 0;
        }

        var count = 0;
        var apex = start;
        var left = start;
        var right = start;
        var apexIndex = 0;
        var leftIndex = 0;
        var rightIndex = 0;
        for (var i = 1; i <= corridor.Length; i++)
        {
            Vector3 portalLeft;
            Vector3 portalRight;
            if (i < corridor.Length)
            {
                var link = Mesh.FindLink(corridor[i - 1], corridor[i]);
                if (link < 0)
                {
                    break;
                }

                Mesh.GetPortal(corridor[i - 1], Mesh.Link(link), out portalLeft, out portalRight);
            }
            else
            {
                portalLeft = end;
                portalRight = end;
            }

            if (Area(apex, right, portalRight) >= 0f)
            {
                if (SameXZ(apex, right) || Area(apex, left, portalRight) < 0f)
                {
                    right = portalRight;
                    rightIndex = i;
                }
                else
                {
                    if (!AddCorner(corridor, leftIndex, left, start, corners, ref count))
                    {
                        return count;
                    }

                    apex = left;
                    apexIndex = leftIndex;
                    right = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Area(apex, left, portalLeft) <= 0f)
            {
                if (SameXZ(apex, left) || Area(apex, right, portalLeft) > 0f)
                {
                    left = portalLeft;
                    leftIndex = i;
                }
                else
                {
                    if (!AddCorner(corridor, rightIndex, right, start, corners, ref count))
                    {
                        return count;
                    }

                    apex = right;
                    apexIndex = rightIndex;
                    left = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        var last = corridor[^1];
        var finalPoint = Mesh.ContainsXZ(last, end.X, end.Z) ? end : Mesh.ClosestPointOnPolygon(last, end);
        if (count == 0 || !SameXZ(corners[count - 1], finalPoint))
        {
            if (count == corners.Length)
            {
                count--;
            }

            corners[count++] = finalPoint;
        }

        return count;
    }

    // A corner on the start itself (a walker standing on a wall corner) is no corner to steer for.
    private bool AddCorner(ReadOnlySpan<int> corridor, int portalIndex, Vector3 point, Vector3 start, Span<Vector3> corners, ref int count)
    {
        if ((count > 0 && SameXZ(corners[count - 1], point)) || (count == 0 && SameXZ(start, point)))
        {
            return true;
        }

        if (count == corners.Length - 1)
        {
            return false;
        }

        var poly = corridor[Math.Min(portalIndex, corridor.Length - 1)];
        corners[count++] = new Vector3(point.X, Mesh.SampleHeight(poly, point.X, point.Z), point.Z);
        return true;
    }

    // Positive when c lies left of the ray a -> b seen from above.
    private static float Area(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Z - b.Z) < 1e-4f;
}
