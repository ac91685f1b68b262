using System.Runtime.CompilerServices;
using System.Text;

namespace Korvelin.Engine.Text;

/// <summary>
/// One line of shaped text in logical (reading) order: presentation forms, ligatures, digits and
/// marks as the shaper made them, each with the index of the character of the text it came from.
/// It is laid out in display order only once it is known where it breaks: the bidirectional
/// algorithm orders each line of a paragraph on its own (rules L1 and L2 after line breaking), so a
/// Latin phrase broken over two lines keeps its first word on the first line.
/// </summary>
public sealed class ShapedLine
{
    private readonly int[] sources;
    private readonly bool oneRun;

    internal ShapedLine(string logical, int[] sources)
    {
        Logical = logical;
        this.sources = sources;
        oneRun = AllRightToLeft(logical);
    }

    // A line without a left-to-right letter, a number or a direction control is one right-to-left run:
    // in a right-to-left paragraph its letters are right to left, no number is there for the weak types
    // to join (separators and terminators become neutrals), and every neutral then stands between right-
    // to-left letters or the paragraph's ends, so all of it resolves to level 1. Most Persian lines are
    // such, and need not be handed to ICU.
    private static bool AllRightToLeft(string glyphs)
    {
        foreach (char c in glyphs)
        {
            bool arabic = c is (>= '\u0606' and <= '\u065F') or (>= '\u066D' and <= '\u06DC') or (>= '\u06DE' and <= '\u06EF')
                or (>= '\u06FA' and <= '\u06FF') or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFC');
            if (!arabic && !(c < 0x80 && !char.IsAsciiLetterOrDigit(c))) return false;
        }
        return true;
    }

    public string Logical { get; }
    public int Length => Logical.Length;

    /// <summary>The whole line in display order, left to right.</summary>
    public string Visual() => Visual(0, Length, null);

    /// <summary>Each range of the line (in logical order, as a line breaker chose them) laid out as a line
    /// of its own, in display order; the ranges are parts of one right-to-left paragraph.</summary>
    public List<string> Visual(IReadOnlyList<(int Start, int End)> lines)
    {
        var ordered = oneRun ? null : IcuBidi.OrderLines(Logical, lines);
        var result = new List<string>(lines.Count);
        for (int k = 0; k < lines.Count; k++)
        {
            var (start, end) = lines[k];
            var sb = new StringBuilder(Math.Max(0, end - start));
            if (ordered is null) AppendOneRun(sb, start, end, null);
            else Append(sb, ordered[k].visualToLogical, ordered[k].levels, start, null);
            result.Add(sb.ToString());
        }
        return result;
    }

    internal string Visual(int start, int end, List<PersianShaper.GlyphSource>? glyphSources)
    {
        if (end <= start) return "";
        var sb = new StringBuilder(end - start);
        if (oneRun) AppendOneRun(sb, start, end, glyphSources);
        else
        {
            var (map, levels) = IcuBidi.OrderLines(Logical, new[] { (start, end) })[0];
            Append(sb, map, levels, start, glyphSources);
        }
        return sb.ToString();
    }

    // One right-to-left run: the whole range reversed, each letter followed by its marks.
    private void AppendOneRun(StringBuilder sb, int start, int end, List<PersianShaper.GlyphSource>? glyphSources)
    {
        for (int i = end - 1; i >= start;)
        {
            int letter = i;
            while (letter > start && PersianShaper.IsMark(Logical[letter])) letter--;
            for (int m = letter; m <= i; m++) Put(sb, m, true, glyphSources);
            i = letter - 1;
        }
    }

    private void Append(StringBuilder sb, int[] map, byte[] levels, int start, List<PersianShaper.GlyphSource>? glyphSources)
    {
        bool RightToLeft(int v) => (levels[map[v] - start] & 1) == 1;
        for (int v = 0; v < map.Length; v++)
        {
            // A right-to-left run comes out with the marks before their letter; drawn from the left, a
            // mark must follow the letter it sits on.
            int k = v;
            while (k < map.Length && RightToLeft(k) && PersianShaper.IsMark(Logical[map[k]])) k++;
            if (k > v && k < map.Length && RightToLeft(k))
            {
                Put(sb, map[k], true, glyphSources);
                for (int m = k - 1; m >= v; m--) Put(sb, map[m], true, glyphSources);
                v = k;
                continue;
            }
            Put(sb, map[v], RightToLeft(v), glyphSources);
        }
    }

    private void Put(StringBuilder sb, int i, bool rightToLeft, List<PersianShaper.GlyphSource>? glyphSources)
    {
        char c = Logical[i];
        // Brackets, guillemets and the like show mirrored right to left; letters, digits and spaces have no mirror.
        bool mayMirror = rightToLeft && !char.IsLetterOrDigit(c) && !char.IsWhiteSpace(c) && !PersianShaper.IsMark(c);
        sb.Append(mayMirror ? IcuBidi.Mirror(c) : c);
        glyphSources?.Add(new PersianShaper.GlyphSource(sources[i], rightToLeft));
    }
}

/// <summary>
/// A shaped right-to-left text as a text field shows it: its display form (each line shaped, laid
/// out left to right, then reversed into reading order and ended by a line feed) and its lines in
/// logical order. The display form keeps its lines beside it, found by the display string itself,
/// so that line breaking (<see cref="TextLayout"/>) can break a line where a reader expects and lay
/// out each part on its own, wherever the string was set.
/// </summary>
public sealed class ShapedText
{
    private static readonly ConditionalWeakTable<string, ShapedText> Made = new();

    internal ShapedText(IReadOnlyList<ShapedLine> lines)
    {
        Lines = lines;
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(ReadingOrder(line.Visual())).Append('\n');
        Display = sb.ToString();
        Made.AddOrUpdate(Display, this);
    }

    /// <summary>The display form: every line in reading order and followed by a line feed.</summary>
    public string Display { get; }

    public IReadOnlyList<ShapedLine> Lines { get; }

    /// <summary>The shaped text whose display form is this very string, or null for any other string
    /// (one with the same characters made elsewhere included).</summary>
    public static ShapedText? Of(string display) => Made.TryGetValue(display, out var shaped) ? shaped : null;

    /// <summary>A line in display order as the display form stores it: reversed code unit by code unit.</summary>
    public static string ReadingOrder(string visual)
    {
        var chars = visual.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>This text followed by another, as appending one display form to another shows them.</summary>
    public ShapedText Then(ShapedText next) => new(Lines.Concat(next.Lines).ToList());
}
