using System.Globalization;
using System.Text;

namespace Korvelin.Engine.Text;

/// <summary>
/// Turns logical-order Persian text into the left-to-right glyph order in which it appears on
/// screen: contextual presentation forms, lam-alef ligatures, optional Persian digits, and the
/// Unicode bidirectional algorithm (through ICU, <see cref="IcuBidi"/>) for Latin words, numbers and
/// brackets inside a right-to-left line, with mirrored characters in right-to-left runs.
/// The font renderer draws presentation forms as they are, so all joining is decided here.
/// </summary>
public static class PersianShaper
{
    /// <summary>Where a shaped character came from: the index of its character in the logical text, and
    /// whether it stands in a right-to-left run (reading goes leftwards across it).</summary>
    public readonly record struct GlyphSource(int Index, bool RightToLeft);

    private enum Joining { None, Right, Dual, Causing, Transparent }

    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';
    private const char ZeroWidthNonJoiner = '\u200C';
    private const char ZeroWidthJoiner = '\u200D';

    // A letter's four presentation forms; one that joins on one side only repeats its forms, and a
    // letter that never joins has its isolated form in all four.
    private readonly record struct Forms(char Letter, Joining Type, char Isolated, char Final, char Initial, char Medial);

    // In both presentation blocks the final, initial and medial forms mostly follow the isolated one.
    private static Forms Dual(char letter, char isolated) =>
        new(letter, Joining.Dual, isolated, (char)(isolated + 1), (char)(isolated + 2), (char)(isolated + 3));

    private static Forms Right(char letter, char isolated) =>
        new(letter, Joining.Right, isolated, (char)(isolated + 1), isolated, (char)(isolated + 1));

    private static readonly Forms[] Letters =
    {
        new('\u0621', Joining.None, '\uFE80', '\uFE80', '\uFE80', '\uFE80'), // ء hamza
        Right('\u0622', '\uFE81'), // آ
        Right('\u0623', '\uFE83'), // أ
        Right('\u0624', '\uFE85'), // ؤ
        Right('\u0625', '\uFE87'), // إ
        Dual('\u0626', '\uFE89'),  // ئ
        Right('\u0627', '\uFE8D'), // ا
        Dual('\u0628', '\uFE8F'),  // ب
        Right('\u0629', '\uFE93'), // ة
        Dual('\u062A', '\uFE95'),  // ت
        Dual('\u062B', '\uFE99'),  // ث
        Dual('\u062C', '\uFE9D'),  // ج
        Dual('\u062D', '\uFEA1'),  // ح
        Dual('\u062E', '\uFEA5'),  // خ
        Right('\u062F', '\uFEA9'), // د
        Right('\u0630', '\uFEAB'), // ذ
        Right('\u0631', '\uFEAD'), // ر
        Right('\u0632', '\uFEAF'), // ز
        Dual('\u0633', '\uFEB1'),  // س
        Dual('\u0634', '\uFEB5'),  // ش
        Dual('\u0635', '\uFEB9'),  // ص
        Dual('\u0636', '\uFEBD'),  // ض
        Dual('\u0637', '\uFEC1'),  // ط
        Dual('\u0638', '\uFEC5'),  // ظ
        Dual('\u0639', '\uFEC9'),  // ع
        Dual('\u063A', '\uFECD'),  // غ
        Dual('\u0641', '\uFED1'),  // ف
        Dual('\u0642', '\uFED5'),  // ق
        Dual('\u0643', '\uFED9'),  // ك Arabic kaf
        Dual('\u0644', '\uFEDD'),  // ل
        Dual('\u0645', '\uFEE1'),  // م
        Dual('\u0646', '\uFEE5'),  // ن
        Dual('\u0647', '\uFEE9'),  // ه
        Right('\u0648', '\uFEED'), // و
        // ى alef maksura joins on both sides; its initial and medial forms are in the other block.
        new('\u0649', Joining.Dual, '\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9'),
        Dual('\u064A', '\uFEF1'),  // ي Arabic yeh
        Dual('\u067E', '\uFB56'),  // پ
        Dual('\u0686', '\uFB7A'),  // چ
        Right('\u0698', '\uFB8A'), // ژ
        Dual('\u06A9', '\uFB8E'),  // ک keheh
        Dual('\u06AF', '\uFB92'),  // گ
        Right('\u06C0', '\uFBA4'), // ۀ
        Dual('\u06CC', '\uFBFC'),  // ی Farsi yeh
    };

    // Alef variants and the isolated lam-alef ligature each makes with a preceding lam; the final
    // form is the next code point.
    private static readonly Dictionary<char, char> LamAlef = new()
    {
        ['\u0622'] = '\uFEF5',
        ['\u0623'] = '\uFEF7',
        ['\u0625'] = '\uFEF9',
        ['\u0627'] = '\uFEFB',
    };

