using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Korvelin.Game;

/// <summary>An answer of a level's source with its clue text.</summary>
public sealed class SourceClue
{
    public string answer = "";
    public string clue = "";
}

/// <summary>A level source that cannot be turned into level files; the message names the level and the fault.</summary>
public sealed class LevelSourceException(string levelId, string fault) : Exception($"Level \"{levelId}\": {fault}")
{
    public string LevelId { get; } = levelId;
    public string Fault { get; } = fault;
}

/// <summary>
/// What a level is made from, kept in content/levels: its grid inside the border of blocks, the clue
/// of each answer and the seed of its scrambled letters. The level's files are made from it, the same
/// on every run.
/// </summary>
public sealed class LevelSource
{
    public const string ThreeFile = "three-file";
    public const string OneFile = "one-file";

    public string id = "";

    /// <summary><see cref="ThreeFile"/> (a 15 x 15 grid) or <see cref="OneFile"/> (a square grid of any side
    /// from 2; the border makes the board one cell wider).</summary>
    public string format = ThreeFile;

    /// <summary>Column 0 is the left-hand column (the English board), not the right-hand one.</summary>
    public bool leftToRight;

    public int scrambleSeed;

    /// <summary>The grid inside the border: one text a row from the top, one character a cell from
    /// column 0, "÷" for a block.</summary>
    public string[] rows = Array.Empty<string>();

    /// <summary>Answers along the rows (towards growing columns), rows from the top, each from column 0.</summary>
    public SourceClue[] across = Array.Empty<SourceClue>();

    /// <summary>Answers down the columns, columns from column 0, each from the top.</summary>
    public SourceClue[] down = Array.Empty<SourceClue>();

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,   // keeps Persian readable in the file
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static LevelSource Parse(string json, string fileName)
    {
        LevelSource source;
        try
        {
            source = JsonSerializer.Deserialize<LevelSource>(json, Json) ?? throw new JsonException("the file is empty");
        }
        catch (JsonException e)
        {
            throw new LevelSourceException(Path.GetFileNameWithoutExtension(fileName), $"{fileName} is not a level source: {e.Message}");
        }
        // JSON's null passes the reader for any field; every later step counts on the fields being there.
        var id = source.id ?? Path.GetFileNameWithoutExtension(fileName);
        string? missing = source.id is null ? "\"id\""
            : source.format is null ? "\"format\""
            : source.rows is null ? "\"rows\""
            : Array.FindIndex(source.rows, r => r is null) is >= 0 and var row ? $"row {row} of \"rows\""
            : Missing(source.across, "across") ?? Missing(source.down, "down");
        if (missing is not null) throw new LevelSourceException(id, $"{fileName} is not a level source: {missing} is null");
        return source;
    }

    private static string? Missing(SourceClue[]? clues, string field)
    {
        if (clues is null) return $"\"{field}\"";
        for (int i = 0; i < clues.Length; i++)
        {
            if (clues[i] is null) return $"entry {i + 1} of \"{field}\"";
            if (clues[i].answer is null) return $"the answer of entry {i + 1} of \"{field}\"";
            if (clues[i].clue is null) return $"the clue of entry {i + 1} of \"{field}\"";
        }
        return null;
    }

    public static LevelSource Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    public string ToJson() => JsonSerializer.Serialize(this, Json) + "\n";

    public bool IsOneFile => format == OneFile;

    /// <summary>Cells per side inside the border.</summary>
    public int InnerSide => rows.Length;

    /// <summary>The grid [row, column]; a letter or "÷".</summary>
    public string[,] Cells()
    {
        var cells = new string[rows.Length, rows.Length];
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows.Length; c++)
                cells[r, c] = rows[r][c].ToString();
        return cells;
    }

    /// <summary>A source for a grid with the clues looked up by answer.</summary>
    public static LevelSource FromGrid(string id, string format, bool leftToRight, int scrambleSeed, string[,] cells, Func<string, string?> clueOf)
    {
        var runs = GridRuns.Find(cells);
        SourceClue Clue(GridRun run) => new()
        {
            answer = run.Text,
            clue = clueOf(run.Text) ?? throw new LevelSourceException(id, $"the answer \"{run.Text}\" has no clue"),
        };
        int n = cells.GetLength(0);
        return new LevelSource
        {
            id = id,
            format = format,
            leftToRight = leftToRight,
            scrambleSeed = scrambleSeed,
            rows = Enumerable.Range(0, n).Select(r => string.Concat(Enumerable.Range(0, n).Select(c => cells[r, c]))).ToArray(),
            across = runs.Where(x => x.Horizontal).Select(Clue).ToArray(),
            down = runs.Where(x => !x.Horizontal).Select(Clue).ToArray(),
        };
    }
}

