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
        AppObjects.Ensure(levels);
        var parts = BoardSceneBuilder.Build(CrosswordBoard.NewSide, CellDistance, english: false, daily: true);

        // Only a holder of the level list: its object stays inactive, so it never wakes as a board.
        var holder = new SceneObject("offlineBoard");
        holder.SetActive(false);
        var offline = holder.Add(new BoardManager { levelsName = levels.levelsName, wrongLevelPrefix = levels.wrongLevelPrefix });

        var board = parts.BoardObject.Add(new BoardManagerDaily
        {
            offlineBoard = offline,
            wrongLevelPrefix = levels.wrongLevelPrefix,
            xLine = CrosswordBoard.NewSide,
            dist = CellDistance,
            firstSellPos = parts.FirstSellPos,
            sellsParent = parts.SellsParent,
            keyboardBtn = parts.KeyboardButton,
            shareBtn = parts.ShareButton,
            solveAnswerBtn = parts.SolveButton,
            videoBtn = parts.VideoButton,
            firstVideoBubbleA = parts.FirstVideoBubble,
            popUpAnswer = parts.Keyboard,
            popUpQuestion = parts.Bubble,
            winCanvas = parts.WinPanel,
        });
        parts.NextLevelButton.OnClick.AddListener(board.OpenNextLevel);
        parts.BackButton.OnClick.AddListener(() => Scenes.Load(GameApp.MenuSceneOrFallback()));
        parts.SolveButton.OnClick.AddListener(board._SolveSelectedAnswer);
        parts.HintButton.OnClick.AddListener(board._FindQuestionPriorityBySolvedAnswer);
        parts.ShareButton.OnClick.AddListener(board.ShareSelectedQuestion);
        parts.KeyboardButton?.OnClick.AddListener(board._KeyboardWithKey);
        parts.VideoButton.OnClick.AddListener(board._PlayVideo);
        parts.ShopButton.OnClick.AddListener(board._ShowShop);
        BoardSceneBuilder.BuildFreeSolve(parts, daily: true);
        parts.BoardObject.SetActive(true);
    }
}
