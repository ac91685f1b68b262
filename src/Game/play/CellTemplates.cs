using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The board's cell theme: the four cell templates and their pictures, drawn as shapes in the game's
/// palette. Cream letter cells (mint once right, deeper mint inside a solved clue, gold when selected),
/// sky-blue clue cells with white wrapped text, dark blank blocks, and small arrow marks on the edge a
/// clue points in from.
/// </summary>
public static class CellTemplates
{
    public const string TextName = "Text";
    public const string TopTextName = "TextTop";
    public const string BotTextName = "TextBot";
    public const string ArrowName = "Arrow";
    public const string HighlightName = "Highlight";

    private const float CellFill = 0.94f;     // a cell's picture, as a share of the cell distance
    private const float ArrowSize = 0.2f;

    // Drawing order inside a cell.
    private const int BackOrder = 0;
    private const int OverlayOrder = 1;
    private const int ArrowOrder = 2;
    private const int TextOrder = 3;

    public static readonly Color LetterInk = Palette.Ink;
    public static readonly Color ClueInk = Color.White;

    /// <summary>The default theme with cells <paramref name="dist"/> world units apart. On a board read
    /// left to right (the English board) the across arrows point rightwards from the left edge.</summary>
    public static Theme CreateTheme(float dist = 1f, bool leftToRight = false)
    {
        static Sprite Cell(string name, Color fill, Color outline, Color? bottom = null) => new(name)
        {
            Shape = SpriteShape.RoundedRectangle,
            Fill = fill,
            FillBottom = bottom,
            Outline = outline,
            OutlineWidth = 0.05f,
            CornerRadius = 0.16f,
            Shadow = new Color(0, 0, 0, 60),
            ShadowOffset = 0.04f,
        };
        static Sprite Ring(string name, Color colour) => new(name)
        {
            Shape = SpriteShape.RoundedRectangle,
            Fill = Color.Clear,
            Outline = colour,
            OutlineWidth = 0.1f,
            CornerRadius = 0.16f,
        };
        static Sprite Mark(string name, Color colour, float direction) => new(name)
        {
            Shape = SpriteShape.Arrow,
            Fill = colour,
            Direction = direction,
        };

        var cream = Palette.Cream;
        var creamEdge = Palette.Cream.Darken(0.18f);
        var theme = new Theme
        {
            dist = dist,
            falseSprite = Cell("falseSprite", cream, creamEdge),
            trueSprite = Cell("trueSprite", Palette.MintLight, Palette.Mint),
            trueAfterQuestion = Cell("trueAfterQuestion", Palette.Mint.Lighten(0.25f), Palette.MintDark),
            highLightSprite = Cell("highLightSprite", Palette.Highlight, Palette.AccentDark),
            trueForQuestion = Cell("trueForQuestion", Palette.MintDark, Palette.MintDark.Darken(0.2f)),
            trueForTwoQuestionTop = Cell("trueForTwoQuestionTop", Palette.MintDark, Palette.Sky.Darken(0.2f), Palette.Sky),
            trueForTwoQuestionBot = Cell("trueForTwoQuestionBot", Palette.Sky, Palette.Sky.Darken(0.2f), Palette.MintDark),
            trueForTwoQuestionBoth = Cell("trueForTwoQuestionBoth", Palette.MintDark, Palette.MintDark.Darken(0.2f)),
            highlightSpriteQuestion = Ring("highlightSpriteQuestion", Palette.Highlight),
            highlightSpriteTwoQuestionTop = Ring("highlightSpriteTwoQuestionTop", Palette.Highlight),
            highlightSpriteTwoQuestionBot = Ring("highlightSpriteTwoQuestionBot", Palette.Highlight),
            botArrow = Mark("botArrow", Palette.Sky, 270),
            botArrowHighlight = Mark("botArrowHighlight", Palette.Coral, 270),
            leftArrow = Mark("leftArrow", Palette.Sky, leftToRight ? 0 : 180),
            leftArrowHighlight = Mark("leftArrowHighlight", Palette.Coral, leftToRight ? 0 : 180),
        };
        var clue = Cell("question", Palette.Sky, Palette.Sky.Darken(0.2f));
        var blank = new Sprite("password")
        {
            Shape = SpriteShape.RoundedRectangle,
            Fill = Palette.NightLight,
            CornerRadius = 0.12f,
            Inner = new Sprite("passwordInner") { Shape = SpriteShape.RoundedRectangle, Fill = Palette.Night, CornerRadius = 0.12f },
            InnerInset = 0.18f,
        };

        theme.answerPrefab = new Template("Answer", parent => BuildAnswer(parent, theme));
        theme.questionPrefab = new Template("Question", parent => BuildQuestion(parent, theme, clue));
        theme.halfQuestion = new Template("TwoQuestion", parent => BuildTwoQuestion(parent, theme, clue));
        theme.password = new Template("Password", parent => BuildPassword(parent, theme, blank));
        return theme;
    }

    /// <summary>Where an arrow mark sits: on the edge its clue points in from (the mark's own direction tells which).</summary>
    public static Vector3 ArrowPlace(Sprite mark, float dist)
    {
        float edge = dist * (CellFill / 2f - ArrowSize / 2f - 0.02f);
        return ((int)mark.Direction % 360) switch
        {
            180 => new Vector3(edge, 0, 0),     // points left: the clue is on the right
            0 => new Vector3(-edge, 0, 0),      // points right: the clue is on the left
            90 => new Vector3(0, -edge, 0),
            _ => new Vector3(0, edge, 0),       // points down: the clue is above
        };
    }

