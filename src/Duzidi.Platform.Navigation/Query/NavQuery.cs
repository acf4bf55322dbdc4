using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Path queries over one mesh: nearest point, A* over polygons, funnel string-pulling, and constrained
/// movement along the surface. Owns its search buffers, so a query allocates nothing once warmed up;
/// one instance serves one thread.
/// </summary>
public sealed partial class NavQuery
{
    /// <summary>Default search box half size for snapping points to the mesh.</summary>
    public static readonly Vector3 DefaultExtents = new(2f, 4f, 2f);

    private const byte Open = 1;
    private const byte Closed = 2;

    private readonly PolygonHeap _heap = new();
    private float[] _cost = Array.Empty<float>();
    private float[] _total = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private Vector3[] _nodePosition = Array.Empty<Vector3>();
    private int[] _stamp = Array.Empty<int>();
    private byte[] _state = Array.Empty<byte>();
    private int _generation;

    public NavQuery(NavMesh mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));

        // Sized now rather than by the first search, which may come in the middle of play.
        PrepareNodes();
    }

    public NavMesh Mesh { get; }

    public NavLocation FindNearest(Vector3 point) => Mesh.FindNearest(point, DefaultExtents);

    public NavLocation FindNearest(Vector3 point, Vector3 extents) => Mesh.FindNearest(point, extents);

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="goal"/> (both snapped within <paramref name="extents"/>)
    /// and fills <paramref name="path"/> with the corridor and corners. Returns the path's status.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path, Vector3 extents)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        path.MeshVersion = Mesh.Version;
        var from = Mesh.FindNearest(start, extents);
        var to = Mesh.FindNearest(goal, extents);
        if (!from.IsValid || !to.IsValid)
        {
            return NavPathStatus.Invalid;
        }

        return FindPath(from, to, path);
    }

    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path) => FindPath(start, goal, path, DefaultExtents);

    /// <summary>Plans between two located points; see <see cref="FindPath(Vector3, Vector3, NavPath, Vector3)"/>.</summary>
    public NavPathStatus FindPath(NavLocation from, NavLocation to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        path.MeshVersion = Mesh.Version;
        if (!from.IsValid || !to.IsValid)
        {
            return NavPathStatus.Invalid;
        }

        var count = FindPolygonPath(from, to, path.PolygonBuffer, out var status, out var end);
        path.PolygonCount = count;
        path.Start = from.Position;
        path.End = end;
        path.Status = status;
        path.CornerCount = StraightPath(from.Position, end, path.Polygons, path.CornerBuffer);
        return status;
    }

    /// <summary>
    /// A* from one polygon to another. Writes the corridor (start polygon first) and returns its length; when the
    /// goal is unreachable, or the corridor does not fit the buffer, the corridor ends at the polygon nearest to the
    /// goal and the status is partial.
    /// </summary>
    public int FindPolygonPath(NavLocation from, NavLocation to, Span<int> corridor, out NavPathStatus status, out Vector3 end)
    {
        status = NavPathStatus.Invalid;
        end = from.Position;
        if (!from.IsValid || !to.IsValid || corridor.Length == 0)
        {
            return 0;
        }

        if (from.Polygon == to.Polygon)
        {
            corridor[0] = from.Polygon;
            status = NavPathStatus.Complete;
            end = to.Position;
            return 1;
        }

        // In sight: the polygons under the straight line are the shortest corridor, and cheaper than a search.
        var straight = StraightCorridor(from, to, corridor);
        if (straight > 0)
        {
            status = NavPathStatus.Complete;
            end = to.Position;
            return straight;
        }

        PrepareNodes();
        var goal = to.Position;
        var startNode = from.Polygon;
        Touch(startNode);
        _cost[startNode] = 0f;
        _nodePosition[startNode] = from.Position;
        _total[startNode] = Vector3.Distance(from.Position, goal);
        _parent[startNode] = -1;
        _state[startNode] = Open;
        _heap.Push(startNode);
        var best = startNode;
        var bestDistance = DistanceToGoal(startNode, goal);
        var reached = false;
        while (_heap.Count > 0)
        {
            var node = _heap.Pop();
            _state[node] = Closed;
            if (node == to.Polygon)
            {
                reached = true;
                best = node;
                break;
            }

            var distance = DistanceToGoal(node, goal);
            if (distance < bestDistance || (distance == bestDistance && _cost[node] < _cost[best]))
            {
                bestDistance = distance;
                best = node;
            }

            ref readonly var poly = ref Mesh.Poly(node);
            var position = _nodePosition[node];
            for (var l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++)
            {
                ref readonly var link = ref Mesh.Link(l);
                var next = link.Neighbour;
                var fresh = Touch(next);
                Mesh.GetPortal(node, link, out var left, out var right);
                var crossing = CrossingToward(position, goal, left, right);
                var cost = _cost[node] + Vector3.Distance(position, crossing);
                var heuristic = next == to.Polygon ? Vector3.Distance(crossing, goal) : Vector3.Distance(crossing, goal) * 0.999f;
                if (next == to.Polygon)
                {
                    cost += heuristic;
                    heuristic = 0f;
                }

                if (!fresh && cost >= _cost[next])
                {
                    continue;
                }

                _cost[next] = cost;
                _total[next] = cost + heuristic;
                _parent[next] = node;
                _nodePosition[next] = crossing;
                if (_state[next] == Open)
                {
                    _heap.Lowered(next);
                }
                else
                {
                    _state[next] = Open;
                    _heap.Push(next);
                }
            }
        }

        var length = 0;
        for (var n = best; n >= 0; n = _parent[n])
        {
            length++;
        }

        var skip = Math.Max(0, length - corridor.Length);
        var written = length - skip;
        var index = length - 1;
        for (var n = best; n >= 0; n = _parent[n], index--)
        {
            if (index < written)
            {
                corridor[index] = n;
            }
        }

        status = reached && skip == 0 ? NavPathStatus.Complete : NavPathStatus.Partial;
        end = status == NavPathStatus.Complete ? goal : Mesh.ClosestPointOnPolygon(corridor[written - 1], goal);
        return written;
    }

    private float DistanceToGoal(int poly, Vector3 goal) => Vector3.DistanceSquared(Mesh.ClosestPointOnPolygon(poly, goal), goal);

    private void PrepareNodes()
    {
        var count = Mesh.PolygonCount;
        if (_cost.Length < count)
        {
            // As long as the mesh's polygon array, which leaves room for the polygons carving adds.
            var size = Math.Max(Math.Max(count, Mesh.PolyArray.Length), _cost.Length * 2);
            _cost = new float[size];
            _total = new float[size];
            _parent = new int[size];
            _nodePosition = new Vector3[size];
            _stamp = new int[size];
            _state = new byte[size];
            _generation = 0;
        }

        _generation++;
        if (_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }

        _heap.Reset(_total, _cost.Length);
    }

    // Returns true when the node is seen for the first time in this search.
    private bool Touch(int node)
    {
        if (_stamp[node] == _generation)
        {
            return false;
        }

        _stamp[node] = _generation;
        _state[node] = 0;
        return true;
    }

    /// <summary>
    /// Where the straight line from <paramref name="from"/> to <paramref name="goal"/> crosses the portal, clamped to it;
    /// the portal point nearest <paramref name="from"/> when the line does not reach the portal's line. Placing search
    /// nodes on the line keeps corridors that hold the straight path cheapest.
    /// </summary>
    internal static Vector3 CrossingToward(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
    {
        var d = goal - from;
        var e = b - a;
        var denominator = (d.X * e.Z) - (d.Z * e.X);
        if (MathF.Abs(denominator) > 1e-9f)
        {
            var w = a - from;
            var t = ((w.X * e.Z) - (w.Z * e.X)) / denominator;
            if (t >= 0f && t <= 1f)
            {
                var s = Math.Clamp(((w.X * d.Z) - (w.Z * d.X)) / denominator, 0f, 1f);
                return a + (e * s);
            }
        }

        return ClosestOnSegment(from, a, b);
    }

    internal static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = (ab.X * ab.X) + (ab.Z * ab.Z);
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp((((p.X - a.X) * ab.X) + ((p.Z - a.Z) * ab.Z)) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }
}
