using Korvelin.Engine;

namespace Korvelin.Game;

// A move, from the tap to its coins. The cells and clues only report their taps here and show what
// the board tells them; the board runs the selection, the swap (from a second tap, a keyboard key or
// the solve button), the letter tally, the stores, the checks and what follows a right letter.
public abstract partial class CrosswordBoard
{
    // ---- taps ----

    /// <summary>A tap on a letter cell selects it, deselects it when it is the selected one, or swaps
    /// it with the selected one.</summary>
    public void TapLetter(Answer cell)
    {
        SetSelectedQuestion((Question?)null);
        var selected = selectedAnswer;
        if (selected == null)
        {
            SetSelectedAnswer(cell);
            DisablePopUps();
            cell.Select();
        }
        else if (selected == cell) SetSelectedAnswer(null);
        else
        {
            cell.PlayClick();
            SwapLetters(selected, cell);
        }
    }

    /// <summary>A double tap selects the cell, opens the letter keyboard and pans the camera to the cell.</summary>
    public void DoubleTapLetter(Answer cell)
    {
        var selected = selectedAnswer;
        if (selected != null)
        {
            SetSelectedAnswer(null);
            selected.DeSelect();
        }
        SetSelectedAnswer(cell);
        cell.Select();
        ShowPopUpAnswer(KyboardType.doubleTap);
        PanTo(cell);
    }

    /// <summary>A tap on a clue: no letter cell stays selected, the clue is selected and highlighted,
    /// the clue bubble shows it and the camera moves to it.</summary>
    public void TapClue(Question clue)
    {
        ClearForClue();
        SetSelectedQuestion(clue);
        clue.Select();
        ShowTappedClue(clue);
    }

    /// <summary>A tap on a two-clue cell: as a single clue, but the clue bubble does the highlighting.</summary>
    public void TapClue(TwoQuestion clue)
    {
        ClearForClue();
        SetSelectedQuestion(clue);
        ShowTappedClue(clue);
    }

    private void ClearForClue()
    {
        SetSelectedAnswer(null);
        SetSelectedQuestion((Question?)null);
    }

    private void ShowTappedClue(Sell clue)
    {
        ShowPopUpQuestion();
        PanTo(clue);
    }

    private void PanTo(Sell cell) => services.Pan?.MoveToSpeceficSell(cell);

    /// <summary>A key of the letter keyboard: <paramref name="selected"/> swaps with the key's partner (drawn
    /// at the last refresh), then the keys refresh. Nothing without a selected cell or a partner.</summary>
    public void KeyboardLetter(Answer? selected, WordBouttun? key)
    {
        var partner = key?.selectedAnswer;
        if (partner == null || selected == null) return;
        SwapLetters(selected, partner);
        if (popUpAnswer != null) popUpAnswer.UpdateKeyboardKeysState();
    }

    // ---- the swap ----

    /// <summary>Swaps the letters of <paramref name="first"/> (the cell selected first) and
    /// <paramref name="second"/>: refused, with the zero-coin shop, while <see cref="CanMoveAnswer"/> is
    /// false (nothing moves, the selection stays); otherwise the letters change places, each cell is
    /// stored and checked in turn, the coins settle, the selection ends and the move is kept.</summary>
    public void SwapLetters(Answer first, Answer second)
    {
        if (!CanMoveAnswer())
        {
            services.Shop?.AutomaticShowShop();
            return;
        }
        MoveUnderWay = true;
        try
        {
            var firstLetter = first.currentAlphabet;
            PutLetter(first, second.currentAlphabet);
            PutLetter(second, firstLetter);
            StoreAndCheck(first);
            StoreAndCheck(second);
            SettleSwap(first, second);
        }
        finally
        {
            MoveUnderWay = false;
        }
        SetSelectedAnswer(null);
        KeepProgress();
    }

