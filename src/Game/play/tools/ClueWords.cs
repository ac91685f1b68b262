using System.Text;

namespace Korvelin.Game;

/// <summary>
/// What the level tools read in a clue's words: whether a clue names an answer (which would give
/// that answer away when both stand in one level), and the clue as the clue file carries it.
/// </summary>
public static class ClueWords
{
    /// <summary>The Unicode hyphen, which the clue file carries in place of "-": the board splits its
    /// clue texts at "-", and a hyphen inside a clue ("Bell-shaped") must stay part of the clue.</summary>
    public const char FileHyphen = '\u2010';

    public static string ForClueFile(string clue) => clue.Replace('-', FileHyphen);

    /// <summary>
    /// Whether one of the clue's words is the answer. Words are split at anything that is not a letter,
    /// the half-space (ZWNJ) included, so "روز‌ها" names "روز"; hamza seats, Arabic yeh and kaf, and
    /// vowel marks are read as the grid writes them (مؤلف names مولف); Latin is compared without case.
    /// </summary>
    public static bool Names(string clue, string answer)
    {
        if (answer.Length == 0) return false;
        var wanted = Normal(answer);
        foreach (var word in Words(clue))
            if (word == wanted) return true;
        return false;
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

    private static IEnumerable<string> Words(string text)
    {
        var word = new StringBuilder();
        foreach (char ch in Normal(text) + " ")
        {
            if (char.IsLetter(ch)) { word.Append(ch); continue; }
            if (word.Length > 0) yield return word.ToString();
            word.Clear();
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
