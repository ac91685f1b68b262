using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvelin.Game;

/// <summary>
/// How a level's files name its letters, read alike by the boards and the level check: a piece is read
/// without the white space around it (a file saved with Windows line endings, tabs or a trailing newline
/// reads exactly as without), a letter is one letter in Unicode normalisation form C, and two letters are
/// the same when they are equal in that form or are the two yeh letters (a cell never shows U+064A).
/// </summary>
public static class LevelLetters
{
    public static string Piece(string raw) => raw.Trim();

    public static bool IsOneLetter(string piece)
    {
        var n = Composed(piece);
        return n.Length == 1 && char.IsLetter(n[0]);
    }

    /// <summary>The form in which two letters that count as the same are equal.</summary>
    public static string Same(string letter) =>
        Composed(letter).Replace(Pelor.TextReader.ArabicYeh, Pelor.TextReader.PersianYeh);

    /// <summary>The text in normalisation form C. A level's letters are almost always plain Persian or
    /// Latin letters, which are composed already and need no trip through the Unicode tables.</summary>
    public static string Composed(string text)
    {
        foreach (var c in text)
            if (!ComposedAlone(c)) return text.Normalize(NormalizationForm.FormC);
        return text;
    }

    // Characters below the combining marks (U+0300), and the Arabic-script letters of the Persian
    // alphabet: none decomposes to anything but itself under composition, and none composes with the
    // character before it, so a text of them alone is in form C as it stands.
    private static bool ComposedAlone(char c) =>
        c < '\u0300' || (c >= '\u0621' && c <= '\u063A') || (c >= '\u0641' && c <= '\u064A')
        || c is '\u067E' or '\u0686' or '\u0698' or '\u06A9' or '\u06AF' or '\u06CC';

    /// <summary>The scrambled-letter file's pieces, one per letter cell in build order; the piece after the
    /// last "," is not one of them (the writer ends the file with ",").</summary>
    public static string[] Scrambled(string text)
    {
        var parts = text.Split(',');
        return parts[..^1].Select(Piece).ToArray();
    }

    /// <summary>Why the scrambled letters <paramref name="text"/> cannot be dealt to letter cells whose right
    /// letters are <paramref name="right"/> (in build order), or null when they are exactly those letters:
    /// one letter per cell, every letter of the grid as often as the grid has it.</summary>
    public static string? Disagreement(IReadOnlyList<string> right, string text)
    {
        var dealt = Scrambled(text);
        if (dealt.Length != right.Count)
        {
            var lost = Piece(text.Split(',')[^1]).Length > 0 ? " (the piece after its last \",\" is not read)" : "";
            return $"its scrambled-letter file has {dealt.Length} letters for {right.Count} letter cells{lost}";
        }
        for (int k = 0; k < dealt.Length; k++)
            if (!IsOneLetter(dealt[k]))
                return $"its scrambled letter {k + 1} (\"{Printable(dealt[k])}\") is not one letter";
        // One tally: each right letter counts up, each dealt one down; all at zero means the same letters.
        var balance = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var l in right) CollectionsMarshal.GetValueRefOrAddDefault(balance, Same(l), out _)++;
        foreach (var l in dealt) CollectionsMarshal.GetValueRefOrAddDefault(balance, Same(l), out _)--;
        bool even = true;
        foreach (var n in balance.Values) even &= n == 0;
        if (even) return null;
        var count = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var l in right) count[Same(l)] = count.GetValueOrDefault(Same(l)) + 1;
        var given = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var l in dealt) given[Same(l)] = given.GetValueOrDefault(Same(l)) + 1;
        var differ = count.Keys.Concat(given.Keys).Distinct().OrderBy(l => l, StringComparer.Ordinal)
            .Where(l => count.GetValueOrDefault(l) != given.GetValueOrDefault(l))
            .Select(l => $"\"{l}\" is on {count.GetValueOrDefault(l)} letter cell(s) but dealt {given.GetValueOrDefault(l)} time(s)")
            .ToList();
        return differ.Count == 0 ? null : "its scrambled letters are not the letters of its grid: " + string.Join(", ", differ);
    }

    /// <summary>A piece as an error message shows it: control characters written out.</summary>
    public static string Printable(string piece)
    {
        var sb = new StringBuilder(piece.Length);
        foreach (var c in piece)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
