using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The main menu's free-coin panel: the one-time coins for visiting the maker's channel (the flag shared
/// with the shop), inviting a friend, and a rewarded video within the video quota. The video button
/// waits until the ad service has started and while a video it asked for is showing.
/// </summary>
public class FreeCoinManager : Behaviour, IAdStartListener
{
    /// <summary>Loading mark shown until the ad service has started.</summary>
    public SceneObject? loading;

    /// <summary>The panel of the current scene.</summary>
    public static FreeCoinManager? instance;

    /// <summary>The panel.</summary>
    public UIView? uiElement;

    /// <summary>Key of the channel-visit flag, shared with the shop.</summary>
    public string telegramClicked = "telegramClicked";

    /// <summary>The channel-visit reward was taken.</summary>
    public bool isClicked;

    /// <summary>Coins of the channel-visit reward.</summary>
    public ProtectedInt telegramPrice = 10;

    /// <summary>What the invite button does (set by the scene).</summary>
    public UiEvent InviteFriend = new();

    /// <summary>What the channel button does besides the reward (set by the scene).</summary>
    public UiEvent TelegramClick = new();

    /// <summary>The rewarded-video button.</summary>
    public Button? videoButton;

    /// <summary>Videos left in the quota.</summary>
    public Label? currentVideoNumber;

    /// <summary>The hub's payouts and the video quota, handed in by the menu's builder.</summary>
    public AppRoles services = new();

    private IAdController? adService;

    static FreeCoinManager() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        instance = this;
        ProtectedStoreKey.Apply();
    }

    protected override void Start()
    {
        isClicked = Shop.ChannelRewardTaken(telegramClicked);
        adService = AdStart.Connect(this);
    }

    protected override void OnDestroy()
    {
        AdStart.Disconnect(adService, this);
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (currentVideoNumber == null) return;
        int left = services.VideoQuota?.currentVideoAvailable ?? 0;
        currentVideoNumber.Text = ScreenLanguage.Number(currentVideoNumber, Math.Max(0, left));
    }

    public void ShowFreeCoinCanvas()
    {
        if (uiElement != null) uiElement.Show();
    }

    public void CloseFreeCoinCanvas()
    {
        if (uiElement != null) uiElement.Hide();
    }

    /// <summary>The channel button: the coins the first time only, then the channel.</summary>
    public void _Telegram()
    {
        // The flag is read again at the press: the shop may have paid this reward since the panel was made.
        isClicked |= Shop.ChannelRewardTaken(telegramClicked);
        if (!isClicked)
        {
            isClicked = true;
            SecurePrefs.SetInt(telegramClicked, 1);
            services.Payouts?._Reward(telegramPrice);
        }
        TelegramClick.Invoke();
        CloseFreeCoinCanvas();
    }

    public void _InviteFriend()
    {
        InviteFriend.Invoke();
        CloseFreeCoinCanvas();
    }

    /// <summary>The video button: a video when the quota has one and an ad is ready; else nothing.</summary>
    public void _SeeVideoAd()
    {
        if (services.VideoQuota is not { currentVideoAvailable: > 0 }) return;
        var ads = adService ?? PelorApp.Services.Get<IAdController>();
        if (ads is null || !ads.isRewardedChainReady()) return;
        if (videoButton != null) videoButton.Interactable = false;
        ads.ShowRewardedChain(OnUserEarnedReward, () => { if (this != null && videoButton != null) videoButton.Interactable = true; });
    }

    /// <summary>The video's reward: the payout half a second later and one video of the quota used.</summary>
    public void OnUserEarnedReward()
    {
        if (videoButton != null) videoButton.Interactable = true;
        services.Payouts?.VideoReward();
        services.VideoQuota?.VideoPlayed();
    }

    public void OnMobileAdInit()
    {
        if (loading != null) loading.SetActive(false);
        if (videoButton != null) videoButton.Interactable = true;
    }

    /// <summary>The ad service could not start (it tries again later): the loading mark goes and the
    /// video button stays off until it starts.</summary>
    public void OnMobileAdInitFailed()
    {
        if (loading != null) loading.SetActive(false);
        if (videoButton != null) videoButton.Interactable = false;
    }

    public void DisableRequestAdBtn(bool instanceIsInitlized)
    {
        if (instanceIsInitlized)
        {
            OnMobileAdInit();
            return;
        }
        if (loading != null) loading.SetActive(true);
        if (videoButton != null) videoButton.Interactable = false;
    }

    public void FailedToLoadAnyAd(string error)
    {
        if (videoButton != null) videoButton.Interactable = true;
    }
}
