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
        BoardSceneBuilder.EnsureAppObjects(levels);
        var (parts, board) = BoardSceneBuilder.BuildLevelBoard(CrosswordBoard.NewSide, CellDistance, english: false, new BoardManager
        {
            levelsName = levels.levelsName,
            wrongLevelPrefix = levels.wrongLevelPrefix,
        });
        BoardSceneBuilder.BindButtons(parts, board);
        parts.BoardObject.SetActive(true);
    }
}
