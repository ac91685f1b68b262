/*
 * Builds the home page as a tree of UI nodes under the menu's canvas. Build creates the page
 * through MenuPage, lets WordTiles draw the decorative strip, then adds the play button, an empty
 * place for the daily panel and a row of three cards made by Shortcut. Clicks go straight to
 * methods of the MenuHandler it is given, so the page keeps no state of its own. Positions are
 * fixed offsets from the anchor passed to UiKit, with y growing downwards, so moving one block
 * means checking its neighbours.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The menu's home page: the word tiles with the game's promise, the play button with the next level,
/// the place of the daily panel, and the shortcuts to rate the game, the channel and the shop.
/// </summary>
public static class HomePage
{
    public const string Subtitle = "حروف را سر جایشان بنشان";
    public const string PlayText = "شروع بازی";
    public const string LevelCaption = "مرحله";

    /// <summary>The page, and where the daily panel goes on it.</summary>
    public static (SceneObject page, Transform dailyPlace) Build(Transform canvas, MenuHandler menu)
    {
        var page = MenuPage.Create(canvas, MainMenuScene.HomeTab);
        WordTiles(page.Transform);
        UiKit.Label(page.Transform, "Subtitle", Subtitle, Palette.BodySize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, 215), new Vector2(900, 70));

        // The button covers y 320 to 550, which leaves 60 units before the daily place at 610.
        // Making it taller by more than that would run into the panel.
        var play = UiKit.Node(page.Transform, "Play", UiKit.TopCenter, new Vector2(0, 320), new Vector2(820, 230));
        var face = play.AddComponent<Image>();
        face.Sprite = new Sprite("playButton")
        {
            Shape = SpriteShape.RoundedRectangle, Fill = Palette.Accent, FillBottom = Palette.AccentDark, CornerRadius = 0.3f,
            Shadow = new Color(0, 0, 0, 110), ShadowOffset = 0.06f,
        };
        // The button's target is the rounded face on the same node; the arrow and the two labels
        // are children laid over it.
        play.Add(new Button { TargetGraphic = face }).OnClick.AddListener(menu.LoadGameScene);
        var arrow = UiKit.Node(play.Transform, "Arrow", UiKit.TopLeft, new Vector2(50, 45), new Vector2(140, 140));
        arrow.AddComponent<Image>().Sprite = new Sprite("playArrow")
        {
            Shape = SpriteShape.Circle, Fill = Palette.Card, Glyph = "▶", GlyphColor = Palette.AccentDark, GlyphScale = 0.5f,
        };
        // The box starts 60 units from the right and is 520 wide, so 240 of the 820 units stay
        // free on the left. The arrow disc takes 50 to 190 of these.
        UiKit.Label(play.Transform, "Text", PlayText, Palette.TitleSize, Palette.Ink, UiKit.TopRight, new Vector2(-60, 30), new Vector2(520, 110),
            TextAlign.MiddleRight);
        // The stored level counts from 0, so a player with nothing saved sees level 1 and a stored
        // 4 shows as 5. It is read once while the page is built; nothing here refreshes the label
        // afterwards.
        int level = SecurePrefs.GetInt(BoardManager.LevelKey, 0) + 1;
        UiKit.Label(play.Transform, "Level", LevelCaption + " " + Pelor.TextReader.DisplayNumber(level), Palette.BodySize, Palette.Ink.WithAlpha(0.75f),
            UiKit.TopRight, new Vector2(-60, 135), new Vector2(520, 64), TextAlign.MiddleRight);

        // Only an empty node of the daily panel's size: its transform is returned so that the
        // caller can put the panel inside.
        var daily = UiKit.Node(page.Transform, "DailyPlace", UiKit.TopCenter, new Vector2(0, 610), DailyPanel.Size);

        // The width of 960 is repeated in Shortcut, which counts its positions from the right edge
        // of this row; change both together.
        var row = UiKit.Node(page.Transform, "Shortcuts", UiKit.TopCenter, new Vector2(0, 1130), new Vector2(960, 250));
        Shortcut(row.Transform, 0, "Rate", "★", "امتیاز به ما").OnClick.AddListener(menu.OpenRateUs);
        Shortcut(row.Transform, 1, "Telegram", "✈", "کانال تلگرام").OnClick.AddListener(menu.OpenTelegram);
        Shortcut(row.Transform, 2, "ShopShortcut", "+", "فروشگاه").OnClick.AddListener(menu.OpenShop);
        return (page, daily.Transform);
    }

    /// <summary>A crossword strip spelling the game's promise: cream letter tiles, one of them solved.</summary>
    private static void WordTiles(Transform page)
    {
        // One letter a tile, in reading order: index 0 is the first letter and lands on the far
        // right.
        string[] letters = { "ج", "د", "و", "ل" };
        const float size = 150, gap = 22;
        // Four tiles and three gaps: 4 * 150 + 3 * 22 = 666. The strip gets exactly this width, so
        // centring the node centres the word.
        float total = letters.Length * size + (letters.Length - 1) * gap;
        var strip = UiKit.Node(page, "Tiles", UiKit.TopCenter, new Vector2(0, 40), new Vector2(total, size));
        for (int i = 0; i < letters.Length; i++)
        {
            // Read from the right, as the word is.
            float x = total - size - i * (size + gap);
            // Tile 0 gets x = 666 - 150 = 516 and each next one sits 172 further left, so tile 3
            // ends at x = 0, flush with the strip's left edge.
            var tile = UiKit.Node(strip.Transform, "Tile" + i, UiKit.TopLeft, new Vector2(x, 0), new Vector2(size, size));
            bool solved = i == 1;
            var image = tile.AddComponent<Image>();
            // The two looks differ in their fills, so each goes under its own sprite name.
            image.Sprite = new Sprite("menuTile" + (solved ? "Solved" : ""))
            {
                Shape = SpriteShape.RoundedRectangle, Fill = solved ? Palette.Mint : Palette.Cream, FillBottom = solved ? Palette.MintDark : Palette.Cream.Darken(0.08f),
                CornerRadius = 0.2f, Shadow = new Color(0, 0, 0, 90), ShadowOffset = 0.06f,
            };
            image.RaycastTarget = false;
            UiKit.FillLabel(tile.Transform, "Letter", letters[i], 92, solved ? Palette.Snow : Palette.Ink, 8f).BestFit = false;
        }
    }

    /// <summary>
    /// Makes one card and returns its button with no listener, leaving the action to the caller.
    /// The name serves both the node and the badge's sprite, so it should differ from card to card.
    /// </summary>
    private static Button Shortcut(Transform row, int index, string name, string icon, string caption)
    {
        const float width = 300, gap = 30;
        // Index 0 is the rightmost card: x is 660, 330 and 0 for indexes 0, 1 and 2. Three cards
        // and two gaps fill the 960 exactly, so a fourth would get x = -330, outside the row.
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
        // The badge lies over the card but is no pointer target itself; the card's panel is what
        // the button reacts through.
        image.RaycastTarget = false;
        UiKit.Label(card.Transform, "Caption", caption, Palette.SmallSize, Palette.Snow, UiKit.BottomCenter, new Vector2(0, -22), new Vector2(280, 70));
        return button;
    }
}
