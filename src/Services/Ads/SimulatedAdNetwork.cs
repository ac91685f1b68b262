using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Network;

namespace Korvelin.Services.Ads;

/// <summary>One ad request the network received.</summary>
public sealed record AdRequestRecord(AdKind Kind, string AdUnitId, IReadOnlyList<string> Keywords, double RealTime);

/// <summary>One paid event the network raised.</summary>
public sealed record PaidRecord(AdKind Kind, string AdUnitId, AdValue Value);

/// <summary>
/// The ad network, simulated in-process. Loads answer after <see cref="AdNetworkSwitches.LoadDelay"/>
/// with an ad (by the fill rate), a no-fill error, or a network error while the simulated network is
/// offline. A full-screen ad shows as a test ad over the whole window with a countdown and a close
/// button (or, with <see cref="AdNetworkSwitches.FailShow"/>, fails to show and says so); a rewarded
/// ad grants its reward when its countdown ends. Paid events carry a plausible
/// value in micros. Every answer and event goes through the engine's main-thread queue.
/// </summary>
public sealed class SimulatedAdNetwork : IMobileAds
{
    public const string AdapterName = "Korvelin.Services.Ads.SimulatedAdapter";
    public const string NoFillMessage = "No fill.";
    public const string NetworkErrorMessage = "Network error.";
    public const string ShowFailedMessage = "The ad failed to show.";

    private readonly GameEngine engine;
    private readonly SimulatedNetwork? network;
    private readonly List<AdRequestRecord> requests = new();
    private readonly List<PaidRecord> paid = new();
    private readonly List<SimulatedBannerView> banners = new();
    private Random fill;
    private int seed;
    private int responses;

    public SimulatedAdNetwork(GameEngine engine, SimulatedNetwork? network = null, AdNetworkSwitches? switches = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.network = network;
        Switches = switches ?? new AdNetworkSwitches();
        seed = Switches.Seed;
        fill = new Random(seed);
        Screen = new TestAdScreen(engine, this);
        engine.BackgroundChanged += background =>
        {
            var state = background ? AppState.Background : AppState.Foreground;
            Post(() => AppStateChanged?.Invoke(state));
        };
    }

    public AdNetworkSwitches Switches { get; }

    /// <summary>Where the test ads, banners and native ads are drawn.</summary>
    public TestAdScreen Screen { get; }

    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool PauseOnBackground { get; private set; }
    public RequestConfiguration? Configuration { get; private set; }
    public int InitializeRequests { get; private set; }
    public bool Initialized { get; private set; }
    public IReadOnlyList<AdRequestRecord> Requests => requests;
    public IReadOnlyList<PaidRecord> Paid => paid;
    public IReadOnlyList<SimulatedBannerView> Banners => banners;

    /// <summary>The full-screen ad on the screen now, if any.</summary>
    public SimulatedFullScreenAd? Showing { get; private set; }

    /// <summary>Every full-screen ad shown in this run, in order.</summary>
    public List<SimulatedFullScreenAd> ShownAds { get; } = new();

    public event Action<AppState>? AppStateChanged;

