using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>What a board scene's builder makes: the objects and values the board scenes share.</summary>
public sealed class BoardSceneParts
{
    public Camera2D Camera = null!;
    public SetCameraBoundriesWhenCameraResize Pan = null!;
    public Canvas Hud = null!;
    public GoldUpdate Gold = null!;
    public LevelNumberView LevelNumber = null!;
    public Button ShareButton = null!;
    public Label ShareCooldown = null!;
    public Button SolveButton = null!;
    public Label SolveFree = null!;
    public Label SolvePriced = null!;
    public Label SolveTimer = null!;
    public Button HintButton = null!;
    public Button ShopButton = null!;
    /// <summary>The daily board's keyboard button (null on the level boards).</summary>
    public Button? KeyboardButton;
    public Button VideoButton = null!;
    public Label VideoCooldown = null!;
    public SceneObject VideoSpinner = null!;
    public UIView FirstVideoBubble = null!;
    public Button BackButton = null!;
    public PopUpAnswer Keyboard = null!;
    public SceneObject WinPanel = null!;
    public Button NextLevelButton = null!;
    /// <summary>The win panel's video button (null on the daily board).</summary>
    public Button? EndVideoButton;
    public Label? EndVideoCooldown;
    public SceneObject? EndVideoSpinner;
    public SceneObject BoardObject = null!;
    public SceneObject FirstSellPos = null!;
    public SceneObject SellsParent = null!;
    public PopUpQuestion Bubble = null!;
}

/// <summary>
/// Builds the parts every board scene has: the app-wide objects the main menu would have made, the
/// board camera with its pan, the cell factory, the floating-amount pool, the connectivity check, and
/// the HUD (coins, level number, buttons, letter keyboard, win panel) in the game's palette.
/// </summary>
public static class BoardSceneBuilder
{
    public const int HudOrder = 10;
    public const int WinOrder = 20;
    public const float BottomBar = 210f;
    public const float KeyboardHeight = 600f;

    public const float MinZoom = 4f;
    public const float MaxZoom = 11f;
    public const float StartZoom = 8f;

    /// <summary>The keyboard alphabet of the Persian boards, in key order.</summary>
    public static readonly string[] PersianAlphabet =
    {
        "آ", "ا", "ب", "پ", "ت", "ث", "ج", "چ", "ح", "خ", "د", "ذ", "ر", "ز", "ژ", "س", "ش",
        "ص", "ض", "ط", "ظ", "ع", "غ", "ف", "ق", "ک", "گ", "ل", "م", "ن", "و", "ه", "ی",
    };

    public static readonly string[] EnglishAlphabet =
        Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();

    /// <summary>The long-lived objects of the app that are still absent: the main menu makes them, and a
    /// board scene started on its own makes them here.</summary>
    public static void EnsureAppObjects(LevelList levels) => AppObjects.Ensure(levels);

    /// <summary>The world "+N" / "-N" of the board, handed out by the pool and given back when it has floated.</summary>
    public static Template FloatingNumber() => new("Number", parent =>
    {
        var o = new SceneObject("Number", parent);
        var textObject = new SceneObject("Text", o.Transform);
        var text = textObject.AddComponent<TextMesh>();
        text.FontSize = 0.7f;
        text.Color = Color.White;
        text.SortingOrder = 40;
        var repair = o.Add(new AnimatorRepairColorTextMesh { allchild = new[] { text } });
        o.AddComponent<FloatingText>();
        o.AddComponent<Animator>().AddClip("float", a =>
        {
            textObject.Transform.LocalPosition = Vector3.Zero;
            var floating = a.GetComponent<FloatingText>();
            Tweens.MoveLocal(textObject.Transform, new Vector3(0, 0.9f, 0), 0.9f).SetEase(Ease.OutCubic);
            Tweens.Color(text, text.Color.WithAlpha(0), 0.9f).SetEase(Ease.InQuad).OnComplete(() => floating?._Disable());
        });
        _ = repair;
        return o;
    });

    /// <summary>Camera limits over a board of <paramref name="side"/> cells, as (at minZoom, at maxZoom) per side.</summary>
    public static (Vector2 left, Vector2 right, Vector2 top, Vector2 bot) PanLimits(int side, float dist)
    {
        var lo = ViewLimits(side, dist, MinZoom);
        var hi = ViewLimits(side, dist, MaxZoom);
        return (new Vector2(lo.left, hi.left), new Vector2(lo.right, hi.right), new Vector2(lo.top, hi.top), new Vector2(lo.bot, hi.bot));
    }

