using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// A letter cell: it shows a letter the player swaps with other letter cells until it holds its
/// right letter. <see cref="currentAlphabet"/> and <see cref="correctAlphabet"/> are always plain
/// letters (never the shaped forms the label draws), so comparisons see letters only.
/// </summary>
public class Answer : Sell
{
    public string Key = "";
    public DoubleTapGesture? doubleTap;
    public SpriteRenderer? arrowSpriteRendrer;
    public SpriteRenderer? arrowSpriteRendrer1;
    public string currentAlphabet = "";
    public string correctAlphabet = "";
    public string wrongAlphabet = "";
    public List<Sell>? questions;
    public TextMesh? textShower;
    public bool done;
    public Animator? animator;

    protected override void Awake()
    {
        base.Awake();
        doubleTap ??= GetComponent<DoubleTapGesture>();
        if (madeBy is null) arrowSpriteRendrer ??= Transform.Find(CellTemplates.ArrowName)?.SceneObject.GetComponent<SpriteRenderer>();
        textShower ??= Transform.Find(CellTemplates.TextName)?.SceneObject.GetComponent<TextMesh>();
        animator ??= GetComponent<Animator>();
        // A tap that would swap (another cell is selected) waits until it cannot be the first half of a
        // double tap: a double tap selects this cell and opens the keyboard, and must never swap or settle coins.
        if (tap is not null)
            tap.WaitsForDoubleTap = () => board is { } b && b.GetSelectedAnswer() is { } selected && selected != this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (doubleTap is not null) doubleTap.Tapped += DoubleTapHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (doubleTap is not null) doubleTap.Tapped -= DoubleTapHandler;
    }

    public override void Initlize(SellData data)
    {
        correctAlphabet = data.top;
        var theme = CurrentTheme;
        switch (data.spriteType)
        {
            case SpriteType.bothArrow:
                arrowSpriteRendrer1 = CopyArrowMark();
                SetFirstArrow(theme?.botArrow);
                SetArrow(arrowSpriteRendrer1, theme?.leftArrow);
                break;
            case SpriteType.leftArrow:
                arrowSpriteRendrer1 = ArrowMark();
                SetArrow(arrowSpriteRendrer1, theme?.leftArrow);
                break;
            case SpriteType.botArrow:
                SetFirstArrow(theme?.botArrow);
                break;
        }
        this.data = data;
    }

    /// <summary>The first arrow mark; a templated cell makes it when it first shows one.</summary>
    private SpriteRenderer? ArrowMark() =>
        arrowSpriteRendrer ??= madeBy is null ? null : CellTemplates.MarkOf(this, madeBy, CellTemplates.ArrowName);

    private SpriteRenderer? CopyArrowMark()
    {
        var first = ArrowMark();
        if (first is null) return null;
        var copy = new SceneObject(CellTemplates.ArrowName + "1", Transform);
        copy.Transform.LocalPosition = first.Transform.LocalPosition;
        var r = copy.AddComponent<SpriteRenderer>();
        r.Sprite = first.Sprite;
        r.Color = first.Color;
        r.Size = first.Size;
        r.SortingOrder = first.SortingOrder;
        return r;
    }

    private void SetFirstArrow(Sprite? sprite)
    {
        if (sprite is not null) SetArrow(ArrowMark(), sprite);
    }

    /// <summary>Shows an arrow mark, placed on the edge its clue points in from.</summary>
    private void SetArrow(SpriteRenderer? mark, Sprite? sprite)
    {
        if (mark is null || sprite is null) return;
        mark.Sprite = sprite;
        mark.Transform.LocalPosition = CellTemplates.ArrowPlace(sprite, CurrentTheme?.dist ?? 1f);
    }

    // ---- the letter ----

