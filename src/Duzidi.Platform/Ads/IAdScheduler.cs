namespace Duzidi.Platform.Ads;

/// <summary>Runs the ad service's notices later, off the game thread.</summary>
public interface IAdScheduler
{
    void After(TimeSpan delay, Action action);
}

/// <summary>One-shot timers on the thread pool; a callback that throws is swallowed after logging by the caller.</summary>
public sealed class TimerAdScheduler : IAdScheduler
{
    private readonly object _gate = new();
    private readonly HashSet<Timer> _live = new();

    public void After(TimeSpan delay, Action action)
    {
        Timer? timer = null;
        timer = new Timer(
            _ =>
            {
                lock (_gate)
                {
                    _live.Remove(timer!);
                }

                timer!.Dispose();
                action();
            },
            null,
            Timeout.InfiniteTimeSpan,
            Timeout.InfiniteTimeSpan);
        lock (_gate)
        {
            // Held until it fires, so the timer is not collected while pending.
            _live.Add(timer);
        }

        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }
}
