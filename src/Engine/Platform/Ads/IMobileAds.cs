namespace Korvelin.Engine.Platform;

/// <summary>
/// A loaded full-screen ad. It shows at most once; <see cref="CanShowAd"/> says whether it can show
/// now. Its events arrive on the main thread, never inside the call that caused them.
/// </summary>
public interface IFullScreenAd
{
    bool CanShowAd();

    /// <summary>The user closed the ad.</summary>
    event Action? OnAdFullScreenContentClosed;

    /// <summary>The ad was asked to show and could not; it is used up, as a shown one is, and no close follows.</summary>
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>The ad earned money (once, when it made its impression).</summary>
    event Action<AdValue>? OnAdPaid;

    AdResponseInfo? GetResponseInfo();

    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the user has earned the reward.</summary>
    void Show(Action<AdReward>? onUserEarnedReward);
}

public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<AdReward>? onUserEarnedReward);
}

/// <summary>A banner view placed on the screen. It shows what it loaded until it is hidden or destroyed.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentClosed;

    AdResponseInfo? GetResponseInfo();
}

/// <summary>Options of a native overlay ad.</summary>
public sealed class NativeAdOptions
{
    public NativeMediaAspectRatio MediaAspectRatio { get; init; } = NativeMediaAspectRatio.Any;
    public AdChoicesPlacement AdChoicesPlacement { get; init; } = AdChoicesPlacement.TopRightCorner;
}

public enum NativeMediaAspectRatio { Unknown, Any, Landscape, Portrait, Square }

public enum AdChoicesPlacement { TopLeftCorner, TopRightCorner, BottomRightCorner, BottomLeftCorner }

/// <summary>How a native overlay ad is drawn: one of the network's templates ("small" or "medium").</summary>
public sealed class NativeTemplateStyle
{
    public string TemplateId { get; init; } = "medium";
}

/// <summary>A native ad drawn by the network over the game in one of its templates.</summary>
public interface INativeOverlayAd
{
    void RenderTemplate(NativeTemplateStyle style, AdScreenPosition position);
    void Show();
    void Hide();
    void Destroy();

    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    AdResponseInfo? GetResponseInfo();
}

/// <summary>
/// The ad network's SDK as the game calls it. Every answer and every ad event arrives on the main
/// thread through the engine's queue, on a later frame, never inside the call that asked.
/// </summary>
public interface IMobileAds
{
    /// <summary>Pause the app while a full-screen ad shows (a phone setting; recorded only).</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Deliver the ad events on the engine's main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the SDK; <paramref name="onDone"/> gets the adapters' states, or null when it failed.</summary>
    void Initialize(Action<InitializationStatus?> onDone);

    /// <summary>Each load answers with the ad or with an error (either may in principle be absent).</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onDone);
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onDone);
    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onDone);
    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onDone);
    void LoadNativeOverlayAd(string adUnitId, AdRequest request, NativeAdOptions options, Action<INativeOverlayAd?, AdError?> onDone);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdScreenPosition position);

    /// <summary>The anchored adaptive banner size for a portrait screen of <paramref name="width"/>
    /// (or <see cref="AdSize.FullWidth"/>).</summary>
    AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    /// <summary>Opens the network's inspector; <paramref name="onClosed"/> gets an error, or null.</summary>
    void OpenAdInspector(Action<AdError?> onClosed);

    /// <summary>The app's foreground notifier: the whole app went to the background or came back.</summary>
    event Action<AppState>? AppStateChanged;
}
