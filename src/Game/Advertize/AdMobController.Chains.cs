using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The chains that load on demand: each asks for one ad kind and, when that load fails, for the next,
/// until one loads and is shown or all have failed; a house ad can end a chain. A chain's state is kept
/// in the service's fields, so a chain started while one is pending takes over its later steps.
/// </summary>
public partial class AdMobController
{
    /// <summary>Rewarded, then rewarded interstitial, interstitial, app-open. The two rewarded kinds call
    /// <paramref name="OnUserEarnedReward"/> on the reward, the other two when the ad closes.</summary>
    public virtual void RequestRewardedOrIntersitialRwardedOrIntersitisalOrAppOpen(Action OnUserEarnedReward, Action<string> FailedToLoadAnyAd, bool showWithSplash)
    {
        this.OnUserEarnedReward = OnUserEarnedReward;
        this.FailedToLoadAnyAd = FailedToLoadAnyAd;
        this.showWithSplash = showWithSplash;
        RequestAndLoadRewardedAd(adPlacementEnum.defaultAd,
            () => PlayAdResult(this.showWithSplash, () => ShowRewardedAd(this.OnUserEarnedReward, FailedToShow)), VideoFailedToLoad);
    }

    public virtual void VideoFailedToLoad(string error) =>
        RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd,
            () => PlayAdResult(showWithSplash, () => ShowRewardedInterstitialAd(OnUserEarnedReward, FailedToShow)), RewardedInterstisialFailedToLoad);

    public virtual void RewardedInterstisialFailedToLoad(string error) =>
        (instance ?? this).RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd,
            () => PlayAdResult(showWithSplash, () => ShowInterstitialAd(OnUserEarnedReward, FailedToShow)), InterstisialFailedToLoad);

    public virtual void InterstisialFailedToLoad(string error)
    {
        if (AppOpenAdController == null)
        {
            AppOpenFailedToLoad(error);
            return;
        }
        AppOpenAdController.RequestLoadAd(
            () => PlayAdResult(showWithSplash, () => AppOpenAdController?.ShowAd(OnUserEarnedReward, FailedToShow)), AppOpenFailedToLoad);
    }

    // A loaded ad that cannot show ends the chain as a failure to load would, without the house ad:
    // the caller's failure answer gives its buttons back.
    private void FailedToShow(string error) => FailedToLoadAnyAd?.Invoke(error);

    private void InterstisialChainFailedToShow(string error) => onInterstisialChainAdFailed?.Invoke(error);

    public virtual void AppOpenFailedToLoad(string error)
    {
        FailedToLoadAnyAd?.Invoke(error);
        if (addHouseAdToChainRewarded) PlayAdResult(showWithSplash, () => houseAdService?.ShowAd(OnUserEarnedReward));
    }

    /// <summary>Interstitial, then app-open; <paramref name="OnUserEarnedReward"/> runs when the shown ad closes.</summary>
    public virtual void RequestIntersitisalOrAppOpen(Action OnUserEarnedReward, Action<string> FailedToLoadAnyAd, bool showWithSplash)
    {
        onInterstisialChainAdShowed = OnUserEarnedReward;
        onInterstisialChainAdFailed = FailedToLoadAnyAd;
        this.showWithSplash = showWithSplash;
        RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd,
            () => PlayAdResult(this.showWithSplash, () => ShowInterstitialAd(onInterstisialChainAdShowed, InterstisialChainFailedToShow)), InterstisialChainFailedToLoad);
    }

    public virtual void InterstisialChainFailedToLoad(string error)
    {
        if (AppOpenAdController == null)
        {
            AppOpenChainInterFailedToLoad(error);
            return;
        }
        AppOpenAdController.RequestLoadAd(
            () => PlayAdResult(showWithSplash, () => AppOpenAdController?.ShowAd(onInterstisialChainAdShowed, InterstisialChainFailedToShow)), AppOpenChainInterFailedToLoad);
    }

    public virtual void AppOpenChainInterFailedToLoad(string error)
    {
        onInterstisialChainAdFailed?.Invoke(error);
        if (addHouseAdToChainInterstisial) PlayAdResult(showWithSplash, () => houseAdService?.ShowAd(onInterstisialChainAdShowed));
    }

    public virtual void AddHouseAdToFailOfRewarded(IHouseAdService? houseAdService)
    {
        this.houseAdService = houseAdService;
        if (houseAdService is not null) addHouseAdToChainRewarded = true;
    }

    public virtual void AddHouseAdToFailOfInterstisial(IHouseAdService? houseAdService)
    {
        this.houseAdService = houseAdService;
        if (houseAdService is not null) addHouseAdToChainInterstisial = true;
    }

    // ---- the editor's test requests ----

    public void RequestAdRewardChain() =>
        RequestRewardedOrIntersitialRwardedOrIntersitisalOrAppOpen(() => Log.Info("Reward getting"), _ => { }, false);

    public void RequestInterstisialChain() => RequestIntersitisalOrAppOpen(() => { }, _ => { }, true);

    public void RequestRewardedInterstisialChain() =>
        RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd, () => ShowRewardedInterstitialAd(() => Log.Info("rewarde itnerstisial")), _ => { });

    public virtual void RequestAndLoadRewardedAdTest() =>
        RequestAndLoadRewardedAd(adPlacementEnum.defaultAd, () => ShowRewardedAd(() => { }), null);

    public virtual void RequestAndLoadInterstisialAdTest() =>
        RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, () => ShowInterstitialAd(null), null);

    public virtual void RequestAndLoadRewardedInterstisialAdTest() =>
        RequestAndLoadRewardedInterstitialAd(adPlacementEnum.defaultAd, () => ShowRewardedInterstitialAd(() => { }), null);
}
