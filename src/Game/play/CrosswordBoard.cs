using System.Collections;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// What the level board and the daily board share: the grid (read from either level format by
/// <see cref="LevelGrid"/>, then made into cells, given its clue texts and linked), the level's files
/// and their restore, the move from a tap to its coins (CrosswordBoard.Moves.cs), the aid buttons,
/// the rewarded video and the ad service.
/// </summary>
public abstract partial class CrosswordBoard : Behaviour, IAdStartListener
{
    public enum KyboardType
    {
        doubleTap = 0,
        withKey = 1,
    }

    public const string Block = LevelGrid.Block;
    public const int NewSide = LevelGrid.NewSide;
    public const string LevelFailedTitle = "خطا در بارگذاری مرحله";
    public const string LevelFailedBody = "این مرحله باز نشد. کمی بعد دوباره امتحان کنید.";

    // ---- construction ----

    /// <summary>Its world position is the centre of the board's first cell: the top-right one (the top-left on a left-to-right board).</summary>
    public SceneObject? firstSellPos;
    public int xLine = NewSide;
    public string wrongLevelPrefix = "";
    public string crowssWordID = "";
    public ProtectedInt crowssWordIndex;
    public SceneObject? sellsParent;
    public bool newVersion;

    /// <summary>Columns run left to right from <see cref="firstSellPos"/> (the English board) instead of right to left.</summary>
    public bool leftToRight;

    public TextAsset? textAsset;
    public TextAsset? wTextAsset;
    public TextAsset? questionEncryptedText;
    public TextAsset? answerText;
    public TextAsset? answerWrongText;

    public SellData[] data = Array.Empty<SellData>();
    public List<Sell> allSells = new();
    public Sell[,] allSellsArray = new Sell[0, 0];
    public List<Answer> answers = new();
    public List<Question> questions = new();
    public List<TwoQuestion> twoQuestions = new();

    // ---- play ----

    public Answer? selectedAnswer;
    public Sell? selectedQuestion;
    public List<WordCount>? wordCount;
    public int doneAnswer;
    public bool userProgressFilled;
    public Button? shareBtn;
    public Button? solveAnswerBtn;
    public PopUpAnswer? popUpAnswer;
    public PopUpQuestion? popUpQuestion;
    public SceneObject? winCanvas;
    public AudioClip? clickAudio = Sounds.Click;

    // ---- aids and ad hooks ----

    /// <summary>The bubble that invites the first video of a double-coin day.</summary>
    public UIView? firstVideoBubbleA;
    /// <summary>When set, nothing is built after loading.</summary>
    public bool playerReachedEndGame;
    public Button? videoBtn;
    /// <summary>The clue challenge among the board's child objects (reported to by the level board only).</summary>
    public Challenge? challenge;
    /// <summary>The share cool-down among the board's child objects.</summary>
    public CoolDownCalculator? coolDownCalculator;

    /// <summary>What the board uses beyond its own objects, handed in by its scene's builder.</summary>
    public BoardServices services = new();

    protected IAdController? adService;

    /// <summary>At creation: the board's child parts (challenge, share cool-down), the share button off
    /// until a clue is selected, and the video buttons by whether the ad service has started.</summary>
    protected void ConnectBoardParts()
    {
        challenge = GetComponentInChildren<Challenge>(includeInactive: true);
        if (challenge != null) challenge.board = this as BoardManager;
        coolDownCalculator = GetComponentInChildren<CoolDownCalculator>(includeInactive: true);
        if (shareBtn != null) shareBtn.Interactable = false;
        ConnectAdService();
    }

    protected override void OnEnable() => SetFirstVideo();

    /// <summary>Empty lists for a grid about to be built.</summary>
    protected void StartFreshGrid()
    {
        allSells = new List<Sell>();
        answers = new List<Answer>();
        questions = new List<Question>();
        twoQuestions = new List<TwoQuestion>();
        if (sellsParent != null) sellsParent.Name = "sellParent";
    }