/// <summary>A maximal run of two or more letters: its text, first cell and direction.</summary>
public sealed record GridRun(string Text, int Row, int Column, bool Horizontal);

public static class GridRuns
{
    /// <summary>Every run of two or more letters of a square grid: those along the rows first (rows from
    /// the top, each from column 0), then those down the columns (columns from 0, each from the top) —
    /// the order in which the board hands out the clue texts.</summary>
    public static List<GridRun> Find(string[,] cells)
    {
        int n = cells.GetLength(0);
        bool Letter(int r, int c) => r >= 0 && c >= 0 && r < n && c < n && cells[r, c] != CrosswordBoard.Block;
        var runs = new List<GridRun>();
        for (int horizontal = 1; horizontal >= 0; horizontal--)
            for (int a = 0; a < n; a++)
                for (int b = 0; b < n; b++)
                {
                    int r = horizontal == 1 ? a : b, c = horizontal == 1 ? b : a;
                    int dr = 1 - horizontal, dc = horizontal;
                    if (!Letter(r, c) || Letter(r - dr, c - dc) || !Letter(r + dr, c + dc)) continue;
                    var text = new StringBuilder();
                    for (int rr = r, cc = c; Letter(rr, cc); rr += dr, cc += dc) text.Append(cells[rr, cc]);
                    runs.Add(new GridRun(text.ToString(), r, c, horizontal == 1));
                }
        return runs;
    }

    /// <summary>Whether the letter at (r, c) is part of some run of two or more letters.</summary>
    public static bool InRun(string[,] cells, int r, int c)
    {
        int n = cells.GetLength(0);
        bool Letter(int rr, int cc) => rr >= 0 && cc >= 0 && rr < n && cc < n && cells[rr, cc] != CrosswordBoard.Block;
        return Letter(r, c) && (Letter(r, c - 1) || Letter(r, c + 1) || Letter(r - 1, c) || Letter(r + 1, c));
    }
}

/// <summary>Where the board loads a level's files, by its id.</summary>
public static class LevelAddresses
{
    public static bool IsThreeFile(string id) => id.Contains("new", StringComparison.Ordinal);

    /// <summary>Three-file levels: clue file, answer grid, scrambled letters. One-file levels: cell file, scrambled letters.</summary>
    public static string[] Of(string id, string wrongLevelPrefix)
    {
        if (IsThreeFile(id))
        {
            var x = id.Replace("new", "", StringComparison.Ordinal).ToUpperInvariant();
            return new[] { "vexa/new/new" + x + "_E.txt", "vexa/new/new" + x + ".txt", "vexa/new/new" + x + "_Wrong.txt" };
        }
        return new[] { "vexa/" + id.ToUpperInvariant() + ".txt", "vexa/" + (id + wrongLevelPrefix).ToUpperInvariant() + ".txt" };
    }

    /// <summary>The file whose letters the letter counts read: the answer grid, or the scrambled letters of a one-file level.</summary>
    public static string CountedFile(string id, string wrongLevelPrefix) => Of(id, wrongLevelPrefix)[1];   // second in both formats
}

/// <summary>A level's files as they are shipped: address under content/ and text.</summary>
public sealed record LevelFile(string Address, string Text);

/// <summary>Turns a level source into the level's files.</summary>
public static class LevelMaker
{
    public const int ThreeFileSide = 15;
    public const int ScrambleRounds = 100;
    public const int ScrambleAttempts = 2000;

