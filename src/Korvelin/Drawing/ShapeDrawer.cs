using System.Numerics;
using Korvelin.Engine;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Drawing;

/// <summary>
/// Draws the engine's shape sprites and plain rectangles in box space (y down) through a painter,
/// each shape one quad. Rectangle, rounded rectangle and circle are fills with an optional vertical
/// gradient and an outline band inside the edge; a ring is the band alone (in the fill colour,
/// OutlineWidth thick); an arrow is a shaft and a head pointing along <see cref="Sprite.Direction"/>.
/// A sprite's picture is drawn over its shape, where the drawer is given the picture textures.
/// </summary>
public sealed class ShapeDrawer(Painter painter, TextDrawer text, PictureTextures? pictures = null)
{
    /// <summary>A sprite in a box, every colour multiplied by <paramref name="tint"/>.</summary>
    public void Sprite(Rect box, Sprite s, EColor tint)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        float shortSide = MathF.Min(box.Width, box.Height);
        if (s.Shadow is { } shadow && s.Shape != SpriteShape.None)
        {
            var d = s.ShadowOffset * shortSide;
            var sc = shadow.Multiply(tint);
            if (sc.A > 0) Shape(s, new Rect(box.X, box.Y + d, box.Width, box.Height), sc, sc, outline: null);
        }
        if (s.Shape != SpriteShape.None)
            Shape(s, box, s.Fill.Multiply(tint), (s.FillBottom ?? s.Fill).Multiply(tint), s.Outline?.Multiply(tint));
        if (s.Picture is { } picture && pictures is not null)
            painter.Picture(pictures.Of(picture), box, tint);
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
        bool lined = outline is { A: > 0 } && outlineWidth > 0;
        if (fill.A == 0 && !lined) return;
        float band = lined ? MathF.Min(outlineWidth, MathF.Min(box.Width, box.Height) / 2) : 0;
        painter.Shape(QuadKind.RoundedBox, box, r, band, fill, fill, lined ? outline!.Value : EColor.Clear);
    }

    private void Shape(Sprite s, Rect box, EColor top, EColor bottom, EColor? outline)
    {
        float shortSide = MathF.Min(box.Width, box.Height);
        float band = Math.Clamp(s.OutlineWidth * shortSide, 0, shortSide / 2);
        var line = outline is { } oc && band > 0 ? oc : EColor.Clear;
        if (line.A == 0) band = 0;
        switch (s.Shape)
        {
            case SpriteShape.Rectangle:
            case SpriteShape.RoundedRectangle:
            {
                if (top.A == 0 && bottom.A == 0 && band == 0) return;
                float r = s.Shape == SpriteShape.Rectangle ? 0 : Math.Clamp(s.CornerRadius, 0, 0.5f) * shortSide;
                painter.Shape(QuadKind.RoundedBox, box, r, band, top, bottom, line);
                break;
            }
            case SpriteShape.Circle:
                if (top.A == 0 && bottom.A == 0 && band == 0) return;
                // A circle in a square box is a rounded box with the largest corners: the cheaper distance.
                if (MathF.Abs(box.Width - box.Height) < 1e-4f * shortSide)
                    painter.Shape(QuadKind.RoundedBox, box, shortSide / 2, band, top, bottom, line);
                else
                    painter.Shape(QuadKind.Ellipse, box, 0, band, top, bottom, line);
                break;
            case SpriteShape.Ring:
                if (top.A == 0 && bottom.A == 0) return;
                painter.Shape(QuadKind.EllipseRing, box, 0, MathF.Max(Math.Clamp(s.OutlineWidth * shortSide, 0, shortSide / 2), 1f / painter.Scale), top, bottom, EColor.Clear);
                break;
            case SpriteShape.Arrow:
                if (top.A == 0 && bottom.A == 0 && band == 0) return;
                painter.Shape(QuadKind.Arrow, box, 0, band, top, bottom, line, s.Direction);
                break;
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