    /// <summary>A swap is under way, from its first letter until its coins have settled: what its checks
    /// earn besides the swap (a challenged clue's prize) waits for <see cref="SettleSwap"/>.</summary>
    protected bool MoveUnderWay { get; private set; }

    // ---- keeping progress ----

    // The level was won and its win is not on the disk yet. Saved once the move that won it has settled,
    // so that the save holds that move's coins too.
    protected bool winToSave;

    /// <summary>After a move (or a restore): a win is written to the disk at once, anything else soon,
    /// once play leaves the stores alone for a moment (a crash or a power cut then loses at most that moment).</summary>
    protected void KeepProgress()
    {
        if (!winToSave)
        {
            GameEngine.Current.SaveStoresSoon();
            return;
        }
        winToSave = false;
        GameEngine.Current.SaveStores();
    }

    private void StoreAndCheck(Answer cell)
    {
        Prefs.SetString(cell.Key, cell.currentAlphabet);
        CheckCell(cell);
    }

    /// <summary>The coins of a swap once both cells are checked, with whatever else its checks earned. The
    /// board without coins settles nothing.</summary>
    protected virtual void SettleSwap(Answer first, Answer second)
    {
    }

    /// <summary>Shows <paramref name="letter"/> in the cell (an empty text keeps the letter shown before);
    /// the cell moves in the letter tally.</summary>
    public void PutLetter(Answer cell, string letter)
    {
        RemoveFromWordCount(cell);
        cell.ShowLetter(letter);
        AddToWordCount(cell);
    }

    /// <summary>The check after a letter change: the cell shows whether it is right (a right cell locks
    /// and leaves the tally), its clues recount, and a right cell is followed by <see cref="AfterCellRight"/>.</summary>
    public void CheckCell(Answer cell)
    {
        cell.CheckAnswerForDeselect();
        bool right = cell.done;
        if (right) RemoveFromWordCount(cell);
        cell.RecountClues();
        if (right) AfterCellRight(cell);
    }

    /// <summary>What every check that finds a cell right is followed by, in this order.</summary>
    private void AfterCellRight(Answer cell)
    {
        AnswerDone(cell);
        CheckIfWin();
        InFormChallenge();
        ShowAds();
    }

    public abstract bool CanMoveAnswer();

    public abstract void AnswerDone(Answer answer);

    public abstract void CheckIfWin();

    /// <summary>The level board reports progress to its clue challenge; the daily board has none.</summary>
    public virtual void InFormChallenge()
    {
    }

    /// <summary>The paced full-screen ads of a level: at most three, as the solved share passes fixed marks.</summary>
    public void ShowAds()
    {
        if (!userProgressFilled || answers.Count == 0) return;
        var pacing = services.AdPacing;
        if (pacing == null) return;
        float p = (float)((double)doneAnswer / answers.Count) * 100f;
        int s = pacing.Stage;
        int stage;
        if (p < 38 && crowssWordIndex != 0 && s <= 0) stage = 1;
        else if (p > 45 && p < 84 && s < 2) stage = 2;
        else if (p > 85 && s < 3) stage = 3;
        else return;
        pacing.Stage = stage;
        pacing.PlayBanner();
    }

    // ---- the letter tally ----

    /// <summary>The cell leaves the first entry of its letter; an entry left empty goes.</summary>
    public void RemoveFromWordCount(Answer a)
    {
        if (wordCount is null) return;
        foreach (var entry in wordCount)
        {
            if (!Pelor.TextReader.CompareUnicodeString(entry.word, a.currentAlphabet)) continue;
            entry.answersThatHaveThisWord?.Remove(a);
            if (entry.answersThatHaveThisWord is null || entry.answersThatHaveThisWord.Count == 0) wordCount.Remove(entry);
            return;
        }
    }

