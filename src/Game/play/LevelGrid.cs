namespace Korvelin.Game;

/// <summary>Why a level's grid could not be built. Nothing of the grid exists when it is raised.</summary>
public sealed class LevelBuildException : Exception
{
    public LevelBuildException(string levelId, string reason, Exception? inner = null)
        : base($"Level \"{levelId}\" cannot be built: {reason}", inner)
    {
        LevelId = levelId;
        Reason = reason;
    }

    public string LevelId { get; }
    public string Reason { get; }
}

/// <summary>A clue cell and the letter run its answer takes, by cell index in build order (nearest first).</summary>
public sealed record ClueLink(int Clue, Direction Direction, int[] Letters);

/// <summary>
/// A level's grid read from its files before any cell exists: one record per cell in build order (row by
/// row from the top row, each row from its first cell: the right-hand one on a right-to-left board), the
/// clue texts of a three-file level in the order they are handed out, and the letter runs that link each
/// clue cell with its letter cells. A level whose files disagree (a piece that is not one letter or a
/// block, clue texts that do not match its clue cells, scrambled letters that are not exactly its letters)
/// is refused with a <see cref="LevelBuildException"/> that names the level and the reason.
/// </summary>
public sealed class LevelGrid
{
    public const string Block = "÷";
    /// <summary>A three-file level: a 15 x 15 grid inside a border of blocks.</summary>
    public const int NewSide = 16;
    private const int GridSide = 15;

    private LevelGrid(int side, SellData[] records, List<string> horizontal, List<string> vertical)
    {
        Side = side;
        Records = records;
        Horizontal = horizontal;
        Vertical = vertical;
    }

    /// <summary>Cells per row and per column.</summary>
    public int Side { get; }

    /// <summary>The cells' records, row-major in build order.</summary>
    public SellData[] Records { get; }

    /// <summary>A three-file level's leftward clue texts, in the order <see cref="HorizontalClueCells"/> takes them.</summary>
    public List<string> Horizontal { get; }

    /// <summary>A three-file level's downward clue texts, in the order <see cref="VerticalClueCells"/> takes them.</summary>
    public List<string> Vertical { get; }

    // ---- the three-file format ----

    /// <summary>A three-file level from its enciphered clue file, its answer grid and its scrambled letters;
    /// <paramref name="cipherKey"/> is asked for only once the clue file is there. A file that was not loaded
    /// is null.</summary>
    public static LevelGrid ReadThreeFile(string levelId, string? clueFile, string? answerGrid, string? scrambled, Func<string> cipherKey)
    {
        var (horizontal, vertical) = ReadClueFile(levelId, clueFile, cipherKey);
        if (answerGrid is null) throw Fault(levelId, "its answer grid was not loaded");
        var pieces = answerGrid.Split(',').Where(p => !string.IsNullOrWhiteSpace(p)).Select(LevelLetters.Piece).ToArray();
        if (pieces.Length < GridSide * GridSide)
            throw Fault(levelId, $"its answer grid has {pieces.Length} pieces, fewer than {GridSide * GridSide}");
        for (int k = 0; k < GridSide * GridSide; k++)
            if (pieces[k] != Block && !LevelLetters.IsOneLetter(pieces[k]))
                throw Fault(levelId, $"its answer grid's piece at row {k / GridSide + 1}, column {k % GridSide + 1} (\"{LevelLetters.Printable(pieces[k])}\") is neither one letter nor \"{Block}\"");
        var records = NewCreateSellData(levelId, pieces);
        CheckClueCounts(levelId, records, horizontal.Count, vertical.Count);
        CheckScrambledLetters(levelId, records, scrambled);
        return new LevelGrid(NewSide, records, horizontal, vertical);
    }

    /// <summary>The clue texts: the deciphered file with "–" and "_" read as "-", split at "÷" into the
    /// horizontal and the vertical list, each split at "-".</summary>
    private static (List<string> horizontal, List<string> vertical) ReadClueFile(string levelId, string? clueFile, Func<string> cipherKey)
    {
        if (clueFile is null) throw Fault(levelId, "its clue file was not loaded");
        string plain;
        try { plain = LevelCipher.Decrypt(clueFile, cipherKey()); }
        catch (LevelCipherException e) { throw Fault(levelId, e.Message, e); }
        plain = plain.Replace('–', '-').Replace('_', '-');
        var parts = plain.Split(Block);
        if (parts.Length < 2) throw Fault(levelId, "its clue text has no \"÷\" between the horizontal and the vertical clues");
        static List<string> Clues(string part) => part.Split('-').Where(p => !string.IsNullOrWhiteSpace(p)).ToList();
        return (Clues(parts[0]), Clues(parts[1]));
    }

