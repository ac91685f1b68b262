using System.Text;

namespace Korvelin.Game;

/// <summary>One clue of a word list: the word as it goes into the grid, the clue text, the word's tier
/// (1 easy .. 3 hard), and whether the clue is geography trivia (a place: a capital, a country, a city,
/// a river, a mountain or a site), which a level holds only a few of.</summary>
public sealed record WordEntry(string Word, string Clue, int Tier, bool Trivia = false);

/// <summary>A word-list line that cannot be used; the message names the file, the line and the fault.</summary>
public sealed class WordListFormatException(string fileName, int line, string fault)
    : FormatException($"{fileName} line {line}: {fault}")
{
    public string FileName { get; } = fileName;
    public int Line { get; } = line;
    public string Fault { get; } = fault;
}

/// <summary>
/// Reads the word lists kept in content/words: one clue a line, "word TAB clue TAB tier", and a
/// fourth field "trivia" for a clue that names a place. A word may have several lines, one for each
/// of its clues, so that a word met again reads differently; its tier is the same on all of them.
/// Empty lines and lines starting with "#" are skipped. A word is either all Persian letters
/// (with ی and ک, never their Arabic forms) or all A–Z, so that it can fill one grid cell per letter.
/// </summary>
public static class WordList
{
    public const string PersianLetters = "اآبپتثجچحخدذرزژسشصضطظعغفقکگلمنوهی";
    public const int MinWordLength = 2;
    public const int MaxWordLength = 15;

    /// <summary>Characters that split clue texts in the level files, so no clue may hold them. A hyphen
    /// may: the clue file is written with the Unicode hyphen in its place (<see cref="ClueWords.ForClueFile"/>).</summary>
    public const string ClueSeparators = "–_÷,";

    public const string TriviaMark = "trivia";

    public static IReadOnlyList<WordEntry> Load(string path) =>
        Parse(File.ReadAllText(path, Encoding.UTF8), Path.GetFileName(path));

    public static IReadOnlyList<WordEntry> Parse(string text, string fileName)
    {
        var entries = new List<WordEntry>();
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;

            var fields = line.Split('\t');
            if (fields.Length is not (3 or 4))
                throw new WordListFormatException(fileName, number,
                    $"expected word, clue and tier separated by tabs (and \"{TriviaMark}\" after them), found {fields.Length} field(s)");

            string word = fields[0];
            string clue = fields[1].Trim();
            string tierText = fields[2].Trim();

            string? wordFault = CheckWord(word);
            if (wordFault != null)
                throw new WordListFormatException(fileName, number, wordFault);
            if (clue.Length == 0)
                throw new WordListFormatException(fileName, number, $"word \"{word}\" has an empty clue");
            int separator = clue.IndexOfAny(ClueSeparators.ToCharArray());
            if (separator >= 0)
                throw new WordListFormatException(fileName, number,
                    $"clue \"{clue}\" contains the separator '{clue[separator]}'");
            if (clue.Contains(word, StringComparison.OrdinalIgnoreCase))
                throw new WordListFormatException(fileName, number, $"clue \"{clue}\" contains its answer \"{word}\"");
            if (tierText is not ("1" or "2" or "3"))
                throw new WordListFormatException(fileName, number, $"tier \"{tierText}\" is not 1, 2 or 3");
            if (fields.Length == 4 && fields[3].Trim() != TriviaMark)
                throw new WordListFormatException(fileName, number, $"the fourth field \"{fields[3].Trim()}\" is not \"{TriviaMark}\"");
            var entry = new WordEntry(word, clue, tierText[0] - '0', fields.Length == 4);
            if (firstLine.TryGetValue(word, out int first))
            {
                var earlier = entries.Where(e => e.Word == word).ToList();
                if (earlier.Any(e => e.Clue == clue))
                    throw new WordListFormatException(fileName, number, $"word \"{word}\" is listed twice with the clue \"{clue}\" (first on line {first})");
                if (earlier[0].Tier != entry.Tier)
                    throw new WordListFormatException(fileName, number, $"word \"{word}\" has tier {entry.Tier} here but {earlier[0].Tier} on line {first}");
            }
            else firstLine[word] = number;
            entries.Add(entry);
        }
        return entries;
    }

    /// <summary>Null when the word can go into a grid, else what is wrong with it.</summary>
    public static string? CheckWord(string word)
    {
        if (word.Length < MinWordLength || word.Length > MaxWordLength)
            return $"word \"{word}\" has {word.Length} letter(s), not {MinWordLength} to {MaxWordLength}";
        bool persian = PersianLetters.Contains(word[0]);
        foreach (char ch in word)
        {
            bool ok = persian ? PersianLetters.Contains(ch) : ch is >= 'A' and <= 'Z';
            if (!ok)
                return $"word \"{word}\" has the character U+{(int)ch:X4}, which is not a letter of its alphabet";
        }
        return null;
    }
}
