using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The shop overlay, one long-lived instance made with the first scene: a panel for the Persian
/// interface, one for any other language and one shown when a swap finds no coins. It needs a
/// connection (and logs in when it opens); without one the no-internet alert shows instead. Its
/// controls pay the one-time channel-visit reward, open the invite page and close it.
/// </summary>
public class Shop : Behaviour, IShop
{
    /// <summary><see cref="ShowShop"/> opens its panel also without a connection.</summary>
    public bool showShopWithoutInternet;

    public static Shop? instance;

    /// <summary>Makes the whole overlay visible and touchable.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Panel for the Persian interface.</summary>
    public SceneObject? defultShop;

    /// <summary>Panel for any other interface language.</summary>
    public SceneObject? appStoreShop;

    /// <summary>Panel shown when the coins ran out.</summary>
    public SceneObject? automaticShop;

    /// <summary>The overlay is open.</summary>
    public bool isOpen;

    /// <summary>Key of the channel-visit flag, shared with the free-coin panel.</summary>
    public string telegramClicked = "telegramClicked";

    /// <summary>The channel-visit reward was taken.</summary>
    public bool isClicked;

    /// <summary>Coins of the channel-visit reward.</summary>
    public ProtectedInt telegramPrice = 10;

    /// <summary>The shop was asked for because the coins ran out.</summary>
    public bool autmatic;

    /// <summary>The maker's messaging channel.</summary>
    public string telegramLink = "";

    /// <summary>What the shop reports to and opens: the hub's events, account and payouts, the app-wide
    /// connectivity check, the loading overlay and the invite page (handed in with the app's objects).</summary>
    public AppRoles services = new();

    static Shop() => GameEngine.ProcessStarted += () => instance = null;

    private static bool LoggedIn => GameEngine.Current.Platform.Get<IBackendClient>()?.IsClientLoggedIn() ?? false;

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        ProtectedStoreKey.Apply();
        // The back key closes the open shop, and nothing under it (a board, the menu) sees that press.
        GameEngine.Current.BackKey.ClaimFor(SceneObject, () => isOpen, CloseShop);
    }

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        CloseShop();
    }

    /// <summary>The shop buttons of the menu and the boards: the panel of the interface language.</summary>
    public void ShowShop()
    {
        if (services.Events is { FirebaseReady: true } events) events.SendFirebaseAnalyticsEvent(GameEvents.ShopClicked);
        Open(services.Online || showShopWithoutInternet,
            GameEngine.Current.Localization.CurrentLanguage == Localization.Persian ? defultShop : appStoreShop);
    }

    /// <summary>The zero-coin form of the shop, asked for by a swap refused for want of coins; it opens only with a connection.</summary>
    public void AutomaticShowShop()
    {
        autmatic = true;
        if (services.Events is { FirebaseReady: true } events)
        {
            events.SendFirebaseAnalyticsEvent(GameEvents.ZeroGoldShop);
            events.IncrementFirebaseUserProperty(PropertyKey.zeroGoldNumber, 1);
        }
        Open(services.Online, automaticShop);
    }

    private void Open(bool connected, SceneObject? panel)
    {
        isOpen = true;
        services.Loading?.ShowLoading();
        SetVisible(true);
        services.Loading?.StopLoading();
        if (connected)
        {
            // Fire and forget: the panel does not wait for the login.
            if (!LoggedIn) services.Account?.Login();
            if (panel != null) panel.SetActive(true);
            return;
        }
        ShareController.NoInternetAlert();
        CloseShop();
    }

    public void CloseShop()
    {
        autmatic = false;
        isOpen = false;
        if (defultShop != null) defultShop.SetActive(false);
        if (appStoreShop != null) appStoreShop.SetActive(false);
        if (automaticShop != null) automaticShop.SetActive(false);
        SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup is null) return;
        canvasGroup.Alpha = visible ? 1 : 0;
        canvasGroup.Interactable = visible;
        canvasGroup.BlocksRaycasts = visible;
    }

    /// <summary>Whether the channel-visit reward has been taken, as stored.</summary>
    public static bool ChannelRewardTaken(string key) => SecurePrefs.GetInt(key, 0) != 0;

    /// <summary>The channel-visit control: the reward the first time only, then the channel.</summary>
    public void _Telegram()
    {
        if (ChannelRewardTaken(telegramClicked))
        {
            isClicked = true;
            OpenTelegram();
            CloseShop();
            return;
        }
        isClicked = true;
        SecurePrefs.SetInt(telegramClicked, 1);
        services.Payouts?._Reward(telegramPrice);
        OpenTelegram();
        CloseShop();
    }

    public void OpenTelegram()
    {
        services.Events?.SendFirebaseAnalyticsEvent(GameEvents.TelegramClicked);
        OpenLink(telegramLink);
    }

    /// <summary>Opens a link with the device's link opener.</summary>
    public static void OpenLink(string url)
    {
        var links = GameEngine.Current.Platform.Get<ILinkOpener>();
        if (links is null) Log.Warning("The device offers no link opener; the channel was not opened.");
        else links.OpenURL(url);
    }

    /// <summary>The invite control: the invite page with a connection, else the no-internet alert.</summary>
    public void OpenRefrallPage()
    {
        if (services.Online)
        {
            if (!LoggedIn) services.Account?.Login();
            if (services.InvitePage is { } page) page.EnableCanvasGroup();
            else Log.Warning("The shop found no invite page to open.");
        }
        else ShareController.NoInternetAlert();
        CloseShop();
    }
}
