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
        var parts = new BoardSceneParts();
        (parts.Camera, parts.Pan) = BoardSceneBuilder.BuildCamera(CrosswordBoard.NewSide, CellDistance);
        BoardSceneBuilder.BuildFactory(CellDistance);
        BoardSceneBuilder.BuildPool();
        BoardSceneBuilder.BuildHud(parts, english: false);
        BoardSceneBuilder.BuildInternetCheck(parts.Hud);
        BoardSceneBuilder.BuildBoardObject(parts, CrosswordBoard.NewSide, CellDistance, english: false);

        var board = parts.BoardObject.Add(new BoardManager
        {
            levelsName = levels.levelsName,
            wrongLevelPrefix = levels.wrongLevelPrefix,
            xLine = CrosswordBoard.NewSide,
            firstSellPos = parts.FirstSellPos,
            sellsParent = parts.SellsParent,
            levelNumberView = parts.LevelNumber,
            goldUpdate = parts.Gold,
            shareBtn = parts.ShareButton,
            solveAnswerBtn = parts.SolveButton,
            videoBtn = parts.VideoButton,
            videoBtnCooldownText = parts.VideoCooldown,
            loadingVideo = parts.VideoSpinner,
            popUpAnswer = parts.Keyboard,
            popUpQuestion = parts.Bubble,
            winCanvas = parts.WinPanel,
        });
        BoardSceneBuilder.BindButtons(parts, board);
        parts.BoardObject.SetActive(true);
    }
}
