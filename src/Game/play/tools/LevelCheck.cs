/*
 * Checks level content under one content root and returns each fault as a line of text instead of
 * stopping at the first. CheckLevel reads a level's files, passes them to CheckThreeFile or
 * CheckOneFile according to the id, and then has CheckScrambled compare the letters found with the
 * scrambled ones. The two parsers fill the same letters and clues lists, letters row by row, and a
 * false return means the grid could not be built, so the scrambled check is skipped. CheckAll
 * reads the level lists, runs CheckLevel on each listed id, and uses the lists it gets back for
 * checks across levels. The root and the key, both set in the constructor, are the only state kept
 * between calls.
 */
using System.Text;
using System.Text.Json;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Checks shipped level files the way the board reads them, without the engine: every fault is one
/// line naming the level and what is wrong (missing file, wrong piece count, a letter in no clue, a
/// clue-count mismatch, a clue file that does not decipher, a clue that holds a part of its own answer
/// or names another answer of the level, scrambled letters that are not a derangement of the level's
/// letters, a clue shown again in a later level), so that a broken level is caught before a player
/// meets it.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>
    /// The 15 x 15 answer grid plus one border row and one border column, both at index 0.
    /// </summary>
    public const int ThreeFileSide = 16;
    /// <summary>
    /// Exclusive limit for numberOfStages: 799 passes, 800 is a fault.
    /// </summary>
    public const int MaxStages = 800;

    private readonly string contentRoot;
    /// <summary>
    /// Needed only for the clue file of a three-file level; a one-file level is checked without it.
    /// </summary>
    private readonly string key;

    public LevelCheck(string contentRoot)
    {
        this.contentRoot = contentRoot;
        // Read once here, so an exception from ReadKey leaves the constructor rather than becoming
        // a level fault, and a later change of the key needs a new instance.
        key = LevelCipher.ReadKey(contentRoot);
    }

    /// <summary>What one letter cell of a checked level is: its letter and its place on the board.</summary>
    public sealed record LetterCell(string Letter, int Row, int Column);

    /// <summary>The faults of one level (empty when it is sound). <paramref name="side"/> is the board side a
    /// one-file level is built with; a three-file level is always 16 with its border.</summary>
    public List<string> CheckLevel(string id, int side, string wrongLevelPrefix) => CheckLevel(id, side, wrongLevelPrefix, out _);

    /// <summary>
    /// The letters come out row by row, and by column within a row. The list is empty when a file
    /// is missing or the grid cannot be built, otherwise it holds each letter cell, even when other
    /// faults were found.
    /// </summary>
    public List<string> CheckLevel(string id, int side, string wrongLevelPrefix, out List<LetterCell> letters) =>
        CheckLevel(id, side, wrongLevelPrefix, out letters, out _);

    /// <summary>The same, with the level's answers and their clues as the board reads them.</summary>
    public List<string> CheckLevel(string id, int side, string wrongLevelPrefix, out List<LetterCell> letters, out List<(string Answer, string Clue)> clues)
    {
        var faults = new List<string>();
        // Puts the level id in front of each message. The checkers receive this as a delegate, so
        // they need not know which level they work on.
        void Fault(string text) => faults.Add($"Level \"{id}\": {text}");
        letters = new List<LetterCell>();
        clues = new List<(string, string)>();
        // The order of the addresses matters below: clue file, answer grid, scrambled letters for
        // a three-file level; cell file, scrambled letters for a one-file level.
        var addresses = LevelAddresses.Of(id, wrongLevelPrefix);
        var texts = new string?[addresses.Length];
        for (int i = 0; i < addresses.Length; i++)
        {
            texts[i] = Read(addresses[i]);
            if (texts[i] is null) Fault($"the file {addresses[i]} is missing");
        }
        // Only missing files can have been reported so far, and all of them are. Past this point
        // no text is null, which the null-forgiving operators below depend on.
        if (faults.Count > 0) return faults;

        string wrong;
        if (LevelAddresses.IsThreeFile(id))
        {
            if (!CheckThreeFile(texts[0]!, texts[1]!, Fault, letters, clues)) return faults;
            wrong = texts[2]!;
        }
        else
        {
            if (!CheckOneFile(texts[0]!, side, Fault, letters, clues)) return faults;
            wrong = texts[1]!;
        }
        // Also runs when the clue file was faulty, because the scrambled letters depend only on
        // the grid.
        CheckScrambled(wrong, letters, Fault);
        return faults;
    }

    /// <summary>
    /// Returns false only when the grid has too few pieces or an unusable cell. Faults in the clue
    /// text still return true, since the letters are complete by then.
    /// </summary>
    private bool CheckThreeFile(string clueFile, string gridText, Action<string> fault, List<LetterCell> letters, List<(string Answer, string Clue)> clues)
    {
        // Blank pieces are dropped before counting, so a trailing comma does not raise the count.
        var pieces = gridText.Split(',').Where(p => !string.IsNullOrWhiteSpace(p)).Select(LevelLetters.Piece).ToArray();
        if (pieces.Length != 225)
        {
            fault($"wrong piece count: the answer grid has {pieces.Length} pieces, not 225");
            // Too few pieces would make the indexing below run past the array. With too many, the
            // fault is noted and the first 225 are still checked.
            if (pieces.Length < 225) return false;
        }
        const int n = ThreeFileSide;
        var grid = new string[n, n];
        // Delays the return until the whole grid is read, so each bad cell is reported in one run.
        bool sound = true;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                // The border is filled with blocks, so an answer that starts in the first row or
                // column of the file still has a cell before it.
                if (r == 0 || c == 0) { grid[r, c] = CrosswordBoard.Block; continue; }
                // Skips the border when mapping to the file: row 2, column 3 is piece 1 * 15 + 2 =
                // 17, and row 15, column 15 is piece 224, the last.
                var piece = pieces[(r - 1) * 15 + c - 1];
                grid[r, c] = piece;
                // The length is tested first, so piece[0] is never read from an empty piece.
                if (piece != CrosswordBoard.Block && (piece.Length != 1 || !LevelMaker.IsLetter(piece[0])))
                {
                    fault($"the answer grid's cell at row {r}, column {c} holds \"{piece}\", which is neither one letter nor \"÷\"");
                    sound = false;
                }
            }
        if (!sound) return false;

        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                if (grid[r, c] == CrosswordBoard.Block) continue;
                // The position in this list is the index CheckScrambled uses for the scrambled
                // letters, so the scan order must stay row by row.
                letters.Add(new LetterCell(grid[r, c], r, c));
                if (!GridRuns.InRun(grid, r, c)) fault($"a letter in no clue: \"{grid[r, c]}\" at row {r}, column {c} starts no answer and lies in none");
            }
        var runs = GridRuns.Find(grid);
        int horizontalCells = runs.Count(x => x.Horizontal), verticalCells = runs.Count(x => !x.Horizontal);

        string plain;
        try { plain = LevelCipher.Decrypt(clueFile, key); }
        catch (LevelCipherException e)
        {
            fault($"the clue file cannot be deciphered with the shared key: {e.Message}");
            return true;
        }
        // An en dash or underscore separates clues just as a hyphen does, so a clue containing one
        // is split in two and shows up as a count mismatch. Text after a second "÷" is not looked
        // at.
        var parts = plain.Replace('–', '-').Replace('_', '-').Split(CrosswordBoard.Block);
        if (parts.Length < 2)
        {
            fault("the clue text has no \"÷\" between its horizontal and its vertical clues");
            return true;
        }
        // Blank clues are dropped, so "a--b" gives two texts, and a clue left empty is noticed
        // through the count.
        List<string> Texts(string part) => part.Split('-').Where(p => !string.IsNullOrWhiteSpace(p)).ToList();
        List<string> horizontal = Texts(parts[0]), vertical = Texts(parts[1]);
        if (horizontal.Count != horizontalCells) fault($"clue-count mismatch: {horizontal.Count} horizontal clue texts for {horizontalCells} horizontal clue cells");
        if (vertical.Count != verticalCells) fault($"clue-count mismatch: {vertical.Count} vertical clue texts for {verticalCells} vertical clue cells");
        // Texts are paired with answers by position alone, so one missing text would shift those
        // after it. On a mismatch clues stays empty, and neither the giveaway check nor the repeat
        // check in CheckAll sees this level's clues.
        if (horizontal.Count == horizontalCells && vertical.Count == verticalCells)
        {
            // The pairing relies on runs listing the horizontal answers before the vertical ones,
            // in the order of the clue texts.
            clues.AddRange(runs.Select(r => r.Text).Zip(horizontal.Concat(vertical)));
            CheckGiveaways(clues, fault);
        }
        return true;
    }

    /// <summary>
    /// Call this once the list is complete: the second loop weighs each clue against the other
    /// answers of the level.
    /// </summary>
    private static void CheckGiveaways(List<(string Answer, string Clue)> clues, Action<string> fault)
    {
        foreach (var (answer, clue) in clues)
            if (ClueWords.HeldPart(clue, answer) is { } part)
                fault($"a giveaway: the clue of \"{answer}\" («{clue.Trim()}») holds «{part}», part of its own answer");
        foreach (var (answer, clue, named) in ClueWords.Giveaways(clues))
            fault($"a giveaway: the clue of \"{answer}\" («{clue.Trim()}») names \"{named}\", another answer of the level");
    }

    private static bool CheckOneFile(string cellFile, int side, Action<string> fault, List<LetterCell> letters, List<(string Answer, string Clue)> clues)
    {
        var pieces = cellFile.Split('*').SelectMany(p => p.Split('|')).Where(p => p.Length > 0).ToArray();
        // Each board row takes 2 * side pieces: first the top pieces of its cells, then the bottom
        // ones. With side 16 that is 512 in all, and row 1, column 3 has its top at 32 + 3 = 35
        // and its bottom at 32 + 16 + 3 = 51.
        int need = 2 * side * side;
        if (pieces.Length != need)
        {
            fault($"wrong piece count: the cell file has {pieces.Length} pieces, not 2 x {side} x {side} = {need}");
            if (pieces.Length < need) return false;
        }
        var data = new SellData[side, side];
        bool sound = true;
        for (int r = 0; r < side; r++)
            for (int c = 0; c < side; c++)
            {
                var top = pieces[r * 2 * side + c].Split('/');
                if (top.Length < 3)
                {
                    fault($"the top piece of row {r}, column {c} (\"{pieces[r * 2 * side + c]}\") does not have three parts");
                    sound = false;
                    continue;
                }
                // Only the first part of the bottom piece is used, and Split returns at least one
                // part, so no length test is needed there.
                data[r, c] = new SellData(top[0], top[1], top[2], pieces[r * 2 * side + side + c].Split('/')[0]);
            }
        if (!sound) return false;

        // False outside the board, so neighbours of edge cells can be asked for without a range
        // test. It needs each entry of data filled, hence the return above.
        bool IsLetter(int r, int c) => r >= 0 && c >= 0 && r < side && c < side && data[r, c].sellType == SellType.Answer;
        // Marks letter cells covered by an answer that has a clue cell; down and across mark the
        // clue cells that start an answer in that direction.
        var linked = new bool[side, side];
        var down = new bool[side, side];
        var across = new bool[side, side];
        for (int r = 0; r < side; r++)
            for (int c = 0; c < side; c++)
            {
                var d = data[r, c];
                if (d.sellType != SellType.Answer) continue;
                letters.Add(new LetterCell(d.top, r, c));
                if (d.top.Length == 0) fault($"the cell at row {r}, column {c} is a letter cell without a letter");
                else if (!LevelLetters.IsOneLetter(d.top)) fault($"the letter cell at row {r}, column {c} holds \"{LevelLetters.Printable(d.top)}\", which is not one letter");
                // One pass per direction: a cell with bothArrow starts a downward and a leftward
                // answer, each with its own clue.
                foreach (var vertical in new[] { true, false })
                {
                    int dr = vertical ? 1 : 0, dc = vertical ? 0 : 1;
                    // The arrow is stored on the first letter of the answer, not on the clue cell.
                    bool marked = vertical ? d.spriteType is SpriteType.botArrow or SpriteType.bothArrow : d.spriteType is SpriteType.leftArrow or SpriteType.bothArrow;
                    // A letter with no letter before it and one after it begins a run. A lone
                    // letter does not count as a start, so it is left to the link check in the
                    // second scan.
                    bool starts = !IsLetter(r - dr, c - dc) && IsLetter(r + dr, c + dc);
                    string way = vertical ? "downward" : "leftward";
                    if (starts && !marked) fault($"a letter in no clue: the {way} letters from row {r}, column {c} have no arrow from a clue cell");
                    if (!marked) continue;
                    // Such an arrow also gets the "no clue cell" fault below, because the cell
                    // before it is a letter.
                    if (IsLetter(r - dr, c - dc)) fault($"the {way} arrow at row {r}, column {c} points into the middle of an answer");
                    // Counts the starting cell too, so len is at least 1; letters in rows 3, 4 and
                    // 5 with the arrow in row 3 give 3.
                    int len = 0;
                    while (IsLetter(r + dr * len, c + dc * len)) len++;
                    if (len < 2) fault($"the {way} answer at row {r}, column {c} has a single letter");
                    // Null when the arrow sits in the first row (downward) or first column
                    // (leftward), where no cell lies before it.
                    var clue = r - dr >= 0 && c - dc >= 0 ? data[r - dr, c - dc] : null;
                    if (clue is null || clue.sellType is not (SellType.Question or SellType.TwoQuestion))
                    {
                        fault($"the {way} answer at row {r}, column {c} has no clue cell before it");
                        // Leaves the letters unlinked, so those that no other answer covers are
                        // reported again in the second scan.
                        continue;
                    }
                    (vertical ? down : across)[r - dr, c - dc] = true;
                    for (int i = 0; i < len; i++) linked[r + dr * i, c + dc * i] = true;
                    // A two-clue cell holds the down clue on top and the across clue below.
                    var text = clue.sellType == SellType.TwoQuestion ? (vertical ? clue.top : clue.bot) : clue.top.Length > 0 ? clue.top : clue.bot;
                    clues.Add((string.Concat(Enumerable.Range(0, len).Select(i => data[r + dr * i, c + dc * i].top)), text));
                }
            }
        // A separate scan, because a clue cell is marked by letters below it or in the next
        // column, which the first scan reaches only after the clue cell itself.
        for (int r = 0; r < side; r++)
            for (int c = 0; c < side; c++)
            {
                var d = data[r, c];
                // A letter cell without a letter was reported in the first scan, so it is passed
                // over here.
                if (d.sellType == SellType.Answer && d.top.Length > 0 && !linked[r, c])
                    fault($"a letter in no clue: \"{d.top}\" at row {r}, column {c} is linked to no clue cell");
                // A Question cell must start exactly one answer: none is this fault, two is the
                // next one. A TwoQuestion cell must start both.
                if (d.sellType == SellType.Question && !down[r, c] && !across[r, c])
                    fault($"a clue with no letters: the clue cell at row {r}, column {c} links to no letter cells (the board counts it as solved from the start)");
                if (d.sellType == SellType.Question && down[r, c] && across[r, c])
                    fault($"clue-count mismatch: the clue cell at row {r}, column {c} has one text for 2 answers");
                if (d.sellType == SellType.TwoQuestion && !(down[r, c] && across[r, c]))
                    fault($"a clue with no letters: the two-clue cell at row {r}, column {c} has no {(down[r, c] ? "leftward" : across[r, c] ? "downward" : "downward or leftward")} letters (the board counts that clue as solved from the start)");
            }
        CheckGiveaways(clues, fault);
        return true;
    }

    private static void CheckScrambled(string wrong, List<LetterCell> letters, Action<string> fault)
    {
        // The board refuses what disagrees with its grid; on top of that, no cell may start right.
        if (LevelLetters.Disagreement(letters.Select(l => l.Letter).ToList(), wrong) is { } reason)
        {
            fault(reason);
            // The loop below indexes the scrambled letters by letter position, so it must not run
            // when the two disagree.
            return;
        }
        var shown = LevelLetters.Scrambled(wrong);
        // A pair that CheckYeh accepts counts as the same letter even when the characters differ.
        for (int k = 0; k < letters.Count; k++)
            if (string.Equals(shown[k], letters[k].Letter, StringComparison.Ordinal) || Pelor.TextReader.CheckYeh(letters[k].Letter, shown[k]))
                fault($"not a derangement: letter cell {k} (row {letters[k].Row}, column {letters[k].Column}) starts with its own letter \"{shown[k]}\"");
    }

    /// <summary>
    /// Every level of both level lists and the lists themselves: the list asset is readable, the
    /// number of stages is below 800 and within the list, no id is listed twice, every listed level's
    /// files are sound, no answer reads in a later level the clue it read before, and the letter
    /// counts read each level's letters.
    /// </summary>
    public List<string> CheckAll()
    {
        var faults = new List<string>();
        var lists = ReadAsset<LevelList>(LevelList.AssetName, faults);
        if (lists is null) return faults;
        if (lists.levelsName.Length == 0) faults.Add("The level list has no Persian levels.");
        if (lists.numberOfStages >= MaxStages) faults.Add($"The level list's numberOfStages is {lists.numberOfStages}, not below {MaxStages}.");
        // numberOfStages is held against the last index, not the count: with 10 levels 9 passes
        // and 10 is a fault.
        if (lists.numberOfStages > lists.levelsName.Length - 1)
            faults.Add($"The level list's numberOfStages is {lists.numberOfStages}, past its last level (index {lists.levelsName.Length - 1}).");
        // The two lists are joined first, so an id that stands once in each is caught as well.
        foreach (var twice in lists.levelsName.Concat(lists.levelsNameEng).GroupBy(x => x).Where(g => g.Count() > 1))
            faults.Add($"Level \"{twice.Key}\" is listed {twice.Count()} times; its saved letters would be shared.");
        if (lists.levelsNameEng.Length == 0 || lists.levelsNameEng[0] != BoardManager.EnglishLevelId)
            faults.Add($"The English level list does not start with \"{BoardManager.EnglishLevelId}\", the board the English scene places.");

        // Letter cells per level id, filled by Check and compared with the letter counts at the
        // end.
        var counted = new Dictionary<string, int>();
        // Maps an answer with its trimmed clue to the first level that showed it. TryAdd keeps
        // that first id, so a pair seen in levels A, B and C gives two faults, both naming A.
        // Repeats within the same id are not reported.
        var shownIn = new Dictionary<(string, string), string>();
        void Check(string id, int side)
        {
            faults.AddRange(CheckLevel(id, side, lists.wrongLevelPrefix, out var letters, out var clues));
            counted[id] = letters.Count;
            // A word met again must read differently: the same clue once more is a clue already solved.
            foreach (var (answer, clue) in clues)
            {
                var shown = (answer, clue.Trim());
                if (!shownIn.TryAdd(shown, id) && shownIn[shown] != id)
                    faults.Add($"Level \"{id}\": the clue of \"{answer}\" («{shown.Item2}») was shown already in level \"{shownIn[shown]}\"");
            }
        }
        // List order decides which level counts as the later one, and the Persian levels come
        // before the English ones.
        foreach (var id in lists.levelsName) Check(id, ThreeFileSide);
        // Falls back to 16 when the English cell file is missing; CheckLevel then reports the
        // missing file if that id is listed.
        int englishSide = EnglishSide(lists.wrongLevelPrefix) ?? ThreeFileSide;
        foreach (var id in lists.levelsNameEng) Check(id, LevelAddresses.IsThreeFile(id) ? ThreeFileSide : englishSide);

        var counts = ReadAsset<LetterCountList>(LetterCountList.AssetName, faults);
        if (counts is null) return faults;
        // The order must match too, not just the set of ids.
        if (!counts.levelname.SequenceEqual(lists.levelsName))
            faults.Add("The letter counts' levelname list is not the Persian level list.");
        var records = new List<answersCountStruct>();
        foreach (var address in counts.texts)
        {
            var text = Read(address);
            if (text is null) { faults.Add($"The letter counts read {address}, which is missing."); continue; }
            // The count is whatever remains once commas and blocks are removed: "a,÷,b,c" gives 3.
            // Any other character, such as a line break, would count as a letter.
            records.Add(new answersCountStruct { name = Path.GetFileNameWithoutExtension(address), count = text.Replace(",", "").Replace(CrosswordBoard.Block, "").Length });
        }
        foreach (var id in lists.levelsName.Distinct())
        {
            int letters = counted[id];
            // Takes the first file whose name contains the id, so the order of texts matters: for
            // id "1", a file named "12" listed earlier is the one read. The fault names the file
            // used.
            var record = records.FirstOrDefault(r => r.name.Contains(id, StringComparison.Ordinal));
            // No matching file counts as 0 letters, which is a fault for a level that has any.
            int count = record?.count ?? 0;
            if (count != letters) faults.Add($"Level \"{id}\": its letter count reads {count} (from {record?.name ?? "no file"}), but it has {letters} letter cells.");
        }
        return faults;
    }

    /// <summary>The side of the English board, as its scene reads it from the hand-placed cell file.</summary>
    public int? EnglishSide(string wrongLevelPrefix)
    {
        var text = Read(LevelAddresses.Of(BoardManager.EnglishLevelId, wrongLevelPrefix)[0]);
        if (text is null) return null;
        // Splits and drops empty pieces exactly as CheckOneFile does; the two must stay alike for
        // the side to fit.
        int pieces = text.Split('*').SelectMany(p => p.Split('|')).Count(p => p.Length > 0);
        // Inverts pieces = 2 * side * side: 288 pieces give the root of 144, so 12. With 290 the
        // result still rounds to 12, and CheckOneFile then reports the wrong count. An empty file
        // gives 1.
        return Math.Max(1, (int)Math.Round(Math.Sqrt(pieces / 2.0)));
    }

    private T? ReadAsset<T>(string name, List<string> faults) where T : DataAsset
    {
        var text = Read(Path.Combine("assets", name + ".json"));
        if (text is null)
        {
            faults.Add($"The configuration asset {name} is missing.");
            return null;
        }
        // IncludeFields is needed for values held in public fields, which System.Text.Json ignores
        // by default. Malformed JSON becomes a fault, so the caller gets a message instead of an
        // exception.
        try { return JsonSerializer.Deserialize<T>(text, new JsonSerializerOptions { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            faults.Add($"The configuration asset {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The text at an address as the asset loader reads it (a byte-order mark dropped, only a
    /// regular file of an asset's size), or null when nothing is there.</summary>
    private string? Read(string address)
    {
        var file = Path.Combine(contentRoot, address);
        // An absent file is an ordinary result here: callers turn null into their own fault or
        // fallback.
        if (!Posix.Target(file).Exists) return null;
        return FileCheck.ReadText(file, AssetStore.MaxAssetBytes, "the content file");
    }
}
