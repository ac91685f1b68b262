using System.Text;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>An answer of a fixture level, in the coordinates of the 15 x 15 answer grid (row 0 at the
/// top, column 0 on the right; a horizontal answer runs towards growing columns).</summary>
public sealed record FixtureWord(int Row, int Column, string Text, bool Horizontal, string Clue);

/// <summary>
/// Small three-file levels written into a content folder of their own, with the game's configuration
/// assets beside them. The clue file is enciphered with the game's key; the scrambled letters are the
/// answers' letters turned round so that no cell starts right.
/// </summary>
public sealed class LevelFixture
{
    public const string Block = "÷";

    public LevelFixture(params FixtureWord[] words)
    {
        Words = words;
        Grid = new string[15, 15];
        for (int r = 0; r < 15; r++)
            for (int c = 0; c < 15; c++)
                Grid[r, c] = Block;
        foreach (var w in words)
        {
            var letters = Letters(w.Text);
            for (int i = 0; i < letters.Count; i++)
            {
                int r = w.Horizontal ? w.Row : w.Row + i;
                int c = w.Horizontal ? w.Column + i : w.Column;
                Grid[r, c] = letters[i];
            }
        }
    }

    public FixtureWord[] Words { get; }
    public string[,] Grid { get; }

    public static List<string> Letters(string word) => System.Globalization.StringInfo.GetTextElementEnumerator(word) is var e
        ? Enumerate(e).ToList() : new List<string>();

    private static IEnumerable<string> Enumerate(System.Globalization.TextElementEnumerator e)
    {
        while (e.MoveNext()) yield return e.GetTextElement();
    }

    public string AnswerGridText() => string.Join(",", Enumerable.Range(0, 225).Select(i => Grid[i / 15, i % 15]));

    /// <summary>The letters of the letter cells in the board's build order (bordered grid, row-major).</summary>
    public List<string> LettersInBuildOrder()
    {
        var list = new List<string>();
        for (int r = 0; r < 15; r++)
            for (int c = 0; c < 15; c++)
                if (Grid[r, c] != Block) list.Add(Grid[r, c]);
        return list;
    }

    /// <summary>Horizontal clues in the board's hand-out order, then "÷", then the vertical ones.</summary>
    public string ClueText()
    {
        // The clue cell of a horizontal answer sits on its right (bordered column = its column); of a
        // vertical one, above it (bordered row = its row).
        var h = Words.Where(w => w.Horizontal).OrderBy(w => w.Row + 1).ThenBy(w => w.Column).Select(w => w.Clue);
        var v = Words.Where(w => !w.Horizontal).OrderBy(w => w.Column + 1).ThenBy(w => w.Row).Select(w => w.Clue);
        return string.Join("-", h) + Block + string.Join("-", v);
    }

    /// <summary>A scrambled-letter file in which no letter cell shows its own letter (when the letters allow).</summary>
    public string WrongText(IReadOnlyList<string>? letters = null)
    {
        var right = letters ?? LettersInBuildOrder();
        var wrong = Derange(right);
        return string.Join(",", wrong) + ",";
    }

    public static List<string> Derange(IReadOnlyList<string> right)
    {
        for (int shift = 1; shift < Math.Max(2, right.Count); shift++)
        {
            var turned = right.Select((_, i) => right[(i + shift) % right.Count]).ToList();
            if (turned.Where((l, i) => l == right[i]).Count() == 0) return turned;
        }
        return right.Reverse().ToList();
    }

    /// <summary>Writes the three files of level <paramref name="id"/> (an id containing "new").</summary>
    public void Write(string contentRoot, string id, string? clueText = null, string? gridText = null, string? wrongText = null, string? cipherKey = null)
    {
        var x = id.Replace("new", "").ToUpperInvariant();
        var folder = Path.Combine(contentRoot, "vexa", "new");
        Directory.CreateDirectory(folder);
        var key = cipherKey ?? LevelCipher.ReadKey(contentRoot);
        File.WriteAllText(Path.Combine(folder, "new" + x + "_E.txt"), LevelCipher.Encrypt(clueText ?? ClueText(), key), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(folder, "new" + x + ".txt"), gridText ?? AnswerGridText(), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(folder, "new" + x + "_Wrong.txt"), wrongText ?? WrongText(), new UTF8Encoding(false));
    }

    /// <summary>A fresh content folder holding the game's configuration assets and backend title, without its levels.</summary>
    public static string NewContentRoot()
    {
        var real = AssetStore.FindContentRoot() ?? throw new DirectoryNotFoundException("content");
        var root = Path.Combine(Path.GetTempPath(), "korvelin-content-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "assets", "backend" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            if (!Directory.Exists(Path.Combine(real, folder))) continue;
            foreach (var file in Directory.GetFiles(Path.Combine(real, folder)))
                File.Copy(file, Path.Combine(root, folder, Path.GetFileName(file)));
        }
        File.Delete(Path.Combine(root, "assets", LevelList.AssetName + ".json"));
        return root;
    }

    /// <summary>The level list, and the letter counts of the same levels (as the game's content keeps them
    /// side by side), so the content is whole and a sound run logs no error.</summary>
    public static void WriteLevelList(string contentRoot, params string[] ids)
    {
        string Quoted(IEnumerable<string> items) => string.Join(",", items.Select(i => "\"" + i + "\""));
        File.WriteAllText(Path.Combine(contentRoot, "assets", "LevelList.json"),
            "{ \"levelsName\": [" + Quoted(ids) + "], \"wrongLevelPrefix\": \"_Wrong\" }");
        File.WriteAllText(Path.Combine(contentRoot, "assets", LetterCountList.AssetName + ".json"),
            "{ \"levelname\": [" + Quoted(ids) + "], \"texts\": [" + Quoted(ids.Distinct().Select(i => LevelAddresses.CountedFile(i, "_Wrong"))) + "] }");
    }

    // ---- the fixture most tests use ----

    /// <summary>
    /// Five answers: "باد" leftwards from the border on row 0 and "بار" downwards from the border in
    /// column 0 (sharing their first letter, which carries both arrows); a block at (3, 3) that starts
    /// both "آب" leftwards and "دو" downwards (a two-clue cell); and "نه" downwards in column 8, whose
    /// first letter stands alone in its row between blocks, so the block before it is blank.
    /// </summary>
    public static LevelFixture Small() => new(
        new FixtureWord(0, 0, "باد", true, "وزش هوا"),
        new FixtureWord(0, 0, "بار", false, "محموله"),
        new FixtureWord(3, 4, "آب", true, "مایه حیات"),
        new FixtureWord(4, 3, "دو", false, "عدد پس از یک"),
        new FixtureWord(7, 8, "نه", false, "نفی"));
}
