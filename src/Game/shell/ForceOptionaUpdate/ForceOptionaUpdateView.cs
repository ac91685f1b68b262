using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The update prompt, one long-lived instance. The backend hands it the update-rule text of the
/// title data after each login; the text is stored and applied again at the next start, before any
/// login, so a demand holds offline too. Applying a text compares its rules with the build number
/// and shows the forced page, the optional page, or nothing.
/// </summary>
public class ForceOptionaUpdateView : Behaviour
{
    /// <summary>The plain store's key of the last update-rule text.</summary>
    public const string PrefsKey = "ForceOptionalUpdate";

    /// <summary>Below the loading overlay, above every other canvas of the game.</summary>
    public const int CanvasOrder = 29000;

    public const string ForceTitle = "نسخه تازه رسیده است";
    public const string ForceBody = "برای ادامه بازی، Korvelin را به‌روز کنید.";
    public const string OptionalTitle = "نسخه تازه آماده است";
    public const string OptionalBody = "نسخه جدید با جدول‌های تازه منتظر توست.";
    public const string UpdateText = "به‌روزرسانی";
    public const string LaterText = "بعداً";
    public const string BuildCaption = "شماره نسخه";

    public static ForceOptionaUpdateView? instance;

    /// <summary>The prompt.</summary>
    public UIView? view;

    public SceneObject? optionalUpdate;
    public SceneObject? forceUpdate;

    /// <summary>Shows the build number.</summary>
    public Label? text;

    static ForceOptionaUpdateView() => GameEngine.ProcessStarted += () => instance = null;

    private static string BuildId => BuildInfoUtility.BuildInfoUtility.Instance?.BuildId ?? "";

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        // The shown prompt takes the back key: the optional one closes as "later" does, the forced one stays.
        if (view != null)
            GameEngine.Current.BackKey.ClaimFor(view.SceneObject, () => view != null && view.IsVisible, () =>
            {
                if (optionalUpdate != null && optionalUpdate.ActiveSelf) LaterButton();
            });
        if (Prefs.HasKey(PrefsKey)) OnAnyUpdateType(Prefs.GetString(PrefsKey, ""));
        // The number stands beside its Persian caption, so it takes the display form's digits.
        if (text != null) text.Text = Pelor.TextReader.DisplayDigits(BuildId);
    }

    /// <summary>Stores the update-rule text (before reading it) and shows what it asks of this build.
    /// A build number that is not a whole number matches no rule: the prompt hides.</summary>
    public void OnAnyUpdateType(string value)
    {
        Prefs.SetString(PrefsKey, value ?? "");
        var rules = ForceOptionaUpdateRuleGenerator.GenerateRule(value);
        var selected = UpdateTypeEnum.None;
        if (int.TryParse(BuildId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var build))
            selected = ForceOptionaUpdateRuleGenerator.GetSelectedRuleType(rules, build);
        else if (rules.Count > 0)
            Log.Error($"The build number \"{BuildId}\" is not a whole number; no update rule can apply to it.");
        switch (selected)
        {
            case UpdateTypeEnum.ForceUpdate:
                if (view != null) view.Show();
                if (optionalUpdate != null) optionalUpdate.SetActive(false);
                if (forceUpdate != null) forceUpdate.SetActive(true);
                break;
            case UpdateTypeEnum.OptionalUpdate:
                if (view != null) view.Show();
                if (optionalUpdate != null) optionalUpdate.SetActive(true);
                if (forceUpdate != null) forceUpdate.SetActive(false);
                break;
            default:
                if (view != null) view.Hide();
                break;
        }
    }

    /// <summary>The build's store page of the app; the prompt stays open.</summary>
    public void UpdateButton() => MarketIntentFactory.GetMarketIntent().ViewAppPage();

    public void LaterButton()
    {
        if (view != null) view.Hide();
    }

    /// <summary>
    /// Builds the prompt as the first scene holds it: its own canvas above the game with a hidden view of
    /// a shade and a card holding the forced page (update only) and the optional page (update and
    /// later), and the build number under them.
    /// </summary>
    public static ForceOptionaUpdateView Create()
    {
        var canvas = Canvas.Create("ForceOptionaUpdateView", CanvasOrder);
        canvas.SceneObject.SetActive(false);
        var root = UiKit.Fill(canvas.Transform, "View");
        UiKit.Dimmer(root.Transform);
        var card = UiKit.Panel(root.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(900, 820), Palette.Card, 48);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        var badge = UiKit.Node(card.Transform, "Badge", UiKit.TopCenter, new Vector2(0, 50), new Vector2(170, 170));
        badge.AddComponent<Image>().Sprite = new Sprite("updateBadge")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Glyph = "↑", GlyphColor = Palette.Card, GlyphScale = 0.6f,
        };

        Button[] Page(string name, string title, string body, bool later, out SceneObject page)
        {
            page = UiKit.Fill(card.Transform, name);
            UiKit.Label(page.Transform, "Title", title, Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 250), new Vector2(800, 90));
            var bodyLabel = UiKit.Label(page.Transform, "Body", body, Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 350), new Vector2(800, 150));
            bodyLabel.Wrap = true;
            if (!later)
                return new[] { UiKit.Button(page.Transform, "Update", UpdateText, UiKit.BottomCenter, new Vector2(0, -120), new Vector2(560, 140), ButtonStyle.Primary) };
            return new[]
            {
                UiKit.Button(page.Transform, "Update", UpdateText, UiKit.BottomCenter, new Vector2(190, -120), new Vector2(340, 140), ButtonStyle.Primary),
                UiKit.Button(page.Transform, "Later", LaterText, UiKit.BottomCenter, new Vector2(-190, -120), new Vector2(340, 140), ButtonStyle.Secondary),
            };
        }
        var forced = Page("ForceUpdate", ForceTitle, ForceBody, later: false, out var forcePage);
        var optional = Page("OptionalUpdate", OptionalTitle, OptionalBody, later: true, out var optionalPage);
        forcePage.SetActive(false);
        optionalPage.SetActive(false);

        // The caption reads from the right with the number after it, on the left.
        UiKit.Label(card.Transform, "BuildCaption", BuildCaption, Palette.CaptionSize, Palette.InkMuted, UiKit.BottomCenter, new Vector2(60, -40),
            new Vector2(240, 50), TextAlign.MiddleLeft);
        var build = UiKit.Label(card.Transform, "Build", "", Palette.CaptionSize, Palette.InkMuted, UiKit.BottomCenter, new Vector2(-120, -40),
            new Vector2(100, 50), TextAlign.MiddleRight);

        root.SetActive(false);
        var view = root.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.25f });
        var prompt = canvas.SceneObject.Add(new ForceOptionaUpdateView
        {
            view = view,
            optionalUpdate = optionalPage,
            forceUpdate = forcePage,
            text = build,
        });
        canvas.SceneObject.SetActive(true);
        foreach (var b in forced.Concat(optional.Take(1))) b.OnClick.AddListener(prompt.UpdateButton);
        optional[1].OnClick.AddListener(prompt.LaterButton);
        return prompt;
    }
}

/// <summary>A right-to-left text showing the version name.</summary>
public class CurrentGameVersionView : Behaviour
{
    public Label? text;

    public void OnAnyCurrentGameVersion(string version, string buildId)
    {
        text ??= GetComponent<Label>();
        if (text != null) text.Text = "Version " + version;
    }
}
