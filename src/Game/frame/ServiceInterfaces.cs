namespace Korvelin.Game;

/// <summary>The ad service, as the boards, the free-coin panel and the ad pacing use it.</summary>
public interface IAdController
{
    /// <summary>The loading view for 1 s, then the held interstitial if it can show.</summary>
    void ShowInterstitialAdWithSplashPage();

    void ShowBanner();

    void HideBanner();

    /// <summary>Run when the ad SDK reports a successful initialisation. Users add or remove a
    /// handler by reading the list, combining and writing it back (<c>OnInit += handler</c>).</summary>
    Action? OnInit { get; set; }

    /// <summary>True once the ad SDK has reported a successful initialisation.</summary>
    bool isInitilized { get; }

    /// <summary>Run when a start of the ad SDK ends without it (its initialisation failed, or consent
    /// could not be gathered), so that nothing waits for it; the service starts it again later, and
    /// <see cref="OnInit"/> runs when that succeeds. Added to and removed from as <see cref="OnInit"/> is.</summary>
    Action? OnInitFailed { get; set; }

    /// <summary>The last start of the ad SDK failed and none has succeeded since: no ad can be had for now.</summary>
    bool isInitFailed { get; }

    /// <summary>An interstitial or an app-open ad can show now.</summary>
    bool isInterstisialChainReady();

    /// <summary>Shows the first ready of interstitial, app-open; nothing (and no callback) when none is.</summary>
    void ShowInterstisialChain(Action? onAdClosed);

    /// <summary>A rewarded, rewarded-interstitial, interstitial or app-open ad can show now.</summary>
    bool isRewardedChainReady();

    /// <summary>Shows the first ready of rewarded, rewarded interstitial, interstitial, app-open.</summary>
    void ShowRewardedChain(Action? onAdClosed);

    /// <summary>The same chain, and <paramref name="onNoReward"/> on a later frame when the video is closed
    /// before it paid, or when nothing could show, so that a video button waiting for it works again.</summary>
    void ShowRewardedChain(Action? onAdClosed, Action? onNoReward);
}

/// <summary>Marks the app's life-cycle service in the registry.</summary>
public interface IPelorLifeCycleService
{
}

/// <summary>A house-ad provider the ad controller can fall back on.</summary>
public interface IHouseAdService
{
    void ShowAd(Action? onAdPlayed);
}

/// <summary>A controller of a loading scene.</summary>
public interface ILoadingSceneController
{
    void UnloadLoadingScene();
}

/// <summary>A part whose video button waits for the ad service to start.</summary>
public interface IAdStartListener
{
    /// <summary>Sets the video button by whether the ad service has started.</summary>
    void DisableRequestAdBtn(bool instanceIsInitlized);

    void OnMobileAdInit();

    void OnMobileAdInitFailed();
}

public static class AdStart
{
    /// <summary>Listens for the ad service's start and sets the listener's video button by whether it has
    /// started (off at once when its last start failed). Returns the service, null when there is none.</summary>
    public static IAdController? Connect(IAdStartListener listener)
    {
        var ads = PelorApp.Services.Get<IAdController>();
        if (ads is not null)
        {
            ads.OnInit += listener.OnMobileAdInit;
            ads.OnInitFailed += listener.OnMobileAdInitFailed;
        }
        listener.DisableRequestAdBtn(ads?.isInitilized ?? false);
        if (ads is { isInitilized: false, isInitFailed: true }) listener.OnMobileAdInitFailed();
        return ads;
    }

    public static void Disconnect(IAdController? ads, IAdStartListener listener)
    {
        if (ads is null) return;
        ads.OnInit -= listener.OnMobileAdInit;
        ads.OnInitFailed -= listener.OnMobileAdInitFailed;
    }
}
