namespace Korvelin.Engine;

/// <summary>
/// The window's shape as the canvas sees it. The 1080 x 1920 canvas is scaled uniformly to fit the
/// window and centred, so a window of another shape has room beside it (wider than 9:16) or above and
/// below it (taller). The canvas keeps its coordinates throughout: the room beside it lies at x below 0
/// and past 1080. UI stays on the canvas, the portrait column; a camera that fills the window's width
/// (the boards') draws its world into the room beside it too, and whatever covers the whole canvas
/// (a dim, an overlay, a full-screen ad) then covers that room as well (<see cref="ViewRect"/>).
/// </summary>
public sealed class ScreenShape
{
    /// <summary>The window the game opens by default, which shows the canvas exactly.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => MathF.Max(1e-3f, MathF.Min(Width / RectTransform.ReferenceWidth, Height / RectTransform.ReferenceHeight));

    /// <summary>The window's width in canvas pixels: the canvas's own width, or more in a window wider than 9:16.</summary>
    public float CanvasWidth => MathF.Max(RectTransform.ReferenceWidth, Width / Scale);

    /// <summary>The whole window's width at the canvas's height, centred on the canvas.</summary>
    public Rect WideRect
    {
        get
        {
            float w = CanvasWidth;
            return new Rect((RectTransform.ReferenceWidth - w) / 2, 0, w, RectTransform.ReferenceHeight);
        }
    }

    /// <summary>What the scene on the screen fills: the window's width while the main camera fills it, else the canvas.</summary>
    public Rect ViewRect => Camera2D.Main is { FillsWindowWidth: true } ? WideRect : RectTransform.CanvasRect;

    /// <summary>Sets the window's size in pixels; true when it changed. A minimised window reports no size,
    /// which leaves the last one.</summary>
    internal bool Set(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return false;
        Width = width;
        Height = height;
        return true;
    }
}
