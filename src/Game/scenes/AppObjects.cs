using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The app's long-lived objects, made with the first scene and kept until the process ends: the main
/// menu makes them, and a board scene started on its own makes whichever are still absent.
/// </summary>
public static class AppObjects
{
    /// <summary>Above the menu's pages and pop-ups, below the backend hub's wheel and warning.</summary>
    public const int BannerOrder = 22;
    public const int RateUsOrder = 23;

    /// <summary>The plain store's key of the rate-us answers.</summary>
    public const string RateUsKey = "RateUsState";

    public const string RateUsTitle = "Korvelin را دوست داری؟";
    public const string RateUsBody = "با امتیاز دادن در کافه بازار به ما انرژی بده.";
    public const string RateUsYes = "امتیاز می‌دهم";
    public const string RateUsLater = "بعداً";
    public const string RateUsNever = "نه، ممنون";

    /// <summary>Makes whichever of the long-lived objects do not exist yet (each keeps its first instance)
    /// and returns their roles, for the scene's builder to hand to what it builds.</summary>
    public static AppRoles Ensure(LevelList levels)
    {
        if (PelorAnalycticService.Instance == null)
        {
            // Both back-ends first: the facade takes them from its object when it wakes.
            var analytics = new SceneObject("Analytics");
            analytics.AddComponent<FirebaseAnalyticService>();
            analytics.AddComponent<AppMetricaAnalyticService>();
            analytics.AddComponent<PelorAnalycticService>();
        }
        if (PelorLifeCycleService.Instance == null) new SceneObject("PelorLifeCycleService").AddComponent<PelorLifeCycleService>();
        if (FirebaseInit.instance == null) new SceneObject("FirebaseInit").AddComponent<FirebaseInit>();
        var connectivity = GlobalInternetCheck.instance;
        if (connectivity == null) connectivity = new SceneObject("GlobalInternetCheck").AddComponent<GlobalInternetCheck>();
        var loading = LoadingError.instance;
        if (loading == null) loading = LoadingError.Create();
        if (ForceOptionaUpdateView.instance == null) ForceOptionaUpdateView.Create();
        var rateUs = MyRateUS.instance;
        if (rateUs == null) rateUs = CreateRateUs();
        var stages = StageManager.instanceManager;
        if (stages == null) stages = new SceneObject("StageManager").Add(new StageManager { numberOfStages = levels.numberOfStages });
        var (pacing, quota) = AdObjects.EnsureAppObjects();
        var banner = BannerAdvertise.instance;
        if (banner == null) banner = CreateHouseBanner();
        var shop = Shop.instance;
        if (shop == null) shop = ShopPanel.Build();
        var clock = MyClock.instance;
        if (clock == null)
            clock = new SceneObject("MyClock").Add(new MyClock
            {
                keyForClock = BackendHubScene.DailyRewardStampKey,
                keyFor18Clock = BackendHubScene.DoubleVideoStampKey,
                canWorkWithLocalTime = true,
            });
        var hub = PlayFabConnection.instance;
        if (hub == null)
        {
            var canvas = Canvas.Create("DailyCanvas", BoardSceneBuilder.WinOrder + 5);
            EngineObject.DontDestroyOnLoad(canvas);
            hub = new SceneObject("PlayFabConnection").Add(new PlayFabConnection
            {
                videoReward = BoardSceneBuilder.VideoRewardAmount,
                EndReward = BoardSceneBuilder.EndRewardAmount,
                dailyCanvases = canvas,
                UitextToInstanciate = FloatingUiNumber(),
            });
            BackendHubScene.Complete(hub, clock);
        }
        var (invitePage, invites) = InvitePage.Ensure();
        invites.coins = hub.Coins;
        var roles = new AppRoles
        {
            Statistics = hub,
            Coins = hub.Coins,
            Payouts = hub,
            Events = hub,
            Player = hub,
            Account = hub,
            Connectivity = connectivity,
            AdPacing = pacing,
            Shop = shop,
            VideoQuota = quota,
            RateUs = rateUs,
            Loading = loading,
            Stages = stages,
            Clock = clock,
            InvitePage = invitePage,
            Invites = invites,
            HouseBanner = banner,
            OfflineWarning = hub.internetWarning,
        };
        // The shop is made before the hub it reports to: it takes its roles once they are all there.
        shop.services = roles;
        return roles;
    }

