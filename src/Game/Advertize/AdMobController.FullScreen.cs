using System.Diagnostics.CodeAnalysis;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The three full-screen kinds the service loads itself: interstitial, rewarded and rewarded
/// interstitial. They load, preload, retry and show the same way, so one loader runs them all and
/// each kind is a row of data: its switch, units, SDK call, texts and delayed-call name.
/// </summary>
public partial class AdMobController
{
    /// <summary>What sets one full-screen kind apart, with the ad it holds and its failed preloads in a row.</summary>
    private sealed class FullScreenKind
    {
        /// <summary>The kind in messages: "interstitial".</summary>
        public required string Name { get; init; }
        public required IAnalyticService.AdType AdType { get; init; }
        public required Func<bool> ForceFail { get; init; }
        public required Func<adPlacementEnum, string> Unit { get; init; }
        public required Action<IMobileAds, string, AdRequest, Action<IFullScreenAd?, AdError?>> SdkLoad { get; init; }
        /// <summary>The failure when the SDK answers with neither an ad nor an error.</summary>
        public required string EmptyAnswer { get; init; }
        public required Action<adPlacementEnum, Action?, Action<string>?> Request { get; init; }
        public required Action Preload { get; init; }
        /// <summary>The preload operation's name: its request log and its delayed call.</summary>
        public required string PreloadName { get; init; }
        /// <summary>What the preload's loaded and failed logs begin with.</summary>
        public required string PreloadLog { get; init; }

        public IFullScreenAd? Ad;
        public int RetryAttempt;

        public bool CanShow => Ad is not null && Ad.CanShowAd();
    }

    private readonly FullScreenKind interstitial, rewarded, rewardedInterstitial;

    public AdMobController()
    {
        interstitial = new FullScreenKind
        {
            Name = "interstitial", AdType = IAnalyticService.AdType.Interstisial, EmptyAnswer = "Interstitial ad failed to load.",
            ForceFail = () => ForceFailInterstisialLoad, Unit = GetInterstitialAdUnitCode,
            SdkLoad = (sdk, unit, request, done) => sdk.LoadInterstitialAd(unit, request, (ad, error) => done(ad, error)),
            Request = RequestAndLoadInterstitialAd, Preload = PreloadInterstitialAd,
            PreloadName = nameof(PreloadInterstitialAd), PreloadLog = "PreloadInterstitialAd",
        };
        rewarded = new FullScreenKind
        {
            Name = "rewarded", AdType = IAnalyticService.AdType.Rewarded, EmptyAnswer = "Rewarded ad failed to load",
            ForceFail = () => ForceFailLoadRewarded, Unit = GetRewardedAdUnitCode,
            SdkLoad = (sdk, unit, request, done) => sdk.LoadRewardedAd(unit, request, (ad, error) => done(ad, error)),
            Request = RequestAndLoadRewardedAd, Preload = PreloadRewardedAd,
            PreloadName = nameof(PreloadRewardedAd), PreloadLog = "PreloadRewardedAd",
        };
        rewardedInterstitial = new FullScreenKind
        {
            Name = "rewarded interstitial", AdType = IAnalyticService.AdType.RewardedIntersitisal, EmptyAnswer = "Rewarded Interstitial ad load failed",
            ForceFail = () => ForceFailInterstisialLoadRewarded, Unit = GetRewardedInterstitialAdUnitCode,
            SdkLoad = (sdk, unit, request, done) => sdk.LoadRewardedInterstitialAd(unit, request, (ad, error) => done(ad, error)),
            Request = RequestAndLoadRewardedInterstitialAd, Preload = PreloadRewardedInterstisialAd,
            PreloadName = nameof(PreloadRewardedInterstisialAd), PreloadLog = "RequestAndLoadRewardedInterstitialAd",
        };
    }

    public IInterstitialAd? interstitialAd { get => (IInterstitialAd?)interstitial.Ad; set => interstitial.Ad = value; }
    public IRewardedAd? rewardedAd { get => (IRewardedAd?)rewarded.Ad; set => rewarded.Ad = value; }
    public IRewardedInterstitialAd? rewardedInterstitialAd { get => (IRewardedInterstitialAd?)rewardedInterstitial.Ad; set => rewardedInterstitial.Ad = value; }

    public int interstitialRetryAttempt { get => interstitial.RetryAttempt; set => interstitial.RetryAttempt = value; }
    public int rewardedRetryAttempt { get => rewarded.RetryAttempt; set => rewarded.RetryAttempt = value; }
    public int rewardedInterstisialRetryAttempt { get => rewardedInterstitial.RetryAttempt; set => rewardedInterstitial.RetryAttempt = value; }

    // ---- the loader ----

