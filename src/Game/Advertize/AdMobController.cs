using System.Collections;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The game's ad service: one long-lived component over the ad SDK and its consent kit, offered to the
/// rest of the game as <see cref="IAdController"/>. It gathers consent and starts the SDK on its first
/// frame, holds at most one loaded ad of each of the three full-screen kinds (preloaded, with retries
/// that back off), hands app-open and banner ads to the back-ends on its object, shows the first ready
/// ad of the two chains and reports every paid impression to the analytics service.
/// </summary>
public partial class AdMobController : Behaviour, IAdController
{
    // The ad network's published sample units, used in test mode.
    public const string SampleInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleRewardedInterstitialUnit = "ca-app-pub-3940256099942544/5354046379";
    public const string SampleAppOpenUnit = "ca-app-pub-3940256099942544/9257395921";
    public const string SampleBannerUnit = "ca-app-pub-3940256099942544/9214589741";
    public const string SampleNativeUnit = "ca-app-pub-3940256099942544/2247696110";
    public const string TestKeyword = "Test Sample";
    public const string TestFail = "test fail";
    public const string AdNetworkName = "ADMOB";

    public bool testMode;
    public bool isSendTrackRevenue;
    public AdsConsentController? consent;
    public AppOpenAdController? AppOpenAdController;
    public BannerViewController? BannerViewController;
    public bool ForceFailLoadRewarded;
    public bool ForceFailInterstisialLoadRewarded;
    public bool ForceFailInterstisialLoad;
    public bool ForceFailAppOpenLoad;
    public static AdMobController? instance;
    public AdUnitConfig? ADUnitConfig;
    public IHouseAdService? houseAdService;
    public bool _isAdEnable;
    public Action? OnUserEarnedReward;
    public Action<string>? FailedToLoadAnyAd;
    public bool showWithSplash;
    public Action? onInterstisialChainAdShowed;
    public Action<string>? onInterstisialChainAdFailed;

    /// <summary>Test devices given to the SDK and to the consent kit: "SIMULATOR" and the maker's devices.</summary>
    public static List<string> TEST_DEVICE_IDS = NewTestDevices();

    public bool addHouseAdToChainRewarded;
    public bool addHouseAdToChainInterstisial;
    public bool isDebug;
    public bool _isPreloading;

    private bool initialized;

    // The start failed: it is tried again after a growing wait, once a connection is there.
    private int startRetryAttempt;
    private Routine? startRetry;

    static AdMobController() => GameEngine.ProcessStarted += () =>
    {
        instance = null;
        TEST_DEVICE_IDS = NewTestDevices();
    };

    private static List<string> NewTestDevices() => new() { "SIMULATOR" };

    private static IMobileAds? Sdk => GameEngine.Current.Platform.Get<IMobileAds>();

    // ---- IAdController ----

    /// <inheritdoc/>
    public Action? OnInit { get; set; }

    /// <inheritdoc/>
    public virtual bool isInitilized
    {
        get => initialized;
        protected set => initialized = value;
    }

    /// <inheritdoc/>
    public Action? OnInitFailed { get; set; }

    /// <inheritdoc/>
    public bool isInitFailed { get; private set; }

    public virtual void ShowInterstitialAdWithSplashPage() => StartRoutine(WaitAndShowInterstisial());

    public virtual void ShowBanner() => BannerViewController?.LoadAd();

    public virtual void HideBanner() => BannerViewController?.DestroyAd();

    public virtual bool isInterstisialChainReady() =>
        isInterstitialAdReady() || (AppOpenAdController != null && AppOpenAdController.IsAppOpenAdReady());

    public virtual void ShowInterstisialChain(Action? onAdClosed)
    {
        if (isInterstitialAdReady()) ShowInterstitialAd(onAdClosed);
        else if (AppOpenAdController != null && AppOpenAdController.IsAppOpenAdReady()) AppOpenAdController.ShowAd(onAdClosed);
    }

    public virtual bool isRewardedChainReady() =>
        isRewardedAdReady() || isRewardedInterstisialAdReady() || isInterstisialChainReady();