    /// <summary>Shows <paramref name="s"/> as the cell's letter; an empty text keeps the letter shown before.
    /// The cell moves in its board's letter tally (<see cref="CrosswordBoard.PutLetter"/>).</summary>
    public void SetTextShower(string s)
    {
        if (board is not null) board.PutLetter(this, s);
        else ShowLetter(s);
    }

    /// <summary>The label and <see cref="currentAlphabet"/> take the letter; an empty text changes nothing.</summary>
    internal void ShowLetter(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        var letter = ShownLetter(s);
        currentAlphabet = letter;
        if (textShower is null) return;
        textShower.Text = Pelor.TextReader.ConvertToPersian(letter);
        textShower.RightToLeft = true;
    }

    /// <summary>The English board's letters are shown as they are, outside the tally.</summary>
    public void SetTextEnglish(string s)
    {
        if (textShower is not null)
        {
            textShower.Text = s;
            textShower.RightToLeft = false;
        }
        currentAlphabet = s;
    }

    /// <summary>The letter a cell holds once <paramref name="s"/> is shown in it: plain, with the Arabic yeh as the Persian one.</summary>
    public static string ShownLetter(string s)
    {
        var letter = PlainLetter(s);
        return letter == Pelor.TextReader.ArabicYeh ? Pelor.TextReader.PersianYeh : letter;
    }

    /// <summary>The letter as the label would hold it, without tabs or line breaks and in plain code points.</summary>
    private static string PlainLetter(string s)
    {
        var trimmed = s.Trim();
        var sb = new System.Text.StringBuilder(trimmed.Length);
        foreach (var c in trimmed)
            if (c != '\t' && c != '\n' && c != '\r') sb.Append(Korvelin.Engine.Text.PersianShaper.ToBaseLetter(c));
        return sb.ToString();
    }

    public void SetKey(string crowssWordID, int crowssWordIndex) => Key = ProgressKey(crowssWordID, crowssWordIndex, sellId);

    public void SetDailyKey(string crowssWordID, int crowssWordIndex) => SetDailyKey(TodayText(), crowssWordID, crowssWordIndex);

    /// <summary>The daily key under the date text of the day the puzzle was picked for.</summary>
    public void SetDailyKey(string date, string crowssWordID, int crowssWordIndex) =>
        Key = date + "_" + ProgressKey(crowssWordID, crowssWordIndex, sellId);

    /// <summary>The level id, the index past 800 when above 800, "_" and the cell id.</summary>
    public static string ProgressKey(string crowssWordID, int crowssWordIndex, int sellId) => crowssWordIndex > 800
        ? string.Create(CultureInfo.InvariantCulture, $"{crowssWordID}{crowssWordIndex - 800}_{sellId}")
        : string.Create(CultureInfo.InvariantCulture, $"{crowssWordID}_{sellId}");

    /// <summary>Today's local date, computed at each use: the key of today's daily puzzle and the prefix of
    /// its cells' keys. It is written in one fixed form (year-month-day of the Gregorian calendar), not in
    /// the device locale's short form: under that form a change of language would lose the day's puzzle
    /// and its letters, and two locales could write different days alike (3/10 is March or October).</summary>
    public static string TodayText() => Time.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- checks and looks ----

    private bool HoldsRightLetter() =>
        Pelor.TextReader.CompareUnicodeString(correctAlphabet, currentAlphabet) || Pelor.TextReader.CheckYeh(correctAlphabet, currentAlphabet);

    /// <summary>The check after a letter change, run by the cell's board (<see cref="CrosswordBoard.CheckCell"/>).</summary>
    public void CheckAnswer()
    {
        if (board is not null)
        {
            board.CheckCell(this);
            return;
        }
        CheckAnswerForDeselect();
        RecountClues();
    }

    /// <summary>The clues through this cell count their letters again.</summary>
    internal void RecountClues()
    {
        if (questions is null) return;
        foreach (var q in questions.ToArray()) q.UpdateNumberToDone();
    }

