/*
 * Builds one fixed showcase scene out of engine objects, in two halves that keep no reference to
 * each other. Build first makes the world half, a camera and a board of three rows whose cells
 * come from MakeCell, then the canvas half, whose boxes, images and labels go through the helpers
 * Box, Img and Text. Static colours and sprites are shared by both halves, so a change to one
 * shows wherever it is used. The reward panel's view is the one link between taps:
 * BuildRewardPanel returns it, its own buttons hide it, and the reward button toggles it. Scores,
 * times and amounts are constants written into the labels.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Text;

namespace Korvelin;

/// <summary>
/// The window kit's showcase (--scene Demo), apart from the game's own scenes: a crossword
/// board in the world (cells with letters and clue cells, seen through the camera) under a menu
/// canvas with Persian and English text, tool buttons, a progress bar and a timer, and a daily
/// reward panel that its button shows and hides.
/// </summary>
public sealed class DemoScene(string sceneName) : ISceneBuilder
{
    public const string Name = "Demo";

    // ---- where things are on the canvas (the window tests tap and look here) ----
    public static readonly Vector2 RewardButton = new(540, 1730);
    /// <summary>
    /// Centre of the Collect button, worked out by hand from the panel's layout: x is the card's 90
    /// + the button's 70 + half its width 380 = 540, and y is 440 + 880 + 65 = 1385. Moving the
    /// card or that button means changing this too, since nothing computes it.
    /// </summary>
    public static readonly Vector2 CollectButton = new(540, 1385);
    /// <summary>
    /// The title label is placed from this rectangle, so the two cannot drift apart; its middle is
    /// 140 + 400 = 540, the same centre line as the buttons and the card.
    /// </summary>
    public static readonly Rect TitleArea = new(140, 180, 800, 140);
    public static readonly Rect PanelCard = new(90, 440, 900, 1040);

    // ---- palette ----
    private static readonly Color Navy = Color.Hex("#13203A");
    private static readonly Color NavyPanel = Color.Hex("#1D2E50");
    private static readonly Color NavyLight = Color.Hex("#2A416C");
    private static readonly Color NavyDeep = Color.Hex("#0D1628");
    private static readonly Color Accent = Color.Hex("#F4A53B");
    private static readonly Color AccentDeep = Color.Hex("#D9822B");
    private static readonly Color AccentInk = Color.Hex("#4A2A08");
    private static readonly Color Cream = Color.Hex("#F7EDD6");
    private static readonly Color CreamDeep = Color.Hex("#EBDAB5");
    private static readonly Color Ink = Color.Hex("#263048");
    private static readonly Color Muted = Color.Hex("#9DAECB");
    private static readonly Color Shadow = Color.Hex("#08101F99");

    /// <summary>
    /// Comes from the constructor and not from Name, so the scene answers to whatever name its
    /// maker passed in.
    /// </summary>
    public string SceneName { get; } = sceneName;

    /// <summary>Persian as the game shows it: trimmed, shaped, each line reversed and ended by a line feed,
    /// for a field that draws right to left.</summary>
    public static string Display(string text) => PersianShaper.ShapeText(text.Trim()).Display;

    /// <summary>
    /// Makes new objects at every call and has no guard against a second one; the sprites alone are
    /// reused.
    /// </summary>
    public void Build()
    {
        BuildBoard();
        BuildCanvas();
    }

    // ---- the board, in the world ----

    private const float Cell = 1.5f, Pitch = 1.64f;
    /// <summary>
    /// Cells are placed relative to this point, so the whole board moves with it. The camera starts
    /// at zero and y grows upwards in the world, which puts the board above the middle of the view.
    /// </summary>
    private static readonly Vector2 BoardCentre = new(0, 2.6f);

    /// <summary>
    /// Static initialisers run from top to bottom, so the palette has to stay declared above this
    /// and the other sprites: a sprite made before its colours would take their default values.
    /// </summary>
    private static readonly Sprite CellSprite = new("cell")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Cream, FillBottom = CreamDeep, CornerRadius = 0.16f,
        Shadow = Shadow, ShadowOffset = 0.05f,
    };

    private static readonly Sprite SolvedSprite = new("cell-solved")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Color.Hex("#FFD99B"), FillBottom = Color.Hex("#F4B860"), CornerRadius = 0.16f,
        Shadow = Shadow, ShadowOffset = 0.05f,
    };

    private static readonly Sprite SelectedSprite = new("cell-selected")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Cream, FillBottom = CreamDeep, CornerRadius = 0.16f,
        Outline = Accent, OutlineWidth = 0.07f, Shadow = Color.Hex("#F4A53B66"), ShadowOffset = 0.0f,
    };

    private static readonly Sprite ClueSprite = new("clue")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = NavyLight, FillBottom = Color.Hex("#24395F"), CornerRadius = 0.16f,
        Outline = Color.Hex("#3A5688"), OutlineWidth = 0.025f,
    };

    private static readonly Sprite BlankSprite = new("blank")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = NavyDeep, CornerRadius = 0.16f, Outline = Color.Hex("#22355A"), OutlineWidth = 0.03f,
    };

    /// <summary>
    /// An arrow points right at 0 degrees, so 180 turns it left, from the clue towards its letters.
    /// </summary>
    private static readonly Sprite ArrowSprite = new("arrow") { Shape = SpriteShape.Arrow, Fill = Accent, Direction = 180 };

    private static void BuildBoard()
    {
        var cam = CameraCore.Create("Main Camera", 9.6f, Vector2.Zero);
        cam.Camera!.BackgroundColor = Navy;
        // The null-forgiving marks here and on the zoom rely on CameraCore.Create having attached
        // these components; without one of them the build stops with a null reference.
        var bounds = cam.GetComponent<CameraBoundaries>()!;
        bounds.Left = -1.5f; bounds.Right = 1.5f; bounds.Bottom = -1.5f; bounds.Top = 1.5f;
        var zoom = cam.GetComponent<CameraPanZoom>()!;
        // The zoom range has to take in the 9.6 the camera was created with.
        zoom.MinSize = 7f; zoom.MaxSize = 11f;

        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(BoardCentre, 0);
        var backing = board.AddComponent<SpriteRenderer>();
        backing.Sprite = new Sprite("board") { Shape = SpriteShape.RoundedRectangle, Fill = NavyPanel, CornerRadius = 0.06f, Shadow = Shadow, ShadowOffset = 0.015f };
        // Five columns by three rows of pitch plus a rim: 8.56 by 5.28. The outer cells end at 2 *
        // 1.64 + 0.75 = 4.03 from the centre and the backing at 4.28, which leaves 0.25 on every
        // side. More rows or columns need these factors changed.
        backing.Size = new Vector2(5 * Pitch + 0.36f, 3 * Pitch + 0.36f);
        // Beneath the cells, which keep the default order; text lies above them at 1 and the
        // arrows at 2.
        backing.SortingOrder = -1;

        // Rows read from the right: a clue cell, then the answer's letters leftwards.
        (string clue, string letters, Sprite[] looks)[] rows =
        {
            ("درود", "سلام", new[] { SolvedSprite, SolvedSprite, SolvedSprite, SolvedSprite }),
            ("بارش زمستانی", "برف", new[] { CellSprite, SelectedSprite, CellSprite, BlankSprite }),
            ("نوشته چاپی", "تکبا", new[] { CellSprite, CellSprite, CellSprite, CellSprite }),
        };
        for (int row = 0; row < rows.Length; row++)
        {
            var (clue, letters, looks) = rows[row];
            // Rows 0, 1 and 2 land at 1.64, 0 and -1.64, top to bottom. The 1 is the index of the
            // middle row, so the board is centred for three rows only.
            float y = Pitch * (1 - row);
            var clueCell = MakeCell(board, $"Clue{row}", new Vector2(2 * Pitch, y), ClueSprite);
            var text = clueCell.AddComponent<TextMesh>();
            text.Text = Display(clue);
            text.RightToLeft = true;
            text.Color = Cream;
            text.FontSize = 0.42f;
            // The box is 1.3 by 1.25, inside the 1.5 cell. A long clue may shrink from 0.42 down
            // to 0.22 to fit it.
            text.BoxSize = new Vector2(Cell - 0.2f, Cell - 0.25f);
            text.AutoSize = true;
            text.MinFontSize = 0.22f;
            text.SortingOrder = 1;
            var arrow = new SceneObject("Arrow", clueCell.Transform);
            // The arrow's centre is 0.8 left of the cell's, in the 0.14 gap before the first
            // letter cell. At 0.34 wide it overlaps both cells, hence its higher sorting order.
            arrow.Transform.LocalPosition = new Vector3(-Cell / 2 - 0.05f, 0, 0);
            var ar = arrow.AddComponent<SpriteRenderer>();
            ar.Sprite = ArrowSprite;
            ar.Size = new Vector2(0.34f, 0.34f);
            ar.SortingOrder = 2;

            for (int col = 0; col < 4; col++)
            {
                // The look also serves as the cell's state: comparing it with the shared sprites
                // decides the scale, whether there is a letter and the letter's colour. Each row
                // needs at least four looks, or this index throws.
                var look = looks[col];
                // Columns 0 to 3 lie at 1.64, 0, -1.64 and -3.28, so the first letter of the
                // string stands next to the clue and the word runs leftwards.
                var cell = MakeCell(board, $"Cell{row}{col}", new Vector2((1 - col) * Pitch, y), look);
                // Enlarged to 1.59, the cell still fits within the 1.64 pitch and does not touch
                // its neighbours.
                if (look == SelectedSprite) cell.Transform.LocalScale = new Vector3(1.06f, 1.06f, 1);
                // The length test keeps a short answer from being indexed past its end: the second
                // row has three letters for four cells, and its last cell is blank as well.
                if (look == BlankSprite || col >= letters.Length) continue;
                var letter = cell.AddComponent<TextMesh>();
                // Shaped one character at a time, so a letter has no neighbours to join to, as
                // suits separate tiles.
                letter.Text = PersianShaper.Shape(letters[col].ToString());
                letter.RightToLeft = true;
                letter.FontSize = 1.0f;
                letter.Color = look == SolvedSprite ? AccentInk : Ink;
                letter.SortingOrder = 1;
            }
        }
    }

    /// <summary>
    /// The position is the cell's centre, measured from the board's. The collider has the sprite's
    /// size, so the gaps between cells belong to no cell.
    /// </summary>
    private static SceneObject MakeCell(SceneObject board, string name, Vector2 at, Sprite look)
    {
        var cell = new SceneObject(name, board.Transform);
        cell.Transform.LocalPosition = new Vector3(at, 0);
        var r = cell.AddComponent<SpriteRenderer>();
        r.Sprite = look;
        r.Size = new Vector2(Cell, Cell);
        cell.AddComponent<BoxCollider2D>().Size = new Vector2(Cell, Cell);
        return cell;
    }

    // ---- the canvas ----

    private static readonly Sprite PillSprite = new("pill")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = NavyPanel, CornerRadius = 0.5f, Outline = Color.Hex("#31497A"), OutlineWidth = 0.05f,
    };

    private static readonly Sprite AccentButton = new("button-accent")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Color.Hex("#FFBC55"), FillBottom = AccentDeep, CornerRadius = 0.3f,
        Shadow = Color.Hex("#8A4B0F"), ShadowOffset = 0.07f,
    };

    private static readonly Sprite ToolButton = new("button-tool")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Color.Hex("#2F4775"), FillBottom = Color.Hex("#233A63"), CornerRadius = 0.2f,
        Outline = Color.Hex("#3E5C92"), OutlineWidth = 0.025f, Shadow = Color.Hex("#0A1324"), ShadowOffset = 0.05f,
    };

    private static readonly Sprite CardSprite = new("card")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Color.Hex("#FBF3E2"), FillBottom = Cream, CornerRadius = 0.07f,
        Shadow = Color.Hex("#00000066"), ShadowOffset = 0.02f,
    };

    private static void BuildCanvas()
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;

        // Top bar: coins on the left, the level on the right.
        var coins = Box(root, "Coins", 40, 56, 290, 100);
        Img(coins, PillSprite);
        var coinIcon = Box(coins.Transform, "Icon", 12, 10, 80, 80);
        Img(coinIcon, Game.UiKit.Coin);
        Text(coins.Transform, "Amount", 100, 0, 170, 100, Display("1250"), 52, Cream, TextAlign.MiddleCenter, rtl: true);

        // Ends at 750 + 290 = 1040, which mirrors the 40 left free beside the coins when the
        // centre line is 540.
        var level = Box(root, "Level", 750, 56, 290, 100);
        Img(level, PillSprite);
        Text(level.Transform, "Text", 0, 0, 290, 100, Display("مرحله 12"), 48, Cream, TextAlign.MiddleCenter, rtl: true);

        // Title.
        var title = Text(root, "Title", TitleArea.X, TitleArea.Y, TitleArea.Width, TitleArea.Height, Display("جدول کلمات"), 118, Cream, TextAlign.MiddleCenter, rtl: true);
        title.ShadowColor = Color.Hex("#00000080");
        // English goes in as it is, with rtl off; Display would reverse it for a right-to-left
        // field.
        Text(root, "Tagline", 90, 322, 900, 60, "Swap the letters, mend the grid", 44, Muted, TextAlign.MiddleCenter, rtl: false);

        // The clue of the selected cell.
        var bubble = Box(root, "ClueBubble", 60, 1010, 960, 240);
        Img(bubble, new Sprite("bubble") { Shape = SpriteShape.RoundedRectangle, Fill = NavyPanel, CornerRadius = 0.16f, Outline = Color.Hex("#31497A"), OutlineWidth = 0.012f });
        // The negative y lifts the tag over the bubble's top edge: 26 units above it and 34
        // inside. The clue's text starts at 34, just where the tag ends.
        var tag = Box(bubble.Transform, "Tag", 760, -26, 170, 60);
        Img(tag, new Sprite("tag") { Shape = SpriteShape.RoundedRectangle, Fill = Accent, CornerRadius = 0.5f });
        Text(tag.Transform, "Text", 0, 0, 170, 60, Display("سرنخ"), 40, AccentInk, TextAlign.MiddleCenter, rtl: true);
        var clue = Text(bubble.Transform, "Clue", 40, 34, 880, 190,
            Display("بارش سفید و سرد زمستانی که کوه‌ها را می‌پوشاند (۳ حرف)"), 58, Cream, TextAlign.MiddleRight, rtl: true);
        clue.LineSpacing = 1.2f;
        clue.BestFit = true;
        clue.MinFontSize = 36;

        // Progress of the board and the clue timer.
        var track = Box(root, "Progress", 200, 1300, 800, 40);
        // The radius is half the track's height of 40, which rounds its ends fully, like those of
        // the bar above it.
        Img(track, color: NavyDeep, radius: 20);
        var fill = Box(track.Transform, "Fill", 0, 0, 800, 40);
        var fillImage = Img(fill, new Sprite("bar") { Shape = SpriteShape.RoundedRectangle, Fill = Color.Hex("#FFC565"), FillBottom = AccentDeep, CornerRadius = 0.5f });
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillFromRight = true;
        // Shows 0.62 * 800 = 496 units, counted from the right as Persian reads. The percentage
        // label below is a separate constant, to be changed together with this.
        fillImage.FillAmount = 0.62f;
        Text(root, "Percent", 200, 1346, 800, 50, Display("62٪ حل شده"), 36, Muted, TextAlign.MiddleRight, rtl: true);

        var timer = Box(root, "Timer", 70, 1276, 100, 100);
        Img(timer, new Sprite("timer-track") { Shape = SpriteShape.Ring, Fill = NavyLight, OutlineWidth = 0.14f });
        var ring = Box(timer.Transform, "Ring", 0, 0, 100, 100);
        // Same box and ring width as the track under it, so the coloured arc covers the track
        // exactly; 0.7 of a turn is 252 degrees.
        var ringImage = Img(ring, new Sprite("timer") { Shape = SpriteShape.Ring, Fill = Accent, OutlineWidth = 0.14f });
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0.7f;
        Text(timer.Transform, "Seconds", 0, 0, 100, 100, Display("45"), 40, Cream, TextAlign.MiddleCenter, rtl: true);

        // Tools: hint, solve (not available yet), shop; laid out from the right.
        Tool(root, "Hint", 760, "✦", "راهنما", interactable: true);
        Tool(root, "Solve", 440, "✓", "حل کن", interactable: false);
        Tool(root, "Shop", 120, "●", "فروشگاه", interactable: true);

        // The daily reward and its panel.
        var view = BuildRewardPanel(root);
        // RewardButton is the centre, while Box takes the top-left corner, so half of 760 by 140
        // is taken off.
        var reward = Box(root, "RewardButton", RewardButton.X - 380, RewardButton.Y - 70, 760, 140);
        var rewardImage = Img(reward, AccentButton);
        var rewardButton = reward.AddComponent<Button>();
        rewardButton.TargetGraphic = rewardImage;
        rewardButton.OnClick.AddListener(view.Toggle);
        rewardButton.OnClick.AddListener(() => Audio.Play(Sounds.Click));
        Text(reward.Transform, "Text", 0, 0, 760, 130, Display("جایزه روزانه"), 66, AccentInk, TextAlign.MiddleCenter, rtl: true);

        Text(root, "Footer", 60, 1830, 960, 50, "Tap two letters to swap them", 34, Muted, TextAlign.MiddleCenter, rtl: false);

        // Starts the panel closed with no closing animation, so the first tap on the reward button
        // opens it.
        view.Hide(instant: true);
    }

    /// <summary>
    /// Tools share one row and size and differ in x: steps of 320 with a width of 200 leave 120
    /// between them. A tool that is not interactable gets the same colours and click listener; the
    /// Interactable flag alone sets it apart.
    /// </summary>
    private static void Tool(Transform root, string name, float x, string icon, string label, bool interactable)
    {
        var o = Box(root, name, x, 1440, 200, 170);
        var image = Img(o, ToolButton);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Interactable = interactable;
        button.OnClick.AddListener(() => Audio.Play(Sounds.Click));
        Text(o.Transform, "Icon", 0, 14, 200, 80, icon, 64, Accent, TextAlign.MiddleCenter, rtl: false);
        Text(o.Transform, "Label", 0, 96, 200, 56, Display(label), 42, Cream, TextAlign.MiddleCenter, rtl: true);
    }

    private static UIView BuildRewardPanel(Transform root)
    {
        var panel = SceneObject.CreateUI("RewardPanel", root);
        panel.RectTransform!.Stretch();
        var view = panel.AddComponent<UIView>();
        view.Animation = ViewAnimation.Pop;
        // Covers the whole canvas and is made before the card, its sibling, since it has to lie
        // beneath it.
        var dim = SceneObject.CreateUI("Dim", panel.Transform);
        dim.RectTransform!.Stretch();
        dim.AddComponent<Image>().Color = Color.Hex("#050A14B8");

        var card = Box(panel.Transform, "Card", PanelCard.X, PanelCard.Y, PanelCard.Width, PanelCard.Height);
        Img(card, CardSprite);
        var c = card.Transform;
        Text(c, "Title", 60, 50, 780, 110, Display("جایزه روزانه"), 92, Ink, TextAlign.MiddleCenter, rtl: true);
        Text(c, "Subtitle", 60, 160, 780, 50, "Daily reward", 42, Color.Hex("#7A869E"), TextAlign.MiddleCenter, rtl: false);

        var coin = Box(c, "Coin", 350, 230, 200, 200);
        Img(coin, Game.UiKit.Coin);
        Text(c, "Amount", 60, 440, 780, 80, Display("100 سکه"), 66, AccentDeep, TextAlign.MiddleCenter, rtl: true);
        var body = Text(c, "Body", 70, 530, 760, 170,
            Display("هر روز به بازی سر بزنید و سکه بگیرید. با سکه‌ها می‌توانید راهنما بخرید."), 46, Ink, TextAlign.MiddleCenter, rtl: true);
        body.LineSpacing = 1.3f;

        var fieldBox = Box(c, "GiftCode", 70, 730, 760, 110);
        Img(fieldBox, color: Color.Hex("#FFFDF8"), radius: 26, outline: Color.Hex("#DCCAA5"));
        var field = fieldBox.AddComponent<InputField>();
        field.CharacterLimit = 16;
        // The typed text and the placeholder share one rectangle, inset by 36 on both sides (760 -
        // 72 = 688), so the text appears where the hint stood.
        field.TextComponent = Text(fieldBox.Transform, "Text", 36, 0, 688, 110, "", 50, Ink, TextAlign.MiddleRight, rtl: true);
        field.Placeholder = Text(fieldBox.Transform, "Placeholder", 36, 0, 688, 110, Display("کد هدیه را وارد کنید"), 44, Color.Hex("#A59B87"), TextAlign.MiddleRight, rtl: true);

        var collect = Box(c, "Collect", 70, 880, 760, 130);
        var collectImage = Img(collect, AccentButton);
        var collectButton = collect.AddComponent<Button>();
        collectButton.TargetGraphic = collectImage;
        // Collecting closes the panel, with its animation this time, and plays a sound; the coin
        // amount in the top bar is not touched.
        collectButton.OnClick.AddListener(() => view.Hide());
        collectButton.OnClick.AddListener(() => Audio.Play(Sounds.Win));
        Text(collect.Transform, "Text", 0, 0, 760, 122, Display("دریافت"), 62, AccentInk, TextAlign.MiddleCenter, rtl: true);

        var close = Box(c, "Close", 24, 24, 84, 84);
        var closeImage = Img(close, new Sprite("close") { Shape = SpriteShape.Circle, Fill = Color.Hex("#EADFC8"), Glyph = "✕", GlyphColor = Ink, GlyphScale = 0.42f });
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.OnClick.AddListener(() => view.Hide());
        return view;
    }

    // ---- building blocks ----

    private static SceneObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUI(name, parent);
        // With both zero vectors, x and y run from the parent's top-left corner to the box's own,
        // y downwards. Nested boxes therefore add up: Collect's top is 440 + 880 = 1320 on the
        // canvas.
        o.RectTransform!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return o;
    }

    /// <summary>
    /// Serves two uses: a sprite with its own colours under a neutral white tint, or no sprite and
    /// a plain box of the given colour and radius. The outline width is set in either case but
    /// matters only when an outline colour is passed.
    /// </summary>
    private static Image Img(SceneObject o, Sprite? sprite = null, Color? color = null, float radius = 0, Color? outline = null)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.CornerRadius = radius;
        image.OutlineColor = outline;
        image.OutlineWidth = 3;
        return image;
    }

    /// <summary>
    /// Does no shaping of its own: Persian text must already have gone through Display and come
    /// with rtl on, or its letters would stay unjoined and in the wrong order.
    /// </summary>
    private static Label Text(Transform parent, string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align, bool rtl)
    {
        var o = Box(parent, name, x, y, w, h);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.RightToLeft = rtl;
        return label;
    }
}
