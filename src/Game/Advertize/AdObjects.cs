using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The ad subsystem's objects with the values the scenes give them: the long-lived ad service (with its
/// consent, app-open and banner back-ends), the ad pacing and the video quota, made once with the first
/// scene; and each scene's two small ad views.
/// </summary>
public static class AdObjects
{
    /// <summary>Above the game's HUD, win panel and daily canvas, below the loading overlay.</summary>
    public const int ViewsOrder = 28;

    public const int MinimumDelayBetweenAds = 60;

    /// <summary>Makes whatever of the long-lived ad objects does not exist yet; returns the pacing and the
    /// quota, which the scenes hand on.</summary>
    public static (KorvelinAdController pacing, VideoCounter quota) EnsureAppObjects()
    {
        if (AdMobController.instance == null) CreateAdService();
        var pacing = KorvelinAdController.instance;
        if (pacing == null)
            pacing = new SceneObject("KorvelinAdController").Add(new KorvelinAdController { minimumDelayBetweenInterstisial = MinimumDelayBetweenAds });
        var quota = VideoCounter.instance;
        if (quota == null)
            quota = new SceneObject("VideoCounter").Add(new VideoCounter { prefsKey = "videoCoutner", prefsKeyNextTime = "videoCoutnerNextTime", maxVideoPer10Min = 5 });
        return (pacing, quota);
    }

    /// <summary>The ad service's object: back-ends first, since the service takes them when it is created.</summary>
    public static AdMobController CreateAdService(bool adEnable = true, bool preloading = true)
    {
        var o = new SceneObject("AdMobController");
        o.SetActive(false);
        var consent = o.Add(new AdsConsentController());
        o.Add(new AppOpenAdController());
        // The board's bars take the top and the bottom of the screen; a banner would cover their buttons.
        o.Add(new BannerViewController { enableBanner = false });
        var service = o.Add(new AdMobController
        {
            _isAdEnable = adEnable,
            _isPreloading = preloading,
            isSendTrackRevenue = true,
            consent = consent,
        });
        o.SetActive(true);
        return service;
    }

    /// <summary>A scene's progress view (announcing the next ad) and loading view, on their own canvas.</summary>
    public static (AdTimerScript timer, AdLoadingScript loading) BuildSceneViews()
    {
        var canvas = Canvas.Create("AdViews", ViewsOrder);

        var loadingRoot = UiKit.Fill(canvas.Transform, "AdLoading");
        UiKit.Dimmer(loadingRoot.Transform);
        var spinner = UiKit.Node(loadingRoot.Transform, "Spinner", UiKit.Center, Vector2.Zero, new Vector2(160, 160));
        spinner.AddComponent<Image>().Sprite = new Sprite("adSpinner") { Shape = SpriteShape.Ring, Fill = Palette.Accent, Outline = Palette.Accent, OutlineWidth = 0.16f };
        loadingRoot.SetActive(false);
        var view = loadingRoot.Add(new UIView { Animation = ViewAnimation.Fade, Duration = 0.15f });
        var loading = canvas.SceneObject.Add(new AdLoadingScript { view = view });
        // The loading view leads into a full-screen ad: like the ad, it keeps the back key from the screen under it.
        GameEngine.Current.BackKey.ClaimFor(view.SceneObject, () => view != null && view.IsVisible, null);

        var timerRoot = UiKit.Node(canvas.Transform, "AdTimer", UiKit.TopCenter, new Vector2(0, 200), new Vector2(720, 190));
        var card = timerRoot.AddComponent<Image>();
        card.Color = Palette.Card;
        card.CornerRadius = 40;
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 5;
        UiKit.Label(timerRoot.Transform, "Caption", "تبلیغ در راه است", Palette.BodySize, Palette.Ink, UiKit.TopRight, new Vector2(-36, 20), new Vector2(460, 70));
        var time = UiKit.Label(timerRoot.Transform, "Time", "0:00", Palette.BodySize, Palette.InkMuted, UiKit.TopLeft, new Vector2(36, 20), new Vector2(160, 70));
        var track = UiKit.Panel(timerRoot.Transform, "Track", UiKit.BottomCenter, new Vector2(0, -36), new Vector2(640, 36), Palette.SkyLight, 18);
        var bar = UiKit.Panel(track.Transform, "Bar", UiKit.Center, Vector2.Zero, new Vector2(640, 36), Palette.Accent, 18);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillFromRight = true;
        var timer = timerRoot.Add(new AdTimerScript { slider = bar, text = time });
        return (timer, loading);
    }
}