    private bool Offline => network?.Offline ?? false;

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Initialize(Action<InitializationStatus?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        InitializeRequests++;
        engine.MainThread.PostAfter(Switches.InitDelay, () =>
        {
            if (Switches.FailInitialization)
            {
                onDone(null);
                return;
            }
            Initialized = true;
            onDone(new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                [AdapterName] = new(AdapterState.Ready, "Ready", 12),
            }));
        });
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onDone) =>
        LoadFullScreen(AdKind.Interstitial, adUnitId, request, (ad, e) => onDone(ad, e));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onDone) =>
        LoadFullScreen(AdKind.Rewarded, adUnitId, request, (ad, e) => onDone(ad, e));

    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onDone) =>
        LoadFullScreen(AdKind.RewardedInterstitial, adUnitId, request, (ad, e) => onDone(ad, e));

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onDone) =>
        LoadFullScreen(AdKind.AppOpen, adUnitId, request, (ad, e) => onDone(ad, e));

    public void LoadNativeOverlayAd(string adUnitId, AdRequest request, NativeAdOptions options, Action<INativeOverlayAd?, AdError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Answer(AdKind.Native, adUnitId, request, info => new SimulatedNativeOverlayAd(this, adUnitId, info), (ad, e) => onDone(ad, e));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdScreenPosition position)
    {
        if (size.Width == AdSize.FullWidth) size = GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var view = new SimulatedBannerView(this, adUnitId ?? "", size, position);
        banners.Add(view);
        return view;
    }

    /// <summary>The full width of the screen (the canvas, 1080 units) and about a sixth of it in height,
    /// as an anchored adaptive banner is on a phone held upright.</summary>
    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        int w = width == AdSize.FullWidth || width <= 0 ? (int)RectTransform.ReferenceWidth : width;
        int h = (int)Math.Clamp(Math.Round(w * 0.156), 50, 240);
        return new AdSize(w, h);
    }

    public void OpenAdInspector(Action<AdError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        Post(() => onClosed(new AdError("The simulated ad network has no ad inspector.")));
    }

    // ---- inside the network ----

    internal void Post(Action action) => engine.MainThread.Post(action);

    private void LoadFullScreen(AdKind kind, string adUnitId, AdRequest request, Action<SimulatedFullScreenAd?, AdError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Answer(kind, adUnitId, request, info => new SimulatedFullScreenAd(this, kind, adUnitId, info), onDone);
    }

    private void Answer<T>(AdKind kind, string adUnitId, AdRequest request, Func<AdResponseInfo, T> make, Action<T?, AdError?> onDone) where T : class
    {
        var outcome = Decide(kind, adUnitId, request);
        engine.MainThread.PostAfter(Switches.LoadDelay, () =>
        {
            switch (outcome)
            {
                case null: onDone(null, null); break;
                case AdError error: onDone(null, error); break;
                case AdResponseInfo info: onDone(make(info), null); break;
            }
        });
    }

    /// <summary>Records the request and draws its outcome now, so that the answer follows the switches
    /// as they were when the request was made.</summary>
    private object? Decide(AdKind kind, string adUnitId, AdRequest request)
    {
        requests.Add(new AdRequestRecord(kind, adUnitId ?? "", (request ?? new AdRequest()).Keywords.ToArray(), engine.Time.RealTimeNow));
        if (seed != Switches.Seed)
        {
            seed = Switches.Seed;
            fill = new Random(seed);
        }
        if (!Initialized) return new AdError("The ad SDK is not initialised.");
        if (string.IsNullOrWhiteSpace(adUnitId)) return new AdError("Invalid ad unit id.");
        if (Offline) return new AdError(NetworkErrorMessage);
        if (Switches.EmptyAnswers) return null;
        bool filled = Switches.FillRate >= 1 || (Switches.FillRate > 0 && fill.NextDouble() < Switches.FillRate);
        if (!filled) return new AdError(NoFillMessage);
        return new AdResponseInfo($"sim-{++responses}", AdapterName);
    }

    internal void LoadBanner(SimulatedBannerView view, AdRequest request)
    {
        var outcome = Decide(AdKind.Banner, view.AdUnitId, request);
        engine.MainThread.PostAfter(Switches.LoadDelay, () =>
        {
            if (outcome is AdResponseInfo info) view.Loaded(info, PaidValue(AdKind.Banner, view.AdUnitId));
            else view.Failed(outcome as AdError ?? new AdError(NoFillMessage));
        });
    }

    internal AdValue PaidValue(AdKind kind, string adUnitId)
    {
        var value = new AdValue(Switches.PaidMicros.TryGetValue(kind, out var micros) ? micros : 1000, Switches.Currency, AdPrecision.Estimated);
        paid.Add(new PaidRecord(kind, adUnitId, value));
        return value;
    }

    internal void BeginShow(SimulatedFullScreenAd ad, Action<AdReward>? onReward)
    {
        Showing = ad;
        ShownAds.Add(ad);
        var value = PaidValue(ad.Kind, ad.AdUnitId);
        Post(() => ad.RaisePaid(value));
        Screen.ShowFullScreen(ad, ad.IsRewarded ? Switches.RewardSeconds : Switches.SkipSeconds, () =>
        {
            ad.RewardGranted = true;
            if (onReward is not null) Post(() => onReward(new AdReward("coins", 1)));
        });
    }

    internal void EndShow(SimulatedFullScreenAd ad)
    {
        if (Showing == ad) Showing = null;
        Post(ad.RaiseClosed);
    }

    /// <summary>Presses the close button of the ad on the screen, as the player would. False when no ad
    /// shows or it cannot be closed yet.</summary>
    public bool CloseShowingAd() => Screen.PressClose();
}
