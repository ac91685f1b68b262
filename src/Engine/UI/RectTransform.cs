using System.Numerics;

namespace Korvelin.Engine;

/// <summary>An axis-aligned rectangle: X, Y is the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Rect Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}

/// <summary>
/// Placement of a UI object on the canvas. The canvas is the 1080 x 1920 reference surface with
/// its origin at the top-left corner and y growing downwards; anchors and pivots use the same
/// orientation ((0,0) is the top-left of the parent, (1,1) its bottom-right). A top-level UI
/// object is placed in the whole canvas.
/// </summary>
public sealed class RectTransform : Transform
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static readonly Rect CanvasRect = new(0, 0, ReferenceWidth, ReferenceHeight);

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors to a point of the parent with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    private Rect ParentRect => Parent is RectTransform p ? p.LocalRect : CanvasRect;

    /// <summary>The rectangle in the parent's unscaled space.</summary>
    public Rect LocalRect => RectIn(ParentRect);

    /// <summary>The rectangle this object would have in a parent of rectangle <paramref name="pr"/>.</summary>
    public Rect RectIn(Rect pr)
    {
        var aMin = new Vector2(pr.X + AnchorMin.X * pr.Width, pr.Y + AnchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + AnchorMax.X * pr.Width, pr.Y + AnchorMax.Y * pr.Height);
        var size = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        return new Rect(pivotPos.X - Pivot.X * size.X, pivotPos.Y - Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Size of the rectangle before any scale.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>From this object's local rect space to canvas space: scale and rotation act about the pivot.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalToParent(LocalRect);
            return Parent is RectTransform p ? m * p.LocalToCanvas : m;
        }
    }

    /// <summary>From local rect space to the parent's, for this object's own rectangle <paramref name="r"/>
    /// (a walk over many objects can pass each parent's rectangle and matrix down instead of climbing).</summary>
    public Matrix3x2 LocalToParent(Rect r)
    {
        var pivotPoint = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        return Matrix3x2.CreateTranslation(-pivotPoint)
               * Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
               * Matrix3x2.CreateRotation(LocalRotationZ * MathF.PI / 180f)
               * Matrix3x2.CreateTranslation(pivotPoint);
    }

    /// <summary>The bounding rectangle on the canvas, with every ancestor's scale applied.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var r = LocalRect;
            var m = LocalToCanvas;
            var a = Vector2.Transform(new Vector2(r.Left, r.Top), m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Top), m);
            var c = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
            var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}