    /// <summary>The camera centres that keep a board of <paramref name="side"/> cells filling the view at a
    /// zoom, between the bars; where the board is smaller than the view, its centre.</summary>
    private static (float left, float right, float top, float bot) ViewLimits(int side, float dist, float size)
    {
        float half = side * dist / 2f + dist * 0.5f;
        float hw = RectTransform.ReferenceWidth / 2f * size / (RectTransform.ReferenceHeight / 2f);
        float left = -half + hw, right = half - hw;
        if (left > right) left = right = 0;
        float unitsPerPixel = size / (RectTransform.ReferenceHeight / 2f);
        float top = half - size + Palette.TopBar * unitsPerPixel;
        float bot = -half + size - BottomBar * unitsPerPixel;
        if (bot > top) bot = top = (top + bot) / 2f;
        return (left, right, top, bot);
    }

    /// <summary>Where the camera opens: on the corner of the board's first cell, its top row just under the top bar.</summary>
    public static Vector2 StartView(int side, float dist, bool leftToRight)
    {
        var (left, right, top, bot) = PanLimits(side, dist);
        float t = (StartZoom - MinZoom) / (MaxZoom - MinZoom);
        static float Lerp(Vector2 v, float t) => v.X + (v.Y - v.X) * t;
        var exact = ViewLimits(side, dist, StartZoom);
        float x = leftToRight ? MathF.Max(Lerp(left, t), exact.left) : MathF.Min(Lerp(right, t), exact.right);
        float y = MathF.Max(Lerp(bot, t), MathF.Min(Lerp(top, t), exact.top));
        return new Vector2(x, y);
    }

    /// <summary>The board camera over a board centred on the origin, starting on the corner where its
    /// first cell is: the top-right one, or the top-left on a board read left to right.</summary>
    public static (Camera2D camera, SetCameraBoundriesWhenCameraResize pan) BuildCamera(int side, float dist, bool leftToRight = false)
    {
        var (left, right, top, bot) = PanLimits(side, dist);
        var core = CameraCore.Create("Main Camera", StartZoom, Vector2.Zero);
        var camera = core.Camera!;
        camera.BackgroundColor = Palette.Night;
        var zoom = core.GetComponent<CameraPanZoom>()!;
        zoom.MinSize = MinZoom;
        zoom.MaxSize = MaxZoom;
        var pan = core.SceneObject.Add(new SetCameraBoundriesWhenCameraResize
        {
            minZoom = MinZoom,
            maxZoom = MaxZoom,
            leftBoundies = left,
            rightBoundries = right,
            topBoundries = top,
            botBoundries = bot,
            panTarget = core.PanTarget,
        });
        pan.UpdateBoundaries();
        core.PanTarget!.Transform.Position = new Vector3(StartView(side, dist, leftToRight), 0);
        core.Follow();
        return (camera, pan);
    }

    public static SellFactory BuildFactory(float dist, bool leftToRight = false) =>
        new SceneObject("SellFactory").Add(new SellFactory { themes = { CellTemplates.CreateTheme(dist, leftToRight) } });

    public static ObjectPool BuildPool() =>
        new SceneObject("ObjectPool").Add(new ObjectPool { objectPrefabs = new[] { FloatingNumber() }, amountToBuffer = new[] { 6 } });

    /// <summary>The board scene's connectivity check, its no-internet strip just under the top bar.</summary>
    public static InternetCheck BuildInternetCheck(Canvas hud)
    {
        var below = SceneObject.CreateUI("UnderTopBar", hud.Transform);
        below.RectTransform!.Stretch(top: Palette.TopBar);
        return InternetCheck.Create(below.Transform);
    }