    /// <summary>The 256 records of the bordered grid of a three-file level, row-major from the top-right: a
    /// block where two letters follow across or down is a clue (both: a two-clue cell), any other block is
    /// blank, and the letter after a clue carries its arrow.</summary>
    public static SellData[] NewCreateSellData(string levelId, string[] arraySells)
    {
        string[,] inner;
        try { inner = Make2DArray(arraySells, GridSide, GridSide); }
        catch (ArgumentException e) { throw Fault(levelId, e.Message, e); }
        var grid = new string[NewSide, NewSide];
        for (int r = 0; r < NewSide; r++)
            for (int c = 0; c < NewSide; c++)
                grid[r, c] = r == 0 || c == 0 ? Block : LevelLetters.Piece(inner[r - 1, c - 1]);

        var records = new SellData[NewSide * NewSide];
        for (int i = 0; i < NewSide; i++)
            for (int j = 0; j < NewSide; j++)
            {
                if (grid[i, j] != Block)
                {
                    records[i * NewSide + j] = new SellData(grid[i, j]);
                    continue;
                }
                var rec = new SellData();
                rec.isHorizontalQuestion = IsHorizontalQuestion(grid, i, j);
                rec.isVerticalQuestion = IsVerticalQuestion(grid, i, j);
                if (rec.isHorizontalQuestion && rec.isVerticalQuestion)
                {
                    rec.isBothQuestion = true;
                    rec.sellType = SellType.TwoQuestion;
                }
                else if (rec.isHorizontalQuestion || rec.isVerticalQuestion) rec.sellType = SellType.Question;
                else rec.sellType = SellType.Password;
                records[i * NewSide + j] = rec;
            }

        for (int index = 0; index < records.Length; index++)
        {
            var rec = records[index];
            if (rec.isVerticalQuestion)
            {
                var below = records[index + NewSide];
                below.spriteType = below.spriteType == SpriteType.leftArrow ? SpriteType.bothArrow : SpriteType.botArrow;
            }
            if (rec.isHorizontalQuestion)
            {
                var next = records[index + 1];
                next.spriteType = next.spriteType == SpriteType.botArrow ? SpriteType.bothArrow : SpriteType.leftArrow;
            }
        }
        return records;
    }

    /// <summary>A block starts a leftward answer when the two cells after it (leftwards) are letters.</summary>
    public static bool IsHorizontalQuestion(string[,] temp2D, int i, int j) =>
        j + 2 < temp2D.GetLength(1) && temp2D[i, j + 1] != Block && temp2D[i, j + 2] != Block;

    /// <summary>A block starts a downward answer when the two cells below it are letters.</summary>
    public static bool IsVerticalQuestion(string[,] temp2D, int i, int j) =>
        i + 2 < temp2D.GetLength(0) && temp2D[i + 1, j] != Block && temp2D[i + 2, j] != Block;

    /// <summary>The clue file must hold one text for every clue the grid has, in each direction.</summary>
    private static void CheckClueCounts(string levelId, SellData[] records, int horizontal, int vertical)
    {
        int across = records.Count(d => d.isBothQuestion || d.isHorizontalQuestion);
        int down = records.Count(d => d.isBothQuestion || d.isVerticalQuestion);
        if (across != horizontal || down != vertical)
            throw Fault(levelId, $"its clue file has {horizontal} horizontal and {vertical} vertical clues for {across} horizontal and {down} vertical clue cells");
    }

    /// <summary>The cells that take the leftward clue texts: rows from the top, each from its first cell.</summary>
    public static IEnumerable<int> HorizontalClueCells(SellData[] records) =>
        Enumerable.Range(0, records.Length).Where(k => records[k].isBothQuestion || records[k].isHorizontalQuestion);

    /// <summary>The cells that take the downward clue texts: columns from the first, each from the top.</summary>
    public static IEnumerable<int> VerticalClueCells(SellData[] records)
    {
        for (int column = 0; column < NewSide; column++)
            for (int row = 0; row < NewSide; row++)
            {
                int k = NewSide * row + column;
                if (k < records.Length && (records[k].isBothQuestion || records[k].isVerticalQuestion)) yield return k;
            }
    }

    // ---- the one-file format ----

