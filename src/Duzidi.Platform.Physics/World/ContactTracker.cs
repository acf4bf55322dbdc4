using System.Numerics;
using Jitter2.Dynamics;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Collects Jitter2's BeginCollide events during a step and hands them out after it, once per shape pair.
/// A pair whose contact broke less than <see cref="RearmSteps"/> steps ago (a bounce, settling) is not reported again.
/// </summary>
internal sealed class ContactTracker
{
    public const int RearmSteps = 25;

    private readonly PhysicsWorld _world;
    // Sized so that contacts made and broken in play do not grow them: ended pairs are pruned above PruneAbove.
    private const int PruneAbove = 256;
    private readonly List<ContactReport> _pending = new(64);
    private readonly Dictionary<ArbiterKey, int> _endedAt = new(PruneAbove * 2);
    private Arbiter? _last;
    private ArbiterKey _lastKey;
    private int _step;

    public ContactTracker(PhysicsWorld world)
    {
        _world = world;
        OnBeginCollide = Begin;
        OnEndCollide = End;
    }

    /// <summary>Shared by every body; both bodies of a pair raise it, the repeat is dropped.</summary>
    public Action<Arbiter> OnBeginCollide { get; }

    public Action<Arbiter> OnEndCollide { get; }

    private void Begin(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (ReferenceEquals(arbiter, _last) && key.Equals(_lastKey))
        {
            return;
        }

        _last = arbiter;
        _lastKey = key;
        if (_endedAt.TryGetValue(key, out var ended) && _step - ended <= RearmSteps)
        {
            return;
        }

        if (!_world.TryGetCollider(key.Key1, out var first) || !_world.TryGetCollider(key.Key2, out var second))
        {
            return;
        }

        var body1 = arbiter.Body1;
        var contact = data.Contact0;
        Vector3 point = body1.Position + contact.RelativePosition1;
        // Jitter2's normal points from Body1 toward Body2; reports point toward the first collider.
        Vector3 normal = -(Vector3)contact.Normal;
        Vector3 v1 = body1.Velocity;
        Vector3 v2 = arbiter.Body2.Velocity;
        if (first.Rigid != body1)
        {
            (first, second) = (second, first);
        }

        _pending.Add(new ContactReport(first, second, point, normal, v1 - v2));
    }

    private void End(Arbiter arbiter) => _endedAt[arbiter.Handle.Data.Key] = _step;

    public void Flush(IPhysicsReportSink? sink)
    {
        _last = null;
        _step++;
        for (var i = 0; i < _pending.Count; i++)
        {
            sink?.OnContact(_pending[i]);
        }

        _pending.Clear();
        if (_endedAt.Count > PruneAbove)
        {
            foreach (var pair in _endedAt)
            {
                if (_step - pair.Value > RearmSteps)
                {
                    _endedAt.Remove(pair.Key);
                }
            }
        }
    }
}
