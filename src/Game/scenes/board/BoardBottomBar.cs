using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The board's bottom bar: from the right the solve button (shown while a letter cell is selected, in
/// the place of the share button on the level boards), share, hint and the video; on the daily board
/// the keyboard button too. The video and share buttons carry their cool-down captions and the video
/// button its loading mark.
/// </summary>
public static class BoardBottomBar
{
    public const float Height = 210f;

    public static void Build(BoardSceneParts parts, Transform hud, bool english, bool daily)
    {
        var bottom = UiKit.Bar(hud, "BottomBar", UiKit.BottomCenter, Height);
        if (daily) Daily(parts, bottom.Transform);
        else Level(parts, bottom.Transform, english);
        parts.VideoCooldown = Cooldown(parts.VideoButton.Transform);
        parts.VideoCooldown.SceneObject.SetActive(false);
        parts.VideoSpinner = UiKit.Spinner(parts.VideoButton.Transform, UiKit.TopLeft, new Vector2(-18, -18), 56);
        parts.VideoSpinner.SetActive(false);
        parts.ShareCooldown = Cooldown(parts.ShareButton.Transform);
    }

    /// <summary>The time left of a button's cool-down, over the button.</summary>
    private static Label Cooldown(Transform button) =>
        UiKit.Label(button, "Cooldown", "", Palette.CaptionSize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, -44), new Vector2(300, 40));

    private static void Level(BoardSceneParts parts, Transform bottom, bool english)
    {
        parts.SolveButton = UiKit.Button(bottom, "Solve", english ? "Solve  5" : "حل خانه  " + Pelor.TextReader.DisplayDigits("5"), UiKit.BottomRight, new Vector2(-36, -40),
            new Vector2(330, 130), ButtonStyle.Primary);
        parts.SolvePriced = parts.SolveButton.GetComponentInChildren<Label>(includeInactive: true)!;
        parts.SolveFree = UiKit.FillLabel(parts.SolveButton.Transform, "Free", english ? "Free solve" : "حل رایگان", Palette.BodySize, Palette.Ink, 10f);
        parts.SolveFree.SceneObject.SetActive(false);
        parts.SolveTimer = Cooldown(parts.SolveButton.Transform);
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
    private static void Daily(BoardSceneParts parts, Transform bottom)
    {
        var row = UiKit.Node(bottom, "Buttons", UiKit.BottomCenter, new Vector2(0, -40), new Vector2(RectTransform.ReferenceWidth, 130));
        row.Add(new GridLayoutGroup { CellSize = new Vector2(200, 130), CellSpacing = new Vector2(12, 0), Columns = 5, RightToLeft = true, CenterRows = true });
        Button Slot(string name, string text, ButtonStyle style) =>
            UiKit.Button(row.Transform, name, text, UiKit.TopLeft, Vector2.Zero, new Vector2(200, 130), style, Palette.SmallSize);
        parts.SolveButton = Slot("Solve", "حل خانه", ButtonStyle.Primary);
        parts.SolvePriced = parts.SolveButton.GetComponentInChildren<Label>(includeInactive: true)!;
        parts.SolveFree = UiKit.Label(parts.SolveButton.Transform, "Free", "رایگان", Palette.CaptionSize, Palette.Accent, UiKit.TopCenter,
            new Vector2(0, -44), new Vector2(190, 40));
        parts.SolveFree.SceneObject.SetActive(false);
        parts.SolveTimer = parts.SolveFree;
        parts.SolveButton.SceneObject.SetActive(false);
        parts.ShareButton = Slot("Share", "کمک از دوست", ButtonStyle.Secondary);
        parts.KeyboardButton = Slot("Keyboard", "حروف", ButtonStyle.Secondary);
        parts.HintButton = Slot("Hint", "راهنما", ButtonStyle.Light);
        parts.VideoButton = Slot("Video", "▶ سکه", ButtonStyle.Success);
    }
}
