/*
 * Builds a grid greedily and by seeded chance, retrying until one attempt passes. Generate filters
 * the word list into a pool, makes one Builder and runs its Build once per attempt, then checks
 * letter density and the caller's Accept. Build places a first word, then repeatedly takes the
 * best crossing placement from FindNext, which rates candidates through Score, and writes it with
 * Place. These methods share the cells and the used flags, which Build clears at the start of each
 * attempt. Place relies on Score having approved the same position on the same cells, except for
 * the first word on an empty grid.
 */
namespace Korvelin.Game;

/// <summary>
/// Lays out small square grids for one-file levels (whose board side is a scene value, so the grid
/// need not be 15 x 15). The rules are those of <see cref="LevelLayoutGenerator"/>: words cross where
/// letters agree, a new letter may touch old ones only when every run it makes is an unused listed
/// word, so every run of two or more letters is exactly one listed word and all letters hang together.
/// Seeded: the same words, side and options always give the same grid.
/// </summary>
public static class BoardLayoutGenerator
{
    private const int MaxSteps = 200;
    /// <summary>
    /// Makes an avoided word a last resort rather than a banned one: each avoided word a placement
    /// makes multiplies its score by this, so two of them leave 0.0004.
    /// </summary>
    private const double AvoidFactor = 0.02;
    private const double Jitter = 0.8;

    /// <summary>The grid [row, column] of letters and "÷", or why none was made.</summary>
    public static (string[,]? Grid, string? Error) Generate(IReadOnlyList<WordEntry> words, int side, LayoutOptions options)
    {
        if (side < 3) return (null, $"a side of {side} leaves no room for crossing answers");
        if (options.MinDensity is < 0 or > 1 || options.MaxDensity < options.MinDensity) return (null, "densities must lie between 0 and 1, the least not above the most");
        var tiers = options.Tiers?.ToHashSet();
        var avoid = options.Avoid?.ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        // Words shorter than two letters are dropped whatever MinLength says, because single
        // letters do not count as runs. Duplicates must go as well: the builder finds a word's
        // index by its text, so each text needs one index.
        var pool = words
            .Where(w => w.Word.Length >= Math.Max(2, options.MinLength) && w.Word.Length <= Math.Min(side, options.MaxLength))
            .Where(w => tiers is null || tiers.Contains(w.Tier))
            .DistinctBy(w => w.Word)
            .ToArray();
        if (pool.Length == 0) return (null, "no word of the list fits the tiers and lengths asked for");
        var builder = new Builder(pool, avoid, side, options.MaxDensity);
        double best = 0;
        string? refused = null;
        for (int attempt = 0; attempt < Math.Max(1, options.MaxAttempts); attempt++)
        {
            // The seed depends only on options.Seed and the attempt number, so a repeated call
            // replays the same attempts in the same order.
            var random = new LayoutRandom(options.Seed * 0x9E3779B97F4A7C15UL + (ulong)attempt + 1);
            var grid = builder.Build(random);
            if (grid is null) continue;
            double density = Letters(grid) / (double)(side * side);
            if (density < options.MinDensity)
            {
                // Kept only for the failure message: the densest grid among those that were too
                // sparse.
                best = Math.Max(best, density);
                continue;
            }
            // Accept sees only grids that are dense enough; it returns null to take the grid or a
            // reason to refuse it. Without an Accept callback the result is null too, so the grid
            // is taken.
            refused = options.Accept?.Invoke(GridRuns.Find(grid).Select(r => r.Text).ToList());
            if (refused is null) return (grid, null);
        }
        return (null, refused is not null
            ? $"no grid in {options.MaxAttempts} attempts was taken; the last one refused: {refused}"
            : $"no grid of side {side} reached {options.MinDensity:P0} letter cells in {options.MaxAttempts} attempts (best {best:P0})");
    }

    private static int Letters(string[,] grid) => grid.Cast<string>().Count(c => c != CrosswordBoard.Block);

    /// <summary>
    /// Holds one grid in progress. The word tables are filled once by the constructor and stay
    /// fixed across attempts; only the cells and used flags change.
    /// </summary>
    private sealed class Builder
    {
        private readonly WordEntry[] pool;
        private readonly bool[] avoided;
        private readonly Dictionary<string, int> indexOf = new(StringComparer.Ordinal);
        /// <summary>
        /// For each letter, where it occurs in the pool. A word holding a letter twice is listed
        /// twice, once per position, so either occurrence can be tried as the crossing.
        /// </summary>
        private readonly Dictionary<char, List<(int Word, int Position)>> byLetter = new();
        private readonly int n;
        private readonly int cap;
        /// <summary>
        /// Row by row, the cell (r, c) at r * n + c; '\0' marks an empty cell.
        /// </summary>
        private readonly char[] cells;
        /// <summary>
        /// By pool index: whether the word now stands in the grid as a whole run. Place can also
        /// clear a flag, when a run grows into a longer word.
        /// </summary>
        private readonly bool[] used;

