/*
 * Checks the local rewarded ad from loading to closing, with and without a presenter, online and
 * offline. The manual scheduler holds time still until a test advances it, then runs what is due
 * on another thread. Hooked subscribes to the ad's events and writes them as short notices, so a
 * test can compare the whole sequence. The last test uses the real timer scheduler instead.
 */
using Duzidi.Platform.Ads;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Ads;

public class LocalRewardedAdServiceTests
{
    private readonly ManualAdScheduler _scheduler = new();
    private bool _online = true;
    private readonly List<string> _notices = new();

    /// <summary>
    /// The lambda reads _online whenever it is called, so a change to the field reaches a service
    /// that already exists.
    /// </summary>
    private LocalRewardedAdService Service() =>
        new(() => _online, _scheduler, Log.Silent()) { LoadDelay = TimeSpan.FromSeconds(0.5), CountdownSeconds = 3 };

    /// <summary>
    /// Must run before LoadAd, or early notices would be missed.
    /// </summary>
    private LocalRewardedAd Hooked(LocalRewardedAdService service)
    {
        var ad = (LocalRewardedAd)service.CreateRewardedAd("unit");
        ad.OnAdLoaded += () => Note("loaded");
        ad.OnAdFailedToLoad += e => Note("failedToLoad:" + e.Message);
        ad.OnAdOpening += () => Note("opening");
        ad.OnAdFailedToShow += e => Note("failedToShow:" + e.Message);
        ad.OnUserEarnedReward += r => Note($"reward:{r.Amount}");
        ad.OnAdClosed += () => Note("closed");
        return ad;
    }

    private void Note(string what)
    {
        // Notices arrive on the scheduler's thread, not the test's, so the list is locked while it
        // is written.
        lock (_notices)
        {
            _notices.Add(what);
        }
    }

    [Fact]
    public void Load_DeliversLoadedFromAnotherThread_WhenReachable()
    {
        var service = Service();
        var ad = Hooked(service);
        ad.LoadAd(new AdRequest().AddExtra("npa", "1"));

        // The load is pending but its 0.5 second delay has not passed, so nothing may have been
        // reported yet.
        Assert.False(ad.IsLoaded());
        Assert.Empty(_notices);
        _scheduler.AdvanceSeconds(0.5);

        Assert.Equal(new[] { "loaded" }, _notices);
        Assert.True(ad.IsLoaded());
        Assert.NotEqual(Environment.CurrentManagedThreadId, _scheduler.LastThreadId);
        Assert.Equal("1", service.LastRequest!.GetExtra("npa"));
    }

    [Fact]
    public void Load_FailsAndShowRefuses_WhenOffline()
    {
        _online = false;
        var ad = Hooked(Service());
        ad.LoadAd(new AdRequest());
        _scheduler.AdvanceSeconds(1);
        ad.Show();
        // The refusal to show is delivered as a notice too, so time is advanced once more to let
        // it arrive.
        _scheduler.AdvanceSeconds(1);

        Assert.Equal(new[] { "failedToLoad:No network connection", "failedToShow:The ad is not loaded" }, _notices);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Show_CountsDownThenRewardsOnceAndWaitsForClose_WithPresenter()
    {
        var service = Service();
        // An attached presenter keeps the ad open after the reward until Close is called; without
        // one it closes itself.
        service.AttachPresenter();
        var ad = Hooked(service);
        ad.LoadAd(new AdRequest());
        _scheduler.AdvanceSeconds(0.5);
        ad.Show();
        Assert.Same(ad, service.Showing);
        Assert.Equal(3, ad.SecondsLeft);

        // Two of the three seconds leave 1 on the countdown, so no reward is due yet.
        _scheduler.AdvanceSeconds(2);
        Assert.Equal(1, ad.SecondsLeft);
        Assert.DoesNotContain("reward:1", _notices);

        // Far past the end of the countdown, the ad still shows and has rewarded only once.
        _scheduler.AdvanceSeconds(10);
        Assert.True(ad.IsShowing);
        ad.Close();
        // A second Close must not add a second "closed" notice.
        ad.Close();
        _scheduler.AdvanceSeconds(1);

        Assert.Equal(new[] { "loaded", "opening", "reward:1", "closed" }, _notices);
        Assert.Null(service.Showing);
        // Showing uses the ad up; it does not count as loaded afterwards.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Close_ForfeitsReward_BeforeCountdownEnds()
    {
        var service = Service();
        service.AttachPresenter();
        var ad = Hooked(service);
        ad.LoadAd(new AdRequest());
        _scheduler.AdvanceSeconds(0.5);
        ad.Show();
        _scheduler.AdvanceSeconds(1);
        // Closed after one of three seconds. The ten seconds that follow would expose a reward
        // still pending from the countdown.
        ad.Close();
        _scheduler.AdvanceSeconds(10);

        Assert.Equal(new[] { "loaded", "opening", "closed" }, _notices);
        Assert.False(ad.RewardEarned);
    }

    [Fact]
    public void Show_ClosesItselfAfterReward_WithoutPresenter()
    {
        var service = Service();
        var ad = Hooked(service);
        ad.LoadAd(new AdRequest());
        _scheduler.AdvanceSeconds(0.5);
        ad.Show();
        // Five seconds cover the three of the countdown and the closing after it.
        _scheduler.AdvanceSeconds(5);

        Assert.Equal(new[] { "loaded", "opening", "reward:1", "closed" }, _notices);
        Assert.Null(service.Showing);
    }

    [Fact]
    public void Notice_HandlerFault_IsLoggedAndLaterNoticesStillArrive()
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink(new ListSink(lines));
        var service = new LocalRewardedAdService(() => true, _scheduler, log) { CountdownSeconds = 1 };
        var ad = service.CreateRewardedAd("unit");
        var closed = false;
        // The first notice throws. The ad must still count as loaded, or Show below could not lead
        // to the close that the test waits for.
        ad.OnAdLoaded += () => throw new InvalidOperationException("boom");
        ad.OnAdClosed += () => closed = true;
        ad.LoadAd(new AdRequest());
        _scheduler.AdvanceSeconds(1);
        ad.Show();
        // With no presenter and a one-second countdown, two seconds take the ad through to its own
        // close.
        _scheduler.AdvanceSeconds(2);

        Assert.True(closed);
        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void TimerScheduler_RunsOnAPoolThread()
    {
        using var done = new ManualResetEventSlim();
        var thread = -1;
        new TimerAdScheduler().After(TimeSpan.FromMilliseconds(1), () =>
        {
            thread = Environment.CurrentManagedThreadId;
            // Set only after the thread id is stored, so the waiting test reads the finished
            // value.
            done.Set();
        });

        // The callback is due after 1 ms; the 10 seconds are only an upper limit for a slow
        // machine. The test's thread is blocked here, so it cannot be the one running the
        // callback.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Messages can be written from the thread that runs the ad's callbacks, so adding to
            // the list is locked.
            lock (lines)
            {
                lines.Add(message);
            }
        }
    }
}
