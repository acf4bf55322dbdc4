using Jitter2.Collision;

namespace Duzidi.Platform.Physics;

/// <summary>
/// The pre-filter every query runs before the exact test: layer mask, trigger switch, live colliders, one ignored body.
/// Its delegates are made once; a query sets the fields, runs, and is done (queries are not re-entrant).
/// </summary>
internal sealed class QueryFilter
{
    public int Mask;
    public TriggerHits Triggers;
    public PhysicsBody? IgnoreBody;

    public QueryFilter()
    {
        RayPre = Accepts;
        SweepPre = Accepts;
    }

    public DynamicTree.RayCastFilterPre RayPre { get; }

    public DynamicTree.SweepCastFilterPre SweepPre { get; }

    public void Set(int mask, TriggerHits triggers, PhysicsBody? ignoreBody = null)
    {
        Mask = mask;
        Triggers = triggers;
        IgnoreBody = ignoreBody;
    }

    public bool Accepts(IDynamicTreeProxy proxy)
    {
        if (PhysicsWorld.ColliderOf(proxy) is not { } collider)
        {
            return false;
        }

        return (Mask & (1 << collider.Layer)) != 0
            && (Triggers == TriggerHits.Include || !collider.IsTrigger)
            && collider.Body != IgnoreBody;
    }
}