    private static readonly Dictionary<char, Forms> FormsOf = new();
    // The same for the Arabic block (U+0600 to U+06FF), where every shaped letter is, by code point - U+0600:
    // shaping looks a letter up several times, so this is a plain array.
    private static readonly Forms[] ArabicBlockForms = new Forms[0x100];
    private static readonly Dictionary<char, char> BaseOf = new();
    private static readonly Dictionary<char, char> AlefOfLigature = new();

    static PersianShaper()
    {
        foreach (var forms in Letters)
        {
            FormsOf[forms.Letter] = forms;
            ArabicBlockForms[forms.Letter - 0x0600] = forms;
            foreach (char form in new[] { forms.Isolated, forms.Final, forms.Initial, forms.Medial })
                BaseOf[form] = forms.Letter;
        }
        foreach (var (alef, ligature) in LamAlef)
        {
            AlefOfLigature[ligature] = alef;
            AlefOfLigature[(char)(ligature + 1)] = alef;
        }
    }

    /// <summary>Why right-to-left lines cannot be laid out on this machine (the bidirectional algorithm's
    /// library is missing), or null when they can; the first use binds the library.</summary>
    public static string? Unavailable => IcuBidi.Problem;

    /// <summary>
    /// Shapes a logical-order text. Lines split at '\n' are shaped on their own and kept, empty
    /// ones included; each output line is in left-to-right display order.
    /// </summary>
    public static string Shape(string text, bool showDiacritics = false, bool convertDigits = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            return text;
        return string.Join('\n', ShapeLines(Composed(text), showDiacritics, convertDigits).Select(l => l.Visual()));
    }

    /// <summary>
    /// Shapes a text as <see cref="Shape(string, bool, bool)"/> does and keeps each line in logical order
    /// beside its display form, so that a line too wide for its box is broken where a reader expects and
    /// each part laid out on its own (<see cref="ShapedText"/>).
    /// </summary>
    public static ShapedText ShapeText(string text, bool showDiacritics = false, bool convertDigits = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new ShapedText(ShapeLines(Composed(text), showDiacritics, convertDigits));
    }

    // Decomposed input (alef + combining madda, typed by some keyboards) must shape like the composed
    // letter, and must not lose its madda when diacritics are hidden.
    private static string Composed(string text) =>
        text.Normalize(NormalizationForm.FormC).Replace("\u0647\u0654", "\u06C0");

