using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Text;
using Korvelin.Fonts;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Drawing;

/// <summary>How a block of text is set in its box.</summary>
public readonly record struct TextStyle(
    float FontSize, TextAlign Alignment, bool Wrap, bool RightToLeft, bool Fit, float MinFontSize,
    float LineSpacing, EColor Color, EColor? Shadow);

/// <summary>Where the end of the text ended up (box space), for the input caret.</summary>
public readonly record struct TextEnd(Vector2 Position, float LineHeight);

/// <summary>
/// Lays text out with the engine's <see cref="TextLayout"/> on the real font metrics and draws it
/// glyph by glyph from the atlases. Right-to-left text is stored with each line already reversed
/// (presentation forms in logical order), so each laid-out line is drawn with its code points in
/// reverse order, which puts the shaped glyphs back in left-to-right display order.
/// A text drawn for an owner (a label, a text mesh) keeps its layout between frames until its text,
/// style or box size changes, so steady frames only place glyphs.
/// </summary>
public sealed class TextDrawer(Painter painter, FontSet fonts)
{
    /// <summary>One glyph of a laid-out text: its code point, pen position on the baseline (relative
    /// to the box's top-left corner) and em size, all in box units.</summary>
    private readonly record struct PlacedGlyph(int CodePoint, float X, float Baseline, float Em);

    private sealed class Cached
    {
        public string Text = "";
        public TextStyle Style;
        public float Width, Height;
        public TextEnd End;
        public readonly List<PlacedGlyph> Glyphs = new();
        public long Used;
    }

    private readonly Dictionary<object, Cached> cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();
    private long frame;

