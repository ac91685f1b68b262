using System.Numerics;
using Korvelin.Engine;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Drawing;

/// <summary>
/// Draws the engine's shape sprites and plain rectangles in box space (y down) through a painter.
/// Rectangle, rounded rectangle and circle are convex fills with an optional vertical gradient and
/// an outline band inside the edge; a ring is the band alone (in the fill colour, OutlineWidth
/// thick); an arrow is a shaft and a head pointing along <see cref="Sprite.Direction"/>.
/// </summary>
public sealed class ShapeDrawer(Painter painter, TextDrawer text)
{
    private readonly List<Vertex> outer = new(128), inner = new(128);

    /// <summary>A sprite in a box, every colour multiplied by <paramref name="tint"/>.</summary>
    public void Sprite(Rect box, Sprite s, EColor tint)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        float shortSide = MathF.Min(box.Width, box.Height);
        if (s.Shadow is { } shadow && s.Shape != SpriteShape.None)
        {
            var d = s.ShadowOffset * shortSide;
            var sc = shadow.Multiply(tint);
            Shape(s, new Rect(box.X, box.Y + d, box.Width, box.Height), sc, sc, outline: null);
        }
        if (s.Shape != SpriteShape.None)
            Shape(s, box, s.Fill.Multiply(tint), (s.FillBottom ?? s.Fill).Multiply(tint), s.Outline?.Multiply(tint));
        if (s.Inner is { } innerSprite)
            Sprite(box.Inset(s.InnerInset * shortSide), innerSprite, tint);
        if (!string.IsNullOrEmpty(s.Glyph))
            text.CenteredGlyphs(s.Glyph, box.Center, s.GlyphScale * shortSide, s.GlyphColor.Multiply(tint));
    }

    /// <summary>A plain rectangle with corners of <paramref name="radius"/> box units and an optional
    /// outline band of <paramref name="outlineWidth"/> inside the edge.</summary>
    public void Rectangle(Rect box, float radius, EColor fill, EColor? outline, float outlineWidth)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        float r = Math.Clamp(radius, 0, MathF.Min(box.Width, box.Height) / 2);
        int seg = CornerSegments(r);
        RoundedOutline(outer, box, r, seg, fill, fill);
        if (fill.A > 0) painter.FillConvex(outer);
        if (outline is { A: > 0 } oc && outlineWidth > 0) Band(box, r, seg, MathF.Min(outlineWidth, MathF.Min(box.Width, box.Height) / 2), oc, oc, ellipse: false);
    }

    private void Shape(Sprite s, Rect box, EColor top, EColor bottom, EColor? outline)
    {
        float shortSide = MathF.Min(box.Width, box.Height);
        float band = Math.Clamp(s.OutlineWidth * shortSide, 0, shortSide / 2);
        switch (s.Shape)
        {
            case SpriteShape.Rectangle:
            case SpriteShape.RoundedRectangle:
            {
                float r = s.Shape == SpriteShape.Rectangle ? 0 : Math.Clamp(s.CornerRadius, 0, 0.5f) * shortSide;
                int seg = CornerSegments(r);
                RoundedOutline(outer, box, r, seg, top, bottom);
                painter.FillConvex(outer);
                if (outline is { } oc && band > 0) Band(box, r, seg, band, oc, oc, ellipse: false);
                break;
            }
            case SpriteShape.Circle:
                EllipseOutline(outer, box, EllipseSegments(box), top, bottom);
                painter.FillConvex(outer);
                if (outline is { } c2 && band > 0) Band(box, 0, 0, band, c2, c2, ellipse: true);
                break;
            case SpriteShape.Ring:
                Band(box, 0, 0, MathF.Max(band, 1f / painter.Scale), top, bottom, ellipse: true);
                break;
            case SpriteShape.Arrow:
                Arrow(box, s.Direction, top, bottom, outline, band);
                break;
        }
    }

    // ---- outlines of shapes (clockwise on screen, y down) ----

    private int CornerSegments(float r) => r <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(r * painter.Scale / 2.5f), 3, 24);

    private int EllipseSegments(Rect box) =>
        Math.Clamp((int)MathF.Ceiling(MathF.PI * (box.Width + box.Height) / 2 * painter.Scale / 5f), 24, 160);

    private static EColor At(Rect box, float y, EColor top, EColor bottom) =>
        top == bottom ? top : EColor.Lerp(top, bottom, box.Height <= 0 ? 0 : (y - box.Y) / box.Height);

    private static void RoundedOutline(List<Vertex> into, Rect box, float r, int seg, EColor top, EColor bottom, Rect? gradientBox = null)
    {
        var g = gradientBox ?? box;
        into.Clear();
        if (r <= 0 || seg <= 0)
        {
            foreach (var p in new[] { new Vector2(box.Left, box.Top), new Vector2(box.Right, box.Top), new Vector2(box.Right, box.Bottom), new Vector2(box.Left, box.Bottom) })
                into.Add(new Vertex(p, At(g, p.Y, top, bottom)));
            return;
        }
        var centres = new[]
        {
            (new Vector2(box.Left + r, box.Top + r), 180f),
            (new Vector2(box.Right - r, box.Top + r), 270f),
            (new Vector2(box.Right - r, box.Bottom - r), 0f),
            (new Vector2(box.Left + r, box.Bottom - r), 90f),
        };
        foreach (var (c, start) in centres)
        {
            for (int i = 0; i <= seg; i++)
            {
                float ang = (start + 90f * i / seg) * MathF.PI / 180f;
                var p = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
                into.Add(new Vertex(p, At(g, p.Y, top, bottom)));
            }
        }
    }

    private static void EllipseOutline(List<Vertex> into, Rect box, int seg, EColor top, EColor bottom, Rect? gradientBox = null)
    {
        var g = gradientBox ?? box;
        into.Clear();
        var c = box.Center;
        float rx = box.Width / 2, ry = box.Height / 2;
        for (int i = 0; i < seg; i++)
        {
            float ang = 2 * MathF.PI * i / seg;
            var p = c + new Vector2(MathF.Cos(ang) * rx, MathF.Sin(ang) * ry);
            into.Add(new Vertex(p, At(g, p.Y, top, bottom)));
        }
    }

    /// <summary>A band <paramref name="width"/> thick just inside the edge of a rounded box or an ellipse.</summary>
    private void Band(Rect box, float r, int seg, float width, EColor top, EColor bottom, bool ellipse)
    {
        var ib = box.Inset(width);
        if (ellipse)
        {
            int n = EllipseSegments(box);
            EllipseOutline(outer, box, n, top, bottom);
            EllipseOutline(inner, ib, n, top, bottom, box);
        }
        else
        {
            // The same number of points on both edges, so they pair up into quads.
            int s = Math.Max(seg, r > 0 ? 3 : 0);
            RoundedOutline(outer, box, r, s, top, bottom);
            RoundedOutline(inner, ib, MathF.Max(0, r - width), r > 0 ? s : 0, top, bottom, box);
        }
        int count = outer.Count;
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            painter.FillQuad(outer[i], outer[j], inner[j], inner[i]);
        }
        painter.FeatherBoundary(outer, outwards: true);
        if (ib.Width > 0 && ib.Height > 0) painter.FeatherBoundary(inner, outwards: false);
    }

    private void Arrow(Rect box, float direction, EColor top, EColor bottom, EColor? outline, float band)
    {
        float side = MathF.Min(box.Width, box.Height);
        var c = box.Center;
        // An arrow pointing right in a unit square, turned to its direction (degrees, counter-clockwise
        // on screen, so y is negated for the y-down box).
        var shape = new[]
        {
            new Vector2(-0.42f, -0.11f), new Vector2(0.04f, -0.11f), new Vector2(0.04f, -0.34f),
            new Vector2(0.44f, 0f), new Vector2(0.04f, 0.34f), new Vector2(0.04f, 0.11f), new Vector2(-0.42f, 0.11f),
        };
        float rad = -direction * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vertex V(Vector2 u)
        {
            var p = c + new Vector2(u.X * cos - u.Y * sin, u.X * sin + u.Y * cos) * side;
            return new Vertex(p, At(box, p.Y, top, bottom));
        }
        var pts = shape.Select(V).ToArray();
        painter.FillConvex(new[] { pts[0], pts[1], pts[5], pts[6] });
        painter.FillConvex(new[] { pts[2], pts[3], pts[4] });
        if (outline is not { } oc || band <= 0) return;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i].P;
            var q = pts[(i + 1) % pts.Length].P;
            var d = q - p;
            if (d.LengthSquared() < 1e-12f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (band / 2);
            painter.FillConvex(new[] { new Vertex(p - n, oc), new Vertex(q - n, oc), new Vertex(q + n, oc), new Vertex(p + n, oc) });
        }
    }

    /// <summary>Clip regions (box space) that show <paramref name="amount"/> of a filled image.</summary>
    public static List<Vector2[]>? FillClip(Rect box, FillMethod method, float amount, bool fromRight)
    {
        if (amount >= 1) return null;
        if (amount <= 0) return new List<Vector2[]>();
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = box.Width * amount;
                float x0 = fromRight ? box.Right - w : box.Left;
                return new List<Vector2[]> { RectRegion(x0, box.Top - 1, w, box.Height + 2) };
            }
            case FillMethod.Vertical:
            {
                float h = box.Height * amount;
                return new List<Vector2[]> { RectRegion(box.Left - 1, box.Bottom - h, box.Width + 2, h) };
            }
            default:
            {
                // Clockwise from twelve o'clock, in wedges of at most a quarter turn so each stays convex.
                var c = box.Center;
                float far = 2 * (box.Width + box.Height);
                var list = new List<Vector2[]>();
                float start = -90f, sweep = 360f * amount;
                while (sweep > 0)
                {
                    float step = MathF.Min(90f, sweep);
                    float a0 = start * MathF.PI / 180f, a1 = (start + step) * MathF.PI / 180f;
                    list.Add(new[] { c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * far, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * far });
                    start += step;
                    sweep -= step;
                }
                return list;
            }
        }
    }

    private static Vector2[] RectRegion(float x, float y, float w, float h) =>
        new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };
}
