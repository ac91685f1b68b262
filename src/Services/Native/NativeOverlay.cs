using System.Numerics;
using System.Text;
using Korvelin.Engine;
using Korvelin.Engine.Text;

namespace Korvelin.Services.Native;

/// <summary>
/// The device's own layer of the window: alerts, dialogs, toasts and notification banners drawn on
/// a canvas above every canvas of the game and kept across scene loads. Made on first use, in the
/// game's look (the colours are the game palette's values: Services cannot see the game).
/// </summary>
public sealed class NativeOverlay : Korvelin.Engine.Platform.IToast
{
    /// <summary>Above the game's own top-most canvas (the loading overlay).</summary>
    public const int SortingOrder = 32000;

    internal static readonly Color Card = Color.Hex("#FFF8EA");
    internal static readonly Color Ink = Color.Hex("#2A2A33");
    internal static readonly Color InkMuted = Color.Hex("#6B6F7E");
    internal static readonly Color Accent = Color.Hex("#F4B942");
    internal static readonly Color PanelLight = Color.Hex("#2E5584");
    internal static readonly Color Night = Color.Hex("#13233A");
    internal static readonly Color Snow = Color.Hex("#F6F2E9");
    internal static readonly Color Shade = new(8, 14, 26, 170);
    internal const float HeadingSize = 60f;
    internal const float BodySize = 46f;
    internal const float SmallSize = 38f;

    public const float ToastSeconds = 2.5f;
    public const float BannerSeconds = 4f;

    private readonly GameEngine engine;
    private Canvas? canvas;
    private OverlayClock? clock;
    private SceneObject? toast;
    private double toastUntil;
    private readonly Queue<(string Title, string Body)> banners = new();
    private readonly Dictionary<SceneObject, Button> wayOut = new();
    private SceneObject? banner;
    private double bannerUntil;

    public NativeOverlay(GameEngine engine) => this.engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>The overlay's canvas, made when first needed (again if something destroyed it).</summary>
    public Canvas Canvas
    {
        get
        {
            if (canvas == null)
            {
                canvas = Canvas.Create("NativeOverlay", SortingOrder);
                EngineObject.DontDestroyOnLoad(canvas.SceneObject);
                clock = canvas.SceneObject.AddComponent<OverlayClock>();
                clock.Tick = Step;
                // An open dialog keeps the back key from the game under it, and answers it as its way out.
                engine.BackKey.ClaimFor(canvas.SceneObject, () => Modals.Count > 0, BackOnTopModal);
                toast = null;
                banner = null;
            }
            return canvas!;
        }
    }

    /// <summary>A text of the device in the interface's current language.</summary>
    public string Say(DeviceText text) => text.In(engine);

    /// <summary>The toast shown now, if any.</summary>
    public string? ToastText { get; private set; }

    /// <summary>The banner shown now, if any: title and body as given.</summary>
    public (string Title, string Body)? Banner { get; private set; }

    /// <summary>Open modal windows, oldest first.</summary>
    public IReadOnlyList<SceneObject> Modals
    {
        get
        {
            if (canvas == null) return Array.Empty<SceneObject>();
            return canvas.Transform.Children.Select(c => c.SceneObject)
                .Where(o => !o.IsDestroyed && o.Name.StartsWith("Modal", StringComparison.Ordinal)).ToList();
        }
    }

    /// <summary>
    /// A modal window: a shade over the whole window, a card with a title and a body, and a row of
    /// buttons, the main ones first and otherwise in the order given, from where the window's language
    /// starts reading (the right when its text is Persian), so that a window and its translation mirror
    /// each other. A button closes the window, then runs its action. The back key (Escape) presses the
    /// last button that is not the main one, or the only button, as leaving a device's dialog does; a
    /// dialog with only main choices stays. Buttons are named by the order given ("Button0" first).
    /// </summary>
    public SceneObject ShowModal(string name, string title, string body, params (string Text, bool Main, Action? OnPress)[] buttons)
    {
        var root = SceneObject.CreateUI("Modal" + name, Canvas.Transform);
        root.RectTransform!.Stretch();
        var shade = root.AddComponent<Image>();
        shade.Color = Shade;

        float bodyLines = MathF.Max(1, MathF.Ceiling(body.Length / 26f));
        float height = 200 + 70 * MathF.Min(bodyLines, 6) + 200;
        var card = Panel(root.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, height), Card, 48);
        card.OutlineColor = Accent;
        card.OutlineWidth = 6;
        Text(card.Transform, "Title", title, HeadingSize, Ink, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(780, 100));
        Text(card.Transform, "Body", body, BodySize, InkMuted, new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(780, height - 400)).Wrap = true;