    /// <summary>Shows the first ready of rewarded, rewarded interstitial, interstitial, app-open.
    /// The two rewarded kinds call back when the reward is earned, the other two when the ad closes.</summary>
    public virtual void ShowRewardedChain(Action? onAdClosed)
    {
        if (isRewardedAdReady()) ShowRewardedAd(onAdClosed);
        else if (isRewardedInterstisialAdReady()) ShowRewardedInterstitialAd(onAdClosed);
        else if (isInterstitialAdReady()) ShowInterstitialAd(onAdClosed);
        else if (AppOpenAdController != null && AppOpenAdController.IsAppOpenAdReady()) AppOpenAdController.ShowAd(onAdClosed);
    }

    public virtual void ShowRewardedChain(Action? onAdClosed, Action? onNoReward)
    {
        if (onNoReward is null) { ShowRewardedChain(onAdClosed); return; }
        var queue = GameEngine.Current.MainThread;
        if (!isRewardedChainReady()) { queue.Post(onNoReward); return; }
        bool paid = false;
        Action reward = () => { paid = true; onAdClosed?.Invoke(); };
        // A rewarded video pays before it closes; the check waits a frame so a reward of the same close comes first.
        void Closed() => queue.Post(() => { if (!paid) onNoReward(); });
        void Failed(string _) => onNoReward();
        if (isRewardedAdReady())
        {
            rewardedAd!.OnAdFullScreenContentClosed += Closed;
            ShowRewardedAd(reward, Failed);
        }
        else if (isRewardedInterstisialAdReady())
        {
            rewardedInterstitialAd!.OnAdFullScreenContentClosed += Closed;
            ShowRewardedInterstitialAd(reward, Failed);
        }
        // The last two kinds call back when they close.
        else if (isInterstitialAdReady()) ShowInterstitialAd(reward, Failed);
        else AppOpenAdController?.ShowAd(reward, Failed);
    }

    public virtual bool isAdEnable => _isAdEnable;

    public virtual bool isPreloading
    {
        get => _isPreloading;
        set => _isPreloading = value;
    }

