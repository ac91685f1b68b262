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
/// Works on the text as stored (logical order); right-to-left drawing reverses each line afterwards.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float fontSize, float maxWidth, IFontMetrics metrics)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || metrics.MeasureWidth(paragraph, fontSize) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (metrics.MeasureWidth(candidate, fontSize) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                if (metrics.MeasureWidth(word, fontSize) <= maxWidth) { current = word; continue; }
                // One word wider than the box: break it by characters.
                var pieces = BreakWord(word, fontSize, maxWidth, metrics);
                lines.AddRange(pieces[..^1]);
                current = pieces[^1];
            }
            lines.Add(current);
        }
        // A text ending with a line feed (the display form always does) has no extra empty line.
        if (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    private static List<string> BreakWord(string word, float fontSize, float maxWidth, IFontMetrics metrics)
    {
        var pieces = new List<string>();
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
        {
            if (metrics.MeasureWidth(word[start..i], fontSize) > maxWidth && i - 1 > start)
            {
                pieces.Add(word[start..(i - 1)]);
                start = i - 1;
            }
        }
        pieces.Add(word[start..]);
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
            lines = Wrap(text, size, wrap ? boxWidth : 0, metrics);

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
        // A size at which some word needs breaking does not fit: a smaller one keeps every word whole.
        var words = wrap && boxWidth > 0 ? text.Split(new[] { ' ', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
        while (true)
        {
            var lines = wrap ? Wrap(text, size, boxWidth, metrics) : Wrap(text, size, 0, metrics);
            float height = lines.Count * size * lineSpacing;
            float width = lines.Count == 0 ? 0 : lines.Max(l => metrics.MeasureWidth(l, size));
            bool wordsWhole = words.All(w => metrics.MeasureWidth(w, size) <= boxWidth);
            if ((height <= boxHeight || boxHeight <= 0) && (width <= boxWidth || boxWidth <= 0) && wordsWhole || size <= minSize)
                return (size, lines);
            size = MathF.Max(minSize, size * 0.92f);
        }
    }
}
