/*
 * Drives the rewarded ad component through loading, showing, closing and reloading, with time
 * moved by hand. Two clocks are in play: the scheduler advances the ad service's load delay and
 * countdown, while Frames runs the game loop. Ad events arrive during scheduler steps, but the
 * reward and the request for the next ad wait for a game frame, so the tests advance the two
 * separately and in that order.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Menu;

public class AdmobRewardedTests : IDisposable
{
    private readonly MenuFixture _f = new();
    /// <summary>
    /// Gets one thread id per reward, so its length also counts the rewards.
    /// </summary>
    private readonly List<int> _rewardThreads = new();

    private AdmobRewarded Admob()
    {
        var admob = _f.Obj("Ads").AddComponent<AdmobRewarded>();
        // The listener is added before the frame that starts the component and sends its first ad
        // request.
        admob.rewardEvent.AddListener(() => _rewardThreads.Add(Environment.CurrentManagedThreadId));
        _f.Frames(1);
        return admob;
    }

    private void LoadedAd(AdmobRewarded admob)
    {
        // Half a second is exactly the fixture's LoadDelay, so the ad is ready after this step.
        _f.Scheduler.AdvanceSeconds(0.5);
        Assert.False(admob.noAds);
        Assert.True(admob.CurrentAd!.IsLoaded());
    }

    [Fact]
    public void ShowAd_DoesNothing_BeforeTheFirstAdLoaded()
    {
        var admob = Admob();
        // No scheduler time has passed since the request, so there is no loaded ad to show.
        admob.ShowAd();
        _f.Scheduler.AdvanceSeconds(0.1);

        Assert.Null(_f.Ads.Showing);
        Assert.DoesNotContain("HandleAdOpening event received", _f.Lines);
    }

    [Fact]
    public void Reward_RunsOnceOnTheGameThreadNextFrame_AndTheNextAdLoads()
    {
        var admob = Admob();
        LoadedAd(admob);
        admob.ShowAd();
        // Five seconds matches the fixture's CountdownSeconds, so the reward is earned before the
        // ad is closed.
        _f.Scheduler.AdvanceSeconds(5);
        _f.Ads.Showing!.Close();
        _f.Scheduler.AdvanceSeconds(0.1);

        // The events have been logged by now, yet the reward listener has not run and no new ad
        // was requested: both need the next frame.
        Assert.Empty(_rewardThreads);
        Assert.Contains("HandleRewardedAdRewarded event received for 1 Reward", _f.Lines);
        Assert.Contains("Premio Ricevuto", _f.Lines);
        Assert.Contains("Annuncio chiuso dal giocatore", _f.Lines);
        Assert.Equal(1, _f.Ads.RequestCount);

        _f.Frames(1);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, _rewardThreads);
        Assert.Equal(2, _f.Ads.RequestCount);

        _f.Frames(5);
        Assert.Single(_rewardThreads);
        LoadedAd(admob);
    }

    [Fact]
    public void Close_BeforeTheReward_RunsNoReward_AndStillLoadsTheNextAd()
    {
        _f.Ads.AttachPresenter();
        var admob = Admob();
        LoadedAd(admob);
        admob.ShowAd();
        // Two of the five countdown seconds pass, so closing here forfeits the reward. The ten
        // seconds after it show that the countdown does not pay out late.
        _f.Scheduler.AdvanceSeconds(2);
        _f.Ads.Showing!.Close();
        _f.Scheduler.AdvanceSeconds(10);
        _f.Frames(2);

        Assert.Empty(_rewardThreads);
        Assert.Equal(2, _f.Ads.RequestCount);
    }

    [Fact]
    public void Start_PutsASponsorCardInAScene_ThatHasNone()
    {
        Admob();
        // The second component must find the first one's card and not add another.
        Admob();

        Assert.Single(_f.Scene.FindObjectsOfType<SponsorCardView>());
        Assert.True(_f.Ads.HasPresenter);
    }

    [Fact]
    public void Load_SetsNoAds_WhenOffline()
    {
        _f.Online = false;
        var admob = Admob();
        _f.Scheduler.AdvanceSeconds(1);

        Assert.True(admob.noAds);
        Assert.Contains("HandleFailedToReceiveAd event received with message: ", _f.Lines);
    }

    [Fact]
    public void Requests_CarryTheConsentAnswer_ZeroUntilAccepted()
    {
        var gdpr = _f.Obj("Consent").AddComponent<GdprCompliance>();
        _f.Ads.AttachPresenter();
        var admob = Admob();
        Assert.Equal("0", _f.Ads.LastRequest!.GetExtra("npa"));
        Assert.Contains(_f.Lines, l => l.Contains("npa=0", StringComparison.Ordinal));

        gdpr.AcceptTerms();
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.Npa, -1));
        // Accepting changes the store but not the request already sent. The new answer travels
        // with the next request, which is why an ad cycle follows.
        Assert.Equal("0", _f.Ads.LastRequest!.GetExtra("npa"));
        CycleAd(admob);
        Assert.Equal("1", _f.Ads.LastRequest!.GetExtra("npa"));

        gdpr.DeclineTerms();
        CycleAd(admob);
        Assert.Equal("0", _f.Ads.LastRequest!.GetExtra("npa"));
    }

    /// <summary>
    /// Shows the loaded ad and closes it after one second, too early for a reward; the closing
    /// frame sends the next request.
    /// </summary>
    private void CycleAd(AdmobRewarded admob)
    {
        LoadedAd(admob);
        admob.ShowAd();
        _f.Scheduler.AdvanceSeconds(1);
        _f.Ads.Showing!.Close();
        _f.Scheduler.AdvanceSeconds(0.1);
        _f.Frames(1);
    }

    public void Dispose() => _f.Dispose();
}
