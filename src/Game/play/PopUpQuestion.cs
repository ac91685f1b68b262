using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The text holder of the clue bubble.</summary>
public class QuestionPopUp : Behaviour
{
    public TextMesh? questionText;

    /// <summary>Persian text is appended in its display form; other languages set the text as it is.</summary>
    public void SetQuestionText(string question)
    {
        if (questionText == null) return;
        if (GameEngine.Current.Localization.CurrentLanguage == Localization.Persian)
        {
            questionText.Text += Pelor.TextReader.ConvertToPersian(question ?? "");
            questionText.RightToLeft = true;
        }
        else
        {
            questionText.Text = question ?? "";
            questionText.RightToLeft = false;
        }
    }
}

/// <summary>
/// The clue bubble: the text of a tapped clue cell shown above the cell. For a two-clue cell it
/// alternates between the halves, the leftward one first, skipping a solved half.
/// </summary>
public class PopUpQuestion : Behaviour
{
    /// <summary>Where the bubble sits over the cell it shows.</summary>
    public static readonly Vector2 AnchoredPosition = new(0, 1.7f);

    public QuestionPopUp? questionPopUp;
    public Animator? animator;

    protected override void Awake()
    {
        SceneObject.SetActive(false);
        animator = GetComponent<Animator>();
    }

    public void ShowQuestion(Question question)
    {
        ClearText();
        questionPopUp?.SetQuestionText(question.questionText);
        ShowPopup(question.Transform);
    }

    public void ShowQuestion(TwoQuestion question)
    {
        ClearText();
        var left = question.toLeft;
        var bot = question.toBot;
        bool showLeft;
        if (left.done) showLeft = false;
        else if (bot.done) showLeft = true;
        else if (left.selected) showLeft = false;
        else showLeft = true;
        if (showLeft && !left.done && (bot.done || bot.selected))
        {
            bot.selected = false;
            bot.UnHighlighArrowBot();
        }

        var theme = question.madeBy;
        if (showLeft)
        {
            questionPopUp?.SetQuestionText(left.questionText);
            left.Select();
            SetHalfOverlay(question, theme, theme?.highlightSpriteTwoQuestionTop);
            left.HighlighArrowLeft();
        }
        else
        {
            questionPopUp?.SetQuestionText(bot.questionText);
            left.selected = false;
            left.UnHighlighArrowLeft();
            bot.Select();
            SetHalfOverlay(question, theme, theme?.highlightSpriteTwoQuestionBot);
            bot.HighlighArrowBot();
        }
        ShowPopup(question.Transform);
    }

    private static void SetHalfOverlay(TwoQuestion cell, Theme? theme, Sprite? sprite)
    {
        var ring = sprite is null ? cell.HigLightSprite : cell.HighlightRing();
        if (ring == null) return;
        ring.Sprite = sprite;
        if (theme is not null) CellTemplates.PlaceHalfHighlight(ring, theme, sprite);
    }

    private void ClearText()
    {
        if (questionPopUp?.questionText != null) questionPopUp.questionText.Text = "";
    }

    public void ShowPopup(Transform parent)
    {
        Transform.SetParent(parent, worldPositionStays: false);
        Transform.LocalPosition = new Vector3(AnchoredPosition, 0);
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
    }

    /// <summary>Hands the bubble back to the board, hidden (a won level's cells are about to go).</summary>
    public void ReparentBoard(Transform transform1)
    {
        Transform.SetParent(transform1, worldPositionStays: false);
        Transform.LocalPosition = new Vector3(AnchoredPosition, 0);
        SceneObject.SetActive(false);
    }

    /// <summary>For binding in the scene: hides the bubble.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <summary>Kept for binding: the bubble places itself, whatever the side.</summary>
    public void SetDirection(bool isleft) { }
}
