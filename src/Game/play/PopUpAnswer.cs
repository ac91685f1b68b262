using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>One key of the letter keyboard: its letter record, its view and the swap partner drawn at the last refresh.</summary>
public sealed class WordBouttun
{
    public WordCount? wordCount;
    public AnswerPopUp? instance;
    public Answer? selectedAnswer;
}

/// <summary>The view of one keyboard key.</summary>
public class AnswerPopUp : Behaviour
{
    public PopUpAnswer? parentPopUp;
    /// <summary>The key's letter as shown, without tabs or line breaks, in plain code points.</summary>
    public string currentAlphabet = "";
    public Label? text;
    public WordBouttun? wordBouttun;
    public Button? btn;

    protected override void Awake()
    {
        btn ??= GetComponent<Button>();
        text ??= GetComponentInChildren<Label>(includeInactive: true);
    }

    public void SetTextShower(string s)
    {
        if (text == null) return;
        Pelor.TextReader.ConvertToPersian(text, s);
        var shown = text.Text.Replace("\t", "").Replace("\n", "").Replace("\r", "");
        currentAlphabet = Korvelin.Engine.Text.PersianShaper.ToBaseLetters(shown);
    }

    /// <summary>Bound to the key's button.</summary>
    public void _Click()
    {
        if (parentPopUp != null) parentPopUp._ClickOnAnswer(this);
    }

    public void DisableInteractable()
    {
        if (btn != null) btn.Interactable = false;
    }

    public void EnableInteractable()
    {
        if (btn != null) btn.Interactable = true;
    }

    public bool IsInteractable => btn != null && btn.Interactable;
}

/// <summary>
/// The letter keyboard: one key per letter of the alphabet, plus a key for every letter on the board
/// the alphabet lacks. A key is enabled while some unsolved letter cell shows its letter (and it is
/// not the selected cell's own); pressing it swaps the selected cell with a cell showing that letter,
/// drawn at random at each refresh.
/// </summary>
public class PopUpAnswer : PopUp
{
    /// <summary>The draw of swap partners; a test may put a seeded one here.</summary>
    public static Random random = new();

    public Template? answerPrefab;
    public SceneObject? parent;
    public List<WordBouttun>? wordBtns;
    public List<WordCount> localWordCount = new();
    public List<WordCount> EnglocalWordCount = new();
    /// <summary>The panel the keyboard button shows and hides.</summary>
    public SceneObject? animator;
    public Image? image;
    public Sprite? oneLineKeyboard;
    public UiEvent? onKeyboardHide;
    public UiEvent? onKeyboardShowed;

    /// <summary>The board whose letters the keys offer and whose selected cell a key swaps.</summary>
    public CrosswordBoard? board;

    static PopUpAnswer() => GameEngine.ProcessStarted += () => random = new Random();

    public override void Enable()
    {
    }

    public override void Disable()
    {
    }

    protected override void OnEnable() => UpdateKeyboardKeysState();

    public static List<T> Swap<T>(List<T> list, int indexA, int indexB)
    {
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        return list;
    }

    private List<WordCount> Alphabet =>
        board is BoardManager { isEnglishScene: true } ? EnglocalWordCount : localWordCount;

    /// <summary>Builds the keys of the built level: the alphabet, then the board's missing letters.</summary>
    public void Initilize()
    {
        wordBtns ??= new List<WordBouttun>();
        CreateLocalKeyboardBtn();
        CreateKeyboardWordIfNotALreadyCreated(board?.wordCount ?? new List<WordCount>());
    }

    public void CreateLocalKeyboardBtn()
    {
        foreach (var record in Alphabet) CreateKey(record);
    }

    public void CreateKeyboardWordIfNotALreadyCreated(List<WordCount> instanceWordCount)
    {
        var alphabet = Alphabet;
        foreach (var entry in instanceWordCount.ToArray())
        {
            bool known = alphabet.Any(r => string.Equals(r.word, entry.word, StringComparison.Ordinal)
                                        || string.Equals(r.word, entry.word, StringComparison.OrdinalIgnoreCase));
            if (!known) CreateKey(entry);
        }
    }

