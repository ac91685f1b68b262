using System.Text;

namespace Korvelin.Game;

/// <summary>
/// What the level tools read in a clue's words: whether a clue names an answer (which would give
/// that answer away when both stand in one level), whether it holds a part of its own answer, and
/// the clue as the clue file carries it.
/// </summary>
public static class ClueWords
{
    /// <summary>The Unicode hyphen, which the clue file carries in place of "-": the board splits its
    /// clue texts at "-", and a hyphen inside a clue ("Bell-shaped") must stay part of the clue.</summary>
    public const char FileHyphen = '\u2010';

    /// <summary>The half-space that joins the parts of a compound («گره‌دار»); the grid writes none.</summary>
    public const char HalfSpace = '\u200C';

    /// <summary>The shortest clue word that counts as a part of the answer: shorter ones («ای», «را»)
    /// turn up inside any long word.</summary>
    public const int MinPartLength = 3;

    /// <summary>The shortest answer whose affixed forms count as naming it: a form of a two-letter
    /// answer («سر»: «سری», «سرم») is most often another word.</summary>
    public const int MinAffixedLength = 3;

    // The endings and beginnings that make another form of the same word. Those written after a
    // half-space («سنگ‌ها», «هسته‌ای», «بی‌رنگ») are caught by the split at the half-space; these are the
    // ones written joined. "ان" and "ین" are left out: «آسمان», «استان», «شیرین» are words of their own.
    private static readonly string[] PersianSuffixes = ["ی", "ها", "های", "گاه", "م", "ات", "تر", "ترین"];
    private static readonly string[] LatinSuffixes = ["S", "ES", "Y", "ER", "ERS"];
    private const string NegativePrefix = "نا";
    private const string ShortNegativePrefix = "ن";   // «نپخته»; only before answers of four letters or more («نشانه», «نبرد» are words)

    public static string ForClueFile(string clue) => clue.Replace('-', FileHyphen);

    /// <summary>
    /// Whether one of the clue's words is the answer, or the answer with a common affix (Persian
    /// «جنگلی», «پنجم», «پرستشگاه», «نپخته»; English BAKERY, BAKERS). Words are split at anything that is
    /// not a letter, the half-space included, so "روز‌ها" names "روز"; a compound written with a
    /// half-space («آب‌گیر») also names the answer written whole (آبگیر). Hamza seats, Arabic yeh and
    /// kaf, and vowel marks are read as the grid writes them (مؤلف names مولف); Latin is compared
    /// without case.
    /// </summary>
    public static bool Names(string clue, string answer)
    {
        if (answer.Length == 0) return false;
        var wanted = Normal(answer);
        bool latin = wanted.All(char.IsAsciiLetter);
        foreach (var (word, compound) in Words(clue))
        {
            if (word == wanted) return true;
            // Affixes are read on the words between half-spaces only: a compound's second part is no affix.
            if (compound || wanted.Length < MinAffixedLength) continue;
            if ((latin ? LatinSuffixes : PersianSuffixes).Any(s => word == wanted + s)) return true;
            if (!latin && (word == NegativePrefix + wanted || wanted.Length >= 4 && word == ShortNegativePrefix + wanted)) return true;
        }
        return false;
    }

    /// <summary>
    /// The part of its own answer that a clue holds, or null: the whole answer anywhere in the clue, or a
    /// clue word of <see cref="MinPartLength"/> letters or more that is part of the answer («پزشک
    /// دندان» for دندانپزشک, «هفت روز» for هفته, Palm and fingers for HAND). Half-spaces, hamza seats,
    /// yeh and kaf forms and vowel marks are read as the grid writes them.
    /// </summary>
    public static string? HeldPart(string clue, string answer)
    {
        if (answer.Length == 0) return null;
        var wanted = Normal(answer);
        if (Normal(clue).Replace(HalfSpace.ToString(), "", StringComparison.Ordinal).Contains(wanted, StringComparison.Ordinal)) return wanted;
        foreach (var (word, _) in Words(clue))
            if (word.Length >= MinPartLength && wanted.Contains(word, StringComparison.Ordinal)) return word;
        return null;
    }

    /// <summary>Every clue of a level that names another answer of the same level, as (its answer, the
    /// clue, the answer it names), in the order given.</summary>
    public static List<(string Answer, string Clue, string Named)> Giveaways(IReadOnlyList<(string Answer, string Clue)> level)
    {
        var found = new List<(string, string, string)>();
        var answers = level.Select(x => x.Answer).Distinct(StringComparer.Ordinal).ToList();
        foreach (var (answer, clue) in level)
            foreach (var other in answers)
                if (other != answer && Names(clue, other)) found.Add((answer, clue, other));
        return found;
    }

    /// <summary>The clue's words, split at anything that is not a letter (the half-space included), and
    /// after them each compound joined by half-spaces as one word (marked).</summary>
    private static IEnumerable<(string Word, bool Compound)> Words(string text)
    {
        var word = new StringBuilder();
        var compound = new StringBuilder();
        int parts = 0;
        foreach (char ch in Normal(text) + " ")
        {
            if (char.IsLetter(ch))
            {
                word.Append(ch);
                compound.Append(ch);
                continue;
            }
            if (word.Length > 0)
            {
                yield return (word.ToString(), false);
                parts++;
            }
            word.Clear();
            if (ch == HalfSpace) continue;
            if (parts > 1) yield return (compound.ToString(), true);
            compound.Clear();
            parts = 0;
        }
    }

    /// <summary>The letters as the grid writes them: no vowel marks or tatweel, hamza seats as their
    /// plain letters, the Persian yeh and kaf, Latin upper-case.</summary>
    private static string Normal(string text)
    {
        var s = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            if (ch is >= '\u064B' and <= '\u0655' or '\u0670' or '\u0640') continue;
            s.Append(ch switch
            {
                'ؤ' => 'و',
                'ئ' or 'ي' or 'ى' => 'ی',
                'أ' or 'إ' => 'ا',
                'ة' or 'ۀ' => 'ه',
                'ك' => 'ک',
                _ => char.ToUpperInvariant(ch),
            });
        }
        return s.ToString();
    }
}
