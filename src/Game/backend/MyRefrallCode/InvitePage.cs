/*
 * Assembles two popups in code and wires their controls to the components that run them. Ensure is
 * the entry that reuses living instances: it reads the static instance of each component and calls
 * BuildPage or BuildRewards only for what is missing. Each builder lays out the visuals first,
 * then attaches a component that already holds references to them, and connects the buttons last.
 * From then on ReferralCodeDemo switches the tabs and handles redeeming, while FreindInvites fills
 * the rewards list with rows made from the RewardRow template.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the invite page and the invite-rewards list as the first scene holds them: one canvas kept
/// for the whole run, under the daily wheel. The page has two tabs: the player's own code with copy
/// and share, and the entry of a friend's code with paste and redeem.
/// </summary>
public static class InvitePage
{
    /// <summary>Under the daily wheel, which is shown over everything else of the game.</summary>
    public const int CanvasOrder = BackendHubScene.CanvasOrder - 1;

    public const string Title = "دعوت از دوستان";
    public const string MyCodeTab = "کد من";
    public const string EnterCodeTab = "وارد کردن کد";
    public const string MyCodeCaption = "کد دعوت شما";
    public const string MyCodeHint = "دوستانتان را به بازی دعوت کنید: هر دوستی که کد شما را وارد کند، به هر دوی شما سکه می‌رسد";
    public const string CopyText = "کپی کد";
    public const string ShareText = "اشتراک‌گذاری";
    public const string EnterPrompt = "کد دعوت دوست خود را وارد کنید";
    public const string EnterPlaceholder = "کد دعوت";
    public const string PasteText = "چسباندن";
    public const string RedeemText = "ثبت کد";
    public const string RewardsTitle = "پاداش دعوت";

    public const float LoadingSpeed = 3f;

    /// <summary>
    /// The tab looks are shared: Tab gives TabOff to each new button, and BuildPage hands both
    /// sprites to the page, which swaps them on every tab change.
    /// </summary>
    public static readonly Sprite TabOn = new("InviteTabOn") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.Accent, CornerRadius = 0.3f };
    public static readonly Sprite TabOff = new("InviteTabOff") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.SkyLight, CornerRadius = 0.3f };

    /// <summary>Makes the page and the list once; later calls keep the first ones. Returns both.</summary>
    public static (ReferralCodeDemo page, FreindInvites invites) Ensure()
    {
        // The static instances are cleared when the engine raises ProcessStarted, so a new run
        // builds both popups again.
        var page = ReferralCodeDemo.instance;
        var invites = FreindInvites.instance;
        if (page != null && invites != null) return (page, invites);
        // Reached when at least one of the two is missing; the new canvas then receives only the
        // missing one, and a surviving one stays under its earlier canvas.
        var canvas = Canvas.Create("InviteCanvas", CanvasOrder);
        EngineObject.DontDestroyOnLoad(canvas);
        if (page == null) page = BuildPage(canvas.Transform);
        if (invites == null) invites = BuildRewards(canvas.Transform);
        return (page, invites);
    }

    /// <summary>
    /// Makes one tab button and returns its Image, not its Button, because the page changes the
    /// sprite through it; BuildPage fetches the Button from the same object to add the listener.
    /// The x is an offset from the card's top centre: at 210 and -210, with a width of 400, the two
    /// tabs leave a gap of 20.
    /// </summary>
    private static Image Tab(Transform parent, string name, string text, float x)
    {
        var tab = UiKit.Node(parent, name, UiKit.TopCenter, new Vector2(x, 185), new Vector2(400, 120)).AddComponent<Image>();
        tab.Sprite = TabOff;
        var button = tab.SceneObject.AddComponent<Button>();
        button.TargetGraphic = tab;
        UiKit.FillLabel(tab.Transform, "Label", text, Palette.BodySize, Palette.Ink, 10);
        return tab;
    }

    public static ReferralCodeDemo BuildPage(Transform canvas)
    {
        var (view, card, close) = SocialUi.Popup(canvas, "InvitePage", Title, new Vector2(960, 1100));
        var c = card.Transform;

        // Persian order: the first tab sits on the right.
        var mine = Tab(c, "MyCodeTab", MyCodeTab, 210);
        var enter = Tab(c, "EnterCodeTab", EnterCodeTab, -210);

        // This panel and ImportCode take the same place and size, so only one of them may be
        // active at a time; ShowYourInfo and ShowImportCode keep it so.
        var info = UiKit.Node(c, "YourInfo", UiKit.TopCenter, new Vector2(0, 340), new Vector2(900, 860));
        UiKit.Label(info.Transform, "Caption", MyCodeCaption, Palette.BodySize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, 0), new Vector2(800, 70));
        var codeBox = UiKit.Panel(info.Transform, "CodeBox", UiKit.TopCenter, new Vector2(0, 90), new Vector2(820, 150), Palette.Card, 30);
        codeBox.OutlineColor = Palette.Accent;
        codeBox.OutlineWidth = 5;
        var codeText = UiKit.FillLabel(codeBox.Transform, "playFabIDText", "", Palette.HeadingSize, Palette.Ink, 14);
        codeText.Wrap = false;
        var hint = UiKit.Label(info.Transform, "Hint", MyCodeHint, Palette.SmallSize, Palette.Snow, UiKit.TopCenter, new Vector2(0, 280), new Vector2(820, 200));
        hint.Wrap = true;
        // Two buttons 390 wide at 215 and -215 leave 40 between them and span 820 in total, the
        // width of the code box above.
        var copy = UiKit.Button(info.Transform, "Copy", CopyText, UiKit.TopCenter, new Vector2(215, 560), new Vector2(390, 140), ButtonStyle.Light);
        var share = UiKit.Button(info.Transform, "Share", ShareText, UiKit.TopCenter, new Vector2(-215, 560), new Vector2(390, 140));

        var import = UiKit.Node(c, "ImportCode", UiKit.TopCenter, new Vector2(0, 340), new Vector2(900, 860));
        var prompt = UiKit.Label(import.Transform, "Prompt", EnterPrompt, Palette.BodySize, Palette.Snow, UiKit.TopCenter, new Vector2(0, 0), new Vector2(820, 130));
        prompt.Wrap = true;
        // The field's limit also cuts pasted text: PasteClipBoard assigns the whole cleaned
        // clipboard and leaves the length to the field.
        var entry = SocialUi.Entry(import.Transform, "Code", EnterPlaceholder, UiKit.TopCenter, new Vector2(0, 170), new Vector2(820, 140), ReferralCodeDemo.MaxCodeLength);
        var paste = UiKit.Button(import.Transform, "Paste", PasteText, UiKit.TopCenter, new Vector2(215, 400), new Vector2(390, 140), ButtonStyle.Light);
        var redeem = UiKit.Button(import.Transform, "Redeem", RedeemText, UiKit.TopCenter, new Vector2(-215, 400), new Vector2(390, 140));
        import.SetActive(false);

        var loading = SocialUi.LoadingMark(c, "Loading", LoadingSpeed);
        // The text given here is only the starting one; ShowError overwrites the first Label it
        // finds under this panel, so a label placed before the message would receive the refusal
        // instead.
        var (error, _, ok) = SocialUi.Notice(c, "Error", ReferralCodeDemo.InvalidMessage);

        // The component gets an object of its own beside the view. Its fields are filled before it
        // is attached, since Awake needs uiElement to claim the back key for the page.
        var holder = new SceneObject("ReferralCodeDemo", canvas);
        var page = holder.Add(new ReferralCodeDemo
        {
            uiElement = view,
            yourInfoPanel = info,
            youInfoImage = mine,
            ImportCodePanel = import,
            ImportCodeImage = enter,
            highlighSprite = TabOn,
            unHighlighSprite = TabOff,
            error = error,
            loading = loading,
            redeem = redeem,
            inputReferralCode = entry,
            playFabIDText = codeText,
            clickSound = Sounds.Click,
        });
        // Both tabs were made with the TabOff look, so this call is what highlights the first one.
        page.ShowYourInfo();
        mine.GetComponent<Button>()!.OnClick.AddListener(page.ShowYourInfo);
        enter.GetComponent<Button>()!.OnClick.AddListener(page.ShowImportCode);
        copy.OnClick.AddListener(page.CopyCode);
        share.OnClick.AddListener(page._ShareCode);
        paste.OnClick.AddListener(page.PasteClipBoard);
        redeem.OnClick.AddListener(page.OnRedeemClicked);
        // Submitting from the keyboard goes through the button, so typing and pressing share one
        // path into OnRedeemClicked.
        entry.OnSubmit.AddListener(_ => redeem.Click());
        ok.OnClick.AddListener(page.DisableError);
        // The click sound is added here and not in DisableCanvasGroup, which the back key also
        // calls.
        close.OnClick.AddListener(() =>
        {
            page.DisableCanvasGroup();
            page.PlayClickSound();
        });
        return page;
    }

    public static FreindInvites BuildRewards(Transform canvas)
    {
        var (view, card, close) = SocialUi.Popup(canvas, "InviteRewards", RewardsTitle, new Vector2(960, 1240));
        // The panel's own object opens and closes it.
        view.Show(instant: true);
        var viewport = UiKit.Node(card.Transform, "Viewport", UiKit.TopCenter, new Vector2(0, 190), new Vector2(880, 1000));
        viewport.AddComponent<Image>().Color = Palette.NightLight;
        viewport.GetComponent<Image>()!.CornerRadius = 30;
        viewport.AddComponent<RectMask>();
        // The content starts with no height and grows from the top as rows arrive. Its width of
        // 880 less 20 of padding on each side gives the 840 of a row. Six rows need 20 + 6 × 150 +
        // 5 × 14 + 20 = 1010, just over the viewport's 1000, so scrolling matters from the sixth
        // row on.
        var content = SceneObject.CreateUI("Rows", viewport.Transform);
        content.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(880, 0));
        content.Add(new VerticalLayoutGroup { Spacing = 14, PaddingTop = 20, PaddingBottom = 20, PaddingLeft = 20, PaddingRight = 20, FitContent = true });
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;

        // The component must not sit on the panel it hides: its routine waits for the wheel and
        // pays while the panel is inactive, then activates it.
        var holder = new SceneObject("FreindInvites", canvas);
        var invites = holder.Add(new FreindInvites { obj = view.SceneObject, parent = content, textPrefab = RewardRow() });
        close.OnClick.AddListener(invites.Disable);
        view.SceneObject.SetActive(false);
        return invites;
    }

    /// <summary>A row: the coins on the left, the reason on the right, on a light card.</summary>
    public static Template RewardRow() => new("InviteItem", parent =>
    {
        var row = SceneObject.CreateUI("InviteItem", parent);
        row.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(840, 150));
        var bg = row.AddComponent<Image>();
        bg.Sprite = new Sprite("InviteRow") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.Card, CornerRadius = 0.25f };
        // A corner radius of 45 on a 90 by 90 panel makes the coin a circle.
        var coin = UiKit.Panel(row.Transform, "Coin", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(90, 90), Palette.Accent, 45);
        coin.OutlineColor = Palette.AccentDark;
        coin.OutlineWidth = 5;
        // Both texts stay empty until InviteItemPrefab.Set fills them. The amount covers 130 to
        // 310 from the left and the description 316 to 816, so widening either makes them overlap.
        var gold = UiKit.Label(row.Transform, "Gold", "", Palette.HeadingSize, Palette.AccentDark, new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(180, 110), TextAlign.MiddleLeft);
        var text = UiKit.Label(row.Transform, "Description", "", Palette.SmallSize, Palette.Ink, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(500, 120), TextAlign.MiddleRight);
        text.Wrap = true;
        // It belongs on the returned root object, where FreindInvites looks for it after
        // instantiating the row.
        row.Add(new InviteItemPrefab { goldText = gold, descriptionText = text, image = bg });
        return row;
    });
}