    /// <summary>The level's files, in the order the board loads them. The clue file's IV is drawn from
    /// the level and its clue text, so the same source always gives the same files.</summary>
    public static IReadOnlyList<LevelFile> Make(LevelSource source, string key, string wrongLevelPrefix)
    {
        var id = source.id;
        if (string.IsNullOrWhiteSpace(id)) throw new LevelSourceException("?", "the source has no id");
        bool oneFile = source.format switch
        {
            LevelSource.OneFile => true,
            LevelSource.ThreeFile => false,
            _ => throw new LevelSourceException(id, $"the format \"{source.format}\" is neither \"{LevelSource.ThreeFile}\" nor \"{LevelSource.OneFile}\""),
        };
        if (oneFile == LevelAddresses.IsThreeFile(id))
            throw new LevelSourceException(id, oneFile
                ? "a one-file level's id must not contain \"new\": the board would look for three files"
                : "a three-file level's id must contain \"new\": the board would look for a cell file");
        var cells = CheckGrid(source, oneFile);
        var runs = GridRuns.Find(cells);
        MatchClues(id, "across", source.across, runs.Where(r => r.Horizontal).ToList());
        MatchClues(id, "down", source.down, runs.Where(r => !r.Horizontal).ToList());
        foreach (var c in source.across.Concat(source.down))
            if (ClueWords.HeldPart(c.clue, c.answer) is { } part)
                throw new LevelSourceException(id, $"the clue of \"{c.answer}\" («{c.clue}») holds «{part}», part of its own answer, and gives it away");
        if (ClueWords.Giveaways(source.across.Concat(source.down).Select(c => (c.answer, c.clue)).ToList()) is [var giveaway, ..])
            throw new LevelSourceException(id, $"the clue of \"{giveaway.Answer}\" («{giveaway.Clue}») names \"{giveaway.Named}\", another answer of the level, and gives it away");

        var letters = new List<WrongCreator.SellIndex>();
        int n = source.InnerSide;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (cells[r, c] != CrosswordBoard.Block) letters.Add(new WrongCreator.SellIndex { item = cells[r, c], index = letters.Count });
        var wrong = WrongCreator.Scramble(letters, id, ScrambleRounds, ScrambleAttempts, new Random(source.scrambleSeed), out _)
            ?? throw new LevelSourceException(id, "its letters cannot be dealt out so that none stays on its own cell");

        var addresses = LevelAddresses.Of(id, wrongLevelPrefix);
        if (oneFile) return new[] { new LevelFile(addresses[0], CellFileText(source, cells)), new LevelFile(addresses[1], wrong) };
        var plain = ClueText(source);
        return new[]
        {
            new LevelFile(addresses[0], LevelCipher.Encrypt(plain, key, IvFor(id, plain))),
            new LevelFile(addresses[1], AnswerGridText(cells)),
            new LevelFile(addresses[2], wrong),
        };
    }

    /// <summary>The plain clue text: across clues joined by "-", "÷", the down clues; a hyphen inside a
    /// clue is written as the Unicode hyphen, which the board does not split at.</summary>
    public static string ClueText(LevelSource source) =>
        string.Join("-", source.across.Select(c => ClueWords.ForClueFile(c.clue))) + CrosswordBoard.Block
        + string.Join("-", source.down.Select(c => ClueWords.ForClueFile(c.clue)));

    /// <summary>225 pieces joined by ",", rows from the top, each from column 0.</summary>
    public static string AnswerGridText(string[,] cells) =>
        string.Join(",", Enumerable.Range(0, cells.Length).Select(i => cells[i / cells.GetLength(1), i % cells.GetLength(1)]));

