/*
 * Simulates one rewarded ad as a state machine driven by the service's scheduler. LoadAd queues
 * FinishLoad, which settles the load; Show starts a chain of one-second Tick calls that ends by
 * raising the reward, and Close ends the showing before or after that. Callers and scheduler
 * callbacks share the state under one lock, and FinishLoad and Tick check it again when they run,
 * because it may have changed since they were queued. Handlers are called through Raise, which
 * logs their exceptions.
 */
namespace Duzidi.Platform.Ads;

/// <summary>One ad of <see cref="LocalRewardedAdService"/>: loading → loaded → showing (countdown) → closed.</summary>
public sealed class LocalRewardedAd : IRewardedAd
{
    private readonly LocalRewardedAdService _service;
    private readonly object _gate = new();
    private AdState _state = AdState.Idle;
    private int _secondsLeft;
    private bool _rewardEarned;

    internal LocalRewardedAd(LocalRewardedAdService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    public event Action? OnAdLoaded;

    public event Action<AdError>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action<AdError>? OnAdFailedToShow;

    public event Action<AdReward>? OnUserEarnedReward;

    public event Action? OnAdClosed;

    public string AdUnitId { get; }

    public string SponsorName => _service.SponsorName;

    /// <summary>Seconds of the countdown still to run while the card shows; 0 once the reward is earned.</summary>
    public int SecondsLeft
    {
        get
        {
            lock (_gate)
            {
                return _secondsLeft;
            }
        }
    }

    public bool RewardEarned
    {
        get
        {
            lock (_gate)
            {
                return _rewardEarned;
            }
        }
    }

    public bool IsShowing
    {
        get
        {
            lock (_gate)
            {
                return _state == AdState.Showing;
            }
        }
    }

    public void LoadAd(AdRequest request)
    {
        // Sampled once at the start: a network lost or regained during LoadDelay does not change
        // this load's outcome.
        var reachable = _service.IsReachable();
        lock (_gate)
        {
            if (_state == AdState.Showing)
            {
                return;
            }

            // Reached from every state but Showing: a loaded ad stops being loaded until the new
            // load ends, and a closed one can be used again.
            _state = AdState.Loading;
        }

        _service.Requested(request);
        _service.Log.Info($"Rewarded ad request for '{AdUnitId}' with extras: {request}");
        _service.Scheduler.After(_service.LoadDelay, () => FinishLoad(reachable));
    }

    public bool IsLoaded()
    {
        lock (_gate)
        {
            return _state == AdState.Loaded;
        }
    }

    public void Show()
    {
        lock (_gate)
        {
            if (_state != AdState.Loaded)
            {
                // The event is read when the callback runs, so a handler added between this call
                // and then is still told.
                _service.Scheduler.After(TimeSpan.Zero, () => Raise(OnAdFailedToShow, new AdError("The ad is not loaded")));
                return;
            }

            _state = AdState.Showing;
            // The first Tick comes a full second after Show, so a countdown of 0 earns the reward
            // at the same moment as a countdown of 1.
            _secondsLeft = Math.Max(0, _service.CountdownSeconds);
            _rewardEarned = false;
        }

        _service.SetShowing(this);
        _service.Scheduler.After(TimeSpan.Zero, () => Raise(OnAdOpening));
        _service.Scheduler.After(TimeSpan.FromSeconds(1), Tick);
    }

    /// <summary>The card's close button: closing before the countdown ends forfeits the reward. Only a showing ad closes.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_state != AdState.Showing)
            {
                return;
            }

            // Leaving Showing under the lock lets only one of two racing calls raise the closed
            // notice, and makes a pending Tick stop without a reward.
            _state = AdState.Closed;
        }

        _service.ClearShowing(this);
        _service.Scheduler.After(TimeSpan.Zero, () => Raise(OnAdClosed));
    }

    private void FinishLoad(bool reachable)
    {
        lock (_gate)
        {
            // Two quick LoadAd calls queue two callbacks; the first moves the state on, so the
            // second ends here and one notice goes out.
            if (_state != AdState.Loading)
            {
                return;
            }

            _state = reachable ? AdState.Loaded : AdState.Idle;
        }

        if (reachable)
        {
            Raise(OnAdLoaded);
        }
        else
        {
            Raise(OnAdFailedToLoad, new AdError("No network connection"));
        }
    }

    private void Tick()
    {
        bool earned;
        lock (_gate)
        {
            if (_state != AdState.Showing)
            {
                return;
            }

            if (_secondsLeft > 0)
            {
                _secondsLeft--;
            }

            // From 5 the ticks leave 4, 3, 2, 1 and 0, so the fifth earns the reward and queues no
            // other.
            earned = _secondsLeft == 0;
            _rewardEarned |= earned;
        }

        if (!earned)
        {
            _service.Scheduler.After(TimeSpan.FromSeconds(1), Tick);
            return;
        }

        Raise(OnUserEarnedReward, new AdReward(1, "Reward"));
        // Close does nothing if a reward handler has already closed the ad; with a presenter the
        // ad stays in Showing until Close is called.
        if (!_service.HasPresenter)
        {
            Close();
        }
    }

    private void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
#pragma warning disable CA1031 // a handler's fault must not end the timer thread, and with it the process
        catch (Exception e)
#pragma warning restore CA1031
        {
            _service.Log.Error($"Rewarded ad notice handler failed: {e}");
        }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        try
        {
            handler?.Invoke(value);
        }
#pragma warning disable CA1031 // a handler's fault must not end the timer thread, and with it the process
        catch (Exception e)
#pragma warning restore CA1031
        {
            _service.Log.Error($"Rewarded ad notice handler failed: {e}");
        }
    }

    private enum AdState
    {
        Idle,
        Loading,
        Loaded,
        Showing,
        Closed,
    }
}
