using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The paced full-screen ad, one long-lived instance. Built so far: the instance, the boards' ad stage
/// <see cref="imageADShowd"/>, and <see cref="PlayBanner"/> with its minimum delay and its choice of
/// chain. The progress view and the second interstitial after a closed ad come with the ad issue.
/// </summary>
public class KorvelinAdController : Behaviour
{
    public static KorvelinAdController? instance;

    /// <summary>Whole seconds that must pass after a paced ad before the next may play.</summary>
    public int minimumDelayBetweenInterstisial;
    public bool isAllowPlayInterstisial = true;
    public float _counterDelayInterstisial;

    /// <summary>The ad stage reached in the current level (0 to 3); read and written only by the boards.</summary>
    public int imageADShowd;

    static KorvelinAdController() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            DontDestroyOnLoad(SceneObject);
            return;
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (isAllowPlayInterstisial) return;
        _counterDelayInterstisial += Time.DeltaTime;
        if (_counterDelayInterstisial > minimumDelayBetweenInterstisial) isAllowPlayInterstisial = true;
    }

    /// <summary>Plays a full-screen ad when the delay allows and one is ready.</summary>
    public void PlayBanner()
    {
        if (GameEngine.Current.Localization.CurrentLanguage == Localization.English)
        {
            Log.Info("Not Playing ad");
            return;
        }
        if (!isAllowPlayInterstisial) return;
        isAllowPlayInterstisial = false;
        _counterDelayInterstisial = 0;
        var ads = PelorApp.Services.Get<IAdController>();
        if (ads is null) return;
        if (PlayFabConnection.instance != null && PlayFabConnection.instance.PlayVideoInVexa)
        {
            if (ads.isRewardedChainReady()) ads.ShowRewardedChain(null);
            return;
        }
        if (ads.isInterstisialChainReady()) ads.ShowInterstisialChain(ShowAdTimerThenPlayInterstisial);
    }

    /// <summary>After a paced interstitial closes, the next interstitial through the splash page.</summary>
    public void ShowAdTimerThenPlayInterstisial() => ShowInterstitialAdWithSplashPage();

    public void ShowInterstitialAdWithSplashPage() => PelorApp.Services.Get<IAdController>()?.ShowInterstitialAdWithSplashPage();
}
