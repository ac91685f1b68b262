using System.Collections;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The main menu's screen, made anew with each "MainMenu" scene (no static instance; others find it by
/// searching the scene): first-run help slides, the level buttons, play and daily buttons, the
/// buttons of the shop, the messaging channel and the store rating, and the back key with its staged
/// exit (house banner, then a paced ad, then a 2 s window in which a second press quits).
/// </summary>
public partial class MenuHandler : Behaviour
{
    public const string NewKey = "new";
    public const string AskRateKey = "askRate";
    public const string ExitHint = "برای خروج دوباره دکمه بازگشت را فشار دهید ";
    public const float ExitWindowSeconds = 2f;
    public static readonly Vector3 ClickPoint = new(10, 10, 0);

    /// <summary>Picture attached to the invite share.</summary>
    public Picture? friendInviteTexuture;

    /// <summary>The help view; its visibility is read by the back key and by the backend hub.</summary>
    public UIView? helpElements;

    /// <summary>Shown together with the help view, with its animation.</summary>
    public UIView? helpElements1;

    /// <summary>The gift-code canvas.</summary>
    public Canvas? gift;

    /// <summary>Index of the help slide on show.</summary>
    public int count;

    public Image[] helpSlide = Array.Empty<Image>();

    /// <summary>Picture of a locked level button.</summary>
    public Sprite? lockedStage;

    /// <summary>The player's current level index (0-based), read on the first frame.</summary>
    public int stage;

    /// <summary>One level button: a button with an image and a child text.</summary>
    public Template? stagePrefab;

    public SceneObject? stageParent;

    public List<SceneObject> allStage = new();

    /// <summary>Coins paid by <see cref="OnVideoFinish"/>.</summary>
    public ProtectedInt rewardVideo;

    /// <summary>The exit window is open: the next back key quits.</summary>
    public bool inExitToast;

    public AudioClip? click;

    /// <summary>Template of the floating amount.</summary>
    public Template? textNumber;

    /// <summary>The back key has shown the house banner during this visit.</summary>
    public bool isPlayerSeeTheAdd;

    /// <summary>The back key has asked for a paced ad during this visit.</summary>
    public bool videoAdShowedEnd;

    public ScrollRect? scrollRect;

    /// <summary>The maker's messaging channel.</summary>
    public string telegramLink = "";

    /// <summary>What the menu uses of the app's long-lived objects (the hub's roles, the app-wide
    /// connectivity check, the shop, the ad pacing, the house banner, the invite page and the others),
    /// handed in by its scene's builder.</summary>
    public AppRoles services = new();

    /// <summary>The scene's leaderboard and free-coin panel, which the menu's buttons open.</summary>
    public LeaderBoard? leaderBoard;
    public FreeCoinManager? freeCoinPanel;

    private SceneManager? scenes;

    protected override void OnEnable()
    {
        scenes = GameEngine.Current.Scenes;
        scenes.SceneLoaded += SceneManager_sceneLoaded;
    }

    protected override void OnDisable()
    {
        if (scenes is not null) scenes.SceneLoaded -= SceneManager_sceneLoaded;
        scenes = null;
        RemoveGiftAndRefrallDelegates();
    }

    /// <summary>A loading overlay left showing by the scene that was left is hidden.</summary>
    public void SceneManager_sceneLoaded(string scene)
    {
        if (services.Loading is { inShowLoadig: true } loading) loading.StopLoading();
    }

    protected override void Start()
    {
        int visited = Prefs.GetInt(NewKey, 0);
        ProtectedStoreKey.Apply();
        stage = SecurePrefs.GetInt(BoardManager.LevelKey, 0);
        if (visited != 0)
        {
            services.Events?.LastLoginFirebaseUserProperty();
        }
        else
        {
            Prefs.SetInt(NewKey, 1);
            if (services.Player is { } player) player.NewPlayer = true;
            StartRoutine(showAfter1Sec());
        }
        SetRefrallDelegate();
        SetGiftDelegate();
    }

    public IEnumerator showAfter1Sec()
    {
        yield return Wait.Seconds(1f);
        LoadHelp();
    }

    /// <summary>Makes the level buttons once per visit and refreshes them: passed levels show their
    /// number, the current one can be pressed, later ones are locked. Every button starts the current level.</summary>
    public void LoadStages()
    {
        if (allStage.Count == 0 && stagePrefab is not null && stageParent != null)
        {
            int n = services.Stages?.numberOfStages ?? 0;
            for (int i = 0; i < n; i++) allStage.Add(stagePrefab.Instantiate(stageParent.Transform));
        }
        for (int i = 0; i < allStage.Count; i++)
        {
            var button = allStage[i].GetComponent<Button>();
            if (button == null) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(LoadGameScene);
            var label = allStage[i].GetComponentInChildren<Label>(includeInactive: true);
            if (i <= stage)
            {
                if (label != null) label.Text = ScreenLanguage.Number(label, i + 1);
                button.Interactable = i == stage;
            }
            else
            {
                button.Interactable = false;
                var image = allStage[i].GetComponent<Image>();
                if (image != null) image.Sprite = lockedStage;
            }
        }
    }

