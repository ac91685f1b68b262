using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The win panel on a canvas of its own, hidden until the board is solved: a gold star over a dialog
/// with the next-level button and the end-of-level video (its cool-down caption and loading mark), or
/// on the daily board the way back to the menu.
/// </summary>
public static class WinPanel
{
    public static void Build(BoardSceneParts parts, bool english, bool daily)
    {
        var canvas = Canvas.Create("WinCanvas", BoardSceneBuilder.WinOrder);
        var (root, buttons) = daily
            ? UiKit.Dialog(canvas.Transform, "WinPanel", "آفرین", "Vexa امروز را حل کردی. فردا یک Vexa تازه منتظر توست.",
                ("بازگشت به منو", ButtonStyle.Success))
            : UiKit.Dialog(canvas.Transform, "WinPanel",
                english ? "Well done" : "آفرین",
                english ? "Every clue of this level is solved." : "همه‌ی سؤال‌های این مرحله را حل کردی",
                (english ? "Next level" : "مرحله‌ی بعد", ButtonStyle.Success),
                (english ? $"▶  {BoardSceneBuilder.EndRewardAmount} coins" : "▶  " + Pelor.TextReader.DisplayDigits(BoardSceneBuilder.EndRewardAmount.ToString(CultureInfo.InvariantCulture)) + " سکه",
                    ButtonStyle.Primary));
        UiKit.Node(root.Transform.Find("Card")!, "Star", UiKit.TopCenter, new Vector2(0, -90), new Vector2(170, 170)).AddComponent<Image>().Sprite = new Sprite("winStar")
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
        parts.EndVideoCooldown = UiKit.Label(buttons[1].Transform, "Cooldown", "", Palette.CaptionSize, Palette.InkMuted, UiKit.TopCenter,
            new Vector2(0, -46), new Vector2(330, 40));
        parts.EndVideoCooldown.SceneObject.SetActive(false);
        parts.EndVideoSpinner = UiKit.Spinner(buttons[1].Transform, UiKit.TopLeft, new Vector2(-18, -18), 56);
        parts.EndVideoSpinner.SetActive(false);
    }
}
