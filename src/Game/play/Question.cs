using System.Text;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// A clue cell with one clue, whose answer runs downwards or leftwards from the cell next to it.
/// A hand-made level may hold a clue with no letters linked to it: every operation then leaves the
/// letters alone instead of failing.
/// </summary>
public class Question : Sell
{
    public SpriteRenderer? highLightSprite;
    public string questionText = "";
    public Answer[] answers = Array.Empty<Answer>();
    public int numberToDone;
    public TextMesh? textShower;
    public Direction direction = Direction.bot;
    public bool done;
    public int numberShowWithFindBtn;

    protected override void Awake()
    {
        base.Awake();
        if (madeBy is null) highLightSprite ??= Transform.Find(CellTemplates.HighlightName)?.SceneObject.GetComponent<SpriteRenderer>();
        textShower ??= Transform.Find(CellTemplates.TextName)?.SceneObject.GetComponent<TextMesh>();
    }

    public override void Initlize(SellData data)
    {
        numberShowWithFindBtn = 0;
        questionText = string.IsNullOrEmpty(data.top) ? data.bot : data.top;
        if (textShower is not null) Pelor.TextReader.ConvertToPersian(textShower, questionText);
        this.data = data;
    }

    /// <summary>Shows <paramref name="s"/> on the clue's label; the clue text itself is not changed.</summary>
    public void SetTextShower(string s)
    {
        if (textShower is not null) Pelor.TextReader.ConvertToPersian(textShower, s);
    }

    public void AddAnswers(List<Answer> list)
    {
        answers = list.ToArray();
        foreach (var a in answers) a.AddQuestion(this);
    }

    public override void UpdateNumberToDone()
    {
        numberToDone = answers.Count(a => !a.done);
        if (numberToDone > 0)
        {
            done = false;
            UnLock();
        }
        else
        {
            Done();
            Lock();
        }
    }

    public void Done()
    {
        done = true;
        SetBackGround(CurrentTheme?.trueForQuestion);
        foreach (var a in answers) a.SetBackGround(CurrentTheme?.trueAfterQuestion);
    }

    public void SetBackGround(Sprite? sprite)
    {
        if (spriteRendere is not null) spriteRendere.Sprite = sprite;
    }

    public override void Select()
    {
        var ring = CurrentTheme?.highlightSpriteQuestion;
        if (ring is not null && madeBy is not null) highLightSprite ??= CellTemplates.RingOf(this, madeBy);
        if (highLightSprite is not null) highLightSprite.Sprite = ring;
        PlayClick();
        HighlighArrow();
    }

    public override void DeSelect()
    {
        PlayClick();
        if (highLightSprite is not null) highLightSprite.Sprite = null;
        UnHighlighArrow();
    }

    public void HighlighArrow()
    {
        if (answers.Length == 0) return;
        switch (direction)
        {
            case Direction.bot: answers[0].TopQuestionSelect(); break;
            case Direction.left: answers[0].RightQuestionSelect(); break;
            case Direction.right:
                foreach (var a in answers) a.RightQuestionSelect();
                break;
        }
    }

    public void UnHighlighArrow()
    {
        if (answers.Length == 0) return;
        switch (direction)
        {
            case Direction.bot: answers[0].TopQuestionDeSelect(); break;
            case Direction.left: answers[0].RightQuestionDeSelect(); break;
            case Direction.right:
                foreach (var a in answers) a.RightENQuestionDeSelect();
                break;
        }
    }

    public bool IsDone() => done;

    public override string GetQuestionText() => questionText;

    public override void ChangeStyle() => throw new NotImplementedException("clue cells have one style");

    /// <summary>The share text: the clue, then the letters solved so far ("__ " for each one still open).</summary>
    public override string ToString() => ShareText(questionText, answers);

    /// <summary>A clue's share text: the clue, then its letters solved so far.</summary>
    internal static string ShareText(string clue, IEnumerable<Answer>? cells) => "سوال:" + clue + "؟" + "\n" + "جواب:" + Letters(cells);

    internal static string Letters(IEnumerable<Answer>? cells)
    {
        var sb = new StringBuilder();
        if (cells is not null)
            foreach (var a in cells) sb.Append(a.done ? a.correctAlphabet : "__ ");
        return sb.ToString();
    }

    /// <summary>A tap selects the clue and shows it in the clue bubble.</summary>
    public override void TapHandler(object? sender, EventArgs? args) => board?.TapClue(this);
}
