using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>The banner back-end of the ad service: one adaptive full-width banner, created, loaded and removed.</summary>
public class BannerViewController : Behaviour
{
    /// <summary>Banners are created and loaded only when on.</summary>
    public bool enableBanner;

    /// <summary>The unit of the banner and of its reports (the game's own, not changed by test mode).</summary>
    public string _adUnitId = "korvelin/banner/default";

    public IBannerView? _bannerView;

    private static IMobileAds? Sdk => GameEngine.Current.Platform.Get<IMobileAds>();

    public void CreateBannerView()
    {
        if (!enableBanner) return;
        if (_bannerView is not null) DestroyAd();
        var sdk = Sdk;
        if (sdk is null) return;
        var size = sdk.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var position = AdMobController.instance?.ADUnitConfig?.bannerAdPosition ?? AdScreenPosition.Bottom;
        _bannerView = sdk.CreateBannerView(_adUnitId, size, position);
        ListenToAdEvents();
    }

    public void ListenToAdEvents()
    {
        var view = _bannerView;
        if (view is null) return;
        view.OnAdPaid += v => AdMobController.instance?.ReportRevenue(v, IAnalyticService.AdType.Banner, _adUnitId, view.GetResponseInfo()?.MediationAdapterClassName);
    }

    /// <summary>Loads a banner, into the existing view when there is one.</summary>
    public void LoadAd()
    {
        if (!enableBanner) return;
        if (_bannerView is null) CreateBannerView();
        _bannerView?.LoadAd(CreateAdRequest());
    }

    public void ShowAd()
    {
        if (enableBanner) _bannerView?.Show();
    }

    public void HideAd() => _bannerView?.Hide();

    public void DestroyAd()
    {
        if (_bannerView is null) return;
        _bannerView.Destroy();
        _bannerView = null;
    }

    public AdRequest CreateAdRequest() => new();

    public void LogResponseInfo() => _ = _bannerView?.GetResponseInfo();
}