    /// <summary>
    /// Shapes a composed (NFC) logical-order text as <see cref="Shape(string, bool, bool)"/> does and
    /// tells, for each character of the result, which character of <paramref name="text"/> it was
    /// made from (a lam-alef ligature names its lam) and whether it was laid out right to left.
    /// Characters that make no glyph (joiners, hidden diacritics, the alef of a ligature) appear in no
    /// entry. An editor places its caret and selection with it.
    /// </summary>
    public static string Shape(string text, out GlyphSource[] sources, bool showDiacritics = false, bool convertDigits = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        var map = new List<GlyphSource>(text.Length);
        var result = new StringBuilder(text.Length);
        var lines = ShapeLines(text, showDiacritics, convertDigits);
        int lineStart = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            if (k > 0)
            {
                int feed = text.IndexOf('\n', lineStart);
                result.Append('\n');
                map.Add(new GlyphSource(feed, false));
                lineStart = feed + 1;
            }
            result.Append(lines[k].Visual(0, lines[k].Length, map));
        }
        sources = map.ToArray();
        return result.ToString();
    }

    private static List<ShapedLine> ShapeLines(string text, bool showDiacritics, bool convertDigits)
    {
        var lines = new List<ShapedLine>();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            var line = end < 0 ? text[start..] : text[start..end];
            lines.Add(JoinLine(line, start, showDiacritics, convertDigits));
            if (end < 0) break;
            start = end + 1;
        }
        return lines;
    }

    /// <summary>True for an Arabic-script letter, plain or presentation form (not marks, digits or tatweel).</summary>
    public static bool IsArabicLetter(char c) =>
        c != Tatweel && IsArabicScript(c) && char.IsLetter(c);

    /// <summary>
    /// The letter a presentation form stands for (U+FEE8 gives U+0646); a lam-alef ligature gives
    /// the lam; any other character is returned as it is.
    /// </summary>
    public static char ToBaseLetter(char c)
    {
        if (AlefOfLigature.ContainsKey(c))
            return Lam;
        return BaseOf.TryGetValue(c, out var letter) ? letter : c;
    }

    /// <summary>
    /// The form a shaped letter takes when what followed it is cut away (a text shortened with an
    /// ellipsis): an initial form becomes isolated, a medial one final; anything else is kept.
    /// </summary>
    public static char EndingForm(char shaped)
    {
        if (!BaseOf.TryGetValue(shaped, out var letter)) return shaped;
        var forms = FormsOf[letter];
        if (shaped == forms.Initial) return forms.Isolated;
        if (shaped == forms.Medial) return forms.Final;
        return shaped;
    }

    /// <summary>
    /// Replaces presentation forms by their letters and expands each lam-alef ligature to lam then
    /// alef (logical order, as in the line-reversed display text); other characters are kept.
    /// </summary>
    public static string ToBaseLetters(string shapedOrPlain)
    {
        ArgumentNullException.ThrowIfNull(shapedOrPlain);
        var sb = new StringBuilder(shapedOrPlain.Length + 4);
        foreach (char c in shapedOrPlain)
        {
            if (AlefOfLigature.TryGetValue(c, out var alef))
                sb.Append(Lam).Append(alef);
            else
                sb.Append(ToBaseLetter(c));
        }
        return sb.ToString();
    }

    private static bool TryFormsOf(char c, out Forms forms)
    {
        uint i = (uint)(c - 0x0600);
        if (i < 0x100)
        {
            forms = ArabicBlockForms[i];
            return forms.Letter != 0;
        }
        forms = default;
        return false;
    }

    // Contextual shaping in logical order. Joiners steer joining and are then dropped.
    private static ShapedLine JoinLine(string line, int offset, bool showDiacritics, bool convertDigits)
    {
        var chars = new List<char>(line.Length);
        var from = new List<int>(line.Length);
        for (int k = 0; k < line.Length; k++)
        {
            if (!showDiacritics && IsDiacritic(line[k])) continue;
            chars.Add(line[k]);
            from.Add(offset + k);
        }
        // Each character's joining type, worked out once: every letter looks at its neighbours'.
        Span<Joining> joining = chars.Count <= 256 ? stackalloc Joining[chars.Count] : new Joining[chars.Count];
        for (int k = 0; k < chars.Count; k++) joining[k] = JoiningOf(chars[k]);

        var glyphs = new StringBuilder(chars.Count);
        var sources = new List<int>(chars.Count);
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i];
            int src = from[i];
            if (c == ZeroWidthNonJoiner || c == ZeroWidthJoiner)
                continue;

            if (TryFormsOf(c, out var forms))
            {
                int prev = Neighbour(joining, i, -1);
                int next = Neighbour(joining, i, +1);
                bool joinsRight = prev >= 0 && JoinsLeftward(joining[prev]);

                if (c == Lam && next >= 0 && LamAlef.TryGetValue(chars[next], out var ligature))
                {
                    glyphs.Append(joinsRight ? (char)(ligature + 1) : ligature);
                    sources.Add(src);
                    // Marks between the lam and the alef stay with the ligature; the alef itself is consumed.
                    for (int m = i + 1; m < next; m++)
                    {
                        glyphs.Append(chars[m]);
                        sources.Add(from[m]);
                    }
                    i = next;
                    continue;
                }

                bool joinsLeft = forms.Type == Joining.Dual && next >= 0 && AcceptsRightJoin(joining[next]);
                if (forms.Type == Joining.None)
                    joinsRight = false;
                glyphs.Append((joinsRight, joinsLeft) switch
                {
                    (true, true) => forms.Medial,
                    (false, true) => forms.Initial,
                    (true, false) => forms.Final,
                    _ => forms.Isolated,
                });
                sources.Add(src);
                continue;
            }

            glyphs.Append(convertDigits ? Digits.ToPersian(c) : c);
            sources.Add(src);
        }
        return new ShapedLine(glyphs.ToString(), sources.ToArray());
    }

    // Index of the nearest non-mark character in the direction, or -1.
    private static int Neighbour(ReadOnlySpan<Joining> joining, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < joining.Length; j += step)
            if (joining[j] != Joining.Transparent)
                return j;
        return -1;
    }

    private static Joining JoiningOf(char c)
    {
        if (TryFormsOf(c, out var forms))
            return forms.Type;
        if (c == Tatweel || c == ZeroWidthJoiner)
            return Joining.Causing;
        if (IsMark(c))
            return Joining.Transparent;
        return Joining.None;
    }

    // Whether a character links to the letter that follows it (on its left on screen).
    private static bool JoinsLeftward(Joining j) => j is Joining.Dual or Joining.Causing;

    // Whether a character accepts a link from the letter before it.
    private static bool AcceptsRightJoin(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    // Harakat, tanwin, shadda, sukun and the other vowel marks of U+064B..U+065F, plus the superscript
    // alef. The hamza above and below (U+0654, U+0655) are part of the letter they sit on, not vowels.
    private static bool IsDiacritic(char c) =>
        ((c >= '\u064B' && c <= '\u065F') || c == '\u0670') && c is not ('\u0654' or '\u0655');

    internal static bool IsMark(char c)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    private static bool IsArabicScript(char c) =>
        (c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u077F') || (c >= '\u08A0' && c <= '\u08FF')
        || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');
}
