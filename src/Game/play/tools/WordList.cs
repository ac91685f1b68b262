using System.Text;

namespace Korvelin.Game;

/// <summary>One answer of a word list: the word as it goes into the grid, its clue text and its tier (1 easy .. 3 hard).</summary>
public sealed record WordEntry(string Word, string Clue, int Tier);

/// <summary>A word-list line that cannot be used; the message names the file, the line and the fault.</summary>
public sealed class WordListFormatException(string fileName, int line, string fault)
    : FormatException($"{fileName} line {line}: {fault}")
{
    public string FileName { get; } = fileName;
    public int Line { get; } = line;
    public string Fault { get; } = fault;
}

/// <summary>
/// Reads the word lists kept in content/words: one answer a line, "word TAB clue TAB tier".
/// Empty lines and lines starting with "#" are skipped. A word is either all Persian letters
/// (with ی and ک, never their Arabic forms) or all A–Z, so that it can fill one grid cell per letter.
/// </summary>
public static class WordList
{
    public const string PersianLetters = "اآبپتثجچحخدذرزژسشصضطظعغفقکگلمنوهی";
    public const int MinWordLength = 2;
    public const int MaxWordLength = 15;

    /// <summary>Characters that split clue texts in the level files, so no clue may hold them.</summary>
    public const string ClueSeparators = "-–_÷,";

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
            if (fields.Length != 3)
                throw new WordListFormatException(fileName, number,
                    $"expected word, clue and tier separated by tabs, found {fields.Length} field(s)");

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
            if (firstLine.TryGetValue(word, out int first))
                throw new WordListFormatException(fileName, number, $"word \"{word}\" is listed twice (first on line {first})");

            firstLine[word] = number;
            entries.Add(new WordEntry(word, clue, tierText[0] - '0'));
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