    /// <summary>The cell joins the first entry of its letter, or a new entry at the end.</summary>
    public void AddToWordCount(Answer answer)
    {
        wordCount ??= new List<WordCount>();
        foreach (var entry in wordCount)
        {
            if (!Pelor.TextReader.CompareUnicodeString(entry.word, answer.currentAlphabet)) continue;
            (entry.answersThatHaveThisWord ??= new List<Answer>()).Add(answer);
            return;
        }
        wordCount.Add(new WordCount(answer.currentAlphabet, new List<Answer> { answer }));
    }

    // ---- selection ----

    public Answer? GetSelectedAnswer() => selectedAnswer;

    public Sell? GetSelectedQuestion() => selectedQuestion;

    /// <summary>Selects a letter cell; clearing the selection deselects the selected cell. An open
    /// keyboard refreshes its keys, and the board's buttons follow.</summary>
    public virtual void SetSelectedAnswer(Answer? answer)
    {
        if (answer == null && selectedAnswer != null) selectedAnswer.DeSelect();
        selectedAnswer = answer;
        if (popUpAnswer != null) popUpAnswer.UpdateKeyboardStateIfitsOpen();
        ShowSelectionButtons(answer);
    }

    /// <summary>The solve and share buttons for a letter selection (or none).</summary>
    protected abstract void ShowSelectionButtons(Answer? answer);

    /// <summary>With no letter cell selected: the solve button goes and the share button shows, off.</summary>
    protected void ShowNoSelectionButtons()
    {
        SetButtonShown(solveAnswerBtn, false);
        SetButtonShown(shareBtn, true);
        if (shareBtn != null) shareBtn.Interactable = false;
    }

    public void SetSelectedQuestion(Question? p)
    {
        if (selectedQuestion != null) selectedQuestion.DeSelect();
        SelectClue(p);
    }

    public void SetSelectedQuestion(TwoQuestion? p) => SelectClue(p);

    public void SetSelectedQuestion(HalfQuestion minHalfQuestion) =>
        throw new NotImplementedException("a half is selected through its two-clue cell");

    private void SelectClue(Sell? p)
    {
        selectedQuestion = p;
        if (shareBtn != null) shareBtn.Interactable = true;
        if (p == null)
        {
            if (popUpQuestion != null) popUpQuestion.SceneObject.SetActive(false);
            SetButtonShown(shareBtn, true);
            SetButtonShown(solveAnswerBtn, false);
            if (shareBtn != null) shareBtn.Interactable = false;
        }
        else
        {
            SetButtonShown(solveAnswerBtn, false);
            SetButtonShown(shareBtn, true);
        }
    }

    protected static void SetButtonShown(Button? button, bool shown)
    {
        if (button != null) button.SceneObject.SetActive(shown);
    }

    // ---- pop-ups ----

    /// <summary>Closes a shown clue bubble with its animation.</summary>
    public virtual void DisablePopUps()
    {
        if (popUpQuestion != null && popUpQuestion.SceneObject.ActiveSelf) popUpQuestion.animator?.SetTrigger("close");
    }

    /// <summary>Shows the clue bubble for the selected clue.</summary>
    public virtual void ShowPopUpQuestion()
    {
        if (popUpQuestion == null) return;
        popUpQuestion.SceneObject.SetActive(true);
        switch (selectedQuestion)
        {
            case Question q: popUpQuestion.ShowQuestion(q); break;
            case TwoQuestion t: popUpQuestion.ShowQuestion(t); break;
        }
    }

    /// <summary>Opens the letter keyboard.</summary>
    public void ShowPopUpAnswer(KyboardType type)
    {
        services.Events?.SendFirebaseAnalyticsEvent(type == KyboardType.withKey ? "OpenCrowsWord_Keyboard_WithKey" : "OpenCrowsWord_Keyboard");
        if (popUpQuestion != null && popUpQuestion.SceneObject.ActiveSelf) popUpQuestion.animator?.SetTrigger("close");
        if (popUpAnswer != null) popUpAnswer.SceneObject.SetActive(true);
    }
}
