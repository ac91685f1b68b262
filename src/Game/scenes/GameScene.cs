using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The Persian level board, "Game": the shipped levels, played in order from the stored index.</summary>
public sealed class GameScene : ISceneBuilder
{
    public const float CellDistance = 1f;

    public string SceneName => "Game";

    public void Build()
    {
        var levels = LevelList.Load();
        var app = AppObjects.Ensure(levels);
        var (parts, board) = BoardSceneBuilder.BuildLevelBoard(app, CrosswordBoard.NewSide, CellDistance, english: false, new BoardManager
        {
            levelsName = levels.levelsName,
            wrongLevelPrefix = levels.wrongLevelPrefix,
            // The scene's own level: past the last level the board still loads its files (and builds nothing).
            crowssWordID = levels.levelsName.FirstOrDefault() ?? "",
        });
        BoardSceneBuilder.BindButtons(parts, board);
        parts.BoardObject.SetActive(true);
    }
}
