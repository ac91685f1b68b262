namespace Korvelin.Engine;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle of the canvas filled with a sprite (tinted by <see cref="Graphic.Color"/>), or, with no
/// sprite, with the colour itself, rounded by <see cref="CornerRadius"/> pixels.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 4f;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of the image a filled image shows, 0 to 1 (bars and radial spinners).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>For horizontal fills: grow from the right edge (right-to-left layouts).</summary>
    public bool FillFromRight { get; set; }
}
