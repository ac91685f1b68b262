using System.Numerics;

namespace Korvelin.Engine;

/// <summary>Base of everything drawn in the world (through the camera). Higher sorting orders draw on top;
/// equal orders draw in hierarchy order.</summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder { get; set; }
}

/// <summary>Draws a sprite centred on its object, <see cref="Size"/> world units wide and high (before scale).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a text field of either kind offers to the text utilities.</summary>
public interface ITextField
{
    string text { get; set; }
    bool isRightToLeftText { get; set; }
}

/// <summary>
/// Text in the world, centred on its object. With <see cref="RightToLeft"/> each line is laid out
/// from the right: the characters of a line are drawn in reverse order. A box size wraps the text
/// to its width and, with <see cref="AutoSize"/>, shrinks it to fit.
/// </summary>
public sealed class TextMesh : Renderer, ITextField
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.Black;

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.4f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool RightToLeft { get; set; }

    /// <summary>Width and height the text must fit in (world units); zero means unbounded.</summary>
    public Vector2 BoxSize { get; set; }
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 0.1f;
    public float LineSpacing { get; set; } = 1f;

    string ITextField.text { get => Text; set => Text = value ?? ""; }
    bool ITextField.isRightToLeftText { get => RightToLeft; set => RightToLeft = value; }
}

/// <summary>A rectangle that world gestures hit test against, centred on its object.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>The world-space box (scale applied, rotation ignored).</summary>
    public Rect WorldBox
    {
        get
        {
            var s = Transform.LossyScale;
            var c = Transform.TransformPoint(Offset);
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    public bool Contains(Vector2 worldPoint) => WorldBox.Contains(worldPoint);
}
