namespace Korvelin.Engine;

/// <summary>
/// A text of the canvas. <see cref="FontSize"/> is the line height in canvas pixels. With
/// <see cref="RightToLeft"/> each line is laid out from the right (its characters drawn in reverse
/// order), which is how the game shows Persian text that the text utilities prepared. Text never
/// spills out of the rectangle: what does not fit, after <see cref="BestFit"/> has shrunk it, is cut
/// with an ellipsis at its reading end (<see cref="Korvelin.Engine.Text.TextLayout.Arrange"/>).
/// </summary>
public sealed class Label : Graphic, ITextField
{
    public Label()
    {
        RaycastTarget = false;
        Color = Color.Black;
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool RightToLeft { get; set; }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 20f;
    public float LineSpacing { get; set; } = 1f;
    public Color? ShadowColor { get; set; }

    string ITextField.text { get => Text; set => Text = value ?? ""; }
    bool ITextField.isRightToLeftText { get => RightToLeft; set => RightToLeft = value; }
}
