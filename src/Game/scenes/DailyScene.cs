using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The daily puzzle, "daily": today's level (picked by the menu's daily panel) on the coin-free daily
/// board, with the Persian level list held by an ordinary board that never runs.
/// </summary>
public sealed class DailyScene : ISceneBuilder
{
    public const float CellDistance = 1f;

    public string SceneName => CheckDailyLevel.DailyScene;

    public void Build()
    {
        var levels = LevelList.Load();
        var app = AppObjects.Ensure(levels);
        var parts = BoardSceneBuilder.Build(app, CrosswordBoard.NewSide, CellDistance, english: false, daily: true);

        // Only a holder of the level list: its object stays inactive, so it never wakes as a board.
        var holder = new SceneObject("offlineBoard");
        holder.SetActive(false);
        var offline = holder.Add(new BoardManager { levelsName = levels.levelsName, wrongLevelPrefix = levels.wrongLevelPrefix });

        var board = new BoardManagerDaily
        {
            offlineBoard = offline,
            wrongLevelPrefix = levels.wrongLevelPrefix,
            dist = CellDistance,
            keyboardBtn = parts.KeyboardButton,
        };
        BoardSceneBuilder.HandParts(parts, board, CrosswordBoard.NewSide);
        parts.BoardObject.Add(board);
        parts.BackButton.OnClick.AddListener(() => Scenes.Load(GameApp.MenuSceneOrFallback()));
        parts.KeyboardButton?.OnClick.AddListener(board._KeyboardWithKey);
        BoardSceneBuilder.BindBoardButtons(parts, board, daily: true);
        parts.BoardObject.SetActive(true);
    }
}
