using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The paced full-screen ad, one long-lived instance: <see cref="PlayBanner"/> plays an ad at most once
/// per minimum delay, from the rewarded or the interstitial chain as the backend's switch says; a closed
/// interstitial-chain ad is followed by the progress view and a second interstitial. The boards keep
/// their ad stage in <see cref="imageADShowd"/>.
/// </summary>
public class KorvelinAdController : Behaviour, IAdPacing
{
    public static KorvelinAdController? instance;

    /// <summary>Whole seconds that must pass after a paced ad before the next may play.</summary>
    public int minimumDelayBetweenInterstisial;
    public bool isAllowPlayInterstisial = true;
    public float _counterDelayInterstisial;

    /// <summary>The ad stage reached in the current level (0 to 3); read and written only by the boards.</summary>
    public int imageADShowd;

    int IAdPacing.Stage
    {
        get => imageADShowd;
        set => imageADShowd = value;
    }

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

    /// <summary>After a paced interstitial-chain ad closes: the progress view for 5 s, then the next
    /// interstitial behind the loading view (at once when the scene has no progress view).</summary>
    public void ShowAdTimerThenPlayInterstisial()
    {
        if (AdTimerScript.instance != null)
        {
            AdTimerScript.instance.Show();
            Invoke(nameof(ShowInterstitialAdWithSplashPage), 5f);
        }
        else ShowInterstitialAdWithSplashPage();
    }

    public void ShowInterstitialAdWithSplashPage() => PelorApp.Services.Get<IAdController>()?.ShowInterstitialAdWithSplashPage();
}
