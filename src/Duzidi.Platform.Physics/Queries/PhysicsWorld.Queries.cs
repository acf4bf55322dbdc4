using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

// Ray, line and sphere queries. All filter by layer mask and trigger switch in the pre-filter and allocate nothing once warm.
public sealed partial class PhysicsWorld
{
    private readonly QueryFilter _queries;
    private readonly DynamicTree.RayCastFilterPost _allHits;
    /// <summary>Room the query buffers start with, so the usual queries never grow them during play.</summary>
    public const int QueryCapacity = 64;

    private readonly List<PhysicsHit> _hitScratch = new(QueryCapacity);
    private readonly List<IDynamicTreeProxy> _overlapScratch = new(4 * QueryCapacity);
    private static readonly DynamicTree.RayCastFilterPost s_outsideOnly = r => r.Normal != JVector.Zero;
    private JVector _rayOrigin;
    private JVector _rayDirection;

    /// <summary>
    /// The nearest hit along a ray closer than <paramref name="maxDistance"/> (exclusive). Colliders that contain the
    /// origin are not hit. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include)
        => RaycastCore(origin, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>A ray that skips one body's colliders and triggers (the character's ground probe).</summary>
    internal bool RaycastIgnoring(PhysicsBody body, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out PhysicsHit hit)
        => RaycastCore(origin, direction, maxDistance, layerMask, TriggerHits.Ignore, body, out hit);

    internal QueryFilter SweepFilter { get; } = new();

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerHits triggers,
        PhysicsBody? ignoreBody, out PhysicsHit hit)
    {
        hit = default;
        if (!TryNormalize(direction, out var unit) || !(maxDistance > 0f))
        {
            return false;
        }

        _queries.Set(layerMask, triggers, ignoreBody);
        JVector o = origin;
        JVector d = unit;
        var found = float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.RayCast(o, d, _queries.RayPre, s_outsideOnly, out var proxy, out var normal, out var lambda)
            : Jitter.DynamicTree.RayCast(o, d, maxDistance, _queries.RayPre, s_outsideOnly, out proxy, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } collider)
        {
            return false;
        }

        hit = new PhysicsHit(collider, collider.HitOwner, origin + (unit * lambda), FaceTowards(normal, unit), lambda);
        return true;
    }

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out PhysicsHit hit, int layerMask = PhysicsLayers.AllLayers,
        TriggerHits triggers = TriggerHits.Include)
    {
        var delta = end - start;
        return Raycast(start, delta, out hit, delta.Length(), layerMask, triggers);
    }

    /// <summary>
    /// Every collider the ray crosses, each once (its nearest hit), nearest first, into <paramref name="results"/> (cleared first).
    /// Returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<PhysicsHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include)
    {
        results.Clear();
        if (!TryNormalize(direction, out var unit) || !(maxDistance > 0f))
        {
            return 0;
        }

        _queries.Set(layerMask, triggers);
        _hitScratch.Clear();
        _rayOrigin = origin;
        _rayDirection = unit;
        JVector o = origin;
        JVector d = unit;
        if (float.IsPositiveInfinity(maxDistance))
        {
            Jitter.DynamicTree.RayCast(o, d, _queries.RayPre, _allHits, out _, out _, out _);
        }
        else
        {
            Jitter.DynamicTree.RayCast(o, d, maxDistance, _queries.RayPre, _allHits, out _, out _, out _);
        }

        SortByDistance(_hitScratch);
        results.AddRange(_hitScratch);
        _hitScratch.Clear();
        return results.Count;
    }

    /// <summary>
    /// Colliders whose real shape overlaps the sphere (touching counts), each once, into <paramref name="results"/> (cleared first),
    /// in the tree's order. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<PhysicsCollider> results, int layerMask = PhysicsLayers.AllLayers,
        TriggerHits triggers = TriggerHits.Include)
    {
        results.Clear();
        if (!(radius >= 0f))
        {
            return 0;
        }

        _queries.Set(layerMask, triggers);
        JVector c = center;
        var extent = new JVector(radius);
        var box = new JBoundingBox(c - extent, c + extent);
        _overlapScratch.Clear();
        var sink = new ProxySink(_overlapScratch);
        Jitter.DynamicTree.Query(ref sink, box);
        var point = SupportPrimitives.CreatePoint();
        for (var i = 0; i < _overlapScratch.Count; i++)
        {
            var proxy = _overlapScratch[i];
            if (!_queries.Accepts(proxy) || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider)
            {
                continue;
            }

            if (results.Contains(collider))
            {
                continue;
            }

            if (DistanceToShape(point, shape, c) <= radius)
            {
                results.Add(collider);
            }
        }

        _overlapScratch.Clear();
        return results.Count;
    }

    /// <summary>True when any collider on the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include)
    {
        var found = OverlapSphere(center, radius, _sphereScratch, layerMask, triggers) > 0;
        _sphereScratch.Clear();
        return found;
    }

    private readonly List<PhysicsCollider> _sphereScratch = new(QueryCapacity);

    /// <summary>Distance from a point to a shape's surface; 0 when the point is inside.</summary>
    private static float DistanceToShape(in SupportPrimitives.Point point, RigidBodyShape shape, in JVector at)
    {
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        var identity = JQuaternion.Identity;
        return NarrowPhase.Distance(point, shape, identity, orientation, at, position, out _, out _, out _, out var distance)
            ? distance
            : 0f;
    }

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Normal == JVector.Zero || ColliderOf(result.Entity) is not { } collider)
        {
            return false;
        }

        Vector3 origin = _rayOrigin;
        Vector3 unit = _rayDirection;
        var hit = new PhysicsHit(collider, collider.HitOwner, origin + (unit * result.Lambda), FaceTowards(result.Normal, unit), result.Lambda);
        for (var i = 0; i < _hitScratch.Count; i++)
        {
            if (_hitScratch[i].Collider == collider)
            {
                if (hit.Distance < _hitScratch[i].Distance)
                {
                    _hitScratch[i] = hit;
                }

                return false;
            }
        }

        _hitScratch.Add(hit);

        // Rejecting every hit keeps the search going through the whole tree.
        return false;
    }

    private static void SortByDistance(List<PhysicsHit> hits)
    {
        for (var i = 1; i < hits.Count; i++)
        {
            var item = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].Distance > item.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = item;
        }
    }

    /// <summary>Surface normals point back toward the ray.</summary>
    private static Vector3 FaceTowards(in JVector normal, Vector3 unit)
    {
        Vector3 n = normal;
        return Vector3.Dot(n, unit) > 0f ? -n : n;
    }

    private static bool TryNormalize(Vector3 v, out Vector3 unit)
    {
        var length = v.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }

        unit = v / length;
        return true;
    }
}
