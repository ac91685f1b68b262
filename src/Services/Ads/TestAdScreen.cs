/*
 * Draws the ads as engine UI objects and drives the full-screen countdown. ShowFullScreen builds
 * one object tree and sets the state of the current ad; from then on the clock component on the
 * full-screen canvas calls Step on each update, which ends the countdown once and has Refresh
 * redraw ring, number and caption. The close button and the back key both end in Close, which
 * clears that state and then tells the network through EndShow. Banners and native ads share none
 * of this: UpdateBanner and UpdateNative only bring the screen into line with a view's Visible
 * flag, using the placed dictionary.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Text;
using Korvelin.Services.Native;

namespace Korvelin.Services.Ads;

/// <summary>
/// Draws the simulated network's ads with the engine's UI, in the game's palette: full-screen test ads
/// on a canvas above the game's own (below the device's alerts), banners and native ads on a canvas
/// just under the game's loading overlay. Both canvases are made on first use and kept across loads.
/// Countdowns run in real time, so a paused game does not stop them.
/// </summary>
public sealed class TestAdScreen
{
    /// <summary>
    /// Full-screen ads take the higher order, so they cover any banner or native ad still placed.
    /// </summary>
    public const int FullScreenOrder = 31000;
    public const int BannerOrder = 29000;

    public static readonly DeviceText TestTag = new("Test ad", "تبلیغ آزمایشی");
    public static readonly DeviceText TestTitle = new("Korvelin test ad", "تبلیغ آزمایشی Korvelin");
    public static readonly DeviceText RewardGranted = new("Reward granted", "جایزه داده شد");
    /// <summary>
    /// RewardIn and CloseIn need their {0} in both languages: Refresh puts the seconds left there
    /// with string.Format.
    /// </summary>
    public static readonly DeviceText RewardIn = new("Reward in {0} s", "جایزه تا {0} ثانیه‌ی دیگر");
    public static readonly DeviceText MayClose = new("You can close the ad", "می‌توانید تبلیغ را ببندید");
    public static readonly DeviceText CloseIn = new("Close in {0} s", "بستن تا {0} ثانیه‌ی دیگر");
    public static readonly DeviceText BannerTag = new("Test", "آزمایشی");
    public static readonly DeviceText BannerText = new("Korvelin test banner", "بنر آزمایشی Korvelin");
    public static readonly DeviceText NativeHeadline = new("Korvelin test native ad", "تبلیغ بومی آزمایشی Korvelin");
    public static readonly DeviceText NativeBody = new(
        "A native ad of the simulated network, drawn in its medium template.",
        "تبلیغ بومی شبکه‌ی تبلیغاتی شبیه‌سازی‌شده، در قالب متوسط.");
    public static readonly DeviceText NativeAction = new("Install", "نصب");

    private readonly GameEngine engine;
    private readonly SimulatedAdNetwork network;
    /// <summary>
    /// Root object of each banner or native ad on the screen, keyed by the view or ad it was drawn
    /// for. Lookups also test the value against null, so an entry whose object is gone does not
    /// stop a new one from being drawn.
    /// </summary>
    private readonly Dictionary<object, SceneObject> placed = new();
    private Canvas? fullCanvas;
    private Canvas? bannerCanvas;

    // The full-screen ad on the screen.
    private SimulatedFullScreenAd? ad;
    private SceneObject? root;
    /// <summary>
    /// Its active state is the one record of whether the player may close the ad: CloseButton reads
    /// it, and so does the back key through PressClose.
    /// </summary>
    private Button? close;
    private Image? ring;
    private Label? count;
    private Label? caption;
    private string? captionText;
    /// <summary>
    /// The time left is derived from this start and the length on each refresh, not counted down
    /// frame by frame, so slow frames add no drift.
    /// </summary>
    private double shownAt;
    private double seconds;
    /// <summary>
    /// Latched by Step so that onCountdownEnd runs at most once for an ad.
    /// </summary>
    private bool countdownDone;
    private Action? onCountdownEnd;

    internal TestAdScreen(GameEngine engine, SimulatedAdNetwork network)
    {
        this.engine = engine;
        this.network = network;
    }

    /// <summary>The full-screen ad's root object while one shows.</summary>
    public SceneObject? FullScreen => root != null ? root : null;

    /// <summary>The close button of the ad on the screen, while the player may press it.</summary>
    public Button? CloseButton => root != null && close != null && close.SceneObject.ActiveSelf ? close : null;

    /// <summary>The caption under the countdown as worded (before its display form), or null when no ad shows.</summary>
    public string? CaptionText => root != null ? captionText : null;

    private Canvas FullCanvas => fullCanvas != null ? fullCanvas : fullCanvas = MakeCanvas("TestAds", FullScreenOrder, withClock: true);

    private Canvas BannerCanvas => bannerCanvas != null ? bannerCanvas : bannerCanvas = MakeCanvas("TestBanners", BannerOrder, withClock: false);

    /// <summary>
    /// Only the full-screen canvas gets a clock, since banners and native ads have nothing that
    /// changes with time. The clock stays on the kept canvas between ads, where Step returns at
    /// once.
    /// </summary>
    private Canvas MakeCanvas(string name, int order, bool withClock)
    {
        var c = Canvas.Create(name, order);
        EngineObject.DontDestroyOnLoad(c.SceneObject);
        if (withClock)
        {
            c.SceneObject.AddComponent<ScreenClock>().Tick = Step;
            // A full-screen ad owns the back key while it shows, so nothing under it sees the key; the key
            // closes it as its close button does, once that button is there.
            engine.BackKey.ClaimFor(c.SceneObject, () => root != null, () => PressClose());
        }
        return c;
    }

    /// <summary>
    /// Removes any ad still standing, resets the countdown state, then builds the new tree. A
    /// negative countdown counts as zero. The end callback is never run from here, even at zero
    /// seconds: the next Step does it.
    /// </summary>
    internal void ShowFullScreen(SimulatedFullScreenAd shown, double countdownSeconds, Action countdownEnd)
    {
        if (root != null) EngineObject.Destroy(root);
        ad = shown;
        seconds = Math.Max(0, countdownSeconds);
        shownAt = engine.Time.RealTimeNow;
        countdownDone = false;
        onCountdownEnd = countdownEnd;

        root = SceneObject.CreateUI("TestAd", FullCanvas.Transform);
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = NativeOverlay.Night;

        // Anchors and offsets count from the top left with y growing downwards: (0, 0) is the top
        // left corner, (1, 0) the top right, and an item anchored at y 1 needs a negative offset
        // to move up into its parent.
        var tag = NativeOverlay.Panel(root.Transform, "Tag", new Vector2(0, 0), new Vector2(40, 50), new Vector2(250, 90), NativeOverlay.Accent, 45);
        NativeOverlay.Text(tag.Transform, "Text", TestTag.In(engine), NativeOverlay.SmallSize, NativeOverlay.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 80));

        var closeBg = NativeOverlay.Panel(root.Transform, "Close", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(110, 110), NativeOverlay.Card, 55);
        close = closeBg.SceneObject.AddComponent<Button>();
        close.TargetGraphic = closeBg;
        NativeOverlay.Text(closeBg.Transform, "Icon", "✕", 56, NativeOverlay.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).BestFit = false;
        close.OnClick.AddListener(Close);
        // A rewarded ad can be left at any time, but closing it early drops the end callback.
        // Other ads hide the button until the countdown ends: with 5 seconds it appears in the
        // first Step at or after 5 seconds.
        closeBg.SceneObject.SetActive(shown.IsRewarded || seconds <= 0);

        var card = NativeOverlay.Panel(root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 1000), NativeOverlay.Card, 56);
        card.OutlineColor = NativeOverlay.Accent;
        card.OutlineWidth = 8;
        NativeOverlay.Text(card.Transform, "Title", TestTitle.In(engine), NativeOverlay.HeadingSize + 10, NativeOverlay.Ink, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(800, 110));
        NativeOverlay.Text(card.Transform, "Kind", KindName(shown.Kind).In(engine), NativeOverlay.BodySize, NativeOverlay.InkMuted, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(800, 70));

        // Three stacked discs make the ring, each with a corner radius of half its side. The 290
        // wide hole over the 360 wide disc leaves a band of (360 - 290) / 2 = 35.
        var track = NativeOverlay.Panel(card.Transform, "Track", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(360, 360), NativeOverlay.PanelLight.WithAlpha(0.25f), 180);
        ring = NativeOverlay.Panel(track.Transform, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 360), NativeOverlay.Accent, 180);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        var hole = NativeOverlay.Panel(track.Transform, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 290), NativeOverlay.Card, 145);
        count = NativeOverlay.Text(hole.Transform, "Count", "", 120, NativeOverlay.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 160));

        caption = NativeOverlay.Text(card.Transform, "Caption", "", NativeOverlay.BodySize, NativeOverlay.InkMuted, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(800, 80));
        NativeOverlay.Text(card.Transform, "Unit", shown.AdUnitId, NativeOverlay.SmallSize - 6, NativeOverlay.InkMuted, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 60));
        // Count and caption were created empty, so they are filled now instead of staying blank
        // until the first Step.
        Refresh();
    }

    /// <summary>
    /// A kind without a wording of its own shows its enum name in both languages.
    /// </summary>
    private static DeviceText KindName(AdKind kind) => kind switch
    {
        AdKind.Interstitial => new("Interstitial", "تبلیغ میان‌صفحه‌ای"),
        AdKind.Rewarded => new("Rewarded video", "ویدیوی جایزه‌دار"),
        AdKind.RewardedInterstitial => new("Rewarded interstitial", "میان‌صفحه‌ای جایزه‌دار"),
        AdKind.AppOpen => new("App open", "تبلیغ شروع برنامه"),
        _ => new(kind.ToString(), kind.ToString()),
    };

    private void Step()
    {
        if (root == null || ad is null) return;
        // The tiny tolerance keeps rounding in the subtraction from delaying the end by a frame.
        if (!countdownDone && engine.Time.RealTimeNow - shownAt >= seconds - 1e-9)
        {
            // Set before the callback runs, so the end cannot be handled twice. The callback may
            // close the ad; Close then clears the ad field and the Refresh below returns without
            // touching the destroyed labels.
            countdownDone = true;
            if (close != null) close.SceneObject.SetActive(true);
            onCountdownEnd?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (ad is null || ring is null || count is null || caption is null) return;
        // With 5 seconds in all and 1.2 gone, 3.8 are left: the ring is filled to 0.76 and the
        // number, rounded up, reads 4. The tolerance under the rounding keeps a value a hair above
        // 4 from reading 5.
        double left = Math.Max(0, seconds - (engine.Time.RealTimeNow - shownAt));
        // A zero length is handled apart because 0 / 0 would give NaN.
        ring.FillAmount = seconds <= 0 ? 0 : (float)(left / seconds);
        // The ring speaks the device's language, as its caption does.
        count.Text = countdownDone ? "✓" : Digits.For(engine.Localization.CurrentLanguage, (int)Math.Ceiling(left - 1e-9));
        var secondsLeft = Math.Ceiling(left - 1e-9).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        // The wording depends on two things: whether the ad is rewarded, and whether the countdown
        // is over. The finished wordings have no placeholder, so string.Format ignores the seconds
        // for them.
        var words = ad.IsRewarded ? countdownDone ? RewardGranted : RewardIn : countdownDone ? MayClose : CloseIn;
        captionText = string.Format(System.Globalization.CultureInfo.InvariantCulture, words.In(engine), secondsLeft);
        NativeOverlay.SetText(caption, captionText);
    }

    /// <summary>
    /// Goes through CloseButton, so while the button is hidden nothing closes and the answer is
    /// false. The back key claim ignores that answer.
    /// </summary>
    internal bool PressClose()
    {
        var button = CloseButton;
        if (button is null) return false;
        button.Click();
        return true;
    }

    /// <summary>
    /// The state is cleared before the network hears of the close, so if EndShow leads to another
    /// ShowFullScreen, the new ad's fields are not wiped afterwards. The guard makes a second press
    /// do nothing.
    /// </summary>
    private void Close()
    {
        if (root == null || ad is null) return;
        var closed = ad;
        EngineObject.Destroy(root);
        root = null;
        ad = null;
        onCountdownEnd = null;
        network.EndShow(closed);
    }

    // ---- banners and native ads ----

    internal void UpdateBanner(SimulatedBannerView view)
    {
        if (!view.Visible)
        {
            Remove(view);
            return;
        }
        // A strip already placed is left as it is: position and size are read only when it is
        // built, so a change shows after hiding and showing the view again.
        if (placed.TryGetValue(view, out var existing) && existing != null) return;
        var (anchor, offset) = Anchor(view.Position);
        var strip = NativeOverlay.Panel(BannerCanvas.Transform, "TestBanner", anchor, offset, new Vector2(view.Size.Width, view.Size.Height), NativeOverlay.Card, 0);
        strip.OutlineColor = NativeOverlay.Accent;
        strip.OutlineWidth = 5;
        var button = strip.SceneObject.AddComponent<Button>();
        button.TargetGraphic = strip;
        button.OnClick.AddListener(view.Click);
        var tag = NativeOverlay.Panel(strip.Transform, "Tag", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(150, 64), NativeOverlay.Accent, 32);
        NativeOverlay.Text(tag.Transform, "Text", BannerTag.In(engine), NativeOverlay.SmallSize - 6, NativeOverlay.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 56));
        // The text box is 280 narrower than the strip and sits 60 right of its centre, so it runs
        // from x = 200 to 80 short of the right edge, clear of the tag that ends at 24 + 150 =
        // 174.
        NativeOverlay.Text(strip.Transform, "Text", BannerText.In(engine), NativeOverlay.BodySize, NativeOverlay.Ink, new Vector2(0.5f, 0.5f), new Vector2(60, 0),
            new Vector2(view.Size.Width - 280, view.Size.Height - 20));
        placed[view] = strip.SceneObject;
    }

    internal void UpdateNative(SimulatedNativeOverlayAd native)
    {
        if (!native.Visible)
        {
            Remove(native);
            return;
        }
        if (placed.TryGetValue(native, out var existing) && existing != null) return;
        // Only the exact id "small" gives the low card; a missing style or any other id gives the
        // tall one. The low card fits the headline (30 to 110) and the button (120 to 230) in 260.
        // The tall one adds the body text (140 to 340) above a button at 420 to 530.
        bool small = native.Style?.TemplateId == "small";
        var size = new Vector2(1000, small ? 260 : 560);
        var (anchor, offset) = Anchor(native.Position);
        // Moves the card 30 inwards from the top or bottom edge it is anchored to; a centred card
        // is not moved.
        var card = NativeOverlay.Panel(BannerCanvas.Transform, "TestNativeAd", anchor, offset + new Vector2(0, anchor.Y > 0.9f ? -30 : anchor.Y < 0.1f ? 30 : 0), size, NativeOverlay.Card, 40);
        card.OutlineColor = NativeOverlay.Accent;
        card.OutlineWidth = 5;
        NativeOverlay.Text(card.Transform, "Headline", NativeHeadline.In(engine), NativeOverlay.HeadingSize - 6, NativeOverlay.Ink, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(920, 80));
        if (!small)
            NativeOverlay.Text(card.Transform, "Body", NativeBody.In(engine), NativeOverlay.SmallSize, NativeOverlay.InkMuted,
                new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(920, 200)).Wrap = true;
        var action = NativeOverlay.Panel(card.Transform, "Install", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(360, 110), NativeOverlay.Accent, 44);
        var button = action.SceneObject.AddComponent<Button>();
        button.TargetGraphic = action;
        button.OnClick.AddListener(native.Click);
        NativeOverlay.Text(action.Transform, "Text", NativeAction.In(engine), NativeOverlay.BodySize, NativeOverlay.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 100));
        placed[native] = card.SceneObject;
    }

    /// <summary>
    /// Does nothing for a view that was never placed. Dropping the entry lets the next update with
    /// Visible set draw it afresh.
    /// </summary>
    private void Remove(object key)
    {
        if (placed.Remove(key, out var obj) && obj != null) EngineObject.Destroy(obj);
    }

    /// <summary>
    /// The fallback is the bottom centre. Offsets are all zero, so a banner sits flush with its
    /// edge and UpdateNative adds its own margin.
    /// </summary>
    private static (Vector2 anchor, Vector2 offset) Anchor(Engine.Platform.AdScreenPosition position) => position switch
    {
        Engine.Platform.AdScreenPosition.Top => (new Vector2(0.5f, 0), Vector2.Zero),
        Engine.Platform.AdScreenPosition.TopLeft => (new Vector2(0, 0), Vector2.Zero),
        Engine.Platform.AdScreenPosition.TopRight => (new Vector2(1, 0), Vector2.Zero),
        Engine.Platform.AdScreenPosition.BottomLeft => (new Vector2(0, 1), Vector2.Zero),
        Engine.Platform.AdScreenPosition.BottomRight => (new Vector2(1, 1), Vector2.Zero),
        Engine.Platform.AdScreenPosition.Center => (new Vector2(0.5f, 0.5f), Vector2.Zero),
        _ => (new Vector2(0.5f, 1), Vector2.Zero),
    };

    /// <summary>Runs the countdown on the canvas's own object.</summary>
    private sealed class ScreenClock : Behaviour
    {
        /// <summary>
        /// Assigned right after the component is added; an update before that does nothing.
        /// </summary>
        public Action? Tick;
        protected override void Update() => Tick?.Invoke();
    }
}
