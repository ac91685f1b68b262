using System.Collections;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Why a level's grid could not be built. Nothing of the grid exists when it is raised.</summary>
public sealed class LevelBuildException : Exception
{
    public LevelBuildException(string levelId, string reason, Exception? inner = null)
        : base($"Level \"{levelId}\" cannot be built: {reason}", inner)
    {
        LevelId = levelId;
        Reason = reason;
    }

    public string LevelId { get; }
    public string Reason { get; }
}

/// <summary>
/// What the level board and the daily board share: the grid (built from either level format, laid
/// out, given its clue texts and linked), the selection, the letter tally and the operations the
/// cells, the keyboard and the clue bubble call on whichever board is live.
/// </summary>
public abstract partial class CrosswordBoard : Behaviour, IAdStartListener
{
    public enum KyboardType
    {
        doubleTap = 0,
        withKey = 1,
    }

    public const string Block = "÷";
    public const int NewSide = 16;      // a three-file level: a 15 x 15 grid inside a border of blocks
    private const int GridSide = 15;
    public const string LevelFailedTitle = "خطا در بارگذاری مرحله";
    public const string LevelFailedBody = "این مرحله باز نشد. کمی بعد دوباره امتحان کنید.";

    /// <summary>The board the cells act on: the level board while one exists, else the daily board.</summary>
    public static CrosswordBoard? Live
    {
        get
        {
            if (BoardManager.instance != null) return BoardManager.instance;
            if (BoardManagerDaily.instance != null) return BoardManagerDaily.instance;
            return null;
        }
    }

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
    /// (a grid piece that is not one letter or "÷", clue texts that do not match its clue cells, scrambled
    /// letters that are not exactly its letters) is refused before any cell is made.</summary>
    public void NewCreateSells()
    {
        Sell.count = 0;
        xLine = NewSide;   // the format fixes the side
        var (horizontal, vertical) = ReadClueFile();
        if (answerText is null) throw Fault("its answer grid was not loaded");
        var pieces = answerText.Text.Split(',').Where(p => !string.IsNullOrWhiteSpace(p)).Select(LevelLetters.Piece).ToArray();
        if (pieces.Length < GridSide * GridSide)
            throw Fault($"its answer grid has {pieces.Length} pieces, fewer than {GridSide * GridSide}");
        for (int k = 0; k < GridSide * GridSide; k++)
            if (pieces[k] != Block && !LevelLetters.IsOneLetter(pieces[k]))
                throw Fault($"its answer grid's piece at row {k / GridSide + 1}, column {k % GridSide + 1} (\"{LevelLetters.Printable(pieces[k])}\") is neither one letter nor \"{Block}\"");
        data = NewCreateSellData(pieces, xLine);
        CheckClueCounts(horizontal.Count, vertical.Count);
        CheckScrambledLetters();
        MakeCells();
        FillHorizontalQuestion(horizontal);
        FillVerticalQuestion(vertical);
        FillSellRelation();
        SolveCluesWithoutLetters();
    }

    /// <summary>Builds a one-file level from its cell file; a letter cell without one letter, or scrambled
    /// letters that are not exactly the level's letters, refuse it before any cell is made.</summary>
    public void CreateSells()
    {
        Sell.count = 0;
        if (textAsset is null) throw Fault("its cell file was not loaded");
        var pieces = textAsset.Text.Split('*').SelectMany(part => part.Split('|')).Where(p => p.Length > 0).ToArray();
        data = CreateSellData(pieces, xLine);
        for (int k = 0; k < data.Length; k++)
            if (data[k].sellType == SellType.Answer && !LevelLetters.IsOneLetter(data[k].top))
                throw Fault($"its letter cell at row {k / xLine}, column {k % xLine} (\"{LevelLetters.Printable(data[k].top)}\") does not hold one letter");
        CheckScrambledLetters();
        MakeCells();
        FillSellRelation();
        SolveCluesWithoutLetters();
    }

    /// <summary>The clue file must hold one text for every clue the grid has, in each direction.</summary>
    private void CheckClueCounts(int horizontal, int vertical)
    {
        int across = data.Count(d => d.isBothQuestion || d.isHorizontalQuestion);
        int down = data.Count(d => d.isBothQuestion || d.isVerticalQuestion);
        if (across != horizontal || down != vertical)
            throw Fault($"its clue file has {horizontal} horizontal and {vertical} vertical clues for {across} horizontal and {down} vertical clue cells");
    }

