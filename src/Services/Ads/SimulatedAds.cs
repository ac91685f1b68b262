/*
 * Holds the ad objects that a simulated network hands out: full-screen ads, banner views and
 * native overlay ads. Each object keeps only its own state flags and events; drawing, paid values
 * and queueing go through the SimulatedAdNetwork it was built with. A full-screen ad hands itself
 * to BeginShow, and the network later calls back to raise its paid and closed events. Banner and
 * native ads change a flag first and then ask network.Screen to update, because their Visible
 * property is computed from those flags.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Ads;

/// <summary>
/// A full-screen ad of the simulated network, of any of the four kinds. It shows once, full window,
/// while no other full-screen ad shows; its events go through the main-thread queue.
/// </summary>
public sealed class SimulatedFullScreenAd : IInterstitialAd, IAppOpenAd, IRewardedAd, IRewardedInterstitialAd
{
    private readonly SimulatedAdNetwork network;
    private readonly AdResponseInfo response;

    internal SimulatedFullScreenAd(SimulatedAdNetwork network, AdKind kind, string adUnitId, AdResponseInfo response)
    {
        this.network = network;
        this.response = response;
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>The user has earned this ad's reward (rewarded kinds only).</summary>
    public bool RewardGranted { get; internal set; }

    /// <summary>
    /// Also picks the countdown in BeginShow: by default 5 seconds for the rewarded kinds and 3 for
    /// the others.
    /// </summary>
    public bool IsRewarded => Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;

    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// network.Showing is shared by all full-screen ads of one network, so a loaded ad can be
    /// refused now and accepted once EndShow has cleared it.
    /// </summary>
    public bool CanShowAd() => !Shown && !Destroyed && network.Showing is null;

    public AdResponseInfo? GetResponseInfo() => response;

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// A rewarded ad shown this way still gets RewardGranted when its countdown ends; only the
    /// callback is missing.
    /// </summary>
    public void Show() => Show(null);

    public void Show(Action<AdReward>? onUserEarnedReward)
    {
        if (!CanShowAd())
        {
            Log.Warning($"Simulated ad network: the {Kind} ad cannot show ({(Shown ? "it has shown" : Destroyed ? "it was destroyed" : "another ad is showing")}).");
            return;
        }
        // Set before the failure check, so an ad that fails to show is used up as well and another
        // must be loaded.
        Shown = true;
        if (network.Switches.FailShow)
        {
            var error = new AdError(SimulatedAdNetwork.ShowFailedMessage);
            // This path never reaches BeginShow, so network.Showing stays as it was and no paid or
            // closed event follows.
            network.Post(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        network.BeginShow(this, IsRewarded ? onUserEarnedReward : null);
    }

    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);

    /// <summary>
    /// EndShow clears network.Showing before it posts this, so a handler may show the next ad
    /// straight away.
    /// </summary>
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
}

/// <summary>A banner of the simulated network: a strip across the window where it was placed.</summary>
public sealed class SimulatedBannerView : IBannerView
{
    private readonly SimulatedAdNetwork network;
    /// <summary>
    /// Null until the first successful load. A later failed load leaves it alone, so the earlier
    /// banner stays visible.
    /// </summary>
    private AdResponseInfo? response;
    /// <summary>
    /// Independent of loading: a view hidden before its answer arrives stays invisible once loaded,
    /// until Show is called.
    /// </summary>
    private bool hidden;

    internal SimulatedBannerView(SimulatedAdNetwork network, string adUnitId, AdSize size, AdScreenPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdScreenPosition Position { get; }
    public bool Destroyed { get; private set; }
    public int Loads { get; private set; }

    /// <summary>A banner has loaded into the view and the view is not hidden.</summary>
    public bool Visible => response is not null && !hidden && !Destroyed;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentClosed;

    public AdResponseInfo? GetResponseInfo() => response;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        Loads++;
        network.LoadBanner(this, request);
    }

    internal void Loaded(AdResponseInfo info, AdValue paid)
    {
        // Checked again here because the view can be destroyed during the load delay, after LoadAd
        // let the request through.
        if (Destroyed) return;
        // Must come before UpdateBanner, since Visible is false while there is no response.
        response = info;
        network.Screen.UpdateBanner(this);
        OnBannerAdLoaded?.Invoke();
        OnAdPaid?.Invoke(paid);
    }

    internal void Failed(AdError error)
    {
        if (!Destroyed) OnBannerAdLoadFailed?.Invoke(error);
    }

    public void Show()
    {
        hidden = false;
        network.Screen.UpdateBanner(this);
    }

    public void Hide()
    {
        hidden = true;
        network.Screen.UpdateBanner(this);
    }

    public void Destroy()
    {
        Destroyed = true;
        network.Screen.UpdateBanner(this);
    }

    /// <summary>A tap on the banner, as the player would make it.</summary>
    public void Click()
    {
        // Visibility is judged at the tap; hiding the banner afterwards does not withdraw the
        // events already posted.
        if (!Visible) return;
        network.Post(() => OnAdClicked?.Invoke());
        network.Post(() => OnAdFullScreenContentClosed?.Invoke());
    }
}

/// <summary>A native ad of the simulated network, drawn in its template over the game.</summary>
public sealed class SimulatedNativeOverlayAd : INativeOverlayAd
{
    private readonly SimulatedAdNetwork network;
    private readonly AdResponseInfo response;
    private bool impressed;

    internal SimulatedNativeOverlayAd(SimulatedAdNetwork network, string adUnitId, AdResponseInfo response)
    {
        this.network = network;
        this.response = response;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public NativeTemplateStyle? Style { get; private set; }
    public AdScreenPosition Position { get; private set; } = AdScreenPosition.Bottom;
    public bool Rendered => Style is not null;
    public bool Hidden { get; private set; }
    public bool Destroyed { get; private set; }
    public bool Visible => Rendered && !Hidden && !Destroyed;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public AdResponseInfo? GetResponseInfo() => response;

    public void RenderTemplate(NativeTemplateStyle style, AdScreenPosition position)
    {
        if (Destroyed) return;
        // Rendered means a non-null Style, so a null argument becomes a default style; otherwise
        // the ad would never count as visible.
        Style = style ?? new NativeTemplateStyle();
        Position = position;
        Update();
    }

    public void Show()
    {
        Hidden = false;
        Update();
    }

    public void Hide()
    {
        Hidden = true;
        Update();
    }

    public void Destroy()
    {
        Destroyed = true;
        Update();
    }

    public void Click()
    {
        if (!Visible) return;
        network.Post(() => OnAdClicked?.Invoke());
        network.Post(() => OnAdFullScreenContentOpened?.Invoke());
        network.Post(() => OnAdFullScreenContentClosed?.Invoke());
    }

    /// <summary>
    /// Runs after each state change and records the impression the first time the ad is visible.
    /// Hide, then RenderTemplate, records nothing; the following Show records one, worth 900 micros
    /// by default; further Hide and Show calls add none.
    /// </summary>
    private void Update()
    {
        network.Screen.UpdateNative(this);
        if (!Visible || impressed) return;
        // Set before the events are queued, so another Update ahead of their delivery cannot count
        // a second impression.
        impressed = true;
        // Taken now rather than in the posted action, so the amount follows the switches at the
        // moment of the impression.
        var paid = network.PaidValue(AdKind.Native, AdUnitId);
        network.Post(() =>
        {
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(paid);
        });
    }
}
