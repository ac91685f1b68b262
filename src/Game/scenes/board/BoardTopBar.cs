using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The board's top bar: the back button on the right; the level number and the coin counter with
/// the shop's "+", or on the daily board its title and the shop button.</summary>
public static class BoardTopBar
{
    public static void Build(BoardSceneParts parts, Transform hud, bool english, bool daily)
    {
        var top = UiKit.TopBar(hud);
        // Back points against the reading direction: rightwards on the Persian boards, leftwards on the English one.
        parts.BackButton = UiKit.IconButton(top.Transform, "Back", english ? "←" : "→", UiKit.TopRight, new Vector2(-30, 30), 110, ButtonStyle.Secondary);
        if (daily) Daily(parts, top.Transform);
        else Level(parts, top.Transform, english);
    }

    private static void Level(BoardSceneParts parts, Transform top, bool english)
    {
        var level = UiKit.Panel(top, "Level", UiKit.TopCenter, new Vector2(0, 30), new Vector2(330, 110), Palette.Panel, 55);
        UiKit.Label(level.Transform, "Caption", english ? "Level" : "مرحله", Palette.BodySize, Palette.SnowMuted,
            english ? UiKit.TopLeft : UiKit.TopRight, new Vector2(english ? 24 : -24, 10), new Vector2(150, 90));
        var number = UiKit.Label(level.Transform, "Number", "1", Palette.HeadingSize, Palette.Snow,
            english ? UiKit.TopRight : UiKit.TopLeft, new Vector2(english ? -24 : 24, 8), new Vector2(140, 94));
        parts.LevelNumber = number.SceneObject.Add(new LevelNumberView { text = number });

        (parts.Gold, parts.ShopButton) = UiKit.CoinCounter(top);
    }

    private static void Daily(BoardSceneParts parts, Transform top)
    {
        var title = UiKit.Panel(top, "Title", UiKit.TopCenter, new Vector2(0, 30), new Vector2(420, 110), Palette.Panel, 55);
        UiKit.Label(title.Transform, "Text", "Vexa روزانه", Palette.BodySize, Palette.Accent, UiKit.Center, Vector2.Zero, new Vector2(380, 94));
        parts.ShopButton = UiKit.Button(top, "Shop", "فروشگاه", UiKit.TopLeft, new Vector2(30, 30), new Vector2(250, 110), ButtonStyle.Primary, Palette.SmallSize);
    }
}