    /// <summary>The scrambled letters are dealt one to a letter cell at the restore: they must be exactly the
    /// grid's letters, or a cell would be left without one (and a swap with it would copy a letter) or the
    /// level could never be won.</summary>
    private void CheckScrambledLetters()
    {
        var wrong = newVersion ? answerWrongText : wTextAsset;
        if (wrong is null) throw Fault("its scrambled letters were not loaded");
        var right = data.Where(d => d.sellType == SellType.Answer).Select(d => d.top).ToList();
        if (LevelLetters.Disagreement(right, wrong.Text) is { } reason) throw Fault(reason);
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

    /// <summary>The clue texts: the deciphered file with "–" and "_" read as "-", split at "÷" into the
    /// horizontal and the vertical list, each split at "-".</summary>
    private (List<string> horizontal, List<string> vertical) ReadClueFile()
    {
        if (questionEncryptedText is null) throw Fault("its clue file was not loaded");
        string plain;
        try { plain = LevelCipher.Decrypt(questionEncryptedText.Text, LevelCipher.LoadKey()); }
        catch (LevelCipherException e) { throw Fault(e.Message, e); }
        plain = plain.Replace('–', '-').Replace('_', '-');
        var parts = plain.Split(Block);
        if (parts.Length < 2) throw Fault("its clue text has no \"÷\" between the horizontal and the vertical clues");
        static List<string> Clues(string part) => part.Split('-').Where(p => !string.IsNullOrWhiteSpace(p)).ToList();
        return (Clues(parts[0]), Clues(parts[1]));
    }

    /// <summary>The 256 records of the bordered grid of a three-file level, row-major from the top-right
    /// (<paramref name="xline"/> is not read: the sides are fixed by the format).</summary>
    public SellData[] NewCreateSellData(string[] arraySells, int xline)
    {
        string[,] inner;
        try { inner = Make2DArray(arraySells, GridSide, GridSide); }
        catch (ArgumentException e) { throw Fault(e.Message, e); }
        var grid = new string[NewSide, NewSide];
        for (int r = 0; r < NewSide; r++)
            for (int c = 0; c < NewSide; c++)
                grid[r, c] = r == 0 || c == 0 ? Block : LevelLetters.Piece(inner[r - 1, c - 1]);

        var records = new SellData[NewSide * NewSide];
        for (int i = 0; i < NewSide; i++)
            for (int j = 0; j < NewSide; j++)
            {
                if (grid[i, j] != Block)
                {
                    records[i * NewSide + j] = new SellData(grid[i, j]);
                    continue;
                }
                var rec = new SellData();
                rec.isHorizontalQuestion = IsHorizontalQuestion(grid, i, j);
                rec.isVerticalQuestion = IsVerticalQuestion(grid, i, j);
                if (rec.isHorizontalQuestion && rec.isVerticalQuestion)
                {
                    rec.isBothQuestion = true;
                    rec.sellType = SellType.TwoQuestion;
                }
                else if (rec.isHorizontalQuestion || rec.isVerticalQuestion) rec.sellType = SellType.Question;
                else rec.sellType = SellType.Password;
                records[i * NewSide + j] = rec;
            }

        for (int index = 0; index < records.Length; index++)
        {
            var rec = records[index];
            if (rec.isVerticalQuestion)
            {
                var below = records[index + NewSide];
                below.spriteType = below.spriteType == SpriteType.leftArrow ? SpriteType.bothArrow : SpriteType.botArrow;
            }
            if (rec.isHorizontalQuestion)
            {
                var next = records[index + 1];
                next.spriteType = next.spriteType == SpriteType.botArrow ? SpriteType.bothArrow : SpriteType.leftArrow;
            }
        }
        return records;
    }

    /// <summary>A block starts a leftward answer when the two cells after it (leftwards) are letters.</summary>
    public bool IsHorizontalQuestion(string[,] temp2D, int i, int j) =>
        j + 2 < temp2D.GetLength(1) && temp2D[i, j + 1] != Block && temp2D[i, j + 2] != Block;

    /// <summary>A block starts a downward answer when the two cells below it are letters.</summary>
    public bool IsVerticalQuestion(string[,] temp2D, int i, int j) =>
        i + 2 < temp2D.GetLength(0) && temp2D[i + 1, j] != Block && temp2D[i + 2, j] != Block;

    /// <summary>The xline x xline records of a one-file level: per row, xline top pieces, then xline bottom pieces.</summary>
    public SellData[] CreateSellData(string[] arraySells, int xline)
    {
        int need = 2 * xline * xline;
        if (arraySells.Length < need) throw Fault($"its cell file has {arraySells.Length} pieces, fewer than {need}");
        var records = new SellData[xline * xline];
        for (int r = 0; r < xline; r++)
            for (int c = 0; c < xline; c++)
            {
                var topPiece = arraySells[r * 2 * xline + c];
                var botPiece = arraySells[r * 2 * xline + xline + c];
                var top = topPiece.Split('/');
                if (top.Length < 3) throw Fault($"the top piece of row {r}, column {c} (\"{topPiece}\") does not have three parts");
                records[r * xline + c] = new SellData(top[0], top[1], top[2], botPiece.Split('/')[0]);
            }
        return records;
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

    /// <summary>Hands out the leftward clue texts in build order (rows from the top, each from the right).</summary>
    public void FillHorizontalQuestion(List<string> h)
    {
        int found = allSells.Count(s => s.data.isBothQuestion || s.data.isHorizontalQuestion);
        if (found != h.Count)
            Log.Error("You Are Missing Horizontal Question , count of question dosnet match with finded Question,crossword IS:" + crowssWordID);
        int next = 0;
        foreach (var sell in allSells)
        {
            if (sell is TwoQuestion two && sell.data.isBothQuestion)
            {
                if (next >= h.Count) { Log.Error("Argument Out OF Range"); return; }
                var text = h[next++];
                two.data.bot = text;
                two.toLeft.questionText = text;
                two.SetTextShowerTop(text);
            }
            else if (sell is Question one && sell.data.isHorizontalQuestion)
            {
                if (next >= h.Count) { Log.Error("Argument Out OF Range"); return; }
                var text = h[next++];
                one.data.top = text;
                one.questionText = text;
                one.SetTextShower(text);
            }
        }
    }

    /// <summary>Hands out the downward clue texts column by column from the right, each from the top.</summary>
    public void FillVerticalQuestion(List<string> v)
    {
        int found = allSells.Count(s => s.data.isBothQuestion || s.data.isVerticalQuestion);
        if (found != v.Count)
            Log.Error("You Are Missing Vertical Question , count of question dosnet match with finded Question");
        int next = 0;
        for (int column = 0; column < NewSide; column++)
            for (int row = 0; row < NewSide; row++)
            {
                int index = NewSide * row + column;
                if (index >= allSells.Count) continue;
                var sell = allSells[index];
                if (sell is TwoQuestion two && sell.data.isBothQuestion)
                {
                    if (next >= v.Count) { Log.Error("Argument Out OF Range"); return; }
                    var text = v[next++];
                    two.data.top = text;
                    two.toBot.questionText = text;
                    two.SetTextShowerBot(text);
                }
                else if (sell is Question one && sell.data.isVerticalQuestion)
                {
                    if (next >= v.Count) { Log.Error("Argument Out OF Range"); return; }
                    var text = v[next++];
                    one.data.top = text;
                    one.questionText = text;
                    one.SetTextShower(text);
                }
            }
    }

    /// <summary>Links every clue cell with the letter run its arrow points into.</summary>
    public void FillSellRelation()
    {
        for (int i = 0; i < xLine; i++)
            for (int j = 0; j < xLine; j++)
            {
                var type = data[i * xLine + j].spriteType;
                if (type is SpriteType.botArrow or SpriteType.bothArrow && i > 0)
                {
                    var run = FindBotAnswers(i, j);
                    switch (allSellsArray[i - 1, j])
                    {
                        case TwoQuestion two: two.AddBotAnswers(run); break;
                        case Question one:
                            one.AddAnswers(run);
                            one.direction = Direction.bot;
                            break;
                    }
                }
                if (type is SpriteType.leftArrow or SpriteType.bothArrow && j > 0)
                {
                    var run = FindLeftAnswer(i, j);
                    switch (allSellsArray[i, j - 1])
                    {
                        case TwoQuestion two: two.AddTopAnswers(run); break;
                        case Question one:
                            one.AddAnswers(run);
                            one.direction = Direction.left;
                            break;
                    }
                }
            }
    }

    /// <summary>The letter cells from (i, j) downwards while they are letters.</summary>
    public List<Answer> FindBotAnswers(int i, int j)
    {
        var run = new List<Answer>();
        for (int r = i; r < xLine && data[r * xLine + j].sellType == SellType.Answer; r++)
            if (allSellsArray[r, j] is Answer a) run.Add(a);
        return run;
    }

    /// <summary>The letter cells from (i, j) leftwards (growing column) while they are letters.</summary>
    public List<Answer> FindLeftAnswer(int i, int j)
    {
        var run = new List<Answer>();
        for (int c = j; c < xLine && data[i * xLine + c].sellType == SellType.Answer; c++)
            if (allSellsArray[i, c] is Answer a) run.Add(a);
        return run;
    }

    /// <summary>A height x width grid filled row by row from <paramref name="input"/>.</summary>
    public static T[,] Make2DArray<T>(T[] input, int height, int width)
    {
        if (input.Length < height * width)
            throw new ArgumentException($"{input.Length} pieces cannot fill a {height} x {width} grid", nameof(input));
        var grid = new T[height, width];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                grid[r, c] = input[r * width + c];
        return grid;
    }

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
        if (LoadingError.instance != null) LoadingError.instance.ShowLoading();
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
            if (LoadingError.instance != null) LoadingError.instance.StopLoading();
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
        if (LoadingError.instance != null) LoadingError.instance.StopLoading();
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
