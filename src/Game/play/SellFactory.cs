using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>One visual set of cells: the four cell templates and every picture a cell can show.</summary>
public sealed class Theme
{
    public Template? answerPrefab;
    public Template? questionPrefab;
    public Template? halfQuestion;
    public Template? password;

    // Letter-cell backgrounds.
    public Sprite? falseSprite;
    public Sprite? trueSprite;
    public Sprite? trueAfterQuestion;
    public Sprite? highLightSprite;

    // Clue-cell backgrounds.
    public Sprite? trueForQuestion;
    public Sprite? trueForTwoQuestionTop;
    public Sprite? trueForTwoQuestionBot;
    public Sprite? trueForTwoQuestionBoth;

    // Clue highlight overlays.
    public Sprite? highlightSpriteQuestion;
    public Sprite? highlightSpriteTwoQuestionTop;
    public Sprite? highlightSpriteTwoQuestionBot;

    // Arrow marks.
    public Sprite? botArrow;
    public Sprite? botArrowHighlight;
    public Sprite? leftArrow;
    public Sprite? leftArrowHighlight;

    /// <summary>Distance between the centres of neighbouring cells, in world units.</summary>
    public float dist = 1f;
}

/// <summary>
/// Turns a cell record into a cell with the templates of the current theme. The factory's own
/// object is discarded when it is created: it lives on only as the holder of the themes.
/// </summary>
public class SellFactory : Behaviour
{
    public static SellFactory? instance;

    public List<Theme> themes = new();
    public int index;

    static SellFactory() => GameEngine.ProcessStarted += () => instance = null;

    public Theme Theme => themes[index];

    protected override void Awake()
    {
        instance = this;
        Destroy(SceneObject);
    }

    /// <summary>A new cell for <paramref name="data"/> at the world position <paramref name="pos"/>.</summary>
    public Sell CreateSell(SellData data, Vector3 pos)
    {
        var template = data.sellType switch
        {
            SellType.Answer => Theme.answerPrefab,
            SellType.Question => Theme.questionPrefab,
            SellType.TwoQuestion => Theme.halfQuestion,
            SellType.Password => Theme.password,
            _ => throw new ArgumentOutOfRangeException(nameof(data), $"no cell kind has the type {(int)data.sellType}"),
        } ?? throw new InvalidOperationException($"the theme has no template for {data.sellType} cells");
        var obj = template.Instantiate(pos);
        var sell = obj.GetComponent<Sell>() ?? throw new InvalidOperationException($"template {template.Name} makes no cell");
        sell.SetPosition(pos);
        sell.Initlize(data);
        sell.position = new Vector2(pos.X, pos.Y);
        return sell;
    }
}