    private void CreateKey(WordCount record)
    {
        if (answerPrefab is null) return;
        var button = new WordBouttun { wordCount = record };
        var copy = answerPrefab.Instantiate(parent?.Transform);
        var key = copy.GetComponent<AnswerPopUp>();
        if (key == null)
        {
            Destroy(copy);
            return;
        }
        button.instance = key;
        key.parentPopUp = this;
        key.SetTextShower(record.word);
        copy.Transform.LocalScale = new Vector3(1, 1, 0);
        key.wordBouttun = button;
        (wordBtns ??= new List<WordBouttun>()).Add(button);
    }

    /// <summary>Destroys every key: the level board does this before it builds its next level.</summary>
    public void ClearKeys()
    {
        if (wordBtns is null) return;
        foreach (var b in wordBtns)
            if (b.instance != null) Destroy(b.instance.SceneObject);
        wordBtns.Clear();
    }

    // ---- refresh ----

    /// <summary>Matches every key to the live tally, disables the selected cell's own letter and the
    /// letters no unsolved cell shows, and draws a fresh partner for every key with cells.</summary>
    public void UpdateKeyboardKeysState()
    {
        UpdateAnswerHaveThisWord(board?.wordCount ?? new List<WordCount>());
        DisableSelectedAnswerInKeyboard(board?.selectedAnswer);
        DisableWordWithAnswerZero();
        if (image != null && oneLineKeyboard is not null) image.Sprite = oneLineKeyboard;
    }

    public void UpdateKeyboardStateIfitsOpen()
    {
        if (SceneObject.ActiveInHierarchy) UpdateKeyboardKeysState();
    }

    public void UpdateAnswerHaveThisWord(List<WordCount> instanceWordCount)
    {
        if (wordBtns is null) return;
        foreach (var key in wordBtns)
        {
            if (key.wordCount is null) continue;
            var entry = instanceWordCount.FirstOrDefault(e => Pelor.TextReader.CompareUnicodeString(e.word, key.wordCount.word));
            key.wordCount.answersThatHaveThisWord = entry?.answersThatHaveThisWord;
        }
    }

    private static bool HasCells(WordBouttun key) => key.wordCount?.answersThatHaveThisWord is { Count: > 0 };

    public void DisableSelectedAnswerInKeyboard(Answer? selectedAnswer)
    {
        if (wordBtns is null) return;
        foreach (var key in wordBtns)
        {
            if (key.instance == null) continue;
            if (selectedAnswer != null && key.wordCount is not null
                && Pelor.TextReader.CompareUnicodeString(key.wordCount.word, selectedAnswer.currentAlphabet))
                key.instance.DisableInteractable();
            else if (HasCells(key)) key.instance.EnableInteractable();
        }
    }

    public void DisableWordWithAnswerZero()
    {
        if (wordBtns is null) return;
        foreach (var key in wordBtns)
        {
            if (HasCells(key)) SelectRandomAnswerForKeyboardBtn(key);
            else if (key.instance != null) key.instance.DisableInteractable();
        }
    }

    public static void SelectRandomAnswerForKeyboardBtn(WordBouttun item)
    {
        var cells = item.wordCount?.answersThatHaveThisWord;
        if (cells is null || cells.Count == 0) return;
        item.selectedAnswer = cells[random.Next(0, cells.Count)];
    }

    // ---- key press ----

    public void _ClickOnAnswer(AnswerPopUp a) => SwapAndCloseKeyboardAnswer(a, board?.selectedAnswer);

    /// <summary>The board swaps the selected cell with the key's partner, then the keys refresh; the
    /// keyboard stays open (<see cref="CrosswordBoard.KeyboardLetter"/>).</summary>
    public void SwapAndCloseKeyboardAnswer(AnswerPopUp a, Answer? selectedAnswer)
    {
        if (a == null) return;
        board?.KeyboardLetter(selectedAnswer, a.wordBouttun);
    }

    // ---- the keyboard button ----

    public void ToggleKeyboard()
    {
        if (animator != null && animator.ActiveSelf) HideKeyboard();
        else ShowKeyboard();
    }

    public void ShowKeyboard()
    {
        if (animator != null) animator.SetActive(true);
        onKeyboardShowed?.Invoke();
        UpdateKeyboardKeysState();
    }

    public void HideKeyboard()
    {
        if (animator != null) animator.SetActive(false);
        onKeyboardHide?.Invoke();
    }
}
