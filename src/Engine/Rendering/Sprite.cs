namespace Korvelin.Engine;

public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Arrow, Ring, None }

/// <summary>
/// A picture drawn from shapes instead of an image file: a filled shape with an optional vertical
/// gradient, outline, drop shadow and a centred glyph, or a picture handed to the game. Sprites are
/// shared values; renderers tint them.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;

    public string Name { get; }
    public SpriteShape Shape { get; init; } = SpriteShape.RoundedRectangle;
    public Color Fill { get; init; } = Color.White;

    /// <summary>When set, the fill runs from <see cref="Fill"/> at the top to this colour at the bottom.</summary>
    public Color? FillBottom { get; init; }

    public Color? Outline { get; init; }

    /// <summary>Outline width as a fraction of the shorter side.</summary>
    public float OutlineWidth { get; init; } = 0.04f;

    /// <summary>Corner radius as a fraction of the shorter side (0 to 0.5).</summary>
    public float CornerRadius { get; init; } = 0.15f;

    /// <summary>For arrows: the direction they point, in degrees (0 = right, 90 = up, 180 = left, 270 = down).</summary>
    public float Direction { get; init; }

    public Color? Shadow { get; init; }

    /// <summary>Shadow offset as a fraction of the shorter side (downwards).</summary>
    public float ShadowOffset { get; init; } = 0.05f;

    /// <summary>A character or short text drawn at the centre (icons such as a coin or a star).</summary>
    public string? Glyph { get; init; }
    public Color GlyphColor { get; init; } = Color.White;

    /// <summary>Glyph height as a fraction of the shorter side.</summary>
    public float GlyphScale { get; init; } = 0.6f;

    /// <summary>A picture drawn over the whole box in its own colours (times the tint), above the shape: a
    /// picture the game was handed (the house banner's download), never art of the game's own.</summary>
    public Korvelin.Engine.Platform.Picture? Picture { get; init; }

    /// <summary>An inner shape drawn on top, inset by <see cref="InnerInset"/> (fraction of the shorter side).</summary>
    public Sprite? Inner { get; init; }
    public float InnerInset { get; init; } = 0.1f;

    public override string ToString() => $"Sprite({Name})";
}
