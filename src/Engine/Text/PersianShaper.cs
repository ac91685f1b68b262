using System.Globalization;
using System.Text;

namespace Korvelin.Engine.Text;

/// <summary>
/// Turns logical-order Persian text into the left-to-right glyph order in which it appears on
/// screen: contextual presentation forms, lam-alef ligatures, optional Arabic-Indic digits, and a
/// minimal bidi pass that keeps Latin words and numbers readable inside a right-to-left line.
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

    // Letter and its isolated form. In both presentation blocks the final, initial and medial
    // forms follow the isolated one in that order; right-joining letters have only the first two.
    private static readonly (char Letter, char Isolated, Joining Type)[] Letters =
    {
        ('\u0621', '\uFE80', Joining.None),  // ء hamza
        ('\u0622', '\uFE81', Joining.Right), // آ
        ('\u0623', '\uFE83', Joining.Right), // أ
        ('\u0624', '\uFE85', Joining.Right), // ؤ
        ('\u0625', '\uFE87', Joining.Right), // إ
        ('\u0626', '\uFE89', Joining.Dual),  // ئ
        ('\u0627', '\uFE8D', Joining.Right), // ا
        ('\u0628', '\uFE8F', Joining.Dual),  // ب
        ('\u0629', '\uFE93', Joining.Right), // ة
        ('\u062A', '\uFE95', Joining.Dual),  // ت
        ('\u062B', '\uFE99', Joining.Dual),  // ث
        ('\u062C', '\uFE9D', Joining.Dual),  // ج
        ('\u062D', '\uFEA1', Joining.Dual),  // ح
        ('\u062E', '\uFEA5', Joining.Dual),  // خ
        ('\u062F', '\uFEA9', Joining.Right), // د
        ('\u0630', '\uFEAB', Joining.Right), // ذ
        ('\u0631', '\uFEAD', Joining.Right), // ر
        ('\u0632', '\uFEAF', Joining.Right), // ز
        ('\u0633', '\uFEB1', Joining.Dual),  // س
        ('\u0634', '\uFEB5', Joining.Dual),  // ش
        ('\u0635', '\uFEB9', Joining.Dual),  // ص
        ('\u0636', '\uFEBD', Joining.Dual),  // ض
        ('\u0637', '\uFEC1', Joining.Dual),  // ط
        ('\u0638', '\uFEC5', Joining.Dual),  // ظ
        ('\u0639', '\uFEC9', Joining.Dual),  // ع
        ('\u063A', '\uFECD', Joining.Dual),  // غ
        ('\u0641', '\uFED1', Joining.Dual),  // ف
        ('\u0642', '\uFED5', Joining.Dual),  // ق
        ('\u0643', '\uFED9', Joining.Dual),  // ك Arabic kaf
        ('\u0644', '\uFEDD', Joining.Dual),  // ل
        ('\u0645', '\uFEE1', Joining.Dual),  // م
        ('\u0646', '\uFEE5', Joining.Dual),  // ن
        ('\u0647', '\uFEE9', Joining.Dual),  // ه
        ('\u0648', '\uFEED', Joining.Right), // و
        ('\u064A', '\uFEF1', Joining.Dual),  // ي Arabic yeh
        ('\u067E', '\uFB56', Joining.Dual),  // پ
        ('\u0686', '\uFB7A', Joining.Dual),  // چ
        ('\u0698', '\uFB8A', Joining.Right), // ژ
        ('\u06A9', '\uFB8E', Joining.Dual),  // ک keheh
        ('\u06AF', '\uFB92', Joining.Dual),  // گ
        ('\u06C0', '\uFBA4', Joining.Right), // ۀ
        ('\u06CC', '\uFBFC', Joining.Dual),  // ی Farsi yeh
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

    private static readonly Dictionary<char, (char Isolated, Joining Type)> FormsOf = new();
    // The same for the Arabic block (U+0600 to U+06FF), where every shaped letter is, by code point - U+0600:
    // shaping looks a letter up several times, so this is a plain array.
    private static readonly (char Isolated, Joining Type)[] ArabicBlockForms = new (char, Joining)[0x100];
    private static readonly Dictionary<char, char> BaseOf = new();
    private static readonly Dictionary<char, char> AlefOfLigature = new();

    // A bracket's mirror image, which a right-to-left run shows in its place.
    private static char Mirrored(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        _ => c,
    };

    static PersianShaper()
    {
        foreach (var (letter, isolated, type) in Letters)
        {
            FormsOf[letter] = (isolated, type);
            ArabicBlockForms[letter - 0x0600] = (isolated, type);
            int count = type switch { Joining.Dual => 4, Joining.Right => 2, _ => 1 };
            for (int i = 0; i < count; i++)
                BaseOf[(char)(isolated + i)] = letter;
        }
        foreach (var (alef, ligature) in LamAlef)
        {
            AlefOfLigature[ligature] = alef;
            AlefOfLigature[(char)(ligature + 1)] = alef;
        }
    }

    /// <summary>
    /// Shapes a logical-order text. Lines split at '\n' are shaped on their own and kept, empty
    /// ones included; each output line is in left-to-right display order.
    /// </summary>
    public static string Shape(string text, bool showDiacritics = false, bool convertDigits = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            return text;

        // Decomposed input (alef + combining madda, typed by some keyboards) must shape like the
        // composed letter, and must not lose its madda when diacritics are hidden.
        text = text.Normalize(NormalizationForm.FormC).Replace("\u0647\u0654", "\u06C0");

        return ShapeLines(text, showDiacritics, convertDigits, null);
    }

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
        var shaped = ShapeLines(text, showDiacritics, convertDigits, map);
        sources = map.ToArray();
        return shaped;
    }

    private static string ShapeLines(string text, bool showDiacritics, bool convertDigits, List<GlyphSource>? sources)
    {
        var result = new StringBuilder(text.Length);
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            var line = end < 0 ? text[start..] : text[start..end];
            AppendVisualLine(result, JoinLine(line, start, showDiacritics, convertDigits), sources);
            if (end < 0) break;
            result.Append('\n');
            sources?.Add(new GlyphSource(end, false));
            start = end + 1;
        }
        return result.ToString();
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
        if (!BaseOf.TryGetValue(shaped, out var letter) || FormsOf[letter].Type != Joining.Dual) return shaped;
        int form = shaped - FormsOf[letter].Isolated;
        return form >= 2 ? (char)(shaped - 2) : shaped;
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

    // A glyph to place: its character and whether it came from a strong left-to-right character
    // (Latin letter or digit), a neutral (space, punctuation) or a combining mark.
    private enum Kind { Rtl, Ltr, Neutral, Mark }

    // Source: index of the character of the whole text the glyph was made from.
    private readonly record struct Glyph(char Char, Kind Kind, int Source);

    private static bool TryFormsOf(char c, out (char Isolated, Joining Type) forms)
    {
        uint i = (uint)(c - 0x0600);
        if (i < 0x100)
        {
            forms = ArabicBlockForms[i];
            return forms.Isolated != 0;
        }
        forms = default;
        return false;
    }

    // Contextual shaping in logical order. Joiners steer joining and are then dropped.
    private static List<Glyph> JoinLine(string line, int offset, bool showDiacritics, bool convertDigits)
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

        var glyphs = new List<Glyph>(chars.Count);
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
                    glyphs.Add(new Glyph(joinsRight ? (char)(ligature + 1) : ligature, Kind.Rtl, src));
                    // Marks between the lam and the alef stay with the ligature; the alef itself is consumed.
                    for (int m = i + 1; m < next; m++)
                        glyphs.Add(new Glyph(chars[m], Kind.Mark, from[m]));
                    i = next;
                    continue;
                }

                bool joinsLeft = forms.Type == Joining.Dual && next >= 0 && AcceptsRightJoin(joining[next]);
                if (forms.Type == Joining.None)
                    joinsRight = false;
                int form = (joinsRight, joinsLeft) switch
                {
                    (true, true) => 3,
                    (false, true) => 2,
                    (true, false) => 1,
                    _ => 0,
                };
                glyphs.Add(new Glyph((char)(forms.Isolated + form), Kind.Rtl, src));
                continue;
            }

            if (c >= '0' && c <= '9')
                glyphs.Add(new Glyph(convertDigits ? (char)('\u0660' + (c - '0')) : c, Kind.Ltr, src));
            else
                glyphs.Add(new Glyph(c, KindOf(c), src));
        }
        return glyphs;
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

    // Minimal bidi for a right-to-left paragraph: neutrals between two left-to-right glyphs join
    // their run, every other neutral goes right-to-left; runs are laid out right to left, and
    // left-to-right runs keep their inner order. Marks travel with the glyph before them.
    private static void AppendVisualLine(StringBuilder sb, List<Glyph> glyphs, List<GlyphSource>? sources)
    {
        // Clusters: a base glyph and its following marks.
        var clusters = new List<(int Start, int End, bool Ltr)>();
        int i = 0;
        while (i < glyphs.Count)
        {
            int start = i++;
            while (i < glyphs.Count && glyphs[i].Kind == Kind.Mark)
                i++;
            clusters.Add((start, i, glyphs[start].Kind == Kind.Ltr));
        }

        // A neutral is left-to-right only when the nearest strong glyphs on both sides are.
        var ltrAfter = new bool[clusters.Count];
        bool strongAfterIsLtr = false;
        for (int c = clusters.Count - 1; c >= 0; c--)
        {
            ltrAfter[c] = strongAfterIsLtr;
            var kind = glyphs[clusters[c].Start].Kind;
            if (IsStrong(kind))
                strongAfterIsLtr = kind == Kind.Ltr;
        }
        bool strongBeforeIsLtr = false;
        for (int c = 0; c < clusters.Count; c++)
        {
            var kind = glyphs[clusters[c].Start].Kind;
            if (IsStrong(kind))
                strongBeforeIsLtr = kind == Kind.Ltr;
            else
                clusters[c] = clusters[c] with { Ltr = strongBeforeIsLtr && ltrAfter[c] };
        }

        int runEnd = clusters.Count;
        while (runEnd > 0)
        {
            bool ltr = clusters[runEnd - 1].Ltr;
            int runStart = runEnd - 1;
            while (runStart > 0 && clusters[runStart - 1].Ltr == ltr)
                runStart--;

            if (ltr)
            {
                for (int c = runStart; c < runEnd; c++)
                    AppendCluster(sb, glyphs, clusters[c], mirror: false, sources);
            }
            else
            {
                for (int c = runEnd - 1; c >= runStart; c--)
                    AppendCluster(sb, glyphs, clusters[c], mirror: true, sources);
            }
            runEnd = runStart;
        }
    }

    private static void AppendCluster(StringBuilder sb, List<Glyph> glyphs, (int Start, int End, bool Ltr) cluster, bool mirror, List<GlyphSource>? sources)
    {
        char first = glyphs[cluster.Start].Char;
        sb.Append(mirror ? Mirrored(first) : first);
        sources?.Add(new GlyphSource(glyphs[cluster.Start].Source, mirror));
        for (int g = cluster.Start + 1; g < cluster.End; g++)
        {
            sb.Append(glyphs[g].Char);
            sources?.Add(new GlyphSource(glyphs[g].Source, mirror));
        }
    }

    private static bool IsStrong(Kind kind) => kind is Kind.Ltr or Kind.Rtl;

    private static Kind KindOf(char c)
    {
        if (IsMark(c))
            return Kind.Mark;
        if (char.IsDigit(c))
            return Kind.Ltr;
        if (char.IsLetter(c))
            return IsRightToLeftScript(c) ? Kind.Rtl : Kind.Ltr;
        return Kind.Neutral;
    }

    // Harakat, tanwin, shadda, sukun and the other marks of U+064B..U+065F, plus the superscript alef.
    private static bool IsDiacritic(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670';

    private static bool IsMark(char c)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    private static bool IsArabicScript(char c) =>
        (c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u077F') || (c >= '\u08A0' && c <= '\u08FF')
        || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    private static bool IsRightToLeftScript(char c) => IsArabicScript(c) || (c >= '\u0590' && c <= '\u05FF');
}
