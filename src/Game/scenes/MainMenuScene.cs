using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The main menu, "MainMenu": the app's long-lived objects (first scene), then the menu itself. A top
/// bar with the coins and the help button over four tab pages (home with the play button and the daily
/// panel, the level buttons, rewards, settings with the language), a tab bar at the bottom, the help
/// slides over everything, and the places where the other panels of the menu are built.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    public const string SceneNameValue = "MainMenu";

    public const float TabBar = 220f;
    public const int MenuOrder = 0;
    /// <summary>The menu's panels that open over its pages (free coins, leaderboard, invitations).</summary>
    public const int PopupOrder = 5;
    public const int GiftOrder = 6;
    public const int HelpOrder = 8;

    public const int RewardVideo = 30;
    public const string TelegramLink = "https://t.me/korvelin_game";

    public const string HomeTab = "Home";
    public const string LevelsTab = "Levels";
    public const string RewardsTab = "Rewards";
    public const string SettingsTab = "Settings";

    public const string Subtitle = "حروف را سر جایشان بنشان";
    public const string PlayText = "شروع بازی";
    public const string LevelCaption = "مرحله";
    public const string DailyContinue = "ادامه";

    public static readonly (string Title, string Body, string Icon)[] HelpSlides =
    {
        ("به Korvelin خوش آمدی", "حروف جدول به هم ریخته‌اند. آن‌ها را سر جایشان بنشان تا جدول کامل شود.", "✦"),
        ("جابه‌جا کن", "روی یک خانه بزن و بعد روی خانه‌ای دیگر تا حرف‌هایشان جابه‌جا شوند. با دو بار زدن، صفحه حروف باز می‌شود.", "↻"),
        ("سکه جمع کن", "هر حرفی که سر جایش بنشیند سکه می‌دهد و جابه‌جایی بی‌نتیجه سکه کم می‌کند.", "★"),
        ("هر روز سر بزن", "هر روز یک جدول روزانه و گردونه شانس منتظر توست.", "✓"),
    };
    public const string HelpHint = "برای ادامه بزن";

    public string SceneName => SceneNameValue;

    /// <summary>What the builder made, for the panels placed in the menu and for tests.</summary>
    public sealed class Parts
    {
        public Canvas Canvas = null!;
        public MenuHandler Menu = null!;
        public MainMenuHandler Tabs = null!;
        public GeoData Geo = null!;
        public Button PlayButton = null!;
        public Button HelpButton = null!;
        public Button ShopButton = null!;
        public Button RateButton = null!;
        public Button TelegramButton = null!;
        public Button PersianButton = null!;
        public Button EnglishButton = null!;
        /// <summary>Where the daily panel goes, on the home page.</summary>
        public Transform DailyPlace = null!;
        /// <summary>The rewards page's buttons, in order: free coins, leaderboard, gift code, invitations.</summary>
        public Button[] RewardButtons = Array.Empty<Button>();
        /// <summary>The settings page's row that opens the cloud backup.</summary>
        public Button BackupButton = null!;
        /// <summary>A canvas over the menu's pages for its pop-up panels.</summary>
        public Canvas Popups = null!;
        public Dictionary<string, Button> TabButtons = new();
    }

    /// <summary>The parts of the menu built last (read by tests and by the panels placed in the menu).</summary>
    public static Parts? Last { get; private set; }

    static MainMenuScene() => GameEngine.ProcessStarted += () => Last = null;

    public void Build()
    {
        var levels = LevelList.Load();
        AppObjects.Ensure(levels);
        new SceneObject("Main Camera").Add(new Camera2D { BackgroundColor = Palette.Night });
        AdObjects.BuildSceneViews();

        var p = new Parts();
        Last = p;
        var canvas = Canvas.Create("MainMenu", MenuOrder);
        p.Canvas = canvas;
        Backdrop(canvas.Transform);

        // The handler's object stays inactive until its scene values are in place.
        var handler = new SceneObject("MenuHandler");
        handler.SetActive(false);
        var menu = handler.Add(new MenuHandler
        {
            rewardVideo = RewardVideo,
            click = Sounds.Click,
            lockedStage = LockedTile,
            stagePrefab = LevelButton(),
            telegramLink = TelegramLink,
        });
        p.Menu = menu;

        var pages = new List<(string name, string icon, string caption, SceneObject page)>
        {
            (HomeTab, "⌂", "خانه", HomePage(canvas.Transform, p, menu)),
            (LevelsTab, "▦", "مراحل", LevelsPage(canvas.Transform, menu)),
            (RewardsTab, "♦", "جوایز", RewardsPage(canvas.Transform, p)),
            (SettingsTab, "⚙", "تنظیمات", SettingsPage(canvas.Transform, p, menu, handler)),
        };
        TopBarView(canvas.Transform, p, menu);
        var tabs = handler.Add(new MainMenuHandler());
        p.Tabs = tabs;
        TabBarView(canvas.Transform, p, pages, tabs, menu);

        p.Popups = Canvas.Create("MenuPopups", PopupOrder);
        PlacePanels(p, menu, levels);
        HelpView(menu);

        handler.SetActive(true);
    }

    /// <summary>The panels other parts of the game build into the menu: the daily panel on the home page;
    /// over the pages the leaderboard, the gift-code canvas, the free-coin panel and the cloud backup,
    /// opened from the rewards and settings pages.</summary>
    private static void PlacePanels(Parts p, MenuHandler menu, LevelList levels)
    {
        var daily = DailyPanel.Create(p.DailyPlace, UiKit.Center, Vector2.Zero, levels);
        // Today's puzzle under way: straight back to its board.
        var underWay = daily.SceneObject.Transform.Find("UnderWayFace");
        if (underWay is not null)
            UiKit.Button(underWay, "Continue", DailyContinue, UiKit.BottomRight, new Vector2(-40, -40), new Vector2(300, 110), ButtonStyle.Primary)
                .OnClick.AddListener(menu.LoadDailyScene);

        var (leaderBoard, setting) = MenuHandler.BuildSocialPanels(menu, p.Popups.Transform, GiftOrder);
        var freeCoins = FreeCoinPanel.Build(p.Popups.Transform);
        // Each panel takes the back key while it shows, before the menu's own exit flow.
        if (freeCoins.uiElement != null) UiKit.ClosesOnBack(freeCoins.uiElement, freeCoins.CloseFreeCoinCanvas);
        if (leaderBoard.parentLeadeboard != null) UiKit.ClosesOnBack(leaderBoard.parentLeadeboard, leaderBoard.CloseLeaderBoard);
        if (setting.setting != null) UiKit.ClosesOnBack(setting.setting);
        p.RewardButtons[0].OnClick.AddListener(menu._OpenFreeCoinManager);
        p.RewardButtons[1].OnClick.AddListener(menu.OpenLeaderBoard);
        p.RewardButtons[2].OnClick.AddListener(menu.LoadGift);
        p.RewardButtons[3].OnClick.AddListener(menu.OpenRefrallPage);
        p.BackupButton.OnClick.AddListener(() =>
        {
            Audio.PlayClipAtPoint(Sounds.Click, MenuHandler.ClickPoint);
            setting.UpdatePlayfabId();
            if (setting.setting != null) setting.setting.Show();
        });
    }

    // ---- backdrop and bars ----

    private static void Backdrop(Transform canvas)
    {
        var back = UiKit.Fill(canvas, "Backdrop").AddComponent<Image>();
        back.Sprite = new Sprite("menuBackdrop") { Shape = SpriteShape.Rectangle, Fill = Palette.Night, FillBottom = Palette.NightLight };
        back.RaycastTarget = false;
    }

    private static void TopBarView(Transform canvas, Parts p, MenuHandler menu)
    {
        var top = UiKit.TopBar(canvas);
        (_, p.ShopButton) = UiKit.CoinCounter(top.Transform);
        p.ShopButton.OnClick.AddListener(menu.OpenShop);

        UiKit.Label(top.Transform, "Title", "Korvelin", Palette.HeadingSize, Palette.Snow, UiKit.TopCenter, new Vector2(90, 35), new Vector2(360, 100));

        p.HelpButton = UiKit.IconButton(top.Transform, "Help", "?", UiKit.TopRight, new Vector2(-30, 30), 110, ButtonStyle.Secondary);
        p.HelpButton.OnClick.AddListener(menu.ClearSlideImage);
        p.HelpButton.OnClick.AddListener(menu.LoadHelp);
    }

    private static void TabBarView(Transform canvas, Parts p, List<(string name, string icon, string caption, SceneObject page)> pages,
        MainMenuHandler tabs, MenuHandler menu)
    {
        var bar = UiKit.Bar(canvas, "TabBar", UiKit.BottomCenter, TabBar, opacity: 0.98f);
        var line = UiKit.Panel(bar.Transform, "Line", UiKit.TopCenter, Vector2.Zero, new Vector2(RectTransform.ReferenceWidth, 4), Palette.Panel, 0);
        line.RaycastTarget = false;
        float width = RectTransform.ReferenceWidth / pages.Count;
        for (int i = 0; i < pages.Count; i++)
        {
            var (name, icon, caption, page) = pages[i];
            // Persian order: the first tab sits on the right.
            float x = RectTransform.ReferenceWidth - width * (i + 1);
            var slot = UiKit.Node(bar.Transform, "Tab" + name, UiKit.TopLeft, new Vector2(x, 8), new Vector2(width, TabBar - 8));

            var off = UiKit.Fill(slot.Transform, name);
            var offHit = off.AddComponent<Image>();
            offHit.Color = Color.Clear;
            var offButton = off.Add(new Button { TargetGraphic = offHit });
            TabFace(off.Transform, icon, caption, Palette.SnowMuted);

            var on = UiKit.Node(slot.Transform, name + "On", UiKit.Center, Vector2.Zero, new Vector2(width - 40, TabBar - 48));
            var pill = on.AddComponent<Image>();
            pill.Color = Palette.Accent;
            pill.CornerRadius = 44;
            pill.RaycastTarget = false;
            TabFace(on.Transform, icon, caption, Palette.Ink);

            var view = page.Add(new UIView { Animation = ViewAnimation.Fade, Duration = 0.18f });
            tabs.datas.Add(new BtnData { view = view, offBtn = off, onBtn = on });
            p.TabButtons[name] = offButton;
            string tabName = name;
            offButton.OnClick.AddListener(() => Audio.PlayClipAtPoint(Sounds.Click, MenuHandler.ClickPoint));
            offButton.OnClick.AddListener(() => tabs.Clicked(tabName));
            if (name == LevelsTab)
            {
                offButton.OnClick.AddListener(menu.LoadStages);
                offButton.OnClick.AddListener(menu.ResetScroller);
            }
            bool first = i == 0;
            off.SetActive(!first);
            on.SetActive(first);
            page.SetActive(first);
        }
    }

    private static void TabFace(Transform parent, string icon, string caption, Color colour)
    {
        var glyph = UiKit.Label(parent, "Icon", icon, 64, colour, UiKit.TopCenter, new Vector2(0, 14), new Vector2(160, 80));
        glyph.BestFit = false;
        UiKit.Label(parent, "Caption", caption, Palette.CaptionSize, colour, UiKit.BottomCenter, new Vector2(0, -18), new Vector2(240, 56));
    }

    /// <summary>A page between the bars, hidden until its tab opens it.</summary>
    private static SceneObject Page(Transform canvas, string name)
    {
        var page = SceneObject.CreateUI(name + "Page", canvas);
        page.RectTransform!.Stretch(top: Palette.TopBar, bottom: TabBar);
        return page;
    }

    private static Label Heading(Transform page, string text, float y = 40) =>
        UiKit.Label(page, "Heading", text, Palette.HeadingSize, Palette.Snow, UiKit.TopCenter, new Vector2(0, y), new Vector2(900, 90));

    // ---- home ----

    private static SceneObject HomePage(Transform canvas, Parts p, MenuHandler menu)
    {
        var page = Page(canvas, HomeTab);
        WordTiles(page.Transform);
        UiKit.Label(page.Transform, "Subtitle", Subtitle, Palette.BodySize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, 215), new Vector2(900, 70));

        var play = UiKit.Node(page.Transform, "Play", UiKit.TopCenter, new Vector2(0, 320), new Vector2(820, 230));
        var face = play.AddComponent<Image>();
        face.Sprite = new Sprite("playButton")
        {
            Shape = SpriteShape.RoundedRectangle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, CornerRadius = 0.3f,
            Shadow = new Color(0, 0, 0, 110), ShadowOffset = 0.06f,
        };
        p.PlayButton = play.Add(new Button { TargetGraphic = face });
        p.PlayButton.OnClick.AddListener(menu.LoadGameScene);
        var arrow = UiKit.Node(play.Transform, "Arrow", UiKit.TopLeft, new Vector2(50, 45), new Vector2(140, 140));
        arrow.AddComponent<Image>().Sprite = new Sprite("playArrow")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Card, Glyph = "▶", GlyphColor = Palette.AccentDark, GlyphScale = 0.5f,
        };
        UiKit.Label(play.Transform, "Text", PlayText, Palette.TitleSize, Palette.Ink, UiKit.TopRight, new Vector2(-60, 30), new Vector2(520, 110),
            TextAlign.MiddleRight);
        int level = SecurePrefs.GetInt(BoardManager.LevelKey, 0) + 1;
        UiKit.Label(play.Transform, "Level", LevelCaption + " " + Pelor.TextReader.InterfaceNumber(level), Palette.BodySize, Palette.Ink.WithAlpha(0.75f),
            UiKit.TopRight, new Vector2(-60, 135), new Vector2(520, 64), TextAlign.MiddleRight);

        var daily = UiKit.Node(page.Transform, "DailyPlace", UiKit.TopCenter, new Vector2(0, 610), DailyPanelSize);
        p.DailyPlace = daily.Transform;

        var row = UiKit.Node(page.Transform, "Shortcuts", UiKit.TopCenter, new Vector2(0, 1130), new Vector2(960, 250));
        p.RateButton = Shortcut(row.Transform, 0, "Rate", "★", "امتیاز به ما");
        p.RateButton.OnClick.AddListener(menu.OpenRateUs);
        p.TelegramButton = Shortcut(row.Transform, 1, "Telegram", "✈", "کانال تلگرام");
        p.TelegramButton.OnClick.AddListener(menu.OpenTelegram);
        var shop = Shortcut(row.Transform, 2, "ShopShortcut", "+", "فروشگاه");
        shop.OnClick.AddListener(menu.OpenShop);
        return page;
    }

    /// <summary>The size of the daily panel's place on the home page.</summary>
    public static Vector2 DailyPanelSize => DailyPanel.Size;

    /// <summary>A crossword strip spelling the game's promise: cream letter tiles, one of them solved.</summary>
    private static void WordTiles(Transform page)
    {
        string[] letters = { "ج", "د", "و", "ل" };
        const float size = 150, gap = 22;
        float total = letters.Length * size + (letters.Length - 1) * gap;
        var strip = UiKit.Node(page, "Tiles", UiKit.TopCenter, new Vector2(0, 40), new Vector2(total, size));
        for (int i = 0; i < letters.Length; i++)
        {
            // Read from the right, as the word is.
            float x = total - size - i * (size + gap);
            var tile = UiKit.Node(strip.Transform, "Tile" + i, UiKit.TopLeft, new Vector2(x, 0), new Vector2(size, size));
            bool solved = i == 1;
            var image = tile.AddComponent<Image>();
            image.Sprite = new Sprite("menuTile" + (solved ? "Solved" : ""))
            {
                Shape = SpriteShape.RoundedRectangle, Fill = solved ? Palette.Mint : Palette.Cream, FillBottom = solved ? Palette.MintDark : Palette.Cream.Darken(0.08f),
                CornerRadius = 0.2f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.06f,
            };
            image.RaycastTarget = false;
            UiKit.FillLabel(tile.Transform, "Letter", letters[i], 92, solved ? Palette.Snow : Palette.Ink, 8f).BestFit = false;
        }
    }

    private static Button Shortcut(Transform row, int index, string name, string icon, string caption)
    {
        const float width = 300, gap = 30;
        float x = 960 - width - index * (width + gap);
        var card = UiKit.Panel(row, name, UiKit.TopLeft, new Vector2(x, 0), new Vector2(width, 250), Palette.Panel, 40);
        card.OutlineColor = Palette.PanelLight;
        card.OutlineWidth = 3;
        var button = card.SceneObject.Add(new Button { TargetGraphic = card });
        var badge = UiKit.Node(card.Transform, "Icon", UiKit.TopCenter, new Vector2(0, 28), new Vector2(120, 120));
        var image = badge.AddComponent<Image>();
        image.Sprite = new Sprite("shortcut" + name)
        {
            Shape = SpriteShape.Circle, Fill = Palette.PanelLight, Glyph = icon, GlyphColor = Palette.Accent, GlyphScale = 0.55f,
        };
        image.RaycastTarget = false;
        UiKit.Label(card.Transform, "Caption", caption, Palette.SmallSize, Palette.Snow, UiKit.BottomCenter, new Vector2(0, -22), new Vector2(280, 70));
        return button;
    }

    // ---- levels ----

    public const float LevelCell = 172f;
    public const float LevelGap = 22f;
    public const int LevelColumns = 5;

    private static readonly Sprite LevelTile = new("levelTile")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Palette.Cream, FillBottom = Palette.Cream.Darken(0.1f), CornerRadius = 0.22f,
        Shadow = new Color(0, 0, 0, 80), ShadowOffset = 0.05f,
    };

    private static readonly Sprite LockedTile = new("levelLocked")
    {
        Shape = SpriteShape.RoundedRectangle, Fill = Palette.Panel, Outline = Palette.PanelLight, OutlineWidth = 0.03f, CornerRadius = 0.22f,
        Glyph = "•••", GlyphColor = Palette.SnowMuted, GlyphScale = 0.3f,
    };

    /// <summary>One level button: a cream tile with its number; the level list gives it its place.</summary>
    private static Template LevelButton() => new("Stage", parent =>
    {
        var o = SceneObject.CreateUI("Stage", parent);
        o.RectTransform!.Place(UiKit.TopLeft, Vector2.Zero, new Vector2(LevelCell, LevelCell));
        var image = o.AddComponent<Image>();
        image.Sprite = LevelTile;
        o.Add(new Button { TargetGraphic = image });
        var label = UiKit.FillLabel(o.Transform, "Number", "", Palette.HeadingSize, Palette.Ink, 10f);
        label.BestFit = false;
        return o;
    });

    private static SceneObject LevelsPage(Transform canvas, MenuHandler menu)
    {
        var page = Page(canvas, LevelsTab);
        Heading(page.Transform, "مراحل");
        UiKit.Label(page.Transform, "Hint", "مرحله‌ای که نوبت آن است را بزن", Palette.SmallSize, Palette.SnowMuted, UiKit.TopCenter,
            new Vector2(0, 130), new Vector2(900, 60));

        float width = LevelColumns * LevelCell + (LevelColumns - 1) * LevelGap + 40;
        var viewport = SceneObject.CreateUI("Scroll", page.Transform);
        viewport.RectTransform!.Stretch(top: 220, bottom: 30);
        viewport.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        viewport.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        viewport.RectTransform.SizeDelta = new Vector2(width, viewport.RectTransform.SizeDelta.Y);
        var hit = viewport.AddComponent<Image>();
        hit.Color = Color.Clear;
        viewport.AddComponent<RectMask>();

        var content = SceneObject.CreateUI("Content", viewport.Transform);
        content.RectTransform!.AnchorMin = new Vector2(0, 0);
        content.RectTransform.AnchorMax = new Vector2(1, 0);
        content.RectTransform.Pivot = new Vector2(0.5f, 0);
        content.RectTransform.SizeDelta = new Vector2(0, 0);
        content.Add(new GridLayoutGroup
        {
            CellSize = new Vector2(LevelCell, LevelCell),
            CellSpacing = new Vector2(LevelGap, LevelGap),
            Columns = LevelColumns,
            RightToLeft = true,
            CenterRows = false,
            PaddingTop = 20,
            PaddingBottom = 40,
            PaddingLeft = 20,
            PaddingRight = 20,
            FitContent = true,
        });
        menu.scrollRect = viewport.Add(new ScrollRect { Content = content.RectTransform, Vertical = true });
        menu.stageParent = content;
        return page;
    }

    // ---- rewards ----

    public static readonly (string Name, string Icon, string Title, string Body)[] RewardCards =
    {
        ("FreeCoins", "★", "سکه رایگان", "با دیدن ویدیو و دعوت دوستان سکه بگیر"),
        ("LeaderBoard", "♛", "رتبه‌بندی", "جایگاه خودت را میان بهترین‌ها ببین"),
        ("Gift", "♥", "کد هدیه", "کد هدیه داری؟ این‌جا واردش کن"),
        ("Invite", "✈", "دعوت دوستان", "دوستانت را دعوت کن و سکه بگیر"),
    };

    private static SceneObject RewardsPage(Transform canvas, Parts p)
    {
        var page = Page(canvas, RewardsTab);
        Heading(page.Transform, "جوایز");
        var buttons = new Button[RewardCards.Length];
        for (int i = 0; i < RewardCards.Length; i++)
        {
            var (name, icon, title, body) = RewardCards[i];
            float y = 170 + i * 250;
            var card = UiKit.Panel(page.Transform, name, UiKit.TopCenter, new Vector2(0, y), new Vector2(960, 220), Palette.Panel, 40);
            card.OutlineColor = Palette.PanelLight;
            card.OutlineWidth = 3;
            buttons[i] = card.SceneObject.Add(new Button { TargetGraphic = card });
            var badge = UiKit.Node(card.Transform, "Icon", UiKit.TopRight, new Vector2(-36, 40), new Vector2(140, 140));
            var image = badge.AddComponent<Image>();
            image.Sprite = new Sprite("reward" + name)
            {
                Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Glyph = icon, GlyphColor = Palette.Card, GlyphScale = 0.55f,
            };
            image.RaycastTarget = false;
            UiKit.Label(card.Transform, "Title", title, Palette.HeadingSize, Palette.Snow, UiKit.TopRight, new Vector2(-210, 36), new Vector2(690, 80),
                TextAlign.MiddleRight);
            UiKit.Label(card.Transform, "Body", body, Palette.SmallSize, Palette.SnowMuted, UiKit.TopRight, new Vector2(-210, 120), new Vector2(690, 60),
                TextAlign.MiddleRight);
            UiKit.Label(card.Transform, "Chevron", "‹", 80, Palette.SnowMuted, UiKit.TopLeft, new Vector2(30, 60), new Vector2(60, 100)).BestFit = false;
        }
        p.RewardButtons = buttons;
        return page;
    }

    // ---- settings ----

    private static SceneObject SettingsPage(Transform canvas, Parts p, MenuHandler menu, SceneObject handler)
    {
        var page = Page(canvas, SettingsTab);
        Heading(page.Transform, "تنظیمات");

        var language = UiKit.Panel(page.Transform, "Language", UiKit.TopCenter, new Vector2(0, 170), new Vector2(960, 250), Palette.Panel, 40);
        UiKit.Label(language.Transform, "Caption", "زبان بازی", Palette.BodySize, Palette.Snow, UiKit.TopRight, new Vector2(-40, 20), new Vector2(600, 70),
            TextAlign.MiddleRight);
        (Button button, SceneObject highlight) LanguageButton(string name, string text, float x, string language)
        {
            // The highlight is a gold rim behind the button.
            var frame = UiKit.Panel(languageCard(), name + "On", UiKit.TopCenter, new Vector2(x, 102), new Vector2(416, 126), Palette.Accent, 62);
            frame.RaycastTarget = false;
            var b = UiKit.Button(languageCard(), name, text, UiKit.TopCenter, new Vector2(x, 110), new Vector2(400, 110), ButtonStyle.Secondary);
            b.SceneObject.Add(new SetLanguageCallback { _Language = language, highlight = frame.SceneObject });
            return (b, frame.SceneObject);
        }
        Transform languageCard() => language.Transform;
        var (persian, persianOn) = LanguageButton("Persian", "فارسی", 220, Localization.Persian);
        var (english, englishOn) = LanguageButton("English", "English", -220, Localization.English);
        p.PersianButton = persian;
        p.EnglishButton = english;

        var rows = UiKit.Node(page.Transform, "Rows", UiKit.TopCenter, new Vector2(0, 460), new Vector2(960, 575));
        Button Row(int i, string name, string icon, string text)
        {
            var row = UiKit.Panel(rows.Transform, name, UiKit.TopCenter, new Vector2(0, i * 145), new Vector2(960, 125), Palette.Panel, 36);
            var b = row.SceneObject.Add(new Button { TargetGraphic = row });
            UiKit.Label(row.Transform, "Icon", icon, 56, Palette.Accent, UiKit.TopRight, new Vector2(-30, 15), new Vector2(95, 95)).BestFit = false;
            UiKit.Label(row.Transform, "Text", text, Palette.BodySize, Palette.Snow, UiKit.TopRight, new Vector2(-140, 15), new Vector2(700, 95), TextAlign.MiddleRight);
            UiKit.Label(row.Transform, "Chevron", "‹", 70, Palette.SnowMuted, UiKit.TopLeft, new Vector2(30, 15), new Vector2(60, 95)).BestFit = false;
            return b;
        }
        p.BackupButton = Row(0, "BackupRow", "☁", "پشتیبان ابری");
        Row(1, "RateRow", "★", "امتیاز به Korvelin").OnClick.AddListener(menu.OpenRateUs);
        Row(2, "TelegramRow", "✈", "کانال تلگرام").OnClick.AddListener(menu.OpenTelegram);
        var help = Row(3, "HelpRow", "?", "راهنمای بازی");
        help.OnClick.AddListener(menu.ClearSlideImage);
        help.OnClick.AddListener(menu.LoadHelp);

        var build = BuildInfoUtility.BuildInfoUtility.Instance;
        UiKit.Label(page.Transform, "Version", "نسخه " + (build?.Version ?? ""), Palette.CaptionSize, Palette.SnowMuted, UiKit.BottomCenter,
            new Vector2(0, -30), new Vector2(600, 50));

        p.Geo = handler.Add(new GeoData
        {
            Country = GeoData.CountryOf(GameEngine.Current.Platform.Get<Korvelin.Engine.Platform.IDeviceInfo>()?.Place),
            persianOn = persianOn, englishOn = englishOn, settingGameobject = rows,
        });
        persian.OnClick.AddListener(() => p.Geo.SetLang("Persian"));
        english.OnClick.AddListener(() => p.Geo.SetLang("Eng"));
        return page;
    }

    // ---- help slides ----

    private static void HelpView(MenuHandler menu)
    {
        var canvas = Canvas.Create("HelpCanvas", HelpOrder);
        var root = UiKit.Fill(canvas.Transform, "Help");
        UiKit.Dimmer(root.Transform);
        var card = UiKit.Node(root.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(900, 1180));
        var back = card.AddComponent<Image>();
        back.Color = Palette.NightLight;
        back.CornerRadius = 56;
        back.OutlineColor = Palette.Accent;
        back.OutlineWidth = 6;
        var next = card.Add(new Button { TargetGraphic = back, PressedScale = 1f });

        var slides = new Image[HelpSlides.Length];
        for (int i = 0; i < HelpSlides.Length; i++)
        {
            var (title, body, icon) = HelpSlides[i];
            var slide = UiKit.Node(card.Transform, "Slide" + i, UiKit.TopCenter, new Vector2(0, 50), new Vector2(800, 960));
            var image = slide.AddComponent<Image>();
            image.Sprite = new Sprite("helpSlide") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.Card, CornerRadius = 0.08f };
            image.Color = i == 0 ? Color.White : Color.Clear;
            image.RaycastTarget = false;
            var content = UiKit.Fill(slide.Transform, "Content");
            var group = content.Add(new CanvasGroup { Alpha = i == 0 ? 1 : 0, BlocksRaycasts = false });
            var badge = UiKit.Node(content.Transform, "Picture", UiKit.TopCenter, new Vector2(0, 90), new Vector2(300, 300));
            badge.AddComponent<Image>().Sprite = new Sprite("helpPicture" + i)
            {
                Shape = SpriteShape.Circle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, Glyph = icon, GlyphColor = Palette.Card, GlyphScale = 0.5f,
                Shadow = new Color(0, 0, 0, 60), ShadowOffset = 0.04f,
            };
            UiKit.Label(content.Transform, "Title", title, Palette.HeadingSize, Palette.Ink, UiKit.TopCenter, new Vector2(0, 460), new Vector2(720, 100));
            var text = UiKit.Label(content.Transform, "Body", body, Palette.BodySize, Palette.InkMuted, UiKit.TopCenter, new Vector2(0, 580), new Vector2(700, 300));
            text.Wrap = true;
            UiKit.Label(content.Transform, "Page", Pelor.TextReader.InterfaceNumber(i + 1) + " / " + Pelor.TextReader.InterfaceNumber(HelpSlides.Length),
                Palette.CaptionSize, Palette.InkMuted, UiKit.BottomCenter, new Vector2(0, -30), new Vector2(200, 50));
            slide.Add(new HelpSlideContent { slide = image, content = group });
            slides[i] = image;
        }
        UiKit.Label(card.Transform, "Hint", HelpHint, Palette.SmallSize, Palette.SnowMuted, UiKit.BottomCenter, new Vector2(0, -50), new Vector2(700, 70));
        var close = UiKit.IconButton(card.Transform, "Close", "✕", UiKit.TopLeft, new Vector2(-20, -20), 100, ButtonStyle.Secondary);

        card.SetActive(false);
        var cardView = card.Add(new UIView { Animation = ViewAnimation.Pop, Duration = 0.3f });
        root.SetActive(false);
        var view = root.Add(new UIView { Animation = ViewAnimation.Fade, Duration = 0.25f });
        menu.helpElements = view;
        menu.helpElements1 = cardView;
        menu.helpSlide = slides;

        // A tap moves to the next slide; a tap on the last one closes the slides.
        next.OnClick.AddListener(() =>
        {
            bool last = menu.count + 1 >= menu.helpSlide.Length;
            menu.Clicked();
            if (last) view.Hide();
        });
        close.OnClick.AddListener(() => view.Hide());
        UiKit.ClosesOnBack(view);
    }
}