    /// <summary>Forgets the layouts of owners that were not drawn for a while; call once a frame.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (owner, c) in cache)
            if (frame - c.Used > 120) stale.Add(owner);
        foreach (var owner in stale) cache.Remove(owner);
        stale.Clear();
    }

    /// <summary>Draws a text in its box, keeping its layout for <paramref name="owner"/> between frames.</summary>
    public TextEnd Draw(object owner, Rect box, string text, TextStyle style)
    {
        if (!cache.TryGetValue(owner, out var c))
        {
            c = new Cached();
            cache[owner] = c;
            Fill(c, box, text, style);
        }
        else if (!ReferenceEquals(c.Text, text) && c.Text != text || !SameLayout(c.Style, style) || c.Width != box.Width || c.Height != box.Height)
            Fill(c, box, text, style);
        c.Used = frame;
        if (style.Shadow is { A: > 0 } sc && c.Glyphs.Count > 0)
        {
            float d = MathF.Max(c.Glyphs[0].Em / FontSet.EmPerLine * 0.06f, 1.5f / MathF.Max(painter.Scale, 1e-3f));
            Place(c.Glyphs, box.X + d, box.Y + d, sc);
        }
        Place(c.Glyphs, box.X, box.Y, style.Color);
        return c.End with { Position = c.End.Position + new Vector2(box.X, box.Y) };
    }

    /// <summary>Draws a text without keeping its layout (for texts drawn once).</summary>
    public TextEnd Draw(Rect box, string text, TextStyle style)
    {
        var (lines, end) = Layout(box, text, style);
        foreach (var line in lines)
        {
            if (style.Shadow is { A: > 0 } sc)
            {
                float d = MathF.Max(line.Size * 0.06f, 1.5f / MathF.Max(painter.Scale, 1e-3f));
                Line(line.Visual, line.X + d, line.Y + d, line.Size, sc);
            }
            Line(line.Visual, line.X, line.Y, line.Size, style.Color);
        }
        return end;
    }

    // Colours are drawn afresh each frame; everything else shapes the layout.
    private static bool SameLayout(TextStyle a, TextStyle b) =>
        a.FontSize == b.FontSize && a.Alignment == b.Alignment && a.Wrap == b.Wrap && a.RightToLeft == b.RightToLeft
        && a.Fit == b.Fit && a.MinFontSize == b.MinFontSize && a.LineSpacing == b.LineSpacing;

    /// <summary>Layouts made so far (a kept one is counted again only when its text, style or box changes).</summary>
    public long Layouts { get; private set; }

    private void Fill(Cached c, Rect box, string text, TextStyle style)
    {
        Layouts++;
        c.Text = text;
        c.Style = style;
        c.Width = box.Width;
        c.Height = box.Height;
        c.Glyphs.Clear();
        var origin = new Rect(0, 0, box.Width, box.Height);
        var (lines, end) = Layout(origin, text, style);
        c.End = end;
        foreach (var line in lines)
        {
            float em = line.Size * FontSet.EmPerLine;
            float baseline = line.Y + line.Size * FontSet.BaselineAt;
            float pen = line.X;
            foreach (var r in line.Visual.EnumerateRunes())
            {
                c.Glyphs.Add(new PlacedGlyph(r.Value, pen, baseline, em));
                pen += fonts.Advance(r.Value, em);
            }
        }
    }

    private void Place(List<PlacedGlyph> glyphs, float x, float y, EColor color)
    {
        if (color.A == 0) return;
        float scale = painter.Scale;
        foreach (var p in glyphs)
        {
            if (!fonts.TryGlyph(p.CodePoint, p.Em * scale, out var g)) continue;
            float k = p.Em / g.AtlasEm;
            painter.Glyph(g.Texture, g.Source, x + p.X + g.Left * k, y + p.Baseline + g.Top * k, g.Source.Width * k, g.Source.Height * k, color);
        }
    }

    /// <summary>A laid-out line: its code points in display order (left to right) and its top-left corner.</summary>
    public readonly record struct PlacedLine(string Visual, float X, float Y, float Size, float Width);

    /// <summary>Breaks and places the text in its box without drawing it.</summary>
    public (List<PlacedLine> lines, TextEnd end) Layout(Rect box, string text, TextStyle style)
    {
        // A floor of a twentieth of the size keeps a zero minimum from shrinking step by step towards nothing.
        float min = MathF.Max(style.MinFontSize, style.FontSize * 0.05f);
        // Fitted, and what still does not fit is cut with an ellipsis: no text spills out of its box.
        var (size, lines) = TextLayout.Arrange(text, style.FontSize, min, style.Fit, style.Wrap, box.Width, box.Height, style.LineSpacing, fonts);

        float step = size * style.LineSpacing;
        float total = lines.Count == 0 ? size : (lines.Count - 1) * step + size;
        float top = Vertical(style.Alignment) switch
        {
            0 => box.Top,
            1 => box.Top + (box.Height - total) / 2,
            _ => box.Bottom - total,
        };
        int h = Horizontal(style.Alignment);
        var end = new TextEnd(new Vector2(h == 0 ? box.Left : h == 1 ? box.Center.X : box.Right, top), size);
        var placed = new List<PlacedLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float width = fonts.MeasureWidth(line, size);
            float x = h == 0 ? box.Left : h == 1 ? box.Center.X - width / 2 : box.Right - width;
            float y = top + i * step;
            placed.Add(new PlacedLine(style.RightToLeft ? RuneText.Reverse(line) : line, x, y, size, width));
            // The end of a line in reading order: its right edge, or its left edge right to left.
            end = new TextEnd(new Vector2(style.RightToLeft ? x : x + width, y), size);
        }
        return (placed, end);
    }

    /// <summary>One line in display order with its top-left at (x, y) and a line height of <paramref name="size"/>.</summary>
    public void Line(string visual, float x, float y, float size, EColor color)
    {
        if (color.A == 0) return;
        float em = size * FontSet.EmPerLine;
        float screenEm = em * painter.Scale;
        float baseline = y + size * FontSet.BaselineAt;
        float pen = x;
        foreach (var r in visual.EnumerateRunes())
        {
            int cp = r.Value;
            if (fonts.TryGlyph(cp, screenEm, out var g))
            {
                float k = em / g.AtlasEm;
                painter.Glyph(g.Texture, g.Source, pen + g.Left * k, baseline + g.Top * k, g.Source.Width * k, g.Source.Height * k, color);
            }
            pen += fonts.Advance(cp, em);
        }
    }

    /// <summary>Icon text centred on a point by its ink, with an em of <paramref name="em"/>.</summary>
    public void CenteredGlyphs(string glyphs, Vector2 centre, float em, EColor color)
    {
        if (color.A == 0) return;
        float size = em / FontSet.EmPerLine;
        float screenEm = em * painter.Scale;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, pen = 0;
        foreach (var r in glyphs.EnumerateRunes())
        {
            if (fonts.TryGlyph(r.Value, screenEm, out var g))
            {
                float k = em / g.AtlasEm, pad = g.Padding * k;
                minX = MathF.Min(minX, pen + g.Left * k + pad);
                maxX = MathF.Max(maxX, pen + (g.Left + g.Source.Width) * k - pad);
                minY = MathF.Min(minY, g.Top * k + pad);
                maxY = MathF.Max(maxY, (g.Top + g.Source.Height) * k - pad);
            }
            pen += fonts.Advance(r.Value, em);
        }
        if (minX > maxX) return;
        // Baseline-relative ink box centred on the point.
        float x = centre.X - (minX + maxX) / 2;
        float baseline = centre.Y - (minY + maxY) / 2;
        Line(glyphs, x, baseline - size * FontSet.BaselineAt, size, color);
    }

    private static int Vertical(TextAlign a) => (int)a / 3;
    private static int Horizontal(TextAlign a) => (int)a % 3;
}