    /// <summary>The state part of the check, with no effect on the board.</summary>
    public void CheckAnswerForDeselect()
    {
        if (HoldsRightLetter())
        {
            done = true;
            Lock();
            SetTrueBackGround();
        }
        else
        {
            done = false;
            SetWrongBackGround();
            UnLock();
        }
    }

    public void SetTrueBackGround()
    {
        var theme = CurrentTheme;
        if (spriteRendere is null || theme is null || spriteRendere.Sprite == theme.trueAfterQuestion) return;
        animator?.SetTrigger("play");
        spriteRendere.Sprite = theme.trueSprite;
    }

    public void SetWrongBackGround()
    {
        animator?.SetTrigger("play");
        if (spriteRendere is not null) spriteRendere.Sprite = CurrentTheme?.falseSprite;
    }

    public void SetBackGround(Sprite? sprite)
    {
        if (spriteRendere is not null) spriteRendere.Sprite = sprite;
        animator?.SetTrigger("play");
    }

    public override void Select()
    {
        SetBackGround(CurrentTheme?.highLightSprite);
        PlayClick();
    }

    public override void DeSelect()
    {
        CheckAnswerForDeselect();
        PlayClick();
    }

    public override void Lock()
    {
        if (doubleTap is not null) doubleTap.Enabled = false;
        base.Lock();
    }

    public override void UnLock()
    {
        if (doubleTap is not null) doubleTap.Enabled = true;
        base.UnLock();
    }

    public override void ChangeStyle() => throw new NotImplementedException("letter cells have one style");

    public void AddQuestion(Question q) => (questions ??= new List<Sell>()).Add(q);

    public void AddQuestion(TwoQuestion q) => (questions ??= new List<Sell>()).Add(q);

    // Arrow highlights, driven by clue cells and the clue bubble.
    public void TopQuestionSelect() => SetFirstArrow(CurrentTheme?.botArrowHighlight);

    public void TopQuestionDeSelect() => SetFirstArrow(CurrentTheme?.botArrow);

    public void RightQuestionSelect()
    {
        if (arrowSpriteRendrer1 is not null) SetArrow(arrowSpriteRendrer1, CurrentTheme?.leftArrowHighlight);
    }

    public void RightENQuestionDeSelect()
    {
        if (arrowSpriteRendrer1 is not null) SetArrow(arrowSpriteRendrer1, CurrentTheme?.leftArrow);
    }

    // A leftward run always starts on a cell with a leftward mark; a hand-made cell without one is left as it is.
    public void RightQuestionDeSelect() => SetArrow(arrowSpriteRendrer1, CurrentTheme?.leftArrow);

    public bool IsDone() => done;

    public override string ToString() => currentAlphabet;

    // ---- development helpers (bound to test controls; no game flow calls them) ----

    public void Solve()
    {
        wrongAlphabet = currentAlphabet;
        SetTextShower(correctAlphabet);
        CheckAnswer();
    }

    public void UnSolve()
    {
        currentAlphabet = wrongAlphabet;
        SetTextShower(wrongAlphabet);
        CheckAnswer();
    }

    public void SavePrefes() => Prefs.SetString(Key, currentAlphabet);

    // ---- taps: reported to the board, which runs the move ----

    /// <summary>A tap selects this cell, deselects it when it is the selected one, or swaps with the selected one.</summary>
    public override void TapHandler(object? sender, EventArgs? args) => board?.TapLetter(this);

    /// <summary>A double tap selects this cell, opens the letter keyboard and pans the camera to the cell.</summary>
    public void DoubleTapHandler(object? sender, EventArgs? args) => board?.DoubleTapLetter(this);

    /// <summary>Swaps letters with <paramref name="anotherAnswer"/>: the board stores and checks both and
    /// settles the coins (<see cref="CrosswordBoard.SwapLetters"/>).</summary>
    public void SwapAlphabet(Answer anotherAnswer) => board?.SwapLetters(this, anotherAnswer);
}
