using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

// The queries the game calls: the world's queries with hits named by collider component and body owner object.
public sealed partial class PhysicsSystem
{
    private readonly List<PhysicsHit> _hits = new(PhysicsWorld.QueryCapacity);
    private readonly List<PhysicsCollider> _found = new(PhysicsWorld.QueryCapacity);

    /// <summary>
    /// The nearest hit closer than <paramref name="maxDistance"/>. Colliders containing the origin are not hit.
    /// Queries see poses as of the last fixed step (and colliders switched on since).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include)
    {
        Flush();
        if (World.Raycast(origin, direction, out var raw, maxDistance, layerMask, triggers) && ToHit(raw, out hit))
        {
            return true;
        }

        hit = default;
        return false;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = PhysicsLayers.AllLayers,
        TriggerHits triggers = TriggerHits.Include)
    {
        var delta = end - start;
        return Raycast(start, delta, out hit, delta.Length(), layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Every collider along the ray, each once, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include)
    {
        Flush();
        results.Clear();
        World.RaycastAll(origin, direction, _hits, maxDistance, layerMask, triggers);
        for (var i = 0; i < _hits.Count; i++)
        {
            if (ToHit(_hits[i], out var hit))
            {
                results.Add(hit);
            }
        }

        _hits.Clear();
        return results.Count;
    }

    /// <summary>Colliders whose shape overlaps the sphere, each once, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        TriggerHits triggers = TriggerHits.Include)
    {
        Flush();
        results.Clear();
        World.OverlapSphere(center, radius, _found, layerMask, triggers);
        for (var i = 0; i < _found.Count; i++)
        {
            if (_found[i].Owner is Collider collider)
            {
                results.Add(collider);
            }
        }

        _found.Clear();
        return results.Count;
    }

    /// <summary>True when any collider on the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.AllLayers, TriggerHits triggers = TriggerHits.Include)
    {
        Flush();
        return World.CheckSphere(center, radius, layerMask, triggers);
    }

    private static bool ToHit(in PhysicsHit raw, out RaycastHit hit)
    {
        if (raw.Collider.Owner is not Collider collider)
        {
            hit = default;
            return false;
        }

        var owner = raw.Owner as SceneObject ?? collider.SceneObject;
        hit = new RaycastHit(collider, owner, raw.Point, raw.Normal, raw.Distance);
        return true;
    }
}
