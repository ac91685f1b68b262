using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// One of the two clues of a two-clue cell. A half with no linked letters never changes its state
/// and leaves the arrow marks alone.
/// </summary>
public sealed class HalfQuestion
{
    public TwoQuestion? parent;
    /// <summary>This half is the one the clue bubble and the share text use.</summary>
    public bool selected;
    public string questionText = "";
    public Answer[]? answers;
    public int numberToDone;
    public bool done;
    public int numberShowWithFindBtn;

    public void AddAnswers(List<Answer> list) => answers = list.ToArray();

    public void UpdateNumberToDone()
    {
        if (answers is null || answers.Length == 0) return;
        numberToDone = answers.Count(a => !a.done);
        if (numberToDone > 0) done = false;
        else Done();
    }

    public void Done()
    {
        done = true;
        if (answers is null) return;
        foreach (var a in answers) a.SetBackGround(parent?.madeBy?.trueAfterQuestion);
    }

    public void Select()
    {
        selected = true;
        parent?.Click();
    }

    public void DeSelect() => selected = false;

    private static bool InPersian => GameEngine.Current.Localization.CurrentLanguage == Localization.Persian;

    private Answer? First => answers is { Length: > 0 } ? answers[0] : null;

    public void HighlighArrowBot()
    {
        if (InPersian) First?.TopQuestionSelect();
    }

    public void UnHighlighArrowBot()
    {
        if (InPersian) First?.TopQuestionDeSelect();
    }

    public void HighlighArrowLeft()
    {
        if (InPersian) First?.RightQuestionSelect();
    }

    public void UnHighlighArrowLeft()
    {
        if (InPersian) First?.RightQuestionDeSelect();
    }

    public bool IsDone() => done;

    public override string ToString() => questionText;
}

/// <summary>A clue cell with a leftward clue (<see cref="toLeft"/>) and a downward one (<see cref="toBot"/>).</summary>
public class TwoQuestion : Sell
{
    public SpriteRenderer? HigLightSprite;
    public HalfQuestion toLeft = new();
    public TextMesh? textShowerTop;
    public HalfQuestion toBot = new();
    public TextMesh? textShowerBot;

    protected override void Awake()
    {
        base.Awake();
        if (madeBy is null) HigLightSprite ??= Transform.Find(CellTemplates.HighlightName)?.SceneObject.GetComponent<SpriteRenderer>();
        textShowerTop ??= Transform.Find(CellTemplates.TopTextName)?.SceneObject.GetComponent<TextMesh>();
        textShowerBot ??= Transform.Find(CellTemplates.BotTextName)?.SceneObject.GetComponent<TextMesh>();
    }

    public override void Initlize(SellData data)
    {
        toLeft.parent = this;
        toBot.parent = this;
        toLeft.questionText = data.bot;
        toBot.questionText = data.top;
        SetTextShowerTop(toLeft.questionText);
        SetTextShowerBot(toBot.questionText);
        this.data = data;
    }

    public void SetTextShowerTop(string s)
    {
        if (textShowerTop is not null) Pelor.TextReader.ConvertToPersian(textShowerTop, s);
    }

    public void SetTextShowerBot(string s)
    {
        if (textShowerBot is not null) Pelor.TextReader.ConvertToPersian(textShowerBot, s);
    }

    public void AddTopAnswers(List<Answer> list)
    {
        toLeft.AddAnswers(list);
        foreach (var a in list) a.AddQuestion(this);
    }

    public void AddBotAnswers(List<Answer> list)
    {
        toBot.AddAnswers(list);
        foreach (var a in list) a.AddQuestion(this);
    }

    public override void UpdateNumberToDone()
    {
        if (!toLeft.done) toLeft.UpdateNumberToDone();
        if (!toBot.done) toBot.UpdateNumberToDone();
        if (toLeft.done && toBot.done) Lock();
        else UnLock();
        var theme = CurrentTheme;
        if (toLeft.done && toBot.done) SetBackGround(theme?.trueForTwoQuestionBoth);
        else if (toLeft.done) SetBackGround(theme?.trueForTwoQuestionTop);
        else if (toBot.done) SetBackGround(theme?.trueForTwoQuestionBot);
    }

    public void SetSelect(bool isTop)
    {
        toLeft.selected = isTop;
        toBot.selected = !isTop;
    }

    /// <summary>Marks the other half selected, so that the clue bubble's next showing presents <paramref name="h"/>.</summary>
    public void SetSelect(HalfQuestion h)
    {
        if (Pelor.TextReader.CompareUnicodeString(h.questionText, toLeft.questionText))
        {
            toBot.selected = true;
            toLeft.selected = false;
        }
        else
        {
            toBot.selected = false;
            toLeft.selected = true;
        }
    }

    public override string GetQuestionText() => toBot.selected ? toBot.questionText : toLeft.questionText;

    /// <summary>The highlight ring; a templated cell makes it when it is first highlighted.</summary>
    internal SpriteRenderer? HighlightRing() =>
        HigLightSprite ??= madeBy is null ? null : CellTemplates.RingOf(this, madeBy);

    public override void DeSelect()
    {
        if (HigLightSprite is not null) HigLightSprite.Sprite = null;
        if (GameEngine.Current.Localization.CurrentLanguage == Localization.Persian)
        {
            toLeft.UnHighlighArrowLeft();
            toBot.UnHighlighArrowBot();
        }
    }

    public void SetBackGround(Sprite? sprite)
    {
        if (spriteRendere is not null) spriteRendere.Sprite = sprite;
    }

    /// <summary>The clue bubble highlights a two-clue cell, one half at a time.</summary>
    public override void Select() => throw new NotImplementedException("a two-clue cell is highlighted by the clue bubble");

    public override void ChangeStyle() => throw new NotImplementedException("clue cells have one style");

    internal void Click() => PlayClick();

    /// <summary>The share text of the half marked selected (the downward one has no answer label).</summary>
    public override string ToString() => toLeft.selected
        ? Question.ShareText(toLeft.questionText, toLeft.answers)
        : "سوال:" + toBot.questionText + "?" + "\n" + Question.Letters(toBot.answers);

    /// <summary>A tap selects the cell and shows one of its clues in the clue bubble.</summary>
    public override void TapHandler(object? sender, EventArgs? args) => board?.TapClue(this);
}

/// <summary>A blank block: neither letter nor clue.</summary>
public class Password : Sell
{
    public TextMesh? textShower;

    public override void TapHandler(object? sender, EventArgs? args)
    {
    }

    public override void Select()
    {
    }

    public override void Lock() => throw new NotImplementedException("a blank cell is never locked");

    public override void DeSelect() => throw new NotImplementedException("a blank cell is never selected");

    public override void ChangeStyle() => throw new NotImplementedException("blank cells have one style");

    public override string ToString() => "password";
}