    /// <summary>A canvas "+N" that rises and fades; its copy is destroyed by its maker after 2 s.</summary>
    private static Template FloatingUiNumber() => new("UiNumber", parent =>
    {
        var o = SceneObject.CreateUI("UiNumber", parent);
        o.RectTransform!.Place(UiKit.Center, Vector2.Zero, new Vector2(420, 160));
        var label = UiKit.FillLabel(o.Transform, "Text", "", Palette.TitleSize, FloatingColors.Plus, 0);
        label.ShadowColor = new Color(0, 0, 0, 140);
        // The whole amount fades, its shadow with it: fading the text alone leaves a dark ghost behind.
        var group = o.Add(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        o.AddComponent<Animator>().AddClip("float", a =>
        {
            Tweens.AnchorPos(label.RectTransform!, new Vector2(0, -160), 1.2f).SetEase(Ease.OutCubic);
            Tweens.Fade(group, 0, 1.2f).SetEase(Ease.InQuad);
        });
        o.AddComponent<FloatingUiText>();
        return o;
    });

    /// <summary>The house banner on its own canvas, kept across loads, so a picture loaded after a login
    /// is still there when the player comes back to the menu.</summary>
    private static BannerAdvertise CreateHouseBanner()
    {
        var canvas = Canvas.Create("HouseBanner", BannerOrder);
        var banner = BannerAdvertise.Build(canvas.Transform);
        banner.aliveScene = true;
        EngineObject.DontDestroyOnLoad(canvas);
        return banner;
    }

    /// <summary>
    /// The rate-us panel on its own canvas: invisible and inert until something shows it (nothing in the
    /// game does), a card with the three answers whose "close" animation ends in <see cref="InformClose"/>.
    /// </summary>
    private static MyRateUS CreateRateUs()
    {
        var canvas = Canvas.Create("MyRateUS", RateUsOrder);
        var panel = UiKit.Fill(canvas.Transform, "Panel");
        panel.SetActive(false);
        panel.Add(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });
        UiKit.Dimmer(panel.Transform);
        var card = UiKit.Panel(panel.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(900, 760), Palette.Card, 48);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        UiKit.Label(card.Transform, "Stars", "★★★★★", 90, Palette.Accent, UiKit.TopCenter, new Vector2(0, 50), new Vector2(460, 110));
        UiKit.Label(card.Transform, "Title", RateUsTitle, Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 190), new Vector2(800, 90));
        UiKit.Label(card.Transform, "Body", RateUsBody, Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 290), new Vector2(800, 120)).Wrap = true;
        var yes = UiKit.Button(card.Transform, "Yes", RateUsYes, UiKit.BottomCenter, new Vector2(0, -210), new Vector2(600, 130), ButtonStyle.Primary);
        var later = UiKit.Button(card.Transform, "Later", RateUsLater, UiKit.BottomCenter, new Vector2(155, -50), new Vector2(290, 120), ButtonStyle.Secondary, Palette.SmallSize);
        var never = UiKit.Button(card.Transform, "NotAtAll", RateUsNever, UiKit.BottomCenter, new Vector2(-155, -50), new Vector2(290, 120), ButtonStyle.Light, Palette.SmallSize);

        var inform = card.SceneObject.AddComponent<InformClose>();
        card.SceneObject.AddComponent<Animator>().AddClip("close", a =>
        {
            Tweens.Kill(a.Transform, complete: true);
            Tweens.Scale(a.Transform, 0.8f, 0.2f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                a.Transform.LocalScale = Vector3.One;
                inform._Close();
            });
        });
        var rate = panel.Add(new MyRateUS { myPrefesKey = RateUsKey, packageName = MarketIntentFactory.PackageName });
        panel.SetActive(true);
        yes.OnClick.AddListener(rate._YesIwantVote);
        later.OnClick.AddListener(rate._Later);
        never.OnClick.AddListener(rate._NotAtAll);
        return rate;
    }
}
