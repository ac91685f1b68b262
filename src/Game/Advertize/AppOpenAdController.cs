using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The app-open back-end of the ad service: keeps one app-open ad, valid for <see cref="TIMEOUT"/> after
/// its load, and shows it whenever the app comes back to the foreground; closing it loads the next.
/// </summary>
public class AppOpenAdController : Behaviour
{
    /// <summary>The unit of every app-open request and report (the game's own, not changed by test mode).</summary>
    public string _adUnitId = "korvelin/app-open/default";
    public TimeSpan TIMEOUT = TimeSpan.FromHours(4);
    public DateTime _expireTime;
    public IAppOpenAd? _appOpenAd;
    public bool _isAppOpenAdEnable = true;

    private IMobileAds? watched;

    private static IMobileAds? Sdk => GameEngine.Current.Platform.Get<IMobileAds>();

    // Validity is counted on the UTC clock: a change of the local clock's offset (summer time) must
    // not make an old ad valid again.
    private static DateTime Now => Time.UtcNow;

    /// <summary>Loads the first app-open ad and starts watching returns to the foreground.</summary>
    public void Init()
    {
        LoadAd();
        var sdk = Sdk;
        if (sdk is null || watched is not null) return;
        watched = sdk;
        sdk.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroy()
    {
        if (watched is not null) watched.AppStateChanged -= OnAppStateChanged;
        watched = null;
    }

    /// <summary>A plain load: a loaded ad replaces the held one, any other answer is ignored.</summary>
    public void LoadAd()
    {
        if (_appOpenAd is not null) DestroyAd();
        Sdk?.LoadAppOpenAd(_adUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null) return;
            Hold(ad);
        });
    }

    /// <summary>A load with callbacks; a held ad that is still ready counts as loaded at once.</summary>
    public void RequestLoadAd(Action? onAdLoaded, Action<string>? onAdFailedToLoad)
    {
        if (AdMobController.instance != null && AdMobController.instance.ForceFailAppOpenLoad)
        {
            onAdFailedToLoad?.Invoke(AdMobController.TestFail);
            return;
        }
        if (IsAppOpenAdReady())
        {
            onAdLoaded?.Invoke();
            return;
        }
        if (_appOpenAd is not null) DestroyAd();
        var sdk = Sdk;
        if (sdk is null)
        {
            onAdFailedToLoad?.Invoke("The ad SDK is not available.");
            return;
        }
        sdk.LoadAppOpenAd(_adUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null) onAdFailedToLoad?.Invoke(error.Message);
            else if (ad is null) onAdFailedToLoad?.Invoke("Unexpected error");
            else
            {
                Hold(ad);
                onAdLoaded?.Invoke();
            }
        });
    }

    private void Hold(IAppOpenAd ad)
    {
        _appOpenAd = ad;
        _expireTime = Now + TIMEOUT;
        RegisterEventHandlers(ad);
    }

    public bool IsAppOpenAdReady() => _appOpenAd is not null && _appOpenAd.CanShowAd() && Now < _expireTime;

    /// <summary>Shows the held ad when it is ready; <paramref name="onAdClosed"/> runs when it is closed,
    /// and <paramref name="onAdFailedToShow"/> when it cannot show after all.</summary>
    public void ShowAd(Action? onAdClosed, Action<string>? onAdFailedToShow = null)
    {
        if (!IsAppOpenAdReady()) return;
        var ad = _appOpenAd!;
        if (onAdClosed is not null) ad.OnAdFullScreenContentClosed += onAdClosed;
        AdMobController.OnFailedToShow(ad, onAdFailedToShow);
        ad.Show();
    }

    public void ShowAd()
    {
        if (IsAppOpenAdReady()) _appOpenAd!.Show();
    }

    public void DestroyAd()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
    }

    public void OnAppStateChanged(AppState state)
    {
        if (state == AppState.Foreground && _isAppOpenAdEnable) ShowAd();
    }

    public void RegisterEventHandlers(IAppOpenAd ad)
    {
        ad.OnAdPaid += v => AdMobController.instance?.ReportRevenue(v, IAnalyticService.AdType.AppOpen, _adUnitId, ad.GetResponseInfo()?.MediationAdapterClassName);
        // A fresh app-open ad replaces the one just shown, or the one that failed to show.
        ad.OnAdFullScreenContentClosed += LoadAd;
        ad.OnAdFullScreenContentFailed += _ => LoadAd();
    }

    public void SetAppOpenState(bool state) => _isAppOpenAdEnable = state;

    public AdRequest CreateAdRequest() => new();

    public void LogResponseInfo() => _ = _appOpenAd?.GetResponseInfo();
}