        public Builder(WordEntry[] pool, HashSet<string> avoid, int side, double maxDensity)
        {
            this.pool = pool;
            n = side;
            // A threshold for starting another step, not a hard ceiling. With side 5 and a most of
            // 0.5 it is 13, so a grid of 12 letters still takes one more word and may end above
            // 13.
            cap = (int)Math.Ceiling(maxDensity * n * n);
            cells = new char[n * n];
            used = new bool[pool.Length];
            avoided = pool.Select(w => avoid.Contains(w.Word)).ToArray();
            for (int i = 0; i < pool.Length; i++)
            {
                indexOf[pool[i].Word] = i;
                for (int p = 0; p < pool[i].Word.Length; p++)
                {
                    if (!byLetter.TryGetValue(pool[i].Word[p], out var list)) byLetter[pool[i].Word[p]] = list = new();
                    list.Add((i, p));
                }
            }
        }

        public string[,]? Build(LayoutRandom random)
        {
            Array.Clear(cells);
            Array.Clear(used);
            int letters = PlaceFirst(random);
            for (int step = 0; step < MaxSteps && letters < cap; step++)
            {
                var next = FindNext(random);
                if (next.Word < 0) break;
                letters += Place(next.Word, next.Row, next.Column, next.Horizontal);
            }
            var grid = new string[n, n];
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                    grid[r, c] = cells[r * n + c] == '\0' ? CrosswordBoard.Block : cells[r * n + c].ToString();
            // Score judges one placement at a time; this checks the finished grid as a whole, and
            // a grid that fails costs the attempt.
            return Sound(grid) ? grid : null;
        }

        /// <summary>Every run a distinct listed word that crosses another run.</summary>
        private bool Sound(string[,] grid)
        {
            var runs = GridRuns.Find(grid);
            if (runs.Count < 2 || runs.Select(r => r.Text).Distinct().Count() != runs.Count) return false;
            if (runs.Any(r => !indexOf.ContainsKey(r.Text))) return false;
            foreach (var run in runs)
            {
                bool crossed = false;
                for (int i = 0; i < run.Text.Length && !crossed; i++)
                {
                    int r = run.Row + (run.Horizontal ? 0 : i), c = run.Column + (run.Horizontal ? i : 0);
                    // A filled cell beside the run, at right angles to it, means another run
                    // passes through this letter.
                    crossed = run.Horizontal ? Filled(r - 1, c) || Filled(r + 1, c) : Filled(r, c - 1) || Filled(r, c + 1);
                }
                if (!crossed) return false;
            }
            return true;
        }

        /// <summary>
        /// Picks a length first and then a word of it, so a length with many words is no likelier
        /// than one with few. Lengths of at least 5 (or the side, if smaller) are preferred, and
        /// avoided words are used only when that length has no others.
        /// </summary>
        private int PlaceFirst(LayoutRandom random)
        {
            var lengths = pool.Select(w => w.Word.Length).Where(l => l >= Math.Min(5, n)).Distinct().ToList();
            if (lengths.Count == 0) lengths = pool.Select(w => w.Word.Length).Distinct().ToList();
            int length = lengths[random.Next(lengths.Count)];
            var candidates = Enumerable.Range(0, pool.Length).Where(i => pool[i].Word.Length == length).ToList();
            var fresh = candidates.Where(i => !avoided[i]).ToList();
            if (fresh.Count > 0) candidates = fresh;
            int w = candidates[random.Next(candidates.Count)];
            // A row near the middle, to leave room for crossings on both sides: for side 7 one of
            // rows 1 to 3. For side 3 the sum can reach -1, hence the floor at 0.
            int row = Math.Max(0, n / 2 - 1 + random.Next(3) - 1);
            int column = random.Next(n - length + 1);
            return Place(w, row, column, true);
        }

        /// <summary>
        /// Tries every unused word through every filled cell in both directions and returns the
        /// highest jittered score; a Word of -1 means nothing fits.
        /// </summary>
        private (int Word, int Row, int Column, bool Horizontal) FindNext(LayoutRandom random)
        {
            double bestScore = 0;
            (int, int, int, bool) best = (-1, 0, 0, false);
            for (int cell = 0; cell < n * n; cell++)
            {
                char letter = cells[cell];
                if (letter == '\0' || !byLetter.TryGetValue(letter, out var entries)) continue;
                int r = cell / n, c = cell % n;
                for (int d = 0; d < 2; d++)
                {
                    bool horizontal = d == 0;
                    // A letter with a neighbour along this direction already belongs to a run
                    // there, and a second word cannot be laid over it.
                    if (horizontal ? Filled(r, c - 1) || Filled(r, c + 1) : Filled(r - 1, c) || Filled(r + 1, c)) continue;
                    foreach (var (w, p) in entries)
                    {
                        if (used[w]) continue;
                        int sr = horizontal ? r : r - p, sc = horizontal ? c - p : c;
                        int length = pool[w].Word.Length;
                        if (sr < 0 || sc < 0 || (horizontal ? sc + length > n : sr + length > n)) continue;
                        double score = Score(w, sr, sc, horizontal);
                        if (score <= 0) continue;
                        // For a draw between 0 and 1 the factor lies between 0.6 and 1.4, so
                        // near-equal placements vary between attempts while clearly better ones
                        // still win.
                        score *= 1 - Jitter / 2 + Jitter * random.NextDouble();
                        if (score > bestScore)
                        {
                            bestScore = score;
                            best = (w, sr, sc, horizontal);
                        }
                    }
                }
            }
            return best;
        }