    /// <summary>Loads one ad of <paramref name="kind"/>; a held ad that can show counts as loaded at once,
    /// and a load in flight does not stop another.</summary>
    private void Load(FullScreenKind kind, adPlacementEnum placement, Action? onAdLoaded, Action<string>? onAdFailedToLoad)
    {
        if (kind.ForceFail())
        {
            onAdFailedToLoad?.Invoke(TestFail);
            return;
        }
        var unit = kind.Unit(placement);
        if (kind.CanShow)
        {
            onAdLoaded?.Invoke();
            return;
        }
        if (!CanLoad(unit, kind.Name, onAdFailedToLoad, out var sdk)) return;
        kind.SdkLoad(sdk, unit, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null) onAdFailedToLoad?.Invoke(error.Message);
            else if (ad is null) onAdFailedToLoad?.Invoke(kind.EmptyAnswer);
            else
            {
                kind.Ad = ad;
                ad.OnAdFullScreenContentClosed += () => { if (_isPreloading) kind.Preload(); };
                ad.OnAdFullScreenContentFailed += _ => { if (_isPreloading) kind.Preload(); };   // used up as well
                onAdLoaded?.Invoke();
            }
        });
    }

    /// <summary>Loads <paramref name="kind"/> for the default placement; a failure retries after a wait that
    /// grows with the failures in a row, and a success starts the waits again.</summary>
    private void PreloadKind(FullScreenKind kind)
    {
        if (isDebug) Log.Info("Request " + kind.PreloadName);
        kind.Request(adPlacementEnum.defaultAd, () =>
        {
            if (isDebug) Log.Info(kind.PreloadLog + " loaded");
            kind.RetryAttempt = 0;
            CancelInvoke(kind.PreloadName);
        }, _ =>
        {
            if (isDebug) Log.Info(kind.PreloadLog + " failed");
            kind.RetryAttempt++;
            Retry(kind.PreloadName, kind.RetryAttempt);
        });
    }

    /// <summary>Seconds before the next preload after <paramref name="attempt"/> failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Clamp(attempt, 1, 6));

    // One retry of a kind waits at a time: two preloads failing together (the close hooks start two)
    // must not leave two retry chains running side by side.
    private void Retry(string preload, int attempt)
    {
        if (IsInvoking(preload)) return;
        Invoke(preload, RetryDelay(attempt));
    }

    private static bool CanLoad(string unit, string kind, Action<string>? onAdFailedToLoad, [NotNullWhen(true)] out IMobileAds? sdk)
    {
        sdk = Sdk;
        if (sdk is null)
        {
            onAdFailedToLoad?.Invoke("The ad SDK is not available.");
            return false;
        }
        if (string.IsNullOrEmpty(unit))
        {
            onAdFailedToLoad?.Invoke($"No {kind} ad unit is configured.");
            return false;
        }
        return true;
    }

    /// <summary>The held ad of <paramref name="kind"/> when it can show now, its revenue report and the
    /// caller's failure answer attached; null, with nothing attached, when it cannot.</summary>
    private IFullScreenAd? ReadyToShow(FullScreenKind kind, Action<string>? onAdFailedToShow)
    {
        if (!kind.CanShow) return null;
        var ad = kind.Ad!;
        // The adapter is the one of the ad held when the payment comes.
        ad.OnAdPaid += v => ReportRevenue(v, kind.AdType, kind.Unit(adPlacementEnum.defaultAd), AdapterOf(kind.Ad));
        OnFailedToShow(ad, onAdFailedToShow);
        return ad;
    }

    /// <summary>Hands the reason of a failed show of <paramref name="ad"/> to <paramref name="onFailed"/>.</summary>
    public static void OnFailedToShow(IFullScreenAd ad, Action<string>? onFailed)
    {
        if (onFailed is not null) ad.OnAdFullScreenContentFailed += error => onFailed(error.Message);
    }

    // ---- the kinds' operations ----

    public virtual void RequestAndLoadInterstitialAd(adPlacementEnum placement, Action? onAdLoaded, Action<string>? onAdFailedToLoad) =>
        Load(interstitial, placement, onAdLoaded, onAdFailedToLoad);

    public virtual void RequestAndLoadRewardedAd(adPlacementEnum placement, Action? onAdLoaded, Action<string>? onAdFailedToLoad) =>
        Load(rewarded, placement, onAdLoaded, onAdFailedToLoad);

    public virtual void RequestAndLoadRewardedInterstitialAd(adPlacementEnum placement, Action? onAdLoaded, Action<string>? onAdFailedToLoad) =>
        Load(rewardedInterstitial, placement, onAdLoaded, onAdFailedToLoad);

    public virtual void PreloadInterstitialAd() => PreloadKind(interstitial);

    public virtual void PreloadRewardedAd() => PreloadKind(rewarded);

    public virtual void PreloadRewardedInterstisialAd() => PreloadKind(rewardedInterstitial);

    public virtual bool isInterstitialAdReady() => interstitial.CanShow;

    public virtual bool isRewardedAdReady() => rewarded.CanShow;

    public virtual bool isRewardedInterstisialAdReady() => rewardedInterstitial.CanShow;

    /// <summary>Shows the held interstitial; <paramref name="onAdClosed"/> runs when it is closed, and
    /// <paramref name="onAdFailedToShow"/> with the reason when it cannot show after all.</summary>
    public virtual void ShowInterstitialAd(Action? onAdClosed, Action<string>? onAdFailedToShow = null)
    {
        if (ReadyToShow(interstitial, onAdFailedToShow) is not IInterstitialAd ad) return;
        if (onAdClosed is not null) ad.OnAdFullScreenContentClosed += onAdClosed;
        ad.Show();
    }

    /// <summary>Shows the held rewarded ad; <paramref name="onShowedReward"/> runs when the reward is
    /// earned, never on a close before it, and <paramref name="onAdFailedToShow"/> when it cannot show.</summary>
    public virtual void ShowRewardedAd(Action? onShowedReward, Action<string>? onAdFailedToShow = null)
    {
        if (ReadyToShow(rewarded, onAdFailedToShow) is not IRewardedAd ad) return;
        ad.OnAdFullScreenContentClosed += () => { if (_isPreloading) PreloadRewardedAd(); };
        ad.Show(_ => onShowedReward?.Invoke());
    }

    /// <summary>Shows the held rewarded interstitial when it can show; <paramref name="onReward"/> runs when
    /// the reward is earned, and <paramref name="onAdFailedToShow"/> when it cannot show after all.</summary>
    public virtual void ShowRewardedInterstitialAd(Action? onReward, Action<string>? onAdFailedToShow = null)
    {
        if (ReadyToShow(rewardedInterstitial, onAdFailedToShow) is not IRewardedInterstitialAd ad) return;
        ad.Show(_ => onReward?.Invoke());
    }
}
