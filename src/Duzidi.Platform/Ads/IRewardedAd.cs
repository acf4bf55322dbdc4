namespace Duzidi.Platform.Ads;

/// <summary>
/// One rewarded video ad. Its notices may arrive on any thread: handlers must only set fields and log.
/// </summary>
public interface IRewardedAd
{
    event Action? OnAdLoaded;

    event Action<AdError>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action<AdError>? OnAdFailedToShow;

    event Action<AdReward>? OnUserEarnedReward;

    event Action? OnAdClosed;

    string AdUnitId { get; }

    /// <summary>Starts loading; the outcome comes as a loaded or failed-to-load notice.</summary>
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded ad; an ad that is not loaded answers with a failed-to-show notice.</summary>
    void Show();
}

/// <summary>Creates rewarded ads for an ad unit.</summary>
public interface IRewardedAdService
{
    IRewardedAd CreateRewardedAd(string adUnitId);
}