    private static byte[] IvFor(string id, string plain) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(id + "\n" + plain)).AsSpan(0, 16).ToArray();

    private static string[,] CheckGrid(LevelSource source, bool oneFile)
    {
        var id = source.id;
        int n = source.rows.Length;
        if (!oneFile && n != ThreeFileSide) throw new LevelSourceException(id, $"a three-file grid has {ThreeFileSide} rows, not {n}");
        if (n < 2) throw new LevelSourceException(id, $"a grid of {n} row(s) is too small");
        for (int r = 0; r < n; r++)
        {
            if (source.rows[r].Length != n)
                throw new LevelSourceException(id, $"row {r} has {source.rows[r].Length} cells, not {n}");
            for (int c = 0; c < n; c++)
            {
                char ch = source.rows[r][c];
                if (ch.ToString() != CrosswordBoard.Block && !IsLetter(ch))
                    throw new LevelSourceException(id, $"the cell at row {r}, column {c} (\"{ch}\") is neither a letter nor \"÷\"");
            }
        }
        var cells = source.Cells();
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (cells[r, c] != CrosswordBoard.Block && !GridRuns.InRun(cells, r, c))
                    throw new LevelSourceException(id, $"the letter at row {r}, column {c} belongs to no answer");
        return cells;
    }

    /// <summary>A letter of the word lists' alphabets: Persian (with ی and ک) or A–Z.</summary>
    public static bool IsLetter(char ch) => WordList.PersianLetters.Contains(ch) || ch is >= 'A' and <= 'Z';

    private static void MatchClues(string id, string direction, SourceClue[] clues, List<GridRun> runs)
    {
        for (int i = 0; i < Math.Max(clues.Length, runs.Count); i++)
        {
            if (i >= clues.Length)
                throw new LevelSourceException(id, $"the {direction} answer \"{runs[i].Text}\" at row {runs[i].Row}, column {runs[i].Column} has no clue ({clues.Length} {direction} clues for {runs.Count} answers)");
            if (i >= runs.Count)
                throw new LevelSourceException(id, $"the {direction} clue of \"{clues[i].answer}\" has no answer in the grid ({clues.Length} {direction} clues for {runs.Count} answers)");
            if (clues[i].answer != runs[i].Text)
                throw new LevelSourceException(id, $"{direction} answer {i + 1} is \"{clues[i].answer}\" but the grid reads \"{runs[i].Text}\" at row {runs[i].Row}, column {runs[i].Column}");
            var clue = clues[i].clue;
            if (clue.Trim().Length == 0)
                throw new LevelSourceException(id, $"the {direction} clue of \"{clues[i].answer}\" is empty");
            var forbidden = WordList.ClueSeparators + "/|*";
            int bad = clue.IndexOfAny(forbidden.ToCharArray());
            if (bad >= 0)
                throw new LevelSourceException(id, $"the {direction} clue of \"{clues[i].answer}\" holds '{clue[bad]}', which splits level files");
        }
        var twice = runs.GroupBy(r => r.Text).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new LevelSourceException(id, $"the answer \"{twice.Key}\" appears twice");
    }

    /// <summary>
    /// The cell file of a one-file level: the grid inside a border of blocks (row 0, column 0), each
    /// row as its top pieces ("text/type/arrow") then its bottom pieces, rows joined by "*" and pieces
    /// by "|". A letter cell carries its letter and the arrows of the answers starting on it; a block
    /// before an answer is its clue cell (a two-clue cell holds the down clue on top and the across
    /// clue below); any other block is blank.
    /// </summary>
    private static string CellFileText(LevelSource source, string[,] inner)
    {
        int n = inner.GetLength(0), side = n + 1;
        string At(int r, int c) => r < 1 || c < 1 || r > n || c > n ? CrosswordBoard.Block : inner[r - 1, c - 1];
        var acrossAt = new Dictionary<(int, int), string>();
        var downAt = new Dictionary<(int, int), string>();
        var runs = GridRuns.Find(inner);
        int a = 0, d = 0;
        foreach (var run in runs)
        {
            if (run.Horizontal) acrossAt[(run.Row + 1, run.Column + 1)] = source.across[a++].clue.Trim();
            else downAt[(run.Row + 1, run.Column + 1)] = source.down[d++].clue.Trim();
        }
        var rows = new List<string>();
        for (int r = 0; r < side; r++)
        {
            var tops = new List<string>();
            var bots = new List<string>();
            for (int c = 0; c < side; c++)
            {
                var cell = At(r, c);
                if (cell != CrosswordBoard.Block)
                {
                    bool down = downAt.ContainsKey((r, c)), across = acrossAt.ContainsKey((r, c));
                    tops.Add(cell + "/0/" + (down && across ? "3" : down ? "1" : across ? "2" : "o"));
                    bots.Add("/");
                    continue;
                }
                downAt.TryGetValue((r + 1, c), out var downClue);
                acrossAt.TryGetValue((r, c + 1), out var acrossClue);
                if (downClue is not null && acrossClue is not null)
                {
                    tops.Add(downClue + "/1/o");
                    bots.Add(acrossClue + "/");
                }
                else if (downClue is not null || acrossClue is not null)
                {
                    tops.Add((downClue ?? acrossClue) + "/1/o");
                    bots.Add("/");
                }
                else
                {
                    tops.Add("#/5/o");
                    bots.Add("/");
                }
            }
            rows.Add(string.Join("|", tops.Concat(bots)));
        }
        return string.Join("*", rows);
    }
}
