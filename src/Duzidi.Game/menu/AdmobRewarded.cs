using System.Globalization;
using Duzidi.Platform.Ads;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Menu;

/// <summary>
/// Keeps one rewarded ad loaded and turns its reward notice into <see cref="rewardEvent"/> on the next frame.
/// Notices may come from another thread: the handlers only set flags and log.
/// </summary>
public sealed class AdmobRewarded : Component
{
    /// <summary>The ad unit every request names.</summary>
    public const string RewardedAdUnitId = "duzidi-rewarded";

    private IRewardedAd? _ad;
    public bool noAds;
    public SceneEvent rewardEvent = new();
    public bool isDebug = true;
    private bool rewardReceived;
    private string adUnitId = string.Empty;

    // The next request runs on the game thread: a close notice may arrive on another one.
    private bool _requestPending;

    /// <summary>The ad currently loading, loaded or shown (null before the first request or without a service).</summary>
    public IRewardedAd? CurrentAd => Volatile.Read(ref _ad);

    /// <summary>Shows the loaded ad; without one nothing happens.</summary>
    public void ShowAd()
    {
        var ad = CurrentAd;
        if (ad != null && ad.IsLoaded())
        {
            ad.Show();
        }
    }

    public void HandleOnAdLoaded()
    {
        Volatile.Write(ref noAds, false);
        Log.Info("HandleAdLoaded event received");
    }

    public void HandleOnAdFailedToLoad(AdError error)
    {
        Volatile.Write(ref noAds, true);
        Log.Info("HandleFailedToReceiveAd event received with message: ");
    }

    public void HandleOnAdOpening() => Log.Info("HandleAdOpening event received");

    public void HandleOnAdClosed()
    {
        Log.Info("Annuncio chiuso dal giocatore");
        Volatile.Write(ref _requestPending, true);
    }

    public void HandleRewardedAdFailedToShow(AdError error)
    {
        Volatile.Write(ref noAds, true);
        Log.Info("HandleRewardedAdFailedToShow event received with message: ");
    }

    public void HandleUserEarnedReward(AdReward reward)
    {
        Volatile.Write(ref rewardReceived, true);
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        Log.Warning("Premio Ricevuto");
    }

    protected override void Start()
    {
        EnsureSponsorCard();
        RequestRewarded();
    }

    protected override void Update()
    {
        if (Interlocked.Exchange(ref rewardReceived, false))
        {
            rewardEvent?.Invoke();
        }

        if (Interlocked.Exchange(ref _requestPending, false))
        {
            RequestRewarded();
        }
    }

    private void RequestRewarded()
    {
        var service = Engine.TryGetService<IRewardedAdService>();
        if (service == null)
        {
            Volatile.Write(ref noAds, true);
            Log.Warning("No rewarded-ad service: ads are unavailable");
            return;
        }

        adUnitId = RewardedAdUnitId;
        var previous = Interlocked.Exchange(ref _ad, service.CreateRewardedAd(adUnitId));
        if (previous != null)
        {
            Unhook(previous);
        }

        var ad = _ad!;
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleOnAdClosed;
        var npa = this.Prefs().GetInt(PrefKeys.Npa, 0);
        ad.LoadAd(new AdRequest().AddExtra("npa", npa.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The scene is going: its ad's notices, which may still come from another thread, reach nothing of it.</summary>
    protected override void OnDestroy()
    {
        var ad = Interlocked.Exchange(ref _ad, null);
        if (ad != null)
        {
            Unhook(ad);
            Log.Info($"Rewarded ad released with the scene '{Scene.Name}'; its later notices are ignored");
        }
    }

    // The local service's ads need a card on screen; a scene that offers ads but has none gets one.
    private void EnsureSponsorCard()
    {
        if (Engine.TryGetService<LocalRewardedAdService>() != null && Scene.FindObjectOfType<SponsorCardView>(includeInactive: true) == null)
        {
            Scene.CreateObject("Sponsor Card").AddComponent<SponsorCardView>();
        }
    }

    private void Unhook(IRewardedAd ad)
    {
        ad.OnAdLoaded -= HandleOnAdLoaded;
        ad.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        ad.OnAdOpening -= HandleOnAdOpening;
        ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward -= HandleUserEarnedReward;
        ad.OnAdClosed -= HandleOnAdClosed;
    }
}
