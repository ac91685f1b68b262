using System.Collections;
using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The board of the scene "daily": today's daily puzzle, an ordinary level picked by the menu's daily
/// panel, played on the same cells, keyboard, clue bubble, hint, rewarded video and ad stages as the
/// level board. It has no coins (every swap is allowed and none earns or costs), no level progression
/// and no solve statistics; its cells keep their letters under keys that start with today's date, and
/// its win marks today's puzzle done and returns to the menu.
/// </summary>
public class BoardManagerDaily : CrosswordBoard
{
    public const string DoneSuffix = "isDone";

    public const string ShareBazaarLine = "همین حالا از کافه بازار دانلود کن👇";

    public const string NoPuzzleTitle = "Vexa روزانه";
    public const string NoPuzzleBody = "Vexa امروز هنوز انتخاب نشده است. از منوی اصلی آن را بگیرید.";

    public static BoardManagerDaily? instance;

    /// <summary>An ordinary board kept in the scene only for its level list; it never runs as a board.</summary>
    public BoardManager? offlineBoard;

    public Button? keyboardBtn;

    // Settings the daily board does not read.
    public Button? solveAnswerFreeBtn;
    public string keySolveAnswerFreeBtn = "";
    public int timeForSolveAnswerToRecharge;
    public int currentTtimeSolveAnswerToRecharge;
    public Animator? textAnimator;
    public SpriteRenderer? backGround;
    public int numberOfUnsolveAnswers;
    public Label? debugText;

    public List<Password> passwords = new();

    /// <summary>Distance between the centres of neighbouring cells, across and down.</summary>
    public float dist = 1f;

    /// <summary>The store pages of the game's earlier edition, linked from the share text.</summary>
    public string bazaarPageLink = "https://cafebazaar.ir/app/com.korvelin.vexa";
    public string myketPageLink = "https://myket.ir/app/com.korvelin.vexa";

    // Today's puzzle has been shown as won; later checks need not show it again.
    private bool won;

    /// <summary>The date text of the day the puzzle on the board was picked for, read when it loads: its
    /// cells' keys and its done mark keep that day even when the player plays on past midnight.</summary>
    public string puzzleDate = "";

    // The date the board that opens next is for, handed over by the press that opens it: read again
    // as the board loads, the date of a press in the last moments of a day would be the next day's,
    // which has no puzzle.
    private static string? dateToOpen;

    static BoardManagerDaily() => GameEngine.ProcessStarted += () =>
    {
        instance = null;
        dateToOpen = null;
    };

    /// <summary>Opens the daily board on the puzzle of <paramref name="date"/> (a date text of
    /// <see cref="Answer.TodayText"/>), taken when the player asked for it.</summary>
    public static void OpenFor(string date)
    {
        dateToOpen = date;
        Scenes.Load(CheckDailyLevel.DailyScene);
    }

    protected override void Awake()
    {
        ProtectedStoreKey.Apply();
        if (!ClaimInstance(ref instance, keepAcrossLoads: false)) return;
        StartRoutine(LoadData());
        ConnectBoardParts();
    }

    protected override void OnDisable()
    {
        if (instance != this) return;
        DisconnectAdService();
    }

    protected override void Update()
    {
        // Every swap has stored its two cells already: leaving saves nothing.
        if (BackKeyLeavesBoard) Scenes.Load(GameApp.MenuSceneOrFallback());
    }

    // ---- loading ----