    public void LoadGameScene()
    {
        PlayClick();
        Scenes.Load(GameEngine.Current.Localization.CurrentLanguage == Localization.Persian ? "Game" : "GameEn1");
    }

    public void LoadDailyScene()
    {
        PlayClick();
        if (GameEngine.Current.Localization.CurrentLanguage == Localization.Persian) BoardManagerDaily.OpenFor(Answer.TodayText());
    }

    public void LoadHelp()
    {
        PlayClick();
        count = 0;
        if (helpElements != null) helpElements.Show(instant: true);
        if (helpElements1 != null) helpElements1.Show();
    }

    /// <summary>The next help slide; on the last one it fades out and the count stays.</summary>
    public void Clicked()
    {
        int c = count;
        if (c < 0 || c >= helpSlide.Length) return;
        if (c + 1 >= helpSlide.Length)
        {
            Tweens.Color(helpSlide[c], Color.Clear, 0.3f);
            return;
        }
        count = c + 1;
        Tweens.Color(helpSlide[c], Color.Clear, 0.3f);
        Tweens.Color(helpSlide[c + 1], Color.White, 0.5f);
    }

    public void ClearSlideImage()
    {
        foreach (var slide in helpSlide) Tweens.Color(slide, Color.Clear, 0.1f);
        if (helpSlide.Length > 0) Tweens.Color(helpSlide[0], Color.White, 0.3f);
    }

    public void ResetScroller()
    {
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
    }

    public void OpenShop() => services.Shop?.ShowShop();

    public void _OpenFreeCoinManager()
    {
        if (freeCoinPanel != null) freeCoinPanel.ShowFreeCoinCanvas();
    }

    public void OpenLeaderBoard()
    {
        if (leaderBoard != null) leaderBoard.ShowLeaderBoard();
    }

    public void OpenTelegram()
    {
        SendEvent(GameEvents.TelegramClicked);
        PlayClick();
        StoreLinks.Open(telegramLink);
    }

    public void OpenRateUs()
    {
        SendEvent(GameEvents.RateUsClicked);
        PlayClick();
        MarketIntentFactory.GetMarketIntent().Rate();
    }

    /// <summary>Pays the menu's video reward into the stored balance.</summary>
    public void OnVideoFinish()
    {
        services.Coins?.Pay(rewardVideo);
        services.Statistics?.IncreamentStatistic("ViewVideo");
        services.Events?.IncrementFirebaseUserProperty(PropertyKey.viewVideo, 1);
    }

    public void RewardFeedBack() => services.Payouts?._Reward(20);

    public void SendEventFeedBack(Dictionary<string, object> res, int score)
    {
        Prefs.SetString(AskRateKey, "y");
        res["Score"] = score;
    }

    public bool CheckConnectionCondition() => stage > 2 && services.Player is { FeedbackFormShown: false };

    protected override void Update()
    {
        if (Input.BackKeyDown) DisablePopUp();
    }

    /// <summary>The back key on the menu's own screen: in the exit window it quits; else it shows the house
    /// banner once, else asks for a paced ad once, else opens the exit window. An open panel (the help, the
    /// gift code, the invite page, the shop, the wheel and the others) takes the key before the menu sees it
    /// and only closes itself.</summary>
    public void DisablePopUp()
    {
        if (inExitToast)
        {
            GameEngine.Current.RequestQuit();
            return;
        }
        var banner = services.HouseBanner;
        if (banner != null && banner.avaiableAdd && !isPlayerSeeTheAdd)
        {
            banner.ShowAd();
            isPlayerSeeTheAdd = true;
            return;
        }
        var network = GameEngine.Current.Platform.Get<INetwork>();
        if (network is not null && network.Reachability != NetworkReachability.NotReachable && !videoAdShowedEnd)
        {
            services.AdPacing?.PlayBanner();
            videoAdShowedEnd = true;
            return;
        }
        StartRoutine(CountExit());
        inExitToast = true;
        // The hint that a second press quits lasts as long as that second press would quit.
        ShareController.Toast(ExitHint, ExitWindowSeconds);
    }

    /// <summary>Closes the gift-code canvas, unless its module is redeeming a code.</summary>
    public void DisableGift()
    {
        if (gift == null) return;
        var module = gift.GetComponentInChildren<PlayFabGift_Module>(includeInactive: true);
        if (module != null && module.inLoading) return;
        gift.SceneObject.SetActive(false);
    }

    /// <summary>The exit window: closes once 2 s of game time have passed.</summary>
    public IEnumerator CountExit()
    {
        float timer = ExitWindowSeconds;
        while (true)
        {
            yield return null;
            timer -= Time.DeltaTime;
            if (timer < 0)
            {
                inExitToast = false;
                yield break;
            }
        }
    }

    private void PlayClick() => Audio.PlayClipAtPoint(click, ClickPoint);

    private void SendEvent(string name) => services.Events?.SendFirebaseAnalyticsEvent(name);
}

#pragma warning disable CS8981 // the component keeps its short scene name
/// <summary>Wherever it is placed, the back key returns to the main menu.</summary>
public class sf : Behaviour
#pragma warning restore CS8981
{
    protected override void Update()
    {
        if (Input.BackKeyDown) Scenes.Load(GameApp.MenuScene);
    }
}