    // ---- creation and start ----

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        if (ADUnitConfig == null) LoadAdUnit();
        try { PelorApp.Services.Register<IAdController>(this); }
        catch (InvalidOperationException e) { Log.Error(e.Message); }
        AppOpenAdController = GetComponent<AppOpenAdController>();
        BannerViewController = GetComponent<BannerViewController>();
        LoadAdUnitConfig();
    }

    /// <summary>The unit configuration through the package configuration loader.</summary>
    public void LoadAdUnit() => ADUnitConfig = PackageConfigSO.LoadOrCreate<AdUnitConfig>(AdUnitConfig.AssetName);

    /// <summary>The unit configuration from the app's own assets, when the scene gave none.</summary>
    public virtual void LoadAdUnitConfig()
    {
        if (ADUnitConfig != null) return;
        ADUnitConfig = GameEngine.Current.Assets.LoadConfig<AdUnitConfig>(AdUnitConfig.AssetName);
        if (ADUnitConfig == null) Log.Error("The ad unit configuration \"AdUnitConfig\" is missing: no ad unit can be chosen.");
    }

    protected override void Start()
    {
        if (!_isAdEnable) return;
        var sdk = Sdk;
        if (sdk is null)
        {
            Log.Error("The ad SDK is not available: ads stay off in this run.");
            return;
        }
        sdk.SetiOSAppPauseOnBackground(true);
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = false,
            TestDeviceIds = TEST_DEVICE_IDS.ToArray(),
            MaxAdContentRating = "MA",
        });
        if (consent != null && consent.CanRequestAds) Initilize();
        InitializeAdsConsent();
    }

    public virtual void InitializeAdsConsent()
    {
        Log.Info("Ad network: gathering consent.");
        if (consent == null)
        {
            Log.Error("The ad service has no consent gatherer: consent cannot be asked.");
            return;
        }
        consent.GatherConsent(OnConsentGathered);
    }

    private void OnConsentGathered(string? error)
    {
        Time.TimeScale = 1;
        if (error is not null) Log.Error("Failed to gather consent with error: " + error);
        else Log.Info("Ad network: consent updated: " + consent?.ConsentStatus);
        if (consent != null && consent.CanRequestAds) Initilize();
        // Without consent to ask (offline on a first run) the SDK cannot start yet.
        else if (!isInitilized) StartFailed();
    }

    /// <summary>Starts the SDK unless it has reported already. A second call before its report asks again.</summary>
    public virtual void Initilize()
    {
        if (isInitilized) return;
        Time.TimeScale = 1;
        Log.Info("Ad network: initializing.");
        Sdk?.Initialize(OnInitializationComplete);
    }

    private void OnInitializationComplete(InitializationStatus? status)
    {
        // A second initialise request (stored consent, then the consent flow) is answered too; the
        // steps below run once, or listeners, the app-open watch and the preloads would run twice.
        if (isInitilized) return;
        if (status is null)
        {
            Log.Error("Ad network: initialization failed.");
            isInitilized = false;
            StartFailed();
            return;
        }
        foreach (var (name, adapter) in status.AdapterStatusMap)
            Log.Info(string.Format("Adapter {0} is {1}", name, adapter.InitializationState));
        Log.Info("Ad network: initialization complete.");
        isInitilized = true;
        isInitFailed = false;
        startRetryAttempt = 0;
        AppOpenAdController?.Init();
        RunOnInit();
        if (_isPreloading)
        {
            PreloadInterstitialAd();
            PreloadRewardedAd();
            PreloadRewardedInterstisialAd();
        }
    }

    private void RunOnInit() => Run(OnInit, "an OnInit listener of the ad service");

    // One listener that fails must not keep the others from hearing of the start.
    private static void Run(Action? listeners, string what)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    /// <summary>A start that ended without the SDK: the video buttons stop waiting for it, and the start
    /// is tried again once a connection is there, after a wait that grows as the preloads' does.</summary>
    private void StartFailed()
    {
        isInitFailed = true;
        Run(OnInitFailed, "an OnInitFailed listener of the ad service");
        if (startRetry is { IsRunning: true }) return;
        startRetryAttempt++;
        startRetry = StartRoutine(RetryStart(RetryDelay(startRetryAttempt)));
    }

    private IEnumerator RetryStart(float delay)
    {
        yield return Wait.RealSeconds(delay);
        yield return Wait.Until(() => GlobalInternetCheck.instance == null || GlobalInternetCheck.instance.hasInternet);
        if (isInitilized) yield break;
        Log.Info("Ad network: initializing again.");
        if (consent != null && consent.CanRequestAds) Initilize();
        else InitializeAdsConsent();
    }

    // ---- unit codes and requests ----

    public virtual string GetInterstitialAdUnitCode(adPlacementEnum placemnet) =>
        testMode ? SampleInterstitialUnit : UnitOf(ADUnitConfig?.interstitialAdUnitIdsAndroid, placemnet, "interstitial");

    public virtual string GetRewardedAdUnitCode(adPlacementEnum placemnet) =>
        testMode ? SampleRewardedUnit : UnitOf(ADUnitConfig?.rewardedAdUnitIdsAndroid, placemnet, "rewarded");

    public virtual string GetRewardedInterstitialAdUnitCode(adPlacementEnum placemnet) =>
        testMode ? SampleRewardedInterstitialUnit : UnitOf(ADUnitConfig?.rewardedinterstitialAdUnitIdsAndroid, placemnet, "rewarded interstitial");

    public virtual string GetAppOpenAdUnitCode(adPlacementEnum placemnet) =>
        testMode ? SampleAppOpenUnit : UnitOf(ADUnitConfig?.appOpenAdUnitIdsAndroid, placemnet, "app-open");

    public virtual string GetBannerUnitCode(adPlacementEnum placemnet) =>
        testMode ? SampleBannerUnit : UnitOf(ADUnitConfig?.bannerAdUnitIdsAndroid, placemnet, "banner");

    // "" when the configuration has no row for the placement; the load then fails with the reason.
    private static string UnitOf(List<KeyValuePlacement>? rows, adPlacementEnum placement, string kind)
    {
        var row = rows?.FirstOrDefault(r => r.placement == placement);
        if (row is not null) return row.unitCode ?? "";
        Log.Error($"AdUnitConfig has no {kind} ad unit for the placement {placement}.");
        return "";
    }

    public virtual AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        if (testMode) request.Keywords.Add(TestKeyword);
        return request;
    }

    // ---- revenue ----

    /// <summary>Reports one paid impression to the analytics service, when reports are on.</summary>
    public void ReportRevenue(AdValue value, IAnalyticService.AdType adType, string adUnit, string? adSource)
    {
        if (!isSendTrackRevenue) return;
        var analytics = PelorApp.Services.Get<IAnalyticService>();
        if (analytics is null) return;
        analytics.TrackAdRevenue(value.Value, AdNetworkName, adUnit, adSource ?? "", adType, value.CurrencyCode, value.Precision.ToString());
    }

    private static string? AdapterOf(IFullScreenAd? ad) => ad?.GetResponseInfo()?.MediationAdapterClassName;

    // ---- app-open, through its back-end ----

    /// <summary>The app-open back-end's load; <paramref name="placement"/> is not used, the back-end has its own unit.</summary>
    public virtual void RequestAndLoadApOpenAdAd(adPlacementEnum placement, Action? onAdLoaded, Action<string>? onAdFailedToLoad)
    {
        if (AppOpenAdController != null) AppOpenAdController.RequestLoadAd(onAdLoaded, onAdFailedToLoad);
        else onAdFailedToLoad?.Invoke("The ad service has no app-open back-end.");
    }

    public virtual void ShowAppOpenAd(Action? onAdClosed) => AppOpenAdController?.ShowAd(onAdClosed);

    public virtual void DisableAppOpen()
    {
        if (AppOpenAdController != null) AppOpenAdController._isAppOpenAdEnable = false;
    }

    public virtual void EnableAppOpen()
    {
        if (AppOpenAdController != null) AppOpenAdController._isAppOpenAdEnable = true;
    }

    // ---- splash page ----

    public virtual IEnumerator WaitAndShowInterstisial()
    {
        ShowLoadingView(true);
        yield return Wait.Seconds(1);
        ShowLoadingView(false);
        ShowInterstitialAd(null);
    }

    /// <summary>Runs <paramref name="ad"/> behind the countdown view (5 s, when the scene has one) and the loading view (1 s).</summary>
    public virtual void ShowAdWithSplashPage(Action ad)
    {
        if (AdTimerScript.instance != null)
        {
            AdTimerScript.instance.Show();
            StartRoutine(Foo(ad));
        }
        else StartRoutine(WaitAndShowAd(ad));
    }

    public virtual IEnumerator Foo(Action ad)
    {
        yield return Wait.Seconds(5);
        StartRoutine(WaitAndShowAd(ad));
    }

    public virtual IEnumerator WaitAndShowAd(Action ad)
    {
        ShowLoadingView(true);
        yield return Wait.Seconds(1);
        ShowLoadingView(false);
        ad?.Invoke();
    }

    public virtual void PlayAdResult(bool showSplash, Action ad)
    {
        if (showSplash) ShowAdWithSplashPage(ad);
        else ad?.Invoke();
    }

    private static void ShowLoadingView(bool show)
    {
        var loading = AdLoadingScript.instance;
        if (loading == null || loading.view == null) return;
        if (show) loading.view.Show();
        else loading.view.Hide();
    }

    // ---- small operations ----

    /// <summary>The height of a full-width anchored adaptive banner on an upright screen.</summary>
    public virtual int BannerHeight() => Sdk?.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth).Height ?? 0;

    public void OpenAdInspector() => Sdk?.OpenAdInspector(_ => { });

    public void DebugTimeScale() => Log.Info("Time scale: " + Time.TimeScale);

    // Editor buttons of the original; the texts are as they were.
    public void DisableAdmob()
    {
        _isAdEnable = false;
        Log.Info("Bool is TRUE button clicked!");
    }

    public void EnableAdmob()
    {
        _isAdEnable = true;
        Log.Info("Bool is FALSE button clicked!");
    }

    public void DisablePreloadingAdmob()
    {
        _isPreloading = false;
        Log.Info("Bool is TRUE button clicked!");
    }

    public void EnablePreloadingAdmob()
    {
        _isPreloading = true;
        Log.Info("Bool is FALSE button clicked!");
    }

    public bool isAdEnableForInspector() => _isAdEnable;
    public bool isAdDisableForInspector() => !_isAdEnable;
    public bool isPreloadingAdEnableForInspector() => _isPreloading;
    public bool isPreloadingAdDisableForInspector() => !_isPreloading;
    public bool adUnitIsNull() => ADUnitConfig == null;

    /// <summary>What the editor did when a value changed: take the app-open back-end, load the configuration.</summary>
    public void OnValidate()
    {
        AppOpenAdController = GetComponent<AppOpenAdController>();
        LoadAdUnitConfig();
    }
}
