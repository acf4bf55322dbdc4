/*
 * Keeps pending calls in a binary min-heap held in a list, with the earliest due call at index 0
 * and ties broken by a growing sequence number. Schedule resolves the operation name to a
 * delegate, fills an entry from the pool and pushes it. Cancelling only flags entries, which stay
 * in the heap until they reach the top or Clear empties it. Run pops due entries, discards flagged
 * ones and those whose target is destroyed, and invokes the rest through the scene's Guard.
 */
namespace Duzidi.Platform.Core;

/// <summary>
/// Delayed calls of components' operations by name, in game time. A pass fires only calls scheduled before
/// it began, so a call that reschedules itself waits at least a frame. Pending calls are cancelled only on
/// request, on destroy, and (repeating ones) when their object is deactivated.
/// </summary>
public sealed class DelayedCalls
{
    private readonly Scene _scene;
    private readonly List<Entry> _heap = new();
    private readonly Stack<Entry> _pool = new();
    private long _nextSeq;

    // Calls pending at once in a level stay well under this; more grow the pool in play.
    private const int PreparedEntries = 64;

    internal DelayedCalls(Scene scene)
    {
        _scene = scene;
        _heap.Capacity = PreparedEntries;
        for (var i = 0; i < PreparedEntries; i++)
        {
            _pool.Push(new Entry());
        }
    }

    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var e in _heap)
            {
                if (!e.Cancelled)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// A rate of zero or more makes the call repeat; a negative one makes it fire once.
    /// </summary>
    internal void Schedule(Component target, string operation, float delay, float rate)
    {
        var call = OperationCache.Resolve(target.GetType(), operation);
        if (call == null)
        {
            _scene.Engine.Log.Error($"Delayed call '{operation}' not found on {target.GetType().Name} of '{target.SceneObject.Name}'.");
            return;
        }

        if (target.IsDestroyed)
        {
            return;
        }

        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Target = target;
        e.Operation = operation;
        e.Call = call;
        // A negative, NaN or infinite delay counts as 0, so Due is always a finite offset from the
        // current game time.
        e.Due = _scene.Engine.Time.Time + MathF.Max(0f, float.IsFinite(delay) ? delay : 0f);
        e.Rate = rate;
        e.Cancelled = false;
        e.Seq = _nextSeq++;
        Push(e);
    }

    internal void Cancel(Component target, string? operation)
    {
        foreach (var e in _heap)
        {
            if (e.Target == target && (operation == null || e.Operation == operation))
            {
                // Flagging leaves Due and Seq alone, so the heap order holds and the list is not
                // changed while it is being enumerated.
                e.Cancelled = true;
            }
        }
    }

    internal void CancelRepeating(Component target)
    {
        foreach (var e in _heap)
        {
            if (e.Target == target && e.Rate >= 0f)
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component target, string? operation)
    {
        foreach (var e in _heap)
        {
            if (!e.Cancelled && e.Target == target && (operation == null || e.Operation == operation))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fires every call due by now that was scheduled before the pass.</summary>
    internal void Run()
    {
        // Calls made during the pass get numbers from here up: if this is 7, a call scheduled by a
        // callback gets 7 or more and stops the loop when it reaches the top.
        var barrier = _nextSeq;
        var now = _scene.Engine.Time.Time;
        while (_heap.Count > 0)
        {
            var top = _heap[0];
            if (top.Due > now || top.Seq >= barrier)
            {
                break;
            }

            Pop();
            if (top.Cancelled || top.Target.IsDestroyed)
            {
                Recycle(top);
                continue;
            }

            if (top.Rate >= 0f)
            {
                // Repeating: schedule the next one before calling, so the call can cancel it.
                top.Due += MathF.Max(top.Rate, 1e-4f);
                // The next time counts from the previous due time, not from now, so lateness does
                // not add up: due 2.0 at rate 0.5, run at 2.1, is next due at 2.5. The new number
                // keeps it from firing twice in one pass.
                top.Seq = _nextSeq++;
                Push(top);
                _scene.Guard(top.Target, top.Call, top.Operation);
            }
            else
            {
                // Copied out first because Recycle clears the fields, and the callback may itself
                // schedule a call that reuses this entry.
                var target = top.Target;
                var call = top.Call;
                var operation = top.Operation;
                Recycle(top);
                _scene.Guard(target, call, operation);
            }
        }
    }

    internal void Clear()
    {
        foreach (var e in _heap)
        {
            Recycle(e);
        }

        _heap.Clear();
    }

    /// <summary>
    /// The entry must already be leaving the heap. Clearing the references keeps the pool from
    /// holding on to components.
    /// </summary>
    private void Recycle(Entry e)
    {
        e.Target = null!;
        e.Call = null!;
        e.Operation = null!;
        _pool.Push(e);
    }

    /// <summary>
    /// Equal due times fire in the order they were scheduled.
    /// </summary>
    private static bool Before(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Push(Entry e)
    {
        _heap.Add(e);
        var i = _heap.Count - 1;
        while (i > 0)
        {
            // Parent of i: index 5 gives 2, and so does 6.
            var p = (i - 1) >> 1;
            if (!Before(_heap[i], _heap[p]))
            {
                break;
            }

            (_heap[i], _heap[p]) = (_heap[p], _heap[i]);
            i = p;
        }
    }

    private void Pop()
    {
        var last = _heap.Count - 1;
        // The last entry takes the root's place and sinks below any earlier child. The heap must
        // not be empty; with one entry it simply becomes empty.
        _heap[0] = _heap[last];
        _heap.RemoveAt(last);
        var i = 0;
        var n = _heap.Count;
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= n)
            {
                break;
            }

            var m = l;
            if (l + 1 < n && Before(_heap[l + 1], _heap[l]))
            {
                m = l + 1;
            }

            if (!Before(_heap[m], _heap[i]))
            {
                break;
            }

            (_heap[i], _heap[m]) = (_heap[m], _heap[i]);
            i = m;
        }
    }

    private sealed class Entry
    {
        public Component Target = null!;
        public string Operation = null!;
        public Action<Component> Call = null!;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Cancelled;
    }
}