    /// <summary>Where a two-clue cell's highlight ring sits: over the half it shows, or the whole cell.</summary>
    public static void PlaceHalfHighlight(SpriteRenderer overlay, Theme theme, Sprite? sprite)
    {
        float d = theme.dist;
        if (sprite is not null && sprite == theme.highlightSpriteTwoQuestionTop)
        {
            overlay.Transform.LocalPosition = new Vector3(0, d * CellFill / 4f, 0);
            overlay.Size = new Vector2(d * CellFill, d * CellFill / 2f);
        }
        else if (sprite is not null && sprite == theme.highlightSpriteTwoQuestionBot)
        {
            overlay.Transform.LocalPosition = new Vector3(0, -d * CellFill / 4f, 0);
            overlay.Size = new Vector2(d * CellFill, d * CellFill / 2f);
        }
        else
        {
            overlay.Transform.LocalPosition = Vector3.Zero;
            overlay.Size = new Vector2(d * CellFill, d * CellFill);
        }
    }

    private static SceneObject Base(string name, Transform? parent, Theme theme, Sprite? picture, bool tappable)
    {
        float d = theme.dist;
        var o = new SceneObject(name, parent);
        var back = o.AddComponent<SpriteRenderer>();
        back.Sprite = picture;
        back.Size = new Vector2(d * CellFill, d * CellFill);
        back.SortingOrder = BackOrder;
        o.AddComponent(new BoxCollider2D { Size = new Vector2(d, d) });
        if (tappable) o.AddComponent<TapGesture>();
        return o;
    }

    private static TextMesh Text(Transform parent, string name, float fontSize, Color colour, Vector2 box, Vector3 at, bool fit)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<TextMesh>();
        t.FontSize = fontSize;
        t.Color = colour;
        t.SortingOrder = TextOrder;
        t.BoxSize = box;
        t.AutoSize = fit;
        t.MinFontSize = fontSize * 0.45f;
        t.Alignment = TextAlign.MiddleCenter;
        t.RightToLeft = true;
        return t;
    }

    private static SpriteRenderer Overlay(Transform parent, Theme theme)
    {
        var o = new SceneObject(HighlightName, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(theme.dist * CellFill, theme.dist * CellFill);
        r.SortingOrder = OverlayOrder;
        return r;
    }

    private static SceneObject BuildAnswer(Transform? parent, Theme theme)
    {
        float d = theme.dist;
        var o = Base("Answer", parent, theme, theme.falseSprite, tappable: true);
        o.AddComponent<DoubleTapGesture>();
        o.AddComponent<Animator>().AddClip("play", a =>
        {
            // A small punch; a punch still running ends first so the scale never drifts.
            Tweens.Kill(a.Transform, complete: true);
            Tweens.Punch(a.Transform, 0.12f, 0.22f);
        });
        Text(o.Transform, TextName, d * 0.56f, LetterInk, new Vector2(d * 0.8f, d * 0.8f), Vector3.Zero, fit: true);
        var arrow = new SceneObject(ArrowName, o.Transform);
        var mark = arrow.AddComponent<SpriteRenderer>();
        mark.Size = new Vector2(d * ArrowSize, d * ArrowSize);
        mark.SortingOrder = ArrowOrder;
        o.AddComponent<Answer>();
        return o;
    }

    private static SceneObject BuildQuestion(Transform? parent, Theme theme, Sprite clue)
    {
        float d = theme.dist;
        var o = Base("Question", parent, theme, clue, tappable: true);
        Overlay(o.Transform, theme);
        Text(o.Transform, TextName, d * 0.2f, ClueInk, new Vector2(d * 0.84f, d * 0.84f), Vector3.Zero, fit: true);
        o.AddComponent<Question>();
        return o;
    }

    private static SceneObject BuildTwoQuestion(Transform? parent, Theme theme, Sprite clue)
    {
        float d = theme.dist;
        var o = Base("TwoQuestion", parent, theme, clue, tappable: true);
        Overlay(o.Transform, theme);
        var divider = new SceneObject("Divider", o.Transform);
        var line = divider.AddComponent<SpriteRenderer>();
        line.Sprite = new Sprite("divider") { Shape = SpriteShape.Rectangle, Fill = Color.White.WithAlpha(0.55f) };
        line.Size = new Vector2(d * 0.78f, d * 0.02f);
        line.SortingOrder = ArrowOrder;
        Text(o.Transform, TopTextName, d * 0.17f, ClueInk, new Vector2(d * 0.84f, d * 0.4f), new Vector3(0, d * 0.22f, 0), fit: true);
        Text(o.Transform, BotTextName, d * 0.17f, ClueInk, new Vector2(d * 0.84f, d * 0.4f), new Vector3(0, -d * 0.22f, 0), fit: true);
        o.AddComponent<TwoQuestion>();
        return o;
    }

    private static SceneObject BuildPassword(Transform? parent, Theme theme, Sprite blank)
    {
        var o = Base("Password", parent, theme, blank, tappable: false);
        o.AddComponent<Password>();
        return o;
    }
}