    /// <summary>Builds the grid of the loaded level in the format of its id. On a failure the error,
    /// which names the level and the reason, is logged, and nothing of the grid exists.</summary>
    public bool BuildGrid()
    {
        try
        {
            if (newVersion) NewCreateSells();
            else CreateSells();
            return true;
        }
        catch (LevelBuildException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Builds a three-file level from its clue file and answer grid. A level whose files disagree
    /// is refused (<see cref="LevelGrid.ReadThreeFile"/>) before any cell is made.</summary>
    public void NewCreateSells()
    {
        Sell.count = 0;
        xLine = NewSide;   // the format fixes the side
        var grid = LevelGrid.ReadThreeFile(crowssWordID, questionEncryptedText?.Text, answerText?.Text, answerWrongText?.Text, LevelCipher.LoadKey);
        data = grid.Records;
        MakeCells();
        FillHorizontalQuestion(grid.Horizontal);
        FillVerticalQuestion(grid.Vertical);
        FillSellRelation();
        SolveCluesWithoutLetters();
    }

    /// <summary>Builds a one-file level from its cell file; a level whose files disagree is refused
    /// (<see cref="LevelGrid.ReadOneFile"/>) before any cell is made.</summary>
    public void CreateSells()
    {
        Sell.count = 0;
        data = LevelGrid.ReadOneFile(crowssWordID, textAsset?.Text, xLine, wTextAsset?.Text).Records;
        MakeCells();
        FillSellRelation();
        SolveCluesWithoutLetters();
    }

    /// <summary>A clue that links to no letters (a one-file level can hold one) has nothing to wait for: it
    /// counts as solved from the start, so the level can be won and the hint passes it by.</summary>
    private void SolveCluesWithoutLetters()
    {
        foreach (var q in questions)
            if (q.answers.Length == 0) q.UpdateNumberToDone();
        foreach (var t in twoQuestions)
        {
            bool changed = false;
            foreach (var half in new[] { t.toLeft, t.toBot })
            {
                if (half.answers is { Length: > 0 } || half.done) continue;
                half.Done();
                changed = true;
            }
            if (changed) t.UpdateNumberToDone();
        }
    }

    /// <summary>Makes one cell per record, row by row from the top-right corner, and files each by kind.
    /// A failure part-way destroys what was made, so no half grid stays.</summary>
    private void MakeCells()
    {
        var factory = services.CellFactory ?? throw Fault("the scene has no cell factory");
        float dist = CellDistance(factory);
        var origin = firstSellPos is null ? Vector3.Zero : firstSellPos.Transform.Position;
        var made = new List<Sell>();
        try
        {
            for (int i = 0; i < xLine; i++)
                for (int j = 0; j < xLine; j++)
                {
                    float x = origin.X + (leftToRight ? j : -j) * dist;
                    var sell = factory.CreateSell(data[i * xLine + j], new Vector3(x, origin.Y - i * dist, 0));
                    sell.board = this;
                    made.Add(sell);
                    allSells.Add(sell);
                    switch (sell)
                    {
                        case Answer a:
                            AssignKey(a);
                            answers.Add(a);
                            break;
                        case Question q: questions.Add(q); break;
                        case TwoQuestion t: twoQuestions.Add(t); break;
                    }
                    if (sellsParent is not null) sell.Transform.SetParent(sellsParent.Transform, worldPositionStays: true);
                }
            allSellsArray = Make2DArray(allSells.ToArray(), xLine, xLine);
        }
        catch (Exception e) when (e is not LevelBuildException)
        {
            foreach (var s in made)
            {
                allSells.Remove(s);
                if (s is Answer a) answers.Remove(a);
                if (s is Question q) questions.Remove(q);
                if (s is TwoQuestion t) twoQuestions.Remove(t);
                Destroy(s.SceneObject);
            }
            throw Fault(e.Message, e);
        }
    }

    /// <summary>Distance between the centres of neighbouring cells: the theme's, unless the board has its own.</summary>
    protected virtual float CellDistance(SellFactory factory) => factory.Theme.dist;

    /// <summary>The progress key of a letter cell; the daily board keys its cells by today's date.</summary>
    protected virtual void AssignKey(Answer answer) => answer.SetKey(crowssWordID, crowssWordIndex);

    /// <summary>Hands out the leftward clue texts, one to each clue cell that starts a leftward answer.</summary>
    public void FillHorizontalQuestion(List<string> h) => HandOutClues(LevelGrid.HorizontalClueCells(data), h, across: true,
        "You Are Missing Horizontal Question , count of question dosnet match with finded Question,crossword IS:" + crowssWordID);

    /// <summary>Hands out the downward clue texts, one to each clue cell that starts a downward answer.</summary>
    public void FillVerticalQuestion(List<string> v) => HandOutClues(LevelGrid.VerticalClueCells(data), v, across: false,
        "You Are Missing Vertical Question , count of question dosnet match with finded Question");

    /// <summary>Each clue cell takes its text: a single clue whole, a two-clue cell in the half of the direction.</summary>
    private void HandOutClues(IEnumerable<int> cells, List<string> texts, bool across, string mismatch)
    {
        var clueCells = cells.ToList();
        if (clueCells.Count != texts.Count) Log.Error(mismatch);
        foreach (var (k, text) in clueCells.Zip(texts))
        {
            switch (allSells[k])
            {
                case TwoQuestion two when across:
                    two.data.bot = text;
                    two.toLeft.questionText = text;
                    two.SetTextShowerTop(text);
                    break;
                case TwoQuestion two:
                    two.data.top = text;
                    two.toBot.questionText = text;
                    two.SetTextShowerBot(text);
                    break;
                case Question one:
                    one.data.top = text;
                    one.questionText = text;
                    one.SetTextShower(text);
                    break;
            }
        }
    }

    /// <summary>Links every clue cell with the letter run its arrow points into (<see cref="LevelGrid.Relations"/>).</summary>
    public void FillSellRelation()
    {
        foreach (var link in LevelGrid.Relations(data, xLine))
        {
            var run = Cells(link.Letters);
            switch (allSells[link.Clue])
            {
                case TwoQuestion two when link.Direction == Direction.bot: two.AddBotAnswers(run); break;
                case TwoQuestion two: two.AddTopAnswers(run); break;
                case Question one:
                    one.AddAnswers(run);
                    one.direction = link.Direction;
                    break;
            }
        }
    }

    /// <summary>The letter cells from (i, j) downwards while they are letters.</summary>
    public List<Answer> FindBotAnswers(int i, int j) => Cells(LevelGrid.DownRun(data, xLine, i, j));

    /// <summary>The letter cells from (i, j) leftwards (growing column) while they are letters.</summary>
    public List<Answer> FindLeftAnswer(int i, int j) => Cells(LevelGrid.LeftRun(data, xLine, i, j));

    private List<Answer> Cells(int[] indices) => indices.Select(k => allSells[k]).OfType<Answer>().ToList();

    // The grid's reading, under the names the board gives it.
    public SellData[] NewCreateSellData(string[] arraySells, int xline) => LevelGrid.NewCreateSellData(crowssWordID, arraySells);

    public SellData[] CreateSellData(string[] arraySells, int xline) => LevelGrid.CreateSellData(crowssWordID, arraySells, xline);

    public bool IsHorizontalQuestion(string[,] temp2D, int i, int j) => LevelGrid.IsHorizontalQuestion(temp2D, i, j);

    public bool IsVerticalQuestion(string[,] temp2D, int i, int j) => LevelGrid.IsVerticalQuestion(temp2D, i, j);

    public static T[,] Make2DArray<T>(T[] input, int height, int width) => LevelGrid.Make2DArray(input, height, width);

    private LevelBuildException Fault(string reason, Exception? inner = null) => new(crowssWordID, reason, inner);

    // ---- loading a level's files ----

    // The level's files are in; the build may start.
    private bool loadingDone;
    // A file of the level could not be loaded: nothing is built for it.
    private bool loadingFailed;

    /// <summary>Requests the files of <see cref="crowssWordID"/> one after another behind the loading
    /// overlay: a three-file level's clue file, answer grid and scrambled letters, or a one-file level's
    /// cell file and its scrambled letters.</summary>
    protected void RequestLevelFiles()
    {
        loadingDone = false;
        loadingFailed = false;
        newVersion = crowssWordID.Contains("new", StringComparison.Ordinal);
        services.Loading?.ShowLoading();
        var steps = new List<(string address, Action<TextAsset> store)>();
        if (newVersion)
        {
            var x = crowssWordID.Replace("new", "", StringComparison.Ordinal).ToUpperInvariant();
            steps.Add(("vexa/new/new" + x + "_E.txt", a => questionEncryptedText = a));
            steps.Add(("vexa/new/new" + x + ".txt", a => answerText = a));
            steps.Add(("vexa/new/new" + x + "_Wrong.txt", a => answerWrongText = a));
        }
        else
        {
            steps.Add(("vexa/" + crowssWordID.ToUpperInvariant() + ".txt", a => textAsset = a));
            steps.Add(("vexa/" + (crowssWordID + wrongLevelPrefix).ToUpperInvariant() + ".txt", a => wTextAsset = a));
        }
        RequestStep(steps, 0);
    }

    /// <summary>Waits for the files <see cref="RequestLevelFiles"/> asked for; runs <paramref name="onLoaded"/>
    /// once they are all in, nothing when one failed.</summary>
    protected IEnumerator WaitForLevelFiles(Action onLoaded)
    {
        yield return Wait.Until(() => loadingDone || loadingFailed);
        if (loadingDone) onLoaded();
    }

    private void RequestStep(List<(string address, Action<TextAsset> store)> steps, int next)
    {
        if (next >= steps.Count)
        {
            loadingDone = true;
            services.Loading?.StopLoading();
            return;
        }
        var (address, store) = steps[next];
        GameEngine.Current.Assets.LoadTextAsync(address, result =>
        {
            if (this == null) return;
            if (!result.Succeeded)
            {
                LevelFilesFailed($"Level \"{crowssWordID}\" cannot be loaded: {result.Error}");
                return;
            }
            store(result.Asset!);
            RequestStep(steps, next + 1);
        });
    }

    /// <summary>A level whose files do not load (or do not build) stops with the overlay hidden, a log line
    /// and a word to the player; the stored progress stays as it was.</summary>
    protected void LevelFilesFailed(string message)
    {
        loadingFailed = true;
        services.Loading?.StopLoading();
        Log.Error(message);
        if (!playerReachedEndGame) ShareController.MessagePopUp(LevelFailedTitle, LevelFailedBody);
    }

    /// <summary>The scrambled letters, then every letter saved under a cell's progress key, each through
    /// the cell check; then the ad stages may run.</summary>
    public void FillUserProgress()
    {
        var wrong = newVersion ? answerWrongText : wTextAsset;
        var pieces = wrong is null ? Array.Empty<string>() : LevelLetters.Scrambled(wrong.Text);
        for (int k = 0; k < pieces.Length && k < answers.Count; k++)
        {
            PutLetter(answers[k], pieces[k]);
            CheckCell(answers[k]);
        }
        // An empty stored text leaves the cell's letter as it is.
        if (StoredLettersFit((stored, current) => string.IsNullOrEmpty(stored) ? current : Answer.ShownLetter(stored)))
        {
            foreach (var a in answers.ToArray())
            {
                if (!Prefs.HasKey(a.Key)) continue;
                PutLetter(a, Prefs.GetString(a.Key));
                CheckCell(a);
            }
        }
        else DropStoredLetters();
        userProgressFilled = true;
        // Letters that won the level as they were restored, or that were dropped, are kept as a move's are.
        KeepProgress();
    }

    /// <summary>Every change of the board is a swap, so its stored letters are always the level's letters
    /// rearranged. Others (a damaged store, or a level whose files changed since) would give a board with a
    /// letter twice and another missing, which can never be won: the level starts afresh.</summary>
    protected void DropStoredLetters()
    {
        Log.Warning($"Level \"{crowssWordID}\": the stored letters are not the letters of its grid; it starts again from its scrambled letters.");
        foreach (var a in answers)
            if (Prefs.HasKey(a.Key)) Prefs.DeleteKey(a.Key);
    }

    /// <summary>Whether the stored letters (as <paramref name="restored"/> puts a stored text into a cell
    /// holding a letter), with the letters of the cells that have none stored, are the letters now on the
    /// board in some order.</summary>
    protected bool StoredLettersFit(Func<string, string, string> restored)
    {
        static string Norm(string s) => s.Normalize(System.Text.NormalizationForm.FormC);
        var now = answers.Select(a => Norm(a.currentAlphabet)).Order(StringComparer.Ordinal);
        var after = answers.Select(a => Norm(Prefs.HasKey(a.Key) ? restored(Prefs.GetString(a.Key), a.currentAlphabet) : a.currentAlphabet))
            .Order(StringComparer.Ordinal);
        return now.SequenceEqual(after, StringComparer.Ordinal);
    }

    // ---- winning ----

    public bool IsAllQuestionDone() =>
        questions.All(q => q.done) && twoQuestions.All(t => t.toLeft.done && t.toBot.done);

    public void ReparentPopUpQuestion()
    {
        if (popUpQuestion != null) popUpQuestion.ReparentBoard(Transform);
    }

    protected void ShowWinCanvas()
    {
        if (winCanvas == null) return;
        var view = winCanvas.GetComponent<UIView>();
        if (view != null) view.Show();
        else winCanvas.SetActive(true);
    }

    /// <summary>Bound to the win panel's button; a board without one does nothing.</summary>
    public virtual void OpenNextLevel() { }

    // ---- aids ----

    // The solve and share buttons' bindings; each board puts a cell right and shares a clue its own way.
    public virtual void _SolveSelectedAnswer() { }

    public virtual void ShareSelectedQuestion() { }

    /// <summary>The click of the board's buttons, at the board's position.</summary>
    protected void PlayClickAudio() => Audio.PlayClipAtPoint(clickAudio, Transform.Position);

    /// <summary>The first letter cell, in board order, that is not done and shows <paramref name="selected"/>'s
    /// right letter; with <paramref name="yehCounts"/> the two yeh letters count as one.</summary>
    public Answer? FindSolvePartner(Answer selected, bool yehCounts) =>
        answers.FirstOrDefault(a => !a.done
            && (Pelor.TextReader.CompareUnicodeString(a.currentAlphabet, selected.correctAlphabet)
                || (yehCounts && Pelor.TextReader.CheckYeh(a.currentAlphabet, selected.correctAlphabet))));

    /// <summary>The hint: acts as a tap on the unsolved clue with the fewest letters left, among the clues
    /// it has pointed at least often; clue halves and single clues are compared by letters left, ties going
    /// to the half. It costs nothing and solves nothing.</summary>
    public void _FindQuestionPriorityBySolvedAnswer()
    {
        PlayClickAudio();
        int min = 10000, minHalf = 10000;
        Question? single = null;
        var open = questions.Where(q => !q.done).ToList();
        if (open.Count > 0)
        {
            int leastShown = open.Min(q => q.numberShowWithFindBtn);
            var least = open.Where(q => q.numberShowWithFindBtn == leastShown).ToList();
            min = least.Min(q => q.numberToDone);
            single = least.First(q => q.numberToDone == min);
        }

        var halves = new List<HalfQuestion>();
        foreach (var t in twoQuestions)
        {
            if (!t.toLeft.done) halves.Add(t.toLeft);
            if (!t.toBot.done) halves.Add(t.toBot);
        }
        HalfQuestion? half = null;
        if (halves.Count > 0)
        {
            int leastShown = halves.Min(h => h.numberShowWithFindBtn);
            var least = halves.Where(h => h.numberShowWithFindBtn == leastShown).ToList();
            minHalf = least.Min(h => h.numberToDone);
            half = least.First(h => h.numberToDone == minHalf);
        }

        if (half is not null && min >= minHalf)
        {
            if (half.parent == null) return;
            half.parent.SetSelect(half);
            TapClue(half.parent);
            half.numberShowWithFindBtn += 1;
            return;
        }
        if (single == null) return;
        TapClue(single);
        single.numberShowWithFindBtn += 1;
    }

    /// <summary>Bound to the shop button.</summary>
    public void _ShowShop()
    {
        PlayClickAudio();
        services.Shop?.ShowShop();
    }

    /// <summary>Hands a composed share text to the board's share cool-down.</summary>
    protected void ShareText(string text)
    {
        if (coolDownCalculator != null) coolDownCalculator.ShareAction(text);
    }

    // ---- rewarded video ----

    /// <summary>Bound to the video button: with a video left in the quota and a rewarded ad ready, the
    /// video buttons wait and the ad shows; otherwise only the click.</summary>
    public void _PlayVideo()
    {
        HideFirstVideoBubble();
        PlayClickAudio();
        if (!VideoReady()) return;
        SetVideoButtonsInteractable(false);
        adService!.ShowRewardedChain(OnUserEarnedReward, OnVideoNotRewarded);
    }

    /// <summary>A video closed before it paid: the buttons work again (the chain alone would leave them off).</summary>
    protected virtual void OnVideoNotRewarded()
    {
        if (this == null) return;
        SetVideoButtonsInteractable(true);
    }

    /// <summary>A video is left in the quota and the ad service has a rewarded ad ready.</summary>
    protected bool VideoReady() =>
        services.VideoQuota is { } quota && quota.isVideoAvailable()
        && adService is not null && adService.isRewardedChainReady();

    protected void HideFirstVideoBubble()
    {
        if (firstVideoBubbleA != null && firstVideoBubbleA.IsVisible) firstVideoBubbleA.Hide();
    }

    /// <summary>The rewarded chain's callback: the buttons work again and the video is paid and counted.</summary>
    public void OnUserEarnedReward()
    {
        SetVideoButtonsInteractable(true);
        services.Payouts?.VideoReward();
        services.VideoQuota?.VideoPlayed();
    }

    /// <summary>The board's video buttons: the video button here, the end-of-level one too on the level board.</summary>
    protected virtual void SetVideoButtonsInteractable(bool interactable)
    {
        if (videoBtn != null) videoBtn.Interactable = interactable;
    }

    // ---- the ad service ----

    /// <summary>At creation: listens for the ad service's start and sets the video buttons by whether it has started.</summary>
    protected void ConnectAdService()
    {
        adService = AdStart.Connect(this);
    }

    /// <summary>When the board goes: the banner hides and the board stops listening.</summary>
    protected void DisconnectAdService()
    {
        adService?.HideBanner();
        AdStart.Disconnect(adService, this);
    }

    /// <summary>With the ad service ready the video buttons work; until then they wait.</summary>
    public virtual void DisableRequestAdBtn(bool instanceIsInitlized)
    {
        if (instanceIsInitlized) OnMobileAdInit();
        else SetVideoButtonsInteractable(false);
    }

    /// <summary>The ad service could not start (it tries again later): the video buttons stay off,
    /// without waiting on anything, until it starts.</summary>
    public virtual void OnMobileAdInitFailed() => SetVideoButtonsInteractable(false);

    public virtual void OnMobileAdInit()
    {
        SetVideoButtonsInteractable(true);
        adService?.ShowBanner();
    }

    // ---- the first-video bubble ----

    /// <summary>On a double-coin day the first-video bubble invites the first video (after 90 s for a new player).</summary>
    public void SetFirstVideo()
    {
        if (services.Payouts is not { DoubledVideoWaiting: true }) return;
        if (services.Player is { NewPlayer: true }) StartRoutine(ShowFirstVideoBubbleAfterSeccond(90));
        else ShowFirstVideoBubble();
    }

    public void ShowFirstVideoBubble()
    {
        if (firstVideoBubbleA != null) firstVideoBubbleA.Show();
    }

    public IEnumerator ShowFirstVideoBubbleAfterSeccond(int i)
    {
        yield return Wait.Seconds(i);
        ShowFirstVideoBubble();
    }

    // ---- leaving ----

    /// <summary>The back key went down and no panel over the board took it (an open shop, the wheel or a
    /// full-screen ad keeps the press for itself).</summary>
    protected static bool BackKeyLeavesBoard => Input.BackKeyDown;

    // ---- development operations (bound to test controls; no game flow calls them) ----

    /// <summary>Swaps <paramref name="selectedAnswer"/> with the first unsolved cell showing its right letter, coins included.</summary>
    public void _SolveForTest(Answer selectedAnswer)
    {
        var partner = FindSolvePartner(selectedAnswer, yehCounts: false);
        if (partner != null) SwapLetters(selectedAnswer, partner);
        else Log.Info("dident find " + selectedAnswer.correctAlphabet);
    }

    /// <summary>Solves every cell in board order. Solved cells are passed over: swapping one with a
    /// cell that shows the same letter would move nothing yet still settle coins.</summary>
    public void _SolveAllCrowssWord()
    {
        foreach (var a in answers.ToArray())
            if (!a.done) _SolveForTest(a);
    }

    public void _UnSolveAllCrowssWord()
    {
        foreach (var a in answers.ToArray()) a.UnSolve();
    }

    public void _SolveSelectedAnswerTest()
    {
        var selected = selectedAnswer;
        if (selected == null) return;
        var partner = FindSolvePartner(selected, yehCounts: false);
        if (partner != null) SwapLetters(selected, partner);
    }
}