        bool rtl = HasArabicLetters(title) || HasArabicLetters(body);
        float w = buttons.Length == 0 ? 0 : MathF.Min(360, (780 - 30 * (buttons.Length - 1)) / buttons.Length);
        var reading = Enumerable.Range(0, buttons.Length).OrderBy(i => buttons[i].Main ? 0 : 1).ToList();
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, main, onPress) = buttons[i];
            float x = DialogRow.CenterX(reading.IndexOf(i), buttons.Length, w, 30, rtl);
            var bg = Panel(card.Transform, "Button" + i, new Vector2(0.5f, 1), new Vector2(x, -60), new Vector2(w, 130),
                main ? Accent : PanelLight, 44);
            var button = bg.SceneObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            var label = Text(bg.Transform, "Label", text, BodySize, main ? Ink : Snow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w - 20, 110));
            button.OnClick.AddListener(() =>
            {
                if (root.IsDestroyed) return;
                EngineObject.Destroy(root);
                wayOut.Remove(root);
                onPress?.Invoke();
            });
            if (!main || buttons.Length == 1) wayOut[root] = button;
        }
        return root;
    }

    private void BackOnTopModal()
    {
        foreach (var gone in wayOut.Keys.Where(m => m.IsDestroyed).ToList()) wayOut.Remove(gone);
        var modals = Modals;
        if (modals.Count > 0 && wayOut.TryGetValue(modals[^1], out var button)) button.Click();
    }

    /// <summary>A short message near the bottom of the window for <see cref="ToastSeconds"/> of real time.</summary>
    public void ShowToast(string text) => ShowToast(text, ToastSeconds);

    /// <summary>A short message near the bottom of the window for <paramref name="seconds"/> of real time.</summary>
    public void ShowToast(string text, double seconds)
    {
        var parent = Canvas.Transform;
        if (toast != null) EngineObject.Destroy(toast);
        var bg = Panel(parent, "Toast", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(960, 150), Night.WithAlpha(0.92f), 40);
        bg.RaycastTarget = false;
        Text(bg.Transform, "Text", text, SmallSize, Snow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 130)).Wrap = true;
        toast = bg.SceneObject;
        toastUntil = engine.Time.RealTimeNow + seconds;
        ToastText = text;
        KeepModalsOnTop();
    }

    /// <summary>A notification banner at the top of the window; banners queue and show one at a time,
    /// each for <see cref="BannerSeconds"/> of real time or until tapped.</summary>
    public void ShowBanner(string title, string body)
    {
        banners.Enqueue((title ?? "", body ?? ""));
        if (banner == null) NextBanner();
    }

    private void NextBanner()
    {
        banner = null;
        Banner = null;
        if (banners.Count == 0) return;
        var (title, body) = banners.Dequeue();
        var bg = Panel(Canvas.Transform, "Banner", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 230), Card, 36);
        bg.OutlineColor = Accent;
        bg.OutlineWidth = 4;
        Text(bg.Transform, "Title", title, SmallSize + 4, Ink, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(940, 70));
        Text(bg.Transform, "Body", body, SmallSize, InkMuted, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(940, 110)).Wrap = true;
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var shown = bg.SceneObject;
        button.OnClick.AddListener(() => { if (banner == shown) CloseBanner(); });
        banner = shown;
        bannerUntil = engine.Time.RealTimeNow + BannerSeconds;
        Banner = (title, body);
        KeepModalsOnTop();
    }

    private void CloseBanner()
    {
        if (banner != null) EngineObject.Destroy(banner);
        NextBanner();
    }

    // Modal windows stay above toasts and banners that come later.
    private void KeepModalsOnTop()
    {
        foreach (var m in Modals) m.Transform.SetAsLastSibling();
    }

    private void Step()
    {
        double now = engine.Time.RealTimeNow;
        if (toast != null && now >= toastUntil)
        {
            EngineObject.Destroy(toast);
            toast = null;
            ToastText = null;
        }
        if (banner != null && now >= bannerUntil) CloseBanner();
    }

    internal static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    internal static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Place(anchor, position, box);
        var label = o.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.BestFit = true;
        label.MinFontSize = size * 0.5f;
        SetText(label, text);
        return label;
    }

    internal static bool HasArabicLetters(string text) => text.Any(PersianShaper.IsArabicLetter);

    /// <summary>Persian is set in its display form (shaped, each line reversed) and laid out right to
    /// left, as the game sets its own Persian labels; other text is set as it is. Digits take the
    /// Persian form except inside a Latin word (a key name such as F9 stays as it is written).</summary>
    public static void SetText(Label label, string? text)
    {
        text ??= "";
        if (!HasArabicLetters(text))
        {
            label.Text = text;
            label.RightToLeft = false;
            return;
        }
        label.Text = PersianShaper.ShapeText(PersianDigits(text.Trim()), showDiacritics: false, convertDigits: false).Display;
        label.RightToLeft = true;
    }

    // The digits the shaper would give, for those not following a Latin letter.
    private static string PersianDigits(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool latin = false;
        foreach (char c in text)
        {
            if (char.IsLetter(c)) latin = c < '\u0250';
            else if (char.IsWhiteSpace(c)) latin = false;
            sb.Append(latin ? c : Digits.ToPersian(c));
        }
        return sb.ToString();
    }

    /// <summary>Times the toast and the banner on the overlay's own object.</summary>
    private sealed class OverlayClock : Behaviour
    {
        public Action? Tick;
        protected override void Update() => Tick?.Invoke();
    }
}