    private static Label Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float font, Color colour) =>
        UiKit.Label(parent, name, text, font, colour, anchor, pos, size);

    /// <summary>The HUD: top bar (back, level or the daily title, coins and shop), bottom bar (video, hint,
    /// solve, share and on the daily board the keyboard button), the first-video bubble, the keyboard and the win panel.</summary>
    public static void BuildHud(BoardSceneParts parts, bool english, bool daily = false)
    {
        var hud = Canvas.Create("HUD", HudOrder);
        parts.Hud = hud;

        // Top bar.
        var top = UiKit.TopBar(hud.Transform);
        parts.BackButton = UiKit.IconButton(top.Transform, "Back", "→", UiKit.TopRight, new Vector2(-30, 30), 110, ButtonStyle.Secondary);
        if (daily) BuildDailyTop(parts, top.Transform);
        else BuildLevelTop(parts, top.Transform, english);

        // Bottom bar.
        var bottom = UiKit.Bar(hud.Transform, "BottomBar", UiKit.BottomCenter, BottomBar);
        if (daily) BuildDailyBottom(parts, bottom.Transform);
        else BuildLevelBottom(parts, bottom.Transform, english);
        parts.VideoCooldown = Caption(parts.VideoButton.Transform, "Cooldown", "", UiKit.TopCenter, new Vector2(0, -44), new Vector2(300, 40), Palette.CaptionSize, Palette.SnowMuted);
        parts.VideoCooldown.SceneObject.SetActive(false);
        parts.VideoSpinner = Spinner(parts.VideoButton.Transform);
        parts.ShareCooldown = Caption(parts.ShareButton.Transform, "Cooldown", "", UiKit.TopCenter, new Vector2(0, -44), new Vector2(300, 40), Palette.CaptionSize, Palette.SnowMuted);
        parts.FirstVideoBubble = BuildFirstVideoBubble(hud.Transform, english);

        parts.Keyboard = BuildKeyboard(hud, english);
        BuildWinPanel(parts, english, daily);
        AdObjects.BuildSceneViews();
    }

    private static void BuildLevelTop(BoardSceneParts parts, Transform top, bool english)
    {
        var level = UiKit.Panel(top, "Level", UiKit.TopCenter, new Vector2(0, 30), new Vector2(330, 110), Palette.Panel, 55);
        Caption(level.Transform, "Caption", english ? "Level" : "مرحله", english ? UiKit.TopLeft : UiKit.TopRight,
            new Vector2(english ? 24 : -24, 10), new Vector2(150, 90), Palette.BodySize, Palette.SnowMuted);
        var number = Caption(level.Transform, "Number", "1", english ? UiKit.TopRight : UiKit.TopLeft,
            new Vector2(english ? -24 : 24, 8), new Vector2(140, 94), Palette.HeadingSize, Palette.Snow);
        parts.LevelNumber = number.SceneObject.Add(new LevelNumberView { text = number });

        (parts.Gold, parts.ShopButton) = UiKit.CoinCounter(top);
    }

    private static void BuildDailyTop(BoardSceneParts parts, Transform top)
    {
        var title = UiKit.Panel(top, "Title", UiKit.TopCenter, new Vector2(0, 30), new Vector2(420, 110), Palette.Panel, 55);
        Caption(title.Transform, "Text", "Vexa روزانه", UiKit.Center, Vector2.Zero, new Vector2(380, 94), Palette.BodySize, Palette.Accent);
        parts.ShopButton = UiKit.Button(top, "Shop", "فروشگاه", UiKit.TopLeft, new Vector2(30, 30), new Vector2(250, 110), ButtonStyle.Primary, Palette.SmallSize);
    }

    private static void BuildLevelBottom(BoardSceneParts parts, Transform bottom, bool english)
    {
        parts.SolveButton = UiKit.Button(bottom, "Solve", english ? "Solve  5" : "حل خانه  " + Pelor.TextReader.DisplayDigits("5"), UiKit.BottomRight, new Vector2(-36, -40),
            new Vector2(330, 130), ButtonStyle.Primary);
        parts.SolvePriced = parts.SolveButton.GetComponentInChildren<Label>(includeInactive: true)!;
        parts.SolveFree = UiKit.FillLabel(parts.SolveButton.Transform, "Free", english ? "Free solve" : "حل رایگان", Palette.BodySize, Palette.Ink, 10f);
        parts.SolveFree.SceneObject.SetActive(false);
        parts.SolveTimer = Caption(parts.SolveButton.Transform, "Cooldown", "", UiKit.TopCenter, new Vector2(0, -44), new Vector2(300, 40), Palette.CaptionSize, Palette.SnowMuted);
        parts.SolveButton.SceneObject.SetActive(false);
        parts.ShareButton = UiKit.Button(bottom, "Share", english ? "Ask a friend" : "کمک از دوست", UiKit.BottomRight, new Vector2(-36, -40),
            new Vector2(330, 130), ButtonStyle.Secondary);
        parts.HintButton = UiKit.Button(bottom, "Hint", english ? "Hint" : "راهنما", UiKit.BottomCenter, new Vector2(0, -40),
            new Vector2(250, 130), ButtonStyle.Light);
        parts.VideoButton = UiKit.Button(bottom, "Video", english ? "▶  Free coins" : "▶  سکه رایگان", UiKit.BottomLeft, new Vector2(36, -40),
            new Vector2(330, 130), ButtonStyle.Success);
    }

    /// <summary>Five buttons from the right, centred as a row: solve (shown while a letter cell is selected),
    /// share, keyboard, hint, video.</summary>
    private static void BuildDailyBottom(BoardSceneParts parts, Transform bottom)
    {
        var row = UiKit.Node(bottom, "Buttons", UiKit.BottomCenter, new Vector2(0, -40), new Vector2(RectTransform.ReferenceWidth, 130));
        row.Add(new GridLayoutGroup { CellSize = new Vector2(200, 130), CellSpacing = new Vector2(12, 0), Columns = 5, RightToLeft = true, CenterRows = true });
        Button Slot(string name, string text, ButtonStyle style) =>
            UiKit.Button(row.Transform, name, text, UiKit.TopLeft, Vector2.Zero, new Vector2(200, 130), style, Palette.SmallSize);
        parts.SolveButton = Slot("Solve", "حل خانه", ButtonStyle.Primary);
        parts.SolvePriced = parts.SolveButton.GetComponentInChildren<Label>(includeInactive: true)!;
        parts.SolveFree = Caption(parts.SolveButton.Transform, "Free", "رایگان", UiKit.TopCenter, new Vector2(0, -44), new Vector2(190, 40), Palette.CaptionSize, Palette.Accent);
        parts.SolveFree.SceneObject.SetActive(false);
        parts.SolveTimer = parts.SolveFree;
        parts.SolveButton.SceneObject.SetActive(false);
        parts.ShareButton = Slot("Share", "کمک از دوست", ButtonStyle.Secondary);
        parts.KeyboardButton = Slot("Keyboard", "حروف", ButtonStyle.Secondary);
        parts.HintButton = Slot("Hint", "راهنما", ButtonStyle.Light);
        parts.VideoButton = Slot("Video", "▶ سکه", ButtonStyle.Success);
    }

    private static SceneObject Spinner(Transform button)
    {
        var spinner = SceneObject.CreateUI("Loading", button);
        spinner.RectTransform!.Place(UiKit.TopLeft, new Vector2(-18, -18), new Vector2(56, 56));
        spinner.AddComponent<Image>().Sprite = new Sprite("spinner") { Shape = SpriteShape.Ring, Fill = Palette.Snow, Outline = Palette.Snow, OutlineWidth = 0.18f };
        spinner.SetActive(false);
        return spinner;
    }

    /// <summary>A gold card over the video button that invites the first video of a double-coin day.</summary>
    private static UIView BuildFirstVideoBubble(Transform hud, bool english)
    {
        var card = UiKit.Panel(hud, "FirstVideoBubble", UiKit.BottomLeft, new Vector2(30, -(BottomBar + 24)), new Vector2(460, 120), Palette.Accent, 40);
        card.OutlineColor = Palette.AccentDark;
        card.OutlineWidth = 4;
        card.RaycastTarget = false;
        UiKit.FillLabel(card.Transform, "Text", english ? "First video today: double coins" : "ویدیوی اول امروز، سکه‌ی دو برابر", Palette.SmallSize, Palette.Ink, 14f);
        card.SceneObject.SetActive(false);
        return card.SceneObject.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.3f });
    }

    /// <summary>The letter keyboard: a drawer above the bottom bar with a handle (collapse, close) and its keys.</summary>
    private static PopUpAnswer BuildKeyboard(Canvas hud, bool english)
    {
        var root = SceneObject.CreateUI("PopUpAnswer", hud.Transform);
        root.RectTransform!.Place(UiKit.BottomCenter, new Vector2(0, -BottomBar), new Vector2(RectTransform.ReferenceWidth, KeyboardHeight));
        root.SetActive(false);

        var handle = UiKit.Panel(root.Transform, "Handle", UiKit.TopCenter, Vector2.Zero, new Vector2(RectTransform.ReferenceWidth, 96), Palette.Panel, 0);
        var title = UiKit.Label(handle.Transform, "Title", english ? "Letters" : "حروف", Palette.SmallSize, Palette.SnowMuted, UiKit.Center, Vector2.Zero, new Vector2(400, 80));
        _ = title;
        var toggle = UiKit.IconButton(handle.Transform, "Toggle", "▾", UiKit.TopLeft, new Vector2(24, 8), 80, ButtonStyle.Secondary);
        var close = UiKit.IconButton(handle.Transform, "Close", "✕", UiKit.TopRight, new Vector2(-24, 8), 80, ButtonStyle.Secondary);

        var panel = UiKit.Panel(root.Transform, "Panel", UiKit.TopCenter, new Vector2(0, 96), new Vector2(RectTransform.ReferenceWidth, KeyboardHeight - 96), Palette.NightLight, 0);
        var keysObject = UiKit.Node(panel.Transform, "Keys", UiKit.TopCenter, new Vector2(0, 18), new Vector2(RectTransform.ReferenceWidth - 20, KeyboardHeight - 120));
        keysObject.Add(new GridLayoutGroup
        {
            CellSize = new Vector2(104, 104),
            CellSpacing = new Vector2(12, 12),
            Columns = 9,
            RightToLeft = !english,
            CenterRows = false,
        });

        var keyboard = root.Add(new PopUpAnswer
        {
            answerPrefab = KeyTemplate(),
            parent = keysObject,
            animator = panel.SceneObject,
            image = panel,
            oneLineKeyboard = new Sprite("oneLineKeyboard") { Shape = SpriteShape.Rectangle, Fill = Palette.NightLight, FillBottom = Palette.Night },
            onKeyboardHide = new UiEvent(),
            onKeyboardShowed = new UiEvent(),
            localWordCount = PersianAlphabet.Select(l => new WordCount(l)).ToList(),
            EnglocalWordCount = EnglishAlphabet.Select(l => new WordCount(l)).ToList(),
        });
        // The keyboard is built inactive: its label is found whatever is active, or the listeners below
        // would meet a missing label at every show and hide.
        var toggleLabel = toggle.GetComponentInChildren<Label>(includeInactive: true)!;
        keyboard.onKeyboardHide!.AddListener(() => toggleLabel.Text = "▴");
        keyboard.onKeyboardShowed!.AddListener(() => toggleLabel.Text = "▾");
        toggle.OnClick.AddListener(() =>
        {
            var board = BoardManager.instance;
            if (board != null) board._KeyboardWithKey();
            else keyboard.ToggleKeyboard();
        });
        close.OnClick.AddListener(() => root.SetActive(false));
        return keyboard;
    }

    /// <summary>One key: a cream tile with its letter; a disabled key greys out.</summary>
    private static Template KeyTemplate() => new("Key", parent =>
    {
        var o = SceneObject.CreateUI("Key", parent);
        o.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(104, 104));
        var bg = o.AddComponent<Image>();
        bg.Color = Palette.Cream;
        bg.CornerRadius = 22;
        bg.OutlineColor = Palette.Cream.Darken(0.25f);
        bg.OutlineWidth = 3;
        var button = o.Add(new Button { TargetGraphic = bg });
        var label = UiKit.FillLabel(o.Transform, "Letter", "", 62, Palette.Ink, 6);
        label.BestFit = false;
        var key = o.Add(new AnswerPopUp { btn = button, text = label });
        button.OnClick.AddListener(key._Click);
        return o;
    });

    public const int VideoRewardAmount = 30;
    public const int EndRewardAmount = 60;

    private static void BuildWinPanel(BoardSceneParts parts, bool english, bool daily)
    {
        var canvas = Canvas.Create("WinCanvas", WinOrder);
        var (root, buttons) = daily
            ? UiKit.Dialog(canvas.Transform, "WinPanel", "آفرین", "Vexa امروز را حل کردی. فردا یک Vexa تازه منتظر توست.",
                ("بازگشت به منو", ButtonStyle.Success))
            : UiKit.Dialog(canvas.Transform, "WinPanel",
                english ? "Well done" : "آفرین",
                english ? "Every clue of this level is solved." : "همه‌ی سؤال‌های این مرحله را حل کردی",
                (english ? "Next level" : "مرحله‌ی بعد", ButtonStyle.Success),
                (english ? $"▶  {EndRewardAmount} coins" : "▶  " + Pelor.TextReader.DisplayDigits(EndRewardAmount.ToString(CultureInfo.InvariantCulture)) + " سکه", ButtonStyle.Primary));
        var star = SceneObject.CreateUI("Star", root.Transform.Find("Card")!);
        star.RectTransform!.Place(UiKit.TopCenter, new Vector2(0, -90), new Vector2(170, 170));
        star.AddComponent<Image>().Sprite = new Sprite("winStar")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Outline = Palette.Card, OutlineWidth = 0.06f,
            Glyph = "★", GlyphColor = Palette.Card, GlyphScale = 0.62f,
        };
        canvas.SceneObject.SetActive(false);
        canvas.SceneObject.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.3f });
        parts.WinPanel = canvas.SceneObject;
        parts.NextLevelButton = buttons[0];
        if (daily) return;
        parts.EndVideoButton = buttons[1];
        parts.EndVideoCooldown = Caption(buttons[1].Transform, "Cooldown", "", UiKit.TopCenter, new Vector2(0, -46), new Vector2(330, 40), Palette.CaptionSize, Palette.InkMuted);
        parts.EndVideoCooldown.SceneObject.SetActive(false);
        parts.EndVideoSpinner = Spinner(buttons[1].Transform);
    }

    /// <summary>The clue bubble: a card with a tail pointing at its clue, its text wrapped right to left.
    /// The card keeps inside the view; with no room above the clue it opens below it.</summary>
    public static PopUpQuestion BuildBubble(Transform parent, bool english)
    {
        var o = new SceneObject("PopUpQuestion", parent);
        var cardObject = new SceneObject("Card", o.Transform);
        var card = cardObject.AddComponent<SpriteRenderer>();
        card.Sprite = new Sprite("bubble")
        {
            Shape = SpriteShape.RoundedRectangle, Fill = Palette.Card, Outline = Palette.Accent, OutlineWidth = 0.05f, CornerRadius = 0.3f,
            Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.06f,
        };
        card.Size = BubbleKeepInView.CardSize;
        card.SortingOrder = 30;
        var tail = new SceneObject("Tail", o.Transform);
        var tailRenderer = tail.AddComponent<SpriteRenderer>();
        tailRenderer.Size = new Vector2(0.5f, 0.32f);
        tailRenderer.SortingOrder = 30;
        var textObject = new SceneObject("QuestionPopUp", cardObject.Transform);
        var text = textObject.AddComponent<TextMesh>();
        text.FontSize = 0.42f;
        text.MinFontSize = 0.2f;
        text.BoxSize = BubbleKeepInView.CardSize - new Vector2(0.4f, 0.25f);
        text.AutoSize = true;
        text.Color = Palette.Ink;
        text.SortingOrder = 31;
        text.RightToLeft = !english;
        var holder = textObject.Add(new QuestionPopUp { questionText = text });
        o.AddComponent<Animator>().AddClip("close", a =>
        {
            Tweens.Kill(a.Transform, complete: true);
            Tweens.Scale(a.Transform, 0.7f, 0.12f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                a.SceneObject.SetActive(false);
                a.Transform.LocalScale = Vector3.One;
            });
        });
        o.Add(new BubbleKeepInView
        {
            card = cardObject.Transform,
            tail = tailRenderer,
            tailDown = new Sprite("bubbleTailDown") { Shape = SpriteShape.Arrow, Fill = Palette.Accent, Direction = 270 },
            tailUp = new Sprite("bubbleTailUp") { Shape = SpriteShape.Arrow, Fill = Palette.Accent, Direction = 90 },
            topMargin = Palette.TopBar,
        });
        return o.Add(new PopUpQuestion { questionPopUp = holder });
    }

    /// <summary>Length of the free-solve cool-down, in seconds.</summary>
    public const int FreeSolveSeconds = 3600;
    /// <summary>Length of the share cool-down, in seconds.</summary>
    public const int ShareCoolDownSeconds = 300;

    /// <summary>The board's object, inactive, with the children the board finds when it is created: the
    /// first cell's place, the cells' parent, the clue challenge (level boards), the share cool-down and the clue bubble.</summary>
    public static void BuildBoardObject(BoardSceneParts parts, int side, float dist, bool english, bool daily = false)
    {
        var board = new SceneObject(daily ? "BoardManagerDaily" : "BoardManager");
        board.SetActive(false);
        var first = new SceneObject("firstSellPos", board.Transform);
        float corner = (side - 1) * dist / 2f;
        first.Transform.Position = new Vector3(english ? -corner : corner, corner, 0);
        var sells = new SceneObject("sellParent", board.Transform);
        if (!daily) BuildChallenge(board.Transform, english);
        new SceneObject("CoolDownCalculator", board.Transform).Add(new CoolDownCalculator
        {
            coolDown = ShareCoolDownSeconds,
            counterKey = "shareCounter",
            exitTimeKey = "shareExitTime",
            timerText = parts.ShareCooldown,
            btn = parts.ShareButton,
            telegramPic = SharePicture(),
        });
        parts.Bubble = BuildBubble(board.Transform, english);
        parts.BoardObject = board;
        parts.FirstSellPos = first;
        parts.SellsParent = sells;
    }

    /// <summary>The scene's free solve. The daily scene keeps its own keys: its free solve is always there,
    /// and what it stores must not end the level board's cool-down.</summary>
    public static FreeSolveAnswer BuildFreeSolve(BoardSceneParts parts, bool daily) =>
        new SceneObject("FreeSolveAnswer").Add(new FreeSolveAnswer
        {
            coolDownCount = FreeSolveSeconds,
            lastDatefreeSolveKey = daily ? "dailyFreeSolveLastDate" : "freeSolveLastDate",
            currentCooldownfreeSolveKey = daily ? "dailyFreeSolveCooldown" : "freeSolveCooldown",
            timerText = daily ? null : parts.SolveTimer,
            descript = parts.SolveFree,
            descriptForSolveWithPrice = daily ? null : parts.SolvePriced,
        });

    /// <summary>The picture shared with every clue: a small board of cream cells with one gold cell, on the night backdrop.</summary>
    public static Korvelin.Engine.Platform.Picture SharePicture()
    {
        const int size = 256, cells = 5, cell = 40, gap = 6;
        var px = new byte[size * size * 4];
        int origin = (size - cells * cell - (cells - 1) * gap) / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = Palette.Night;
                int gx = x - origin, gy = y - origin;
                if (gx >= 0 && gy >= 0 && gx % (cell + gap) < cell && gy % (cell + gap) < cell && gx / (cell + gap) < cells && gy / (cell + gap) < cells)
                    c = (gx / (cell + gap), gy / (cell + gap)) == (2, 2) ? Palette.Accent : Palette.Cream;
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
            }
        return new Korvelin.Engine.Platform.Picture(size, size, px);
    }

    /// <summary>The challenge's canvas (hidden: the game opens no offer) with the offer card and the running
    /// strip, and the challenge among the board's children.</summary>
    private static Challenge BuildChallenge(Transform board, bool english)
    {
        var canvas = Canvas.Create("ChallengeCanvas", HudOrder + 2);
        canvas.SceneObject.AddComponent<Animator>().AddClip("close", a => a.SceneObject.SetActive(false));

        var strip = UiKit.Panel(canvas.Transform, "Running", UiKit.TopCenter, new Vector2(0, Palette.TopBar + 20), new Vector2(1000, 120), Palette.Panel, 36);
        var again = strip.SceneObject.Add(new Button { TargetGraphic = strip });
        var question = UiKit.Label(strip.Transform, "Question", "", Palette.SmallSize, Palette.Snow, english ? UiKit.TopLeft : UiKit.TopRight,
            new Vector2(english ? 30 : -30, 15), new Vector2(760, 90), english ? TextAlign.MiddleLeft : TextAlign.MiddleRight);
        var timer = UiKit.Label(strip.Transform, "Timer", "", Palette.HeadingSize, Palette.Accent, english ? UiKit.TopRight : UiKit.TopLeft,
            new Vector2(english ? -30 : 30, 10), new Vector2(170, 100));
        question.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(false);

        var offer = UiKit.Panel(canvas.Transform, "Offer", UiKit.Center, Vector2.Zero, new Vector2(880, 640), Palette.Card, 48);
        offer.OutlineColor = Palette.Accent;
        offer.OutlineWidth = 6;
        UiKit.Label(offer.Transform, "Title", english ? "Challenge" : "چالش", Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 40), new Vector2(780, 90));
        Label Row(int i, string caption)
        {
            float y = 150 + i * 90;
            UiKit.Label(offer.Transform, "Caption" + i, caption, Palette.BodySize, Palette.InkMuted, english ? UiKit.TopLeft : UiKit.TopRight,
                new Vector2(english ? 60 : -60, y), new Vector2(420, 80), english ? TextAlign.MiddleLeft : TextAlign.MiddleRight);
            return UiKit.Label(offer.Transform, "Value" + i, "", Palette.HeadingSize, Palette.Ink, english ? UiKit.TopRight : UiKit.TopLeft,
                new Vector2(english ? -60 : 60, y), new Vector2(260, 80));
        }
        var detail = new panelDetail
        {
            self = offer.SceneObject,
            timerTextShow = Row(0, english ? "Seconds" : "ثانیه"),
            winTextShow = Row(1, english ? "Prize" : "جایزه"),
            loseTextShow = Row(2, english ? "Penalty" : "جریمه"),
        };
        var track = UiKit.Panel(offer.Transform, "Slider", UiKit.TopCenter, new Vector2(0, 430), new Vector2(760, 24), Palette.SkyLight, 12);
        var fill = UiKit.Fill(track.Transform, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Palette.Accent;
        fillImage.CornerRadius = 12;
        var slider = track.SceneObject.Add(new Slider { FillRect = fill.RectTransform, Interactable = false, RightToLeft = !english });
        var accept = UiKit.Button(offer.Transform, "Accept", english ? "Accept" : "قبول چالش", UiKit.BottomCenter, new Vector2(0, -50), new Vector2(420, 130), ButtonStyle.Success);
        canvas.SceneObject.SetActive(false);

        var challenge = new SceneObject("Challenge", board).Add(new Challenge
        {
            eachPercent = 25f,
            endChallengeThreshhold = 90f,
            timeForAcceptChallenge = 10f,
            prizePerAnswer = 5,
            timerPerAnswer = 7.5f,
            challengePopUp = canvas,
            panelTextDetail = detail,
            slider = slider,
            btn = accept,
            timerText = timer,
            timerQuestionText = question,
        });
        accept.OnClick.AddListener(challenge.ChallengeAccepted);
        again.OnClick.AddListener(challenge._ClickOnChallenge);
        return challenge;
    }

    /// <summary>Binds the HUD's buttons to the level board once it exists, and hands it the win panel's video button.</summary>
    /// <summary>A level board scene's camera, cells, HUD and board object with its <see cref="BoardManager"/>,
    /// which <paramref name="settings"/> completes before it is attached; the object is still inactive.</summary>
    public static (BoardSceneParts parts, BoardManager board) BuildLevelBoard(int side, float dist, bool english, BoardManager settings)
    {
        var parts = new BoardSceneParts();
        (parts.Camera, parts.Pan) = BuildCamera(side, dist, leftToRight: settings.leftToRight);
        BuildFactory(dist, leftToRight: settings.leftToRight);
        BuildPool();
        BuildHud(parts, english);
        BuildInternetCheck(parts.Hud);
        BuildBoardObject(parts, side, dist, english);

        settings.xLine = side;
        settings.firstSellPos = parts.FirstSellPos;
        settings.sellsParent = parts.SellsParent;
        settings.levelNumberView = parts.LevelNumber;
        settings.goldUpdate = parts.Gold;
        settings.shareBtn = parts.ShareButton;
        settings.solveAnswerBtn = parts.SolveButton;
        settings.videoBtn = parts.VideoButton;
        settings.videoBtnCooldownText = parts.VideoCooldown;
        settings.loadingVideo = parts.VideoSpinner;
        settings.popUpAnswer = parts.Keyboard;
        settings.popUpQuestion = parts.Bubble;
        settings.winCanvas = parts.WinPanel;
        return (parts, parts.BoardObject.Add(settings));
    }

    public static void BindButtons(BoardSceneParts parts, BoardManager board)
    {
        board.firstVideoBubbleA = parts.FirstVideoBubble;
        board.videoBtnEndGame = parts.EndVideoButton;
        board.videoBtnEndGameCooldownText = parts.EndVideoCooldown;
        board.loadingEndVideo = parts.EndVideoSpinner;
        parts.NextLevelButton.OnClick.AddListener(board.OpenNextLevel);
        parts.BackButton.OnClick.AddListener(board.LoadMainMenuScene);
        parts.SolveButton.OnClick.AddListener(board._SolveSelectedAnswer);
        parts.HintButton.OnClick.AddListener(board._FindQuestionPriorityBySolvedAnswer);
        parts.ShareButton.OnClick.AddListener(board.ShareSelectedQuestion);
        parts.VideoButton.OnClick.AddListener(board._PlayVideo);
        parts.EndVideoButton?.OnClick.AddListener(board._PlayRewardVideo);
        parts.ShopButton.OnClick.AddListener(board._ShowShop);
        BuildFreeSolve(parts, daily: false);
    }
}
