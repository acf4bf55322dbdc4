using Duzidi.Platform.Core;

namespace Duzidi.Platform.Ads;

/// <summary>
/// The local rewarded-ad service: an ad loads only while the network is reachable, shows a sponsor card with a
/// countdown, and delivers every notice from the scheduler's thread. Without a presenter on screen an ad closes
/// itself when its countdown ends, so nothing waits for a close button nobody can see.
/// </summary>
public sealed class LocalRewardedAdService : IRewardedAdService
{
    private readonly Func<bool> _isReachable;
    private readonly object _gate = new();
    private LocalRewardedAd? _showing;
    private AdRequest? _lastRequest;
    private int _presenters;
    private int _requestCount;

    public LocalRewardedAdService(Func<bool> isReachable, IAdScheduler scheduler, Log log)
    {
        _isReachable = isReachable;
        Scheduler = scheduler;
        Log = log;
    }

    /// <summary>Time from a load to its notice.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Whole seconds the sponsor card counts down before the reward is earned.</summary>
    public int CountdownSeconds { get; init; } = 5;

    /// <summary>The sponsor shown on the card.</summary>
    public string SponsorName { get; init; } = "Night Shift Coffee";

    internal IAdScheduler Scheduler { get; }

    internal Log Log { get; }

    /// <summary>The ad whose card is on screen, or null.</summary>
    public LocalRewardedAd? Showing
    {
        get
        {
            lock (_gate)
            {
                return _showing;
            }
        }
    }

    /// <summary>The request of the latest load, or null before any.</summary>
    public AdRequest? LastRequest
    {
        get
        {
            lock (_gate)
            {
                return _lastRequest;
            }
        }
    }

    public int RequestCount
    {
        get
        {
            lock (_gate)
            {
                return _requestCount;
            }
        }
    }

    /// <summary>True while some view draws the card and offers its close button.</summary>
    public bool HasPresenter
    {
        get
        {
            lock (_gate)
            {
                return _presenters > 0;
            }
        }
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new LocalRewardedAd(this, adUnitId);

    /// <summary>A view that draws the card calls this while it is on screen; pair with <see cref="DetachPresenter"/>.</summary>
    public void AttachPresenter()
    {
        lock (_gate)
        {
            _presenters++;
        }
    }

    public void DetachPresenter()
    {
        lock (_gate)
        {
            _presenters = Math.Max(0, _presenters - 1);
        }
    }

    internal bool IsReachable() => _isReachable();

    internal void Requested(AdRequest request)
    {
        lock (_gate)
        {
            _lastRequest = request;
            _requestCount++;
        }
    }

    internal void SetShowing(LocalRewardedAd ad)
    {
        lock (_gate)
        {
            _showing = ad;
        }
    }

    internal void ClearShowing(LocalRewardedAd ad)
    {
        lock (_gate)
        {
            if (_showing == ad)
            {
                _showing = null;
            }
        }
    }
}
