/*
 * Keeps two sets of colliders per registered trigger, those overlapping now and those from the
 * step before, and turns the difference into reports. PhysicsWorld.Step calls Update once the
 * bodies have moved; Update refills each set through Gather, which takes candidates from the
 * broad-phase tree and confirms them with Overlaps, and Compact then closes the gaps of dropped
 * triggers. _triggers, _inside and _wasInside are parallel lists indexed by TriggerSlot, so they
 * must grow, move and shrink together.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Finds, after every step, what overlaps each trigger and reports enter (once), stay (every step) and exit (once).
/// A pair counts only when one side is not static and the layer matrix lets the layers meet.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world)
{
    private readonly List<PhysicsCollider> _triggers = [];
    private readonly List<List<PhysicsCollider>> _inside = [];
    private readonly List<List<PhysicsCollider>> _wasInside = [];
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly Stack<List<PhysicsCollider>> _spareLists = new(32);

    // Overlaps a trigger holds before its lists grow (the candidate list: shapes near one trigger); the lists of
    // triggers that go are kept for new ones.
    private const int OverlapsPerTrigger = 16;

    public void Register(PhysicsCollider trigger)
    {
        if (trigger.TriggerSlot >= 0)
        {
            return;
        }

        trigger.TriggerSlot = _triggers.Count;
        _triggers.Add(trigger);
        _inside.Add(RentList());
        _wasInside.Add(RentList());
    }

    public void Update(IPhysicsReportSink? sink)
    {
        for (var slot = 0; slot < _triggers.Count; slot++)
        {
            var trigger = _triggers[slot];
            // The two lists trade places, so last step's set becomes the comparison and the older
            // list is refilled without allocating. If last step held A and this one finds A and B,
            // A gets Stay and B gets Enter; if the next finds only B, A gets Exit.
            var now = _wasInside[slot];
            var before = _inside[slot];
            _inside[slot] = now;
            _wasInside[slot] = before;
            now.Clear();
            if (trigger.IsLive && trigger.IsTrigger)
            {
                Gather(trigger, now);
            }

            for (var i = 0; i < now.Count; i++)
            {
                var phase = before.Contains(now[i]) ? TriggerPhase.Stay : TriggerPhase.Enter;
                // The sets advance even with no sink, so one attached later gets Stay, not Enter,
                // for pairs already overlapping.
                sink?.OnTrigger(new TriggerReport(phase, trigger, now[i]));
            }

            for (var i = 0; i < before.Count; i++)
            {
                if (!now.Contains(before[i]))
                {
                    sink?.OnTrigger(new TriggerReport(TriggerPhase.Exit, trigger, before[i]));
                }
            }
        }

        Compact();
    }

    private void Gather(PhysicsCollider trigger, List<PhysicsCollider> inside)
    {
        _candidates.Clear();
        var box = trigger.WorldBounds();
        var sink = new ProxySink(_candidates);
        world.Jitter.DynamicTree.Query(ref sink, box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (PhysicsWorld.ColliderOf(_candidates[i]) is not { } other)
            {
                continue;
            }

            // A collider with several shapes can turn up once per shape; it is skipped once in the
            // set, but until then each shape gets its own test.
            if (other == trigger || other.Body == trigger.Body || !other.IsLive || inside.Contains(other))
            {
                continue;
            }

            // Two triggers meet once: the older one reports the pair.
            if (other.IsTrigger && other.Serial < trigger.Serial)
            {
                continue;
            }

            if (trigger.Body.Motion == BodyMotion.Static && other.Body.Motion == BodyMotion.Static)
            {
                continue;
            }

            if (!world.Collisions.Collide(trigger.Layer, other.Layer))
            {
                continue;
            }

            // The cast holds because ColliderOf returns a collider only for a RigidBodyShape with
            // a body, which Overlaps relies on too.
            if (Overlaps(trigger, (RigidBodyShape)_candidates[i]))
            {
                inside.Add(other);
            }
        }
    }

    private static bool Overlaps(PhysicsCollider trigger, RigidBodyShape otherShape)
    {
        var otherBody = otherShape.RigidBody;
        var otherOrientation = otherBody.Orientation;
        var otherPosition = otherBody.Position;
        var body = trigger.Rigid;
        var orientation = body.Orientation;
        var position = body.Position;
        foreach (var shape in trigger.Shapes)
        {
            if (NarrowPhase.Overlap(shape, otherShape, orientation, otherOrientation, position, otherPosition))
            {
                return true;
            }
        }

        return false;
    }

    private List<PhysicsCollider> RentList() => _spareLists.TryPop(out var list) ? list : new(OverlapsPerTrigger);

    private void ReturnList(List<PhysicsCollider> list)
    {
        // Register needs rented lists to be empty, as leftovers would give a new trigger false
        // Stay or Exit reports.
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>Drops triggers that are gone or no longer triggers once their last exit has been told.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _triggers.Count; read++)
        {
            var trigger = _triggers[read];
            // A trigger removed by a report handler can still have a filled set here, so it keeps
            // its slot until the next Update has sent the exits.
            var keep = (trigger.IsTrigger && !trigger.IsRemoved && !trigger.Body.IsRemoved) || _inside[read].Count > 0;
            if (!keep)
            {
                trigger.TriggerSlot = -1;
                ReturnList(_inside[read]);
                ReturnList(_wasInside[read]);
                continue;
            }

            // With three triggers and the second dropped, the third moves from slot 2 to slot 1,
            // and the swaps leave the returned lists in the tail that is cut off below.
            _triggers[write] = trigger;
            (_inside[write], _inside[read]) = (_inside[read], _inside[write]);
            (_wasInside[write], _wasInside[read]) = (_wasInside[read], _wasInside[write]);
            trigger.TriggerSlot = write;
            write++;
        }

        if (write < _triggers.Count)
        {
            _triggers.RemoveRange(write, _triggers.Count - write);
            _inside.RemoveRange(write, _inside.Count - write);
            _wasInside.RemoveRange(write, _wasInside.Count - write);
        }
    }
}
