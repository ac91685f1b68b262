using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the parts every board scene has: the board camera with its pan, the cell factory, the
/// floating-amount pool, the connectivity check, the HUD (top bar, bottom bar, first-video bubble,
/// letter keyboard, win panel) and the board's object with the clue challenge, the share cool-down and
/// the clue bubble. Each panel is built in a file of its own under board/.
/// </summary>
public static class BoardSceneBuilder
{
    public const int HudOrder = 10;
    public const int WinOrder = 20;

    public const int VideoRewardAmount = 30;
    public const int EndRewardAmount = 60;
    /// <summary>Length of the free-solve cool-down, in seconds.</summary>
    public const int FreeSolveSeconds = 3600;
    /// <summary>Length of the share cool-down, in seconds.</summary>
    public const int ShareCoolDownSeconds = 300;

    /// <summary>What every board scene holds, with the roles of the app's objects its board takes; the
    /// board's object is still inactive and has no board yet.</summary>
    public static BoardSceneParts Build(AppRoles app, int side, float dist, bool english, bool leftToRight = false, bool daily = false)
    {
        var parts = new BoardSceneParts { App = app };
        (parts.Camera, parts.Pan) = BoardCamera.Build(side, dist, leftToRight);
        parts.Factory = BuildFactory(dist, leftToRight);
        parts.Numbers = BuildPool();
        BuildHud(parts, english, daily);
        parts.Connectivity = InternetCheck.Create(parts.Hud.Transform);
        // While the first-video bubble or an offline strip under the top bar (the board's own, the app's)
        // shows, the camera leaves room to pan every cell clear of it.
        var fit = parts.Camera.GetComponent<BoardViewFit>()!;
        fit.firstVideoBubble = parts.FirstVideoBubble;
        foreach (var strip in new[] { parts.Connectivity.popUpInternet, app.OfflineWarning })
            if (strip != null) fit.topStrips.Add(strip);
        BuildBoardObject(parts, side, dist, english, daily);
        return parts;
    }

    /// <summary>A level board scene's camera, cells, HUD and board object with its <see cref="BoardManager"/>,
    /// which <paramref name="settings"/> completes before it is attached; the object is still inactive.</summary>
    public static (BoardSceneParts parts, BoardManager board) BuildLevelBoard(AppRoles app, int side, float dist, bool english, BoardManager settings)
    {
        var parts = Build(app, side, dist, english, settings.leftToRight);
        HandParts(parts, settings, side);
        settings.levelNumberView = parts.LevelNumber;
        settings.goldUpdate = parts.Gold;
        settings.videoBtnCooldownText = parts.VideoCooldown;
        settings.loadingVideo = parts.VideoSpinner;
        return (parts, parts.BoardObject.Add(settings));
    }

    /// <summary>The scene parts every board holds and what it uses from outside them, handed to it before
    /// it is attached.</summary>
    public static void HandParts(BoardSceneParts parts, CrosswordBoard board, int side)
    {
        parts.Camera.GetComponent<BoardViewFit>()!.board = board;
        board.services = Services(parts);
        board.xLine = side;
        board.firstSellPos = parts.FirstSellPos;
        board.sellsParent = parts.SellsParent;
        board.shareBtn = parts.ShareButton;
        board.solveAnswerBtn = parts.SolveButton;
        board.videoBtn = parts.VideoButton;
        board.popUpAnswer = parts.Keyboard;
        parts.Keyboard.board = board;
        board.popUpQuestion = parts.Bubble;
        board.winCanvas = parts.WinPanel;
    }

    /// <summary>What a board uses beyond its own objects: the roles of the app's long-lived objects (made
    /// before the scene by <see cref="AppObjects.Ensure"/>) and the scene's own factory, camera pan, pool
    /// and connectivity check.</summary>
    private static BoardServices Services(BoardSceneParts parts) =>
        new(parts.App)
        {
            Connectivity = parts.Connectivity,
            CellFactory = parts.Factory,
            Pan = parts.Pan,
            Numbers = parts.Numbers,
        };

    /// <summary>Binds the HUD's buttons to the level board once it exists, and hands it the win panel's video button.</summary>
    public static void BindButtons(BoardSceneParts parts, BoardManager board)
    {
        board.videoBtnEndGame = parts.EndVideoButton;
        board.videoBtnEndGameCooldownText = parts.EndVideoCooldown;
        board.loadingEndVideo = parts.EndVideoSpinner;
        parts.BackButton.OnClick.AddListener(board.LoadMainMenuScene);
        parts.EndVideoButton?.OnClick.AddListener(board._PlayRewardVideo);
        BindBoardButtons(parts, board, daily: false);
    }