    /// <summary>The index of the day the board was opened for (today when opened without one) from the
    /// plain store, its level from the level list, then the level's files. With no index stored for that
    /// day (or one that names no level) nothing is requested.</summary>
    public IEnumerator LoadData()
    {
        var key = dateToOpen ?? Answer.TodayText();
        dateToOpen = null;
        puzzleDate = key;
        if (!Prefs.HasKey(key)
            || !int.TryParse(Prefs.GetString(key), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            Log.Warning($"No daily puzzle is stored for {key}: the daily board stays empty.");
            ShareController.MessagePopUp(NoPuzzleTitle, NoPuzzleBody);
            yield break;
        }
        var levels = offlineBoard?.levelsName ?? Array.Empty<string>();
        crowssWordIndex = index;
        if (index >= levels.Length)
        {
            Log.Error($"Today's daily index {index} names no level: the level list has {levels.Length}.");
            ShareController.MessagePopUp(LevelFailedTitle, LevelFailedBody);
            yield break;
        }
        crowssWordID = levels[index];
        RequestLevelFiles();
        yield return WaitForLevelFiles(StartAfterLoadingData);
    }

    /// <summary>The build once today's files are in.</summary>
    public void StartAfterLoadingData()
    {
        if (keyboardBtn != null) keyboardBtn.Interactable = false;
        if (shareBtn != null) shareBtn.Interactable = false;
        if (services.Events is { FirebaseReady: true } events) events.SendFirebaseAnalyticsEvent(GameEvents.OpenDailyGameScene);
        if (playerReachedEndGame) return;
        StartFreshGrid();
        if (!BuildGrid())
        {
            LevelFilesFailed($"Level \"{crowssWordID}\" was not built.");
            return;
        }
        passwords = allSells.OfType<Password>().ToList();
        FillUserProgress();
        if (popUpAnswer != null) popUpAnswer.Initilize();
    }

    protected override float CellDistance(SellFactory factory) => dist;

    protected override void AssignKey(Answer answer) => answer.SetDailyKey(puzzleDate, crowssWordID, crowssWordIndex);

    // ---- what the cells ask ----

    /// <summary>No coins on this board: every swap is allowed.</summary>
    public override bool CanMoveAnswer() => true;

    /// <summary>Counts the cell; no solve statistics.</summary>
    public override void AnswerDone(Answer answer) => doneAnswer += 1;

    public override void CheckIfWin()
    {
        if (won || !IsAllQuestionDone()) return;
        won = true;
        winToSave = true;
        ShowWinPanel();
    }

    public void ShowWinPanel()
    {
        ReparentPopUpQuestion();
        ShowWinCanvas();
    }

    protected override void ShowSelectionButtons(Answer? answer)
    {
        if (answer == null)
        {
            ShowNoSelectionButtons();
            return;
        }
        if (keyboardBtn != null) keyboardBtn.Interactable = true;
        SetButtonShown(solveAnswerBtn, true);
        if (solveAnswerBtn != null) solveAnswerBtn.Interactable = true;
    }

    // ---- buttons ----

    /// <summary>Bound to the keyboard button: opens the keyboard for the selected letter cell.</summary>
    public void _KeyboardWithKey()
    {
        if (selectedAnswer != null) ShowPopUpAnswer(KyboardType.withKey);
    }

    /// <summary>Bound to the solve button: free, with no connection test and no cool-down.</summary>
    public override void _SolveSelectedAnswer()
    {
        services.Events?.SendFirebaseAnalyticsEvent(GameEvents.SolveFree);
        PlayClickAudio();
        var selected = selectedAnswer;
        if (selected != null)
        {
            // The two yeh letters count as one, as on the level board: a cell's letter is always shown as
            // the Persian yeh, so a right letter written with the Arabic one would find no partner at all.
            var partner = FindSolvePartner(selected, yehCounts: true);
            if (partner != null) SwapLetters(selected, partner);
        }
        services.FreeSolve?.UseFreeSolve();
    }

    /// <summary>Bound to the share button: the selected clue with both store links, through the share cool-down.</summary>
    public override void ShareSelectedQuestion()
    {
        if (selectedQuestion == null) return;
        PlayClickAudio();
        var text = BoardManager.ShareLinePersian + "\n"
            + "\n"
            + selectedQuestion + "\n"
            + ShareBazaarLine + "\n"
            + bazaarPageLink + "\n"
            + BoardManager.ShareMyketLine + "\n"
            + myketPageLink + "\n";
        ShareText(text);
    }

    /// <summary>Bound to the win panel's button: the puzzle is marked done under the day it was picked for
    /// (a puzzle won past midnight must not mark the new day's), the ad stage starts again and the menu opens.</summary>
    public override void OpenNextLevel()
    {
        if (services.AdPacing is { } pacing) pacing.Stage = 0;
        Prefs.SetString((puzzleDate.Length > 0 ? puzzleDate : Answer.TodayText()) + DoneSuffix, "1");
        Prefs.Save();
        Scenes.Load(GameApp.MenuSceneOrFallback());
    }
}
