namespace Duzidi.Platform.Ads;

/// <summary>
/// A scheduler on a clock that only moves when told: due notices run on a thread of its own, so tests and
/// deterministic runs exercise the hand-over between threads without waiting on real time.
/// </summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    private readonly List<(TimeSpan Due, long Order, Action Action)> _pending = new();
    private TimeSpan _now;
    private long _order;

    public int LastThreadId { get; private set; }

    public void After(TimeSpan delay, Action action)
    {
        lock (_pending)
        {
            _pending.Add((_now + delay, _order++, action));
        }
    }

    /// <summary>Moves the clock on and runs, on another thread, everything that falls due (including notices they schedule).</summary>
    public void Advance(TimeSpan span)
    {
        var target = _now + span;
        var worker = new Thread(() =>
        {
            LastThreadId = Environment.CurrentManagedThreadId;
            while (TakeNext(target) is { } next)
            {
                next();
            }
        });
        worker.Start();
        worker.Join();
        _now = target;
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    private Action? TakeNext(TimeSpan target)
    {
        lock (_pending)
        {
            var best = -1;
            for (var i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Due <= target && (best < 0 || _pending[i].Due < _pending[best].Due
                    || (_pending[i].Due == _pending[best].Due && _pending[i].Order < _pending[best].Order)))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                return null;
            }

            var item = _pending[best];
            _pending.RemoveAt(best);
            if (item.Due > _now)
            {
                _now = item.Due;
            }

            return item.Action;
        }
    }
}