    /// <summary>The buttons every board answers, each in its own way, and the first-video bubble.</summary>
    public static void BindBoardButtons(BoardSceneParts parts, CrosswordBoard board, bool daily)
    {
        board.firstVideoBubbleA = parts.FirstVideoBubble;
        parts.NextLevelButton.OnClick.AddListener(board.OpenNextLevel);
        parts.SolveButton.OnClick.AddListener(board._SolveSelectedAnswer);
        parts.HintButton.OnClick.AddListener(board._FindQuestionPriorityBySolvedAnswer);
        parts.ShareButton.OnClick.AddListener(board.ShareSelectedQuestion);
        parts.VideoButton.OnClick.AddListener(board._PlayVideo);
        parts.ShopButton.OnClick.AddListener(board._ShowShop);
        board.services.FreeSolve = BuildFreeSolve(parts, daily);
    }

    private static SellFactory BuildFactory(float dist, bool leftToRight) =>
        new SceneObject("SellFactory").Add(new SellFactory { themes = { CellTemplates.CreateTheme(dist, leftToRight) } });

    private static ObjectPool BuildPool() =>
        new SceneObject("ObjectPool").Add(new ObjectPool { objectPrefabs = new[] { FloatingNumber.Template() }, amountToBuffer = new[] { 6 } });

    /// <summary>The HUD: top bar, bottom bar, the first-video bubble, the keyboard, the win panel and the ad views.</summary>
    private static void BuildHud(BoardSceneParts parts, bool english, bool daily)
    {
        var hud = Canvas.Create("HUD", HudOrder);
        parts.Hud = hud;
        BoardTopBar.Build(parts, hud.Transform, english, daily);
        BoardBottomBar.Build(parts, hud.Transform, english, daily);
        parts.FirstVideoBubble = FirstVideoBubble.Build(hud.Transform, english);
        parts.Keyboard = LetterKeyboard.Build(hud.Transform, english);
        WinPanel.Build(parts, english, daily);
        AdObjects.BuildSceneViews();
    }

    /// <summary>The board's object, inactive, with the children the board finds when it is created: the
    /// first cell's place, the cells' parent, the clue challenge (level boards), the share cool-down and the clue bubble.</summary>
    private static void BuildBoardObject(BoardSceneParts parts, int side, float dist, bool english, bool daily)
    {
        var board = new SceneObject(daily ? "BoardManagerDaily" : "BoardManager");
        board.SetActive(false);
        var first = new SceneObject("firstSellPos", board.Transform);
        float corner = (side - 1) * dist / 2f;
        first.Transform.Position = new Vector3(english ? -corner : corner, corner, 0);
        var sells = new SceneObject("sellParent", board.Transform);
        if (!daily) ChallengePanel.Build(board.Transform, english);
        new SceneObject("CoolDownCalculator", board.Transform).Add(new CoolDownCalculator
        {
            coolDown = ShareCoolDownSeconds,
            counterKey = "shareCounter",
            exitTimeKey = "shareExitTime",
            timerText = parts.ShareCooldown,
            btn = parts.ShareButton,
            telegramPic = SharePicture.Build(),
        });
        parts.Bubble = ClueBubble.Build(board.Transform, english);
        parts.BoardObject = board;
        parts.FirstSellPos = first;
        parts.SellsParent = sells;
    }

    /// <summary>The scene's free solve. The daily scene keeps its own keys: its free solve is always there,
    /// and what it stores must not end the level board's cool-down.</summary>
    private static FreeSolveAnswer BuildFreeSolve(BoardSceneParts parts, bool daily) =>
        new SceneObject("FreeSolveAnswer").Add(new FreeSolveAnswer
        {
            coolDownCount = FreeSolveSeconds,
            lastDatefreeSolveKey = daily ? "dailyFreeSolveLastDate" : "freeSolveLastDate",
            currentCooldownfreeSolveKey = daily ? "dailyFreeSolveCooldown" : "freeSolveCooldown",
            timerText = daily ? null : parts.SolveTimer,
            descript = parts.SolveFree,
            descriptForSolveWithPrice = daily ? null : parts.SolvePriced,
        });
}
