/*
 * Lays out one card for each entry of Cards and returns the buttons without listeners, so the
 * caller decides what each one opens. Adding a reward takes an entry in the table and a listener
 * in the caller.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The menu's rewards page: a card a way to more coins (free coins, the leaderboard, a gift code,
/// invitations), each opening its panel.</summary>
public static class RewardsPage
{
    /// <summary>
    /// The order is a contract: entry i becomes buttons[i] and the i-th card from the top, so
    /// reordering entries also shifts which button a caller's index means. Name goes into the node
    /// and sprite names and should stay unique.
    /// </summary>
    public static readonly (string Name, string Icon, string Title, string Body)[] Cards =
    {
        ("FreeCoins", "★", "سکه رایگان", "با دیدن ویدیو و دعوت دوستان سکه بگیر"),
        ("LeaderBoard", "♛", "رتبه‌بندی", "جایگاه خودت را میان بهترین‌ها ببین"),
        ("Gift", "♥", "کد هدیه", "کد هدیه داری؟ این‌جا واردش کن"),
        ("Invite", "✈", "دعوت دوستان", "دوستانت را دعوت کن و سکه بگیر"),
    };

    /// <summary>The page and its cards' buttons, in the order of <see cref="Cards"/>.</summary>
    public static (SceneObject page, Button[] buttons) Build(Transform canvas)
    {
        var page = MenuPage.Create(canvas, MainMenuScene.RewardsTab);
        MenuPage.Heading(page.Transform, "جوایز");
        var buttons = new Button[Cards.Length];
        for (int i = 0; i < Cards.Length; i++)
        {
            var (name, icon, title, body) = Cards[i];
            // Cards are 220 high and 250 apart, leaving gaps of 30: the four start at 170, 420,
            // 670 and 920, and the last ends at 1140.
            float y = 170 + i * 250;
            var card = UiKit.Panel(page.Transform, name, UiKit.TopCenter, new Vector2(0, y), new Vector2(960, 220), Palette.Panel, 40);
            card.OutlineColor = Palette.PanelLight;
            card.OutlineWidth = 3;
            buttons[i] = card.SceneObject.Add(new Button { TargetGraphic = card });
            // The badge covers 36 to 176 units from the right edge, and 40 + 140 + 40 centres it
            // in the card's height. The texts start at 210, clear of it.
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
        return (page, buttons);
    }
}
