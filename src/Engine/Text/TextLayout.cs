namespace Korvelin.Engine.Text;

/// <summary>Measures text in a font. The window installs the real font's metrics; headless runs use
/// an estimate, which is enough for layout decisions in tests.</summary>
public interface IFontMetrics
{
    /// <summary>Width of a single line drawn with a line height of <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string line, float fontSize);
}

public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float MeasureWidth(string line, float fontSize) => line.Length * fontSize * 0.5f;
}

/// <summary>Breaks text into lines that fit a width, and finds the size that makes text fit a box.
/// Works on the text as stored (logical order); right-to-left drawing reverses each line afterwards.
/// A display form made by the shaper (<see cref="ShapedText"/>) is broken in its logical order and each
/// of its lines laid out on its own, then stored as the shaper stores lines.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float fontSize, float maxWidth, IFontMetrics metrics) =>
        Wrap(text, ShapedText.Of(text), fontSize, maxWidth, metrics);

    private static List<string> Wrap(string text, ShapedText? shaped, float fontSize, float maxWidth, IFontMetrics metrics)
    {
        var lines = new List<string>();
        var paragraphs = text.Replace("\r", "").Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            var paragraph = paragraphs[p];
            if (maxWidth <= 0 || metrics.MeasureWidth(paragraph, fontSize) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            if (shaped is not null && p < shaped.Lines.Count && shaped.Lines[p].Length == paragraph.Length)
            {
                var line = shaped.Lines[p];
                foreach (var visual in line.Visual(Break(line.Logical, fontSize, maxWidth, metrics)))
                    lines.Add(ShapedText.ReadingOrder(visual));
            }
            else
            {
                foreach (var (start, end) in Break(paragraph, fontSize, maxWidth, metrics))
                    lines.Add(paragraph[start..end]);
            }
        }
        // A text ending with a line feed (the display form always does) has no extra empty line.
        if (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    // Where a paragraph breaks: whole words while they fit, one wider than the box by characters.
    // Measured in the order the paragraph is given: a line's width does not depend on its order.
    private static List<(int Start, int End)> Break(string paragraph, float fontSize, float maxWidth, IFontMetrics metrics)
    {
        var lines = new List<(int, int)>();
        int currentStart = 0, currentEnd = 0;
        bool Fits(int start, int end) => metrics.MeasureWidth(paragraph[start..end], fontSize) <= maxWidth;
        for (int wordStart = 0; wordStart <= paragraph.Length;)
        {
            int wordEnd = paragraph.IndexOf(' ', wordStart);
            if (wordEnd < 0) wordEnd = paragraph.Length;
            // The candidate is the current line, a space and the word: words are one space apart.
            int candidateStart = currentEnd > currentStart ? currentStart : wordStart;
            if (Fits(candidateStart, wordEnd))
                (currentStart, currentEnd) = (candidateStart, wordEnd);
            else
            {
                if (currentEnd > currentStart) lines.Add((currentStart, currentEnd));
                if (Fits(wordStart, wordEnd)) (currentStart, currentEnd) = (wordStart, wordEnd);
                else
                {
                    var pieces = BreakWord(paragraph, wordStart, wordEnd, fontSize, maxWidth, metrics);
                    lines.AddRange(pieces[..^1]);
                    (currentStart, currentEnd) = pieces[^1];
                }
            }
            wordStart = wordEnd + 1;
        }
        lines.Add((currentStart, currentEnd));
        return lines;
    }

    private static List<(int Start, int End)> BreakWord(string text, int wordStart, int wordEnd, float fontSize, float maxWidth, IFontMetrics metrics)
    {
        var pieces = new List<(int, int)>();
        int start = wordStart;
        for (int i = wordStart + 1; i <= wordEnd; i++)
        {
            if (metrics.MeasureWidth(text[start..i], fontSize) > maxWidth && i - 1 > start)
            {
                pieces.Add((start, i - 1));
                start = i - 1;
            }
        }
        pieces.Add((start, wordEnd));
        return pieces;
    }

    public const string Ellipsis = "…";

    // Rounding room, so that text measured exactly at the box's edge counts as inside.
    private const float Slack = 0.5f;

    /// <summary>
    /// Sets a text in its box, as the window draws it: wrapped to the box's width, shrunk (with
    /// <paramref name="fit"/>) towards <paramref name="minSize"/> until it fits, and whatever still
    /// does not fit is cut with an ellipsis: lines below the box's bottom are dropped (the last one
    /// kept ends in "…") and a line wider than the box is shortened to end in "…". The text is as
    /// stored: a right-to-left line (presentation forms in reading order) loses its end, which is its
    /// left side on screen, and the letter before the ellipsis takes its ending form. A box side of 0
    /// sets no limit on that side.
    /// </summary>
    public static (float size, List<string> lines) Arrange(string text, float size, float minSize, bool fit, bool wrap,
        float boxWidth, float boxHeight, float lineSpacing, IFontMetrics metrics)
    {
        List<string> lines;
        if (fit && size > minSize)
            (size, lines) = Fit(text, size, minSize, boxWidth, boxHeight, lineSpacing, wrap && boxWidth > 0, metrics);
        else
            lines = Wrap(text, ShapedText.Of(text), size, wrap ? boxWidth : 0, metrics);

        bool cut = false;
        float step = size * lineSpacing;
        if (boxHeight > 0 && lines.Count > 1 && step > 0)
        {
            int room = Math.Max(1, (int)MathF.Floor((boxHeight + Slack - size) / step) + 1);
            if (lines.Count > room)
            {
                lines.RemoveRange(room, lines.Count - room);
                cut = true;
            }
        }
        if (boxWidth > 0)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                bool last = i == lines.Count - 1;
                if ((cut && last) || metrics.MeasureWidth(lines[i], size) > boxWidth + Slack)
                    lines[i] = Shorten(lines[i], size, boxWidth, metrics);
            }
        }
        else if (cut)
        {
            lines[^1] = lines[^1].TrimEnd() + Ellipsis;
        }
        return (size, lines);
    }

    /// <summary>The longest start of a line that, followed by "…", fits the width.</summary>
    public static string Shorten(string line, float size, float width, IFontMetrics metrics)
    {
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (metrics.MeasureWidth(Ended(line, mid), size) <= width + Slack) lo = mid;
            else hi = mid - 1;
        }
        return Ended(line, lo);
    }

    // The first n characters (never splitting a letter from its marks or a surrogate pair), without
    // trailing spaces, the last letter in its ending form, then the ellipsis.
    private static string Ended(string line, int n)
    {
        while (n > 0 && n < line.Length && !StartsCluster(line[n])) n--;
        var kept = line[..n].TrimEnd();
        if (kept.Length > 0) kept = kept[..^1] + PersianShaper.EndingForm(kept[^1]);
        return kept + Ellipsis;
    }

    private static bool StartsCluster(char c)
    {
        if (char.IsLowSurrogate(c)) return false;
        var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c);
        return category is not (System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark);
    }

    /// <summary>The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which the
    /// wrapped text fits the box with every word whole; the minimum when nothing fits.</summary>
    public static (float size, List<string> lines) Fit(string text, float maxSize, float minSize, float boxWidth, float boxHeight, float lineSpacing, bool wrap, IFontMetrics metrics)
    {
        float size = maxSize;
        var shaped = ShapedText.Of(text);
        // A size at which some word needs breaking does not fit: a smaller one keeps every word whole.
        var words = wrap && boxWidth > 0 ? text.Split(new[] { ' ', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
        while (true)
        {
            var lines = Wrap(text, shaped, size, wrap ? boxWidth : 0, metrics);
            float height = lines.Count * size * lineSpacing;
            float width = lines.Count == 0 ? 0 : lines.Max(l => metrics.MeasureWidth(l, size));
            bool wordsWhole = words.All(w => metrics.MeasureWidth(w, size) <= boxWidth);
            if ((height <= boxHeight || boxHeight <= 0) && (width <= boxWidth || boxWidth <= 0) && wordsWhole || size <= minSize)
                return (size, lines);
            size = MathF.Max(minSize, size * 0.92f);
        }
    }
}
