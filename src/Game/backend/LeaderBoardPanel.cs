/*
 * Puts the whole leaderboard pop-up together in code and hands its pieces to a LeaderBoard
 * component, which does the fetching, filling and switching. Build is the entry point: it makes
 * the tabs, the board, the player's own row and the name prompt through the private helpers,
 * passes them to the controller and only then connects the buttons to it. The scrolling rows are
 * not made here. RowTemplate gives the controller a recipe from which it makes one row per fetched
 * entry, with the same Row helper that builds the own row.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the leaderboard pop-up as the main menu holds it: two tabs (all time, today), the scrolling
/// rows with place, name and solved clues, the player's own row under them and the display-name
/// prompt. The pop-up starts hidden; <see cref="LeaderBoard.ShowLeaderBoard"/> opens it.
/// </summary>
public static class LeaderBoardPanel
{
    public const string Title = "جدول برترین‌ها";
    public const string TotalTab = "همه‌ی زمان‌ها";
    public const string DailyTab = "امروز";
    public const string PlaceHeading = "رتبه";
    public const string NameHeading = "نام";
    public const string ScoreHeading = "حل‌شده";
    public const string DefaultName = "بازیکن بی‌نام";
    public const string AskTitle = "نام شما در جدول";
    /// <summary>
    /// Sums up two checks made elsewhere: LeaderBoard.IsDisplayName tests the first three
    /// characters and the entry field in AskName is given the limit of 25. Change them together.
    /// </summary>
    public const string AskHint = "نامی تا ۲۵ نویسه که با ۳ حرف یا رقم انگلیسی شروع شود";
    public const string AskPlaceholder = "Name";
    public const string AskConfirm = "ثبت نام";

    /// <summary>The backend's leaderboards: clues solved in all and today.</summary>
    public const string TotalKey = PlayFabConnection.TotalSolveStatistic;
    public const string DailyKey = PlayFabConnection.DailySolveStatistic;

    /// <summary>
    /// With the list's spacing of 10 and padding of 16 at both ends, eight rows take 32 + 8 × 110 +
    /// 7 × 10 = 982 and fit the viewport's 1080; nine take 1102 and need scrolling.
    /// </summary>
    public const float RowHeight = 110f;
    private const float Width = 900f;

    public static readonly Sprite TabOn = new("BoardTabOn") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.Accent, CornerRadius = 0.3f };
    public static readonly Sprite TabOff = new("BoardTabOff") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.SkyLight, CornerRadius = 0.3f };

    public static LeaderBoard Build(Transform parent, AppRoles services)
    {
        var (view, card, close) = SocialUi.Popup(parent, "LeaderBoard", Title, new Vector2(980, 1720));
        var c = card.Transform;

        // The tabs are 400 wide with centres 430 apart, which leaves a gap of 30; the all-time tab
        // is on the right, where right-to-left reading starts.
        var total = Tab(c, "TotalTab", TotalTab, 215);
        var daily = Tab(c, "DailyTab", DailyTab, -215);

        var panel = UiKit.Node(c, "Board", UiKit.TopCenter, new Vector2(0, 330), new Vector2(Width, 1340));
        Heading(panel.Transform);

        var viewport = UiKit.Node(panel.Transform, "Viewport", UiKit.TopCenter, new Vector2(0, 70), new Vector2(Width, 1080));
        var back = viewport.AddComponent<Image>();
        back.Color = Palette.NightLight;
        back.CornerRadius = 30;
        viewport.AddComponent<RectMask>();
        var content = SceneObject.CreateUI("Rows", viewport.Transform);
        // The height starts at 0 because the layout group below fits the content to its rows,
        // which the controller adds and destroys at each tab change.
        content.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(Width, 0));
        content.Add(new VerticalLayoutGroup { Spacing = 10, PaddingTop = 16, PaddingBottom = 16, PaddingLeft = 16, PaddingRight = 16, FitContent = true });
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;

        // Row sizes every row for the list, so the own row is placed again, wider and taller, at
        // the bottom of the board. Its parts are anchored to the vertical middle and stay centred
        // at the new height.
        var own = Row(panel.Transform, "OwnRow", own: true);
        own.RectTransform!.Place(UiKit.BottomCenter, new Vector2(0, 0), new Vector2(Width, 140));
        // The board stays hidden until the controller knows the player has a display name, either
        // from the fetched own entry or from an accepted prompt.
        panel.SetActive(false);

        // The prompt hangs on the card, not on the board: the controller deactivates the board
        // when it asks for a name, and a prompt inside it would vanish too.
        var (askView, askField, askConfirm, askMessage) = AskName(c);

        // On an object of its own that stays active: the pop-up's object is inactive while it is hidden,
        // and the component must be there (and run its routines) before the pop-up first opens.
        var board = new SceneObject("LeaderBoardController", parent).Add(new LeaderBoard
        {
            prefabPlayer0 = RowTemplate(),
            playerEntires = own.GetComponent<EachEntires>(),
            totalBtn = total,
            dailyBtn = daily,
            parentLeadeboard = view,
            panel = panel,
            askName = askView,
            parent = content,
            dailyKey = DailyKey,
            totalKey = TotalKey,
            mainScrollRect = scroll,
            askNameMessage = askMessage,
            services = services,
        });
        // The tabs only redraw from the lists the controller already holds; a tap sends no
        // request, and a list not fetched yet gives an empty board.
        total.GetComponent<Button>()!.OnClick.AddListener(board.SelectTotal);
        daily.GetComponent<Button>()!.OnClick.AddListener(board.SelectDaily);
        close.OnClick.AddListener(board._CloseLeaderBoard);
        askConfirm.OnClick.AddListener(() => board.SetPlayerName(askField));
        // Submitting from the keyboard goes through the button's click, so both ways end in
        // SetPlayerName, which ignores a second try while a name is pending.
        askField.OnSubmit.AddListener(_ => askConfirm.Click());
        // Tab leaves its image without a sprite, so both looks are set here; they match the
        // all-time board, which the controller selects first once everything has loaded.
        total.HighLighBtn();
        daily.UnHighLighBtn();
        return board;
    }

    private static PanelBtn Tab(Transform parent, string name, string text, float x)
    {
        // Image, Button and PanelBtn share one object, which lets Build get the Button from the
        // PanelBtn returned here.
        var image = UiKit.Node(parent, name, UiKit.TopCenter, new Vector2(x, 185), new Vector2(400, 120)).AddComponent<Image>();
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UiKit.FillLabel(image.Transform, "Label", text, Palette.BodySize, Palette.Ink, 10);
        return image.SceneObject.Add(new PanelBtn { image = image, highlightSprite = TabOn, unHighlightSprite = TabOff });
    }

    private static void Heading(Transform parent)
    {
        var row = UiKit.Node(parent, "Heading", UiKit.TopCenter, Vector2.Zero, new Vector2(Width, 60));
        UiKit.Label(row.Transform, "Place", PlaceHeading, Palette.CaptionSize, Palette.SnowMuted, UiKit.TopRight, new Vector2(-16, 0), new Vector2(130, 60));
        // Headings line up with the list rows, which sit 16 inside the board: the name's right
        // edge is 176 from the border here, and 16 + 160 in Row. Move both together.
        UiKit.Label(row.Transform, "Name", NameHeading, Palette.CaptionSize, Palette.SnowMuted, UiKit.TopRight, new Vector2(-176, 0), new Vector2(460, 60), TextAlign.MiddleRight);
        UiKit.Label(row.Transform, "Score", ScoreHeading, Palette.CaptionSize, Palette.SnowMuted, UiKit.TopLeft, new Vector2(16, 0), new Vector2(200, 60));
    }

    /// <summary>Place in a circle on the right, name in the middle, value on the left.</summary>
    private static SceneObject Row(Transform parent, string name, bool own)
    {
        var row = SceneObject.CreateUI(name, parent);
        // The 32 taken off is the list's left and right padding of 16 each.
        row.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(Width - 32, RowHeight));
        var bg = row.AddComponent<Image>();
        bg.Color = own ? Palette.Card : Palette.Panel;
        bg.CornerRadius = 28;
        if (own)
        {
            bg.OutlineColor = Palette.Accent;
            bg.OutlineWidth = 6;
        }
        var ink = own ? Palette.Ink : Palette.Snow;
        var badge = UiKit.Panel(row.Transform, "Badge", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(110, 84), Palette.Accent, 42);
        var place = UiKit.FillLabel(badge.Transform, "Position", "", Palette.SmallSize, Palette.Ink, 6);
        var who = UiKit.Label(row.Transform, "Name", "", Palette.BodySize, ink, new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(470, 90), TextAlign.MiddleRight);
        who.Wrap = false;
        var score = UiKit.Label(row.Transform, "Rank", "", Palette.BodySize, own ? Palette.AccentDark : Palette.Accent, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(200, 90), TextAlign.MiddleLeft);
        // The labels start empty and get their text from SetEntries; DefaultName appears only for
        // an entry without a display name.
        row.Add(new EachEntires { defultname = DefaultName, position = place, name = who, rank = score });
        return row;
    }

    public static Template RowTemplate() => new("LeaderBoardEntry", parent => Row(parent!, "LeaderBoardEntry", own: false));

    private static (UIView view, InputField field, Button confirm, Label message) AskName(Transform card)
    {
        var root = UiKit.Fill(card, "AskName");
        var shade = UiKit.Dimmer(root.Transform);
        shade.CornerRadius = 56;
        var box = UiKit.Panel(root.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(860, 760), Palette.Card, 48);
        box.OutlineColor = Palette.Accent;
        box.OutlineWidth = 6;
        UiKit.Label(box.Transform, "Title", AskTitle, Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 50), new Vector2(760, 100));
        UiKit.Label(box.Transform, "Hint", AskHint, Palette.SmallSize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 160), new Vector2(760, 80));
        var field = SocialUi.Entry(box.Transform, "NameField", AskPlaceholder, UiKit.TopCenter, new Vector2(0, 270), new Vector2(720, 130), 25);
        var message = UiKit.Label(box.Transform, "Message", "", Palette.SmallSize, Palette.Coral, UiKit.TopCenter, new Vector2(0, 420), new Vector2(760, 80));
        var confirm = UiKit.Button(box.Transform, "Confirm", AskConfirm, UiKit.BottomCenter, new Vector2(0, -50), new Vector2(420, 140));
        // Hidden until the controller's OpenAskDisplayName shows the view; it hides again only
        // when the backend accepts a name.
        root.SetActive(false);
        var view = root.AddComponent<UIView>();
        view.Animation = ViewAnimation.Pop;
        return (view, field, confirm, message);
    }
}