        /// <summary>
        /// Returns 0 for a forbidden placement. The caller must have checked that the word lies
        /// inside the grid. (dr, dc) steps along the word and (pr, pc) across it. A five-letter
        /// word with one crossing and no side runs scores 2 * (1 + 0.35 * 4) = 4.8, or 0.096 if it
        /// is avoided.
        /// </summary>
        private double Score(int w, int sr, int sc, bool horizontal)
        {
            string word = pool[w].Word;
            int dr = horizontal ? 0 : 1, dc = horizontal ? 1 : 0, pr = dc, pc = dr;
            // A letter directly before or after the word would join it, making a run longer than
            // the word.
            if (Filled(sr - dr, sc - dc) || Filled(sr + dr * word.Length, sc + dc * word.Length)) return 0;
            int crossings = 0, fresh = 0;
            double factor = avoided[w] ? AvoidFactor : 1;
            bool previousFilled = false;
            var sides = new List<int>();
            for (int i = 0; i < word.Length; i++)
            {
                int r = sr + dr * i, c = sc + dc * i;
                char have = cells[r * n + c];
                if (have != '\0')
                {
                    // Two filled cells in a row would mean lying along an existing run instead of
                    // crossing it.
                    if (have != word[i] || previousFilled) return 0;
                    crossings++;
                    previousFilled = true;
                    continue;
                }
                previousFilled = false;
                fresh++;
                if (!Filled(r - pr, c - pc) && !Filled(r + pr, c + pc)) continue;
                // The new letter touches letters across the word, so the run it completes there
                // must be a listed word. The default is -1 because 0 is a valid index.
                int side = indexOf.GetValueOrDefault(RunThrough(r, c, pr, pc, word[i]), -1);
                // The side word must also differ from the word being placed and from the other
                // side words of this placement, or it would stand in the grid twice.
                if (side < 0 || used[side] || side == w || sides.Contains(side)) return 0;
                sides.Add(side);
                if (avoided[side]) factor *= AvoidFactor;
            }
            // Without a crossing the word would not be tied to the rest; without a fresh letter it
            // would add nothing.
            if (crossings == 0 || fresh == 0) return 0;
            return factor * (1 + crossings) * (1 + 0.35 * fresh);
        }

        /// <summary>The run across (pr, pc) through (r, c) once <paramref name="letter"/> stands there.</summary>
        private string RunThrough(int r, int c, int pr, int pc, char letter)
        {
            int br = r, bc = c;
            while (Filled(br - pr, bc - pc)) { br -= pr; bc -= pc; }
            var run = new System.Text.StringBuilder();
            for (int rr = br, cc = bc; rr < n && cc < n; rr += pr, cc += pc)
            {
                char ch = rr == r && cc == c ? letter : cells[rr * n + cc];
                if (ch == '\0') break;
                run.Append(ch);
            }
            return run.ToString();
        }

        /// <summary>
        /// Writes the word, keeps the used flags in step with the runs, and returns how many
        /// letters were new; crossed letters are not counted.
        /// </summary>
        private int Place(int w, int sr, int sc, bool horizontal)
        {
            string word = pool[w].Word;
            int dr = horizontal ? 0 : 1, dc = horizontal ? 1 : 0, pr = dc, pc = dr;
            int added = 0;
            used[w] = true;
            for (int i = 0; i < word.Length; i++)
            {
                int r = sr + dr * i, c = sc + dc * i;
                if (cells[r * n + c] != '\0') continue;
                // The runs beside the new letter stop being answers of their own.
                foreach (var (br, bc) in new[] { (r - pr, c - pc), (r + pr, c + pc) })
                    if (Filled(br, bc))
                    {
                        // Must be read before the new letter is written, or the longer run would
                        // be found instead. When S turns CAR into CARS, CAR is freed for use
                        // elsewhere and CARS is marked below.
                        var part = RunThrough(br, bc, pr, pc, cells[br * n + bc]);
                        if (part.Length >= 2 && indexOf.TryGetValue(part, out int old)) used[old] = false;
                    }
                cells[r * n + c] = word[i];
                added++;
                // The direct lookup throws for an unlisted run; Score has already refused
                // placements that would make one.
                if (Filled(r - pr, c - pc) || Filled(r + pr, c + pc)) used[indexOf[RunThrough(r, c, pr, pc, word[i])]] = true;
            }
            return added;
        }

        /// <summary>
        /// Positions outside the grid count as empty, so callers can probe past the edges without
        /// checking bounds.
        /// </summary>
        private bool Filled(int r, int c) => r >= 0 && c >= 0 && r < n && c < n && cells[r * n + c] != '\0';
    }
}
