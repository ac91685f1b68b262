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
            OutlineWidth = 0.07f,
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

    // A cell is one object carrying its picture, its hit box, its gestures and (for a letter or a one-clue
    // cell, whose text sits at its centre) its label. Parts that most cells never show (an arrow mark, a
    // clue's highlight ring) are made the first time the cell shows them; see MarkOf and RingOf.
    private static SceneObject Base(string name, Transform? parent, Theme theme, Sprite? picture, bool tappable, out SpriteRenderer back, out TapGesture? tap)
    {
        float d = theme.dist;
        // Room for a letter cell's seven parts: picture, hit box, tap, double tap, animator, label, cell.
        var o = new SceneObject(name, parent, parent is RectTransform, componentCapacity: 7);
        back = o.AddComponent(new SpriteRenderer());
        back.Sprite = picture;
        back.Size = new Vector2(d * CellFill, d * CellFill);
        back.SortingOrder = BackOrder;
        o.AddComponent(new BoxCollider2D { Size = new Vector2(d, d) });
        tap = tappable ? o.AddComponent(new TapGesture()) : null;
        return o;
    }

    private static TextMesh Label(SceneObject on, float fontSize, Color colour, Vector2 box)
    {
        var t = on.AddComponent(new TextMesh());
        t.FontSize = fontSize;
        t.Color = colour;
        t.SortingOrder = TextOrder;
        t.BoxSize = box;
        t.AutoSize = true;
        t.MinFontSize = fontSize * 0.45f;
        t.Alignment = TextAlign.MiddleCenter;
        t.RightToLeft = true;
        return t;
    }

    private static TextMesh Text(Transform parent, string name, float fontSize, Color colour, Vector2 box, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return Label(o, fontSize, colour, box);
    }

    /// <summary>A cell's arrow mark, made under it the first time it shows one.</summary>
    internal static SpriteRenderer MarkOf(Sell cell, Theme theme, string name)
    {
        var mark = new SceneObject(name, cell.Transform).AddComponent(new SpriteRenderer());
        mark.Size = new Vector2(theme.dist * ArrowSize, theme.dist * ArrowSize);
        mark.SortingOrder = ArrowOrder;
        return mark;
    }

    /// <summary>A clue cell's highlight ring, made under it the first time it is highlighted.</summary>
    internal static SpriteRenderer RingOf(Sell cell, Theme theme)
    {
        var ring = new SceneObject(HighlightName, cell.Transform).AddComponent(new SpriteRenderer());
        ring.Size = new Vector2(theme.dist * CellFill, theme.dist * CellFill);
        ring.SortingOrder = OverlayOrder;
        return ring;
    }

    // A small punch; a punch still running ends first so the scale never drifts.
    private static readonly Action<Animator> Punch = a =>
    {
        Tweens.Kill(a.Transform, complete: true);
        Tweens.Punch(a.Transform, 0.12f, 0.22f);
    };

    private static SceneObject BuildAnswer(Transform? parent, Theme theme)
    {
        float d = theme.dist;
        var o = Base("Answer", parent, theme, theme.falseSprite, tappable: true, out var back, out var tap);
        var doubleTap = o.AddComponent(new DoubleTapGesture());
        var animator = o.AddComponent(new Animator()).AddClip("play", Punch);
        var text = Label(o, d * 0.56f, LetterInk, new Vector2(d * 0.8f, d * 0.8f));
        o.AddComponent(new Answer { tap = tap, spriteRendere = back, doubleTap = doubleTap, animator = animator, textShower = text, madeBy = theme });
        return o;
    }

    private static SceneObject BuildQuestion(Transform? parent, Theme theme, Sprite clue)
    {
        float d = theme.dist;
        var o = Base("Question", parent, theme, clue, tappable: true, out var back, out var tap);
        // Narrow enough to stay inside the highlight ring while the clue is selected.
        var text = Label(o, d * 0.2f, ClueInk, new Vector2(d * 0.78f, d * 0.78f));
        o.AddComponent(new Question { tap = tap, spriteRendere = back, textShower = text, madeBy = theme });
        return o;
    }

    private static readonly Sprite Divider = new("divider") { Shape = SpriteShape.Rectangle, Fill = Color.White.WithAlpha(0.55f) };

    private static SceneObject BuildTwoQuestion(Transform? parent, Theme theme, Sprite clue)
    {
        float d = theme.dist;
        var o = Base("TwoQuestion", parent, theme, clue, tappable: true, out var back, out var tap);
        var divider = new SceneObject("Divider", o.Transform);
        var line = divider.AddComponent(new SpriteRenderer());
        line.Sprite = Divider;
        line.Size = new Vector2(d * 0.78f, d * 0.02f);
        line.SortingOrder = ArrowOrder;
        var top = Text(o.Transform, TopTextName, d * 0.17f, ClueInk, new Vector2(d * 0.84f, d * 0.4f), new Vector3(0, d * 0.22f, 0));
        var bot = Text(o.Transform, BotTextName, d * 0.17f, ClueInk, new Vector2(d * 0.84f, d * 0.4f), new Vector3(0, -d * 0.22f, 0));
        o.AddComponent(new TwoQuestion { tap = tap, spriteRendere = back, textShowerTop = top, textShowerBot = bot, madeBy = theme });
        return o;
    }

    private static SceneObject BuildPassword(Transform? parent, Theme theme, Sprite blank)
    {
        var o = Base("Password", parent, theme, blank, tappable: false, out var back, out _);
        o.AddComponent(new Password { spriteRendere = back });
        return o;
    }
}
