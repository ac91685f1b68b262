/*
 * Drives the shared ad service from a test scene's buttons, and holds the parts of a native
 * overlay ad: its loader, its interface references and its star rating. The test methods look the
 * service up on each call and do nothing when there is none. For the native ad, LoadAd asks the
 * platform's SDK, whose callback keeps the ad in _nativeOverlayAd, hooks up logging and shows it.
 * Showing, hiding, rendering and destroying act on that one field, so they do nothing while it is
 * null.
 */
using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>The ad test scene's component: its buttons exercise the ad service.</summary>
public class AdMobTest : Behaviour
{
    protected override void Start() => StartRoutine(UnloadLoadingSceneNextFrame());

    private static IEnumerator UnloadLoadingSceneNextFrame()
    {
        // Waits one frame, so the loading scene is still there during the frame in which this
        // component starts.
        yield return null;
        PelorApp.Services.Get<ILoadingSceneController>()?.UnloadLoadingScene();
    }

    public void RequestInterstisial()
    {
        // The local keeps the load callback on the service that started the load, even if the
        // static instance changes before the answer comes.
        var ads = AdMobController.instance;
        if (ads == null) return;
        ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, () =>
        {
            Log.Info("Interstisial Loaded");
            ads.ShowInterstitialAd(() => Log.Info("Interstisial showed"));
        }, _ => Log.Info("Interstisial Loaded Fail"));
    }

    public void RequestRewarded()
    {
        if (AdMobController.instance == null) return;
        AdMobController.instance.RequestRewardedOrIntersitialRwardedOrIntersitisalOrAppOpen(
            () => Log.Info("Rewarded user Earn Reward"), _ => Log.Info("Rewarded Fail"), false);
    }

    public void ShowBanner()
    {
        if (AdMobController.instance != null) AdMobController.instance.BannerViewController?.LoadAd();
    }

    public void HideBanner()
    {
        if (AdMobController.instance != null) AdMobController.instance.BannerViewController?.HideAd();
    }
}

/// <summary>A prototype of a native overlay ad; nothing in the game calls it.</summary>
public class NativeAdController : Behaviour
{
    public string _adUnitId = "";
    public RectTransform? AdPlacmentTarget;
    public NativeAdOptions Option = new() { MediaAspectRatio = NativeMediaAspectRatio.Any, AdChoicesPlacement = AdChoicesPlacement.BottomLeftCorner };
    public NativeTemplateStyle Style = new() { TemplateId = "medium" };
    public INativeOverlayAd? _nativeOverlayAd;

    public void LoadAd()
    {
        // The held ad goes before the new request, so a missing SDK or a failed load leaves no ad
        // to show.
        if (_nativeOverlayAd is not null) DestroyAd();
        Log.Info("Loading native overlay ad.");
        var sdk = GameEngine.Current.Platform.Get<IMobileAds>();
        if (sdk is null) return;
        sdk.LoadNativeOverlayAd(AdMobController.SampleNativeUnit, new AdRequest(), Option, (ad, error) =>
        {
            if (error is not null)
            {
                Log.Error("Native Overlay ad failed to load an ad with error : " + error.Message);
                return;
            }
            if (ad is null)
            {
                Log.Error("Unexpected error: Native Overlay ad load event fired with  null ad and null error.");
                return;
            }
            Log.Info("Native Overlay ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
            // The field must be set before ShowAd, which reads it and returns on null; the
            // handlers go on first so that they also catch the events of this showing.
            _nativeOverlayAd = ad;
            RegisterEventHandlers(ad);
            ShowAd();
        });
    }

    public void DestroyAd()
    {
        if (_nativeOverlayAd is null) return;
        Log.Info("Destroying Native Overlay ad.");
        _nativeOverlayAd.Destroy();
        // Clearing the field turns later calls into no-ops, so a destroyed ad is not used or
        // destroyed again.
        _nativeOverlayAd = null;
    }

    public void ShowAd()
    {
        if (_nativeOverlayAd is null) return;
        Log.Info("Showing Native Overlay ad.");
        _nativeOverlayAd.Show();
    }

    /// <summary>
    /// Keeps the ad held, so ShowAd can bring it back without another load.
    /// </summary>
    public void HideAd()
    {
        if (_nativeOverlayAd is null) return;
        Log.Info("Hiding Native Overlay ad.");
        _nativeOverlayAd.Hide();
    }

    public void RenderAd()
    {
        if (_nativeOverlayAd is null) return;
        Log.Info("Rendering Native Overlay ad.");
        _nativeOverlayAd.RenderTemplate(Style, AdScreenPosition.Bottom);
    }

    public void LogResponseInfo()
    {
        if (_nativeOverlayAd?.GetResponseInfo() is { } info) Log.Info(info.ToString());
    }

    /// <summary>
    /// Adds handlers without removing earlier ones; a second call with the same ad would log each
    /// event twice.
    /// </summary>
    public void RegisterEventHandlers(INativeOverlayAd ad)
    {
        ad.OnAdPaid += v => Log.Info(string.Format("Native Overlay ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("Native Overlay ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Native Overlay ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Native Overlay ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => Log.Info("Native Overlay ad full screen content closed.");
    }
}

/// <summary>Holder of a native ad's interface parts.</summary>
public class NativeAdControllerUi : Behaviour
{
    public Image? Image;
    public Image? adChoice;
    public Image? adBadge;
    public SceneObject? StarRating;
    public NativeStarController? StarController;
    public SceneObject? Button;
    public Label? headlineText;
    public Label? bodyText;
    public Label? appStoreText;
    public Label? priceText;
    public Label? advertizeText;
    public string AdUnitId = AdMobController.SampleNativeUnit;
    public bool nativeAdLoaded;
    public INativeOverlayAd? nativeAd;
}

/// <summary>The star rating of a native ad: the first n stars show.</summary>
public class NativeStarController : Behaviour
{
    /// <summary>
    /// Array order is rating order: index 0 is the first star to show.
    /// </summary>
    public SceneObject[] stars = Array.Empty<SceneObject>();

    public void SetScore(int n)
    {
        // All stars go off first, so a lower score than the last one leaves none lit by mistake;
        // null slots are skipped.
        foreach (var star in stars) star?.SetActive(false);
        // The clamp keeps the index inside the array: with 5 stars, 3 lights indexes 0 to 2, 7
        // lights all five and -2 lights none.
        for (int i = 0; i < Math.Clamp(n, 0, stars.Length); i++) stars[i]?.SetActive(true);
    }
}