    /// <summary>A one-file level of <paramref name="side"/> x <paramref name="side"/> cells from its cell file
    /// and its scrambled letters; a letter cell without one letter refuses it. A file that was not loaded is null.</summary>
    public static LevelGrid ReadOneFile(string levelId, string? cellFile, int side, string? scrambled)
    {
        if (cellFile is null) throw Fault(levelId, "its cell file was not loaded");
        var pieces = cellFile.Split('*').SelectMany(part => part.Split('|')).Where(p => p.Length > 0).ToArray();
        var records = CreateSellData(levelId, pieces, side);
        for (int k = 0; k < records.Length; k++)
            if (records[k].sellType == SellType.Answer && !LevelLetters.IsOneLetter(records[k].top))
                throw Fault(levelId, $"its letter cell at row {k / side}, column {k % side} (\"{LevelLetters.Printable(records[k].top)}\") does not hold one letter");
        CheckScrambledLetters(levelId, records, scrambled);
        return new LevelGrid(side, records, new List<string>(), new List<string>());
    }

    /// <summary>The xline x xline records of a one-file level: per row, xline top pieces, then xline bottom pieces.</summary>
    public static SellData[] CreateSellData(string levelId, string[] arraySells, int xline)
    {
        int need = 2 * xline * xline;
        if (arraySells.Length < need) throw Fault(levelId, $"its cell file has {arraySells.Length} pieces, fewer than {need}");
        var records = new SellData[xline * xline];
        for (int r = 0; r < xline; r++)
            for (int c = 0; c < xline; c++)
            {
                var topPiece = arraySells[r * 2 * xline + c];
                var botPiece = arraySells[r * 2 * xline + xline + c];
                var top = topPiece.Split('/');
                if (top.Length < 3) throw Fault(levelId, $"the top piece of row {r}, column {c} (\"{topPiece}\") does not have three parts");
                records[r * xline + c] = new SellData(top[0], top[1], top[2], botPiece.Split('/')[0]);
            }
        return records;
    }

    // ---- both formats ----

    /// <summary>The scrambled letters are dealt one to a letter cell at the restore: they must be exactly the
    /// grid's letters, or a cell would be left without one (and a swap with it would copy a letter) or the
    /// level could never be won.</summary>
    private static void CheckScrambledLetters(string levelId, SellData[] records, string? scrambled)
    {
        if (scrambled is null) throw Fault(levelId, "its scrambled letters were not loaded");
        var right = records.Where(d => d.sellType == SellType.Answer).Select(d => d.top).ToList();
        if (LevelLetters.Disagreement(right, scrambled) is { } reason) throw Fault(levelId, reason);
    }

    /// <summary>Every clue cell with the letter run its arrow points into, in the order the letter cells are
    /// met: a downward run below a clue from a letter with a down arrow, a leftward run after a clue from a
    /// letter with a leftward arrow.</summary>
    public static List<ClueLink> Relations(SellData[] records, int side)
    {
        var links = new List<ClueLink>();
        bool IsClue(int k) => records[k].sellType is SellType.Question or SellType.TwoQuestion;
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
            {
                var type = records[i * side + j].spriteType;
                if (type is SpriteType.botArrow or SpriteType.bothArrow && i > 0 && IsClue((i - 1) * side + j))
                    links.Add(new ClueLink((i - 1) * side + j, Direction.bot, DownRun(records, side, i, j)));
                if (type is SpriteType.leftArrow or SpriteType.bothArrow && j > 0 && IsClue(i * side + j - 1))
                    links.Add(new ClueLink(i * side + j - 1, Direction.left, LeftRun(records, side, i, j)));
            }
        return links;
    }

    /// <summary>The letter cells from row <paramref name="i"/>, column <paramref name="j"/> downwards while they are letters.</summary>
    public static int[] DownRun(SellData[] records, int side, int i, int j)
    {
        var run = new List<int>();
        for (int r = i; r < side && records[r * side + j].sellType == SellType.Answer; r++) run.Add(r * side + j);
        return run.ToArray();
    }

    /// <summary>The letter cells from row <paramref name="i"/>, column <paramref name="j"/> leftwards (growing column) while they are letters.</summary>
    public static int[] LeftRun(SellData[] records, int side, int i, int j)
    {
        var run = new List<int>();
        for (int c = j; c < side && records[i * side + c].sellType == SellType.Answer; c++) run.Add(i * side + c);
        return run.ToArray();
    }

    /// <summary>A height x width grid filled row by row from <paramref name="input"/>.</summary>
    public static T[,] Make2DArray<T>(T[] input, int height, int width)
    {
        if (input.Length < height * width)
            throw new ArgumentException($"{input.Length} pieces cannot fill a {height} x {width} grid", nameof(input));
        var grid = new T[height, width];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                grid[r, c] = input[r * width + c];
        return grid;
    }

    private static LevelBuildException Fault(string levelId, string reason, Exception? inner = null) => new(levelId, reason, inner);
}
