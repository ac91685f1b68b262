using System.Globalization;
using System.Text;

namespace Korvelin.Game;

/// <summary>
/// One answer placed in a layout. Row 0 is the top row, column 0 the right-hand column.
/// A horizontal answer runs leftwards on screen from (Row, Column) with growing column;
/// a vertical one runs downwards with growing row.
/// </summary>
public sealed record LayoutWord(string Text, string Clue, int Row, int Column, bool Horizontal)
{
    public int Length => Text.Length;
}

/// <summary>
/// A 15 x 15 answer grid of the three-file level format with its answers in the order
/// the board hands out clue texts: horizontal clues row by row from the top, each row from
/// the right (the clue cell sits just before the answer's first letter, or is the border);
/// vertical clues column by column from the right, each column from the top.
/// </summary>
public sealed class LevelLayout
{
    public const int Size = 15;
    public const string Block = "÷";

    private readonly string[,] grid;

    private LevelLayout(string[,] grid, IReadOnlyList<LayoutWord> horizontal, IReadOnlyList<LayoutWord> vertical, int letters)
    {
        this.grid = grid;
        Horizontal = horizontal;
        Vertical = vertical;
        LetterCount = letters;
    }

    /// <summary>A copy of the grid, [row, column]: a letter or <see cref="Block"/>.</summary>
    public string[,] Grid => (string[,])grid.Clone();

    public string this[int row, int column] => grid[row, column];

    public IReadOnlyList<LayoutWord> Horizontal { get; }
    public IReadOnlyList<LayoutWord> Vertical { get; }
    public IEnumerable<LayoutWord> Words => Horizontal.Concat(Vertical);
    public int LetterCount { get; }
    public double Density => LetterCount / (double)(Size * Size);

    /// <summary>The answer-grid file: 225 pieces joined by ",", rows from the top, each row from the right-hand cell.</summary>
    public string ToAnswerGridText()
    {
        var pieces = new string[Size * Size];
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                pieces[r * Size + c] = grid[r, c];
        return string.Join(",", pieces);
    }

    /// <summary>The plain clue text: horizontal clues joined by "-", then "÷", then the vertical ones
    /// (a hyphen inside a clue as the Unicode hyphen).</summary>
    public string ToClueText() =>
        string.Join("-", Horizontal.Select(w => ClueWords.ForClueFile(w.Clue))) + Block + string.Join("-", Vertical.Select(w => ClueWords.ForClueFile(w.Clue)));

    /// <summary>
    /// Builds a layout from a grid, finding every maximal run of two or more letters in either
    /// direction and taking its clue from <paramref name="clueOf"/>. A run without a clue, a clue that
    /// would break the clue file, a malformed grid or an answer listed twice is a FormatException.
    /// </summary>
    public static LevelLayout FromGrid(string[,] cells, Func<string, string?> clueOf)
    {
        if (cells.GetLength(0) != Size || cells.GetLength(1) != Size)
            throw new FormatException($"the grid is {cells.GetLength(0)} x {cells.GetLength(1)}, not {Size} x {Size}");
        var copy = new string[Size, Size];
        int letters = 0;
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
            {
                string? cell = cells[r, c];
                if (string.IsNullOrWhiteSpace(cell) || cell.Contains(',') || cell != cell.Trim())
                    throw new FormatException($"cell at row {r}, column {c} is neither a letter nor a block");
                copy[r, c] = cell;
                if (cell != Block)
                    letters++;
            }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        LayoutWord Make(string text, int row, int column, bool horizontal)
        {
            string where = $"{(horizontal ? "horizontal" : "vertical")} run \"{text}\" at row {row}, column {column}";
            string clue = clueOf(text) ?? throw new FormatException($"{where} is not a listed word");
            if (clue.Trim().Length == 0 || clue.IndexOfAny(WordList.ClueSeparators.ToCharArray()) >= 0)
                throw new FormatException($"{where} has a clue that cannot go into a clue file: \"{clue}\"");
            if (!seen.Add(text))
                throw new FormatException($"{where} is an answer that appears twice");
            return new LayoutWord(text, clue, row, column, horizontal);
        }

        // Row-major from the right for horizontal clues, column-major from the top for vertical ones:
        // the order in which the board visits the clue cells.
        var horizontal = new List<LayoutWord>();
        for (int r = 0; r < Size; r++)
            foreach (var (start, text) in Runs(c => copy[r, c]))
                horizontal.Add(Make(text, r, start, true));
        var vertical = new List<LayoutWord>();
        for (int c = 0; c < Size; c++)
            foreach (var (start, text) in Runs(r => copy[r, c]))
                vertical.Add(Make(text, start, c, false));

        return new LevelLayout(copy, horizontal, vertical, letters);
    }

    private static List<(int Start, string Text)> Runs(Func<int, string> cellAt)
    {
        var runs = new List<(int, string)>();
        var text = new StringBuilder();
        int start = 0, length = 0;
        for (int i = 0; i <= Size; i++)
        {
            string cell = i < Size ? cellAt(i) : Block;
            if (cell != Block)
            {
                if (length == 0)
                {
                    start = i;
                    text.Clear();
                }
                text.Append(cell);
                length++;
                continue;
            }
            if (length >= 2)
                runs.Add((start, text.ToString()));
            length = 0;
        }
        return runs;
    }
}

/// <summary>What a generated layout may use and aims at.</summary>
public sealed class LayoutOptions
{
    /// <summary>The same words, seed and options always give the same layout.</summary>
    public ulong Seed { get; init; }

    /// <summary>Tiers allowed (1 easy .. 3 hard); null allows every tier.</summary>
    public IReadOnlyCollection<int>? Tiers { get; init; }

    public int MinLength { get; init; } = 2;
    public int MaxLength { get; init; } = LevelLayout.Size;

    /// <summary>
    /// Preferred mix of answer lengths, as relative weights by length: each word the generator chooses
    /// has its length drawn from this mix among the lengths that fit somewhere (short answers that two
    /// touching words make on the side come on top). Null weighs every allowed length the same. A length
    /// left out stays allowed at a twentieth of the largest weight, so that the grid can still be filled.
    /// </summary>
    public IReadOnlyDictionary<int, double>? LengthMix { get; init; }

    /// <summary>Words to leave out where the grid can do without them (answers of earlier levels).</summary>
    public IReadOnlyCollection<string>? Avoid { get; init; }

    /// <summary>Largest share of a layout's answers that may come from <see cref="Avoid"/>; a layout with more is refused.</summary>
    public double MaxAvoidedShare { get; init; } = 1;

    /// <summary>
    /// Shares of the answers each tier aims at, as relative weights by tier: while a layout grows, words
    /// of a tier behind its share are preferred and those ahead of it held back, so the mix follows the
    /// weights. A tier left out (or weighted 0) is not used. Null leaves the tiers to chance.
    /// </summary>
    public IReadOnlyDictionary<int, double>? TierMix { get; init; }

    /// <summary>Words whose clues are all trivia; a layout takes at most <see cref="MaxTrivia"/> of them.</summary>
    public IReadOnlyCollection<string>? Trivia { get; init; }

    public int MaxTrivia { get; init; } = int.MaxValue;

    /// <summary>A last test of a finished layout's answers (of either generator): null takes it, a reason
    /// refuses it and the next attempt is made.</summary>
    public Func<IReadOnlyList<string>, string?>? Accept { get; init; }

    /// <summary>Fewest letter cells, as a share of the 225, that a layout must reach.</summary>
    public double MinDensity { get; init; } = 0.40;

    /// <summary>Share of letter cells at which a layout stops growing (the last word may pass it a little).</summary>
    public double MaxDensity { get; init; } = 0.50;

    /// <summary>Layouts tried before giving up; each is a bounded greedy build.</summary>
    public int MaxAttempts { get; init; } = 40;
}

/// <summary>The layout, or why none was made.</summary>
public sealed record LayoutResult(LevelLayout? Layout, string? Error, int Attempts)
{
    public bool Succeeded => Layout != null;
}

/// <summary>
/// Lays out crossword grids for three-file levels from a word list. An attempt starts from a long
/// word across the middle rows and then, step by step, draws a length from the preferred mix and adds
/// the best-scoring word of that length that crosses the grid. A new letter may touch old ones only
/// when every run it makes is an unused listed word, so every run of two or more letters is exactly
/// one listed word, every letter belongs to an answer, and all letters hang together. Everything
/// random comes from a generator seeded by the options, so a seed always gives the same layout.
/// </summary>
public static class LevelLayoutGenerator
{
    private const int N = LevelLayout.Size;
    private const int MaxSteps = 300;
    private const double AvoidFactor = 0.02;   // an avoided word is taken only when little else fits there
    private const double FreshWeight = 0.35;   // new letters a word brings
    private const double SpreadPower = 2;      // pull towards the emptier ninths of the grid, so letters fill it evenly
    private const double Jitter = 0.8;         // spread of the random factor on each score, around 1
    private const double TierPull = 2;         // how hard a tier behind its share is pulled up
    private const double TriviaFactor = 0.3;   // trivia is taken sparingly even below its cap

    public static LayoutResult Generate(IReadOnlyList<WordEntry> words, LayoutOptions options)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(options);
        string? fault = CheckOptions(options);
        if (fault != null)
            return new LayoutResult(null, fault, 0);

        var builder = new Builder(words, options);
        if (builder.WordCount == 0)
            return new LayoutResult(null, "no word of the list fits the tiers and lengths asked for", 0);

        double bestSeen = 0;
        string? refused = null;
        var avoid = options.Avoid?.ToHashSet(StringComparer.Ordinal) ?? [];
        var trivia = options.Trivia?.ToHashSet(StringComparer.Ordinal) ?? [];
        for (int attempt = 0; attempt < options.MaxAttempts; attempt++)
        {
            var random = new LayoutRandom(options.Seed * 0xD1B54A32D192ED03UL + (ulong)attempt);
            var layout = builder.Build(random);
            if (layout == null)
                continue;
            if (layout.Density < options.MinDensity)
            {
                bestSeen = Math.Max(bestSeen, layout.Density);
                continue;
            }
            var answers = layout.Words.Select(w => w.Text).ToList();
            int avoided = answers.Count(avoid.Contains), inTrivia = answers.Count(trivia.Contains);
            refused = avoided > options.MaxAvoidedShare * answers.Count
                    ? string.Create(CultureInfo.InvariantCulture, $"{avoided} of {answers.Count} answers were met before, more than {options.MaxAvoidedShare * 100:0.#}%")
                : inTrivia > options.MaxTrivia ? $"{inTrivia} trivia answers, more than {options.MaxTrivia}"
                : options.Accept?.Invoke(answers);
            if (refused == null)
                return new LayoutResult(layout, null, attempt + 1);
        }
        return new LayoutResult(null, refused != null
                ? $"no layout in {options.MaxAttempts} attempts was taken; the last one refused: {refused}"
                : string.Create(CultureInfo.InvariantCulture,
                    $"no layout reached {options.MinDensity * 100:0.#}% letter cells in {options.MaxAttempts} attempts (best {bestSeen * 100:0.#}%)"),
            options.MaxAttempts);
    }

    private static string? CheckOptions(LayoutOptions o)
    {
        if (o.MinLength < 2 || o.MaxLength < o.MinLength)
            return $"length range {o.MinLength} to {o.MaxLength} is empty or allows one-letter answers";
        if (o.MinDensity is < 0 or > 1 || o.MaxDensity is < 0 or > 1 || o.MaxDensity < o.MinDensity)
            return "densities must lie between 0 and 1, the least not above the most";
        if (o.MaxAttempts < 1)
            return "at least one attempt is needed";
        if (o.LengthMix != null && o.LengthMix.Values.Any(v => !(v >= 0) || double.IsInfinity(v)))
            return "length weights must be finite and not negative";
        if (o.TierMix != null && (o.TierMix.Values.Any(v => !(v >= 0) || double.IsInfinity(v)) || !o.TierMix.Values.Any(v => v > 0)))
            return "tier weights must be finite, not negative, and not all 0";
        if (o.MaxAvoidedShare is < 0 or > 1 || o.MaxTrivia < 0)
            return "the share of answers met before lies between 0 and 1, and the trivia allowed is not negative";
        return null;
    }

    /// <summary>The word pool of one generation and the grid of the attempt being built.</summary>
    private sealed class Builder
    {
        private readonly WordEntry[] pool;
        private readonly bool[] avoided;
        private readonly bool[] trivia;
        private readonly int maxTrivia;
        private readonly double[] tierTarget = new double[4];   // by tier 1..3; all 0 without a mix
        private readonly double[] tierFactor = new double[4];
        private readonly int[] tierCount = new int[4];
        private int usedCount, triviaCount;
        private readonly double[] lengthWeight = new double[N + 1];
        private readonly List<int>[] byLength = new List<int>[N + 1];
        private readonly Dictionary<string, int> indexOf = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> lookup;
        private readonly Dictionary<char, (int Word, int Position)[]> byLetter;
        private readonly int letterCap;

        private readonly char[] cells = new char[N * N];  // '\0' = empty
        private readonly bool[] used;
        private readonly int[] regionFill = new int[9];
        private readonly HashSet<int> tried = [];
        private readonly int[] sideWords = new int[N];
        private readonly double[] bestScore = new double[N + 1];
        private readonly (int Word, int Start, bool Horizontal)[] bestAt = new (int, int, bool)[N + 1];

        public Builder(IReadOnlyList<WordEntry> words, LayoutOptions options)
        {
            var tiers = options.Tiers?.ToHashSet();
            var avoid = options.Avoid?.ToHashSet(StringComparer.Ordinal) ?? [];
            var triviaWords = options.Trivia?.ToHashSet(StringComparer.Ordinal) ?? [];
            maxTrivia = options.MaxTrivia;
            if (options.TierMix != null)
            {
                double sum = options.TierMix.Where(kv => kv.Key is >= 1 and <= 3).Sum(kv => kv.Value);
                foreach (var (tier, weight) in options.TierMix)
                    if (tier is >= 1 and <= 3 && sum > 0)
                        tierTarget[tier] = weight / sum;
            }
            int maxLength = Math.Min(options.MaxLength, N);
            var chosen = new List<WordEntry>();
            foreach (var w in words)
            {
                if (w.Word.Length < options.MinLength || w.Word.Length > maxLength)
                    continue;
                if (tiers != null && !tiers.Contains(w.Tier))
                    continue;
                if (options.TierMix != null && !(w.Tier is >= 1 and <= 3 && tierTarget[w.Tier] > 0))
                    continue;
                if (indexOf.TryAdd(w.Word, chosen.Count))
                    chosen.Add(w);
            }
            pool = chosen.ToArray();
            lookup = indexOf.GetAlternateLookup<ReadOnlySpan<char>>();
            used = new bool[pool.Length];
            avoided = pool.Select(w => avoid.Contains(w.Word)).ToArray();
            trivia = pool.Select(w => triviaWords.Contains(w.Word)).ToArray();
            letterCap = (int)Math.Ceiling(options.MaxDensity * N * N);

            for (int len = 0; len <= N; len++)
                byLength[len] = [];
            for (int i = 0; i < pool.Length; i++)
                byLength[pool[i].Word.Length].Add(i);

            var mix = options.LengthMix is { Count: > 0 } m ? m : null;
            double top = mix == null ? 1 : Math.Max(mix.Values.Max(), double.Epsilon);
            for (int len = 2; len <= N; len++)
                lengthWeight[len] = mix == null ? 1 : Math.Max(mix.GetValueOrDefault(len), top / 20);

            var letters = new Dictionary<char, List<(int, int)>>();
            for (int i = 0; i < pool.Length; i++)
                for (int p = 0; p < pool[i].Word.Length; p++)
                {
                    char ch = pool[i].Word[p];
                    if (!letters.TryGetValue(ch, out var list))
                        letters[ch] = list = [];
                    list.Add((i, p));
                }
            byLetter = letters.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
        }

        public int WordCount => pool.Length;

        public LevelLayout? Build(LayoutRandom random)
        {
            Array.Clear(cells);
            Array.Clear(used);
            Array.Clear(regionFill);
            Array.Clear(tierCount);
            usedCount = triviaCount = 0;
            int letters = PlaceFirst(random);
            for (int step = 0; step < MaxSteps && letters < letterCap; step++)
            {
                var next = FindNext(random);
                if (next.Word < 0)
                    break;
                letters += Place(next.Word, next.Start, next.Horizontal);
            }
            return ToLayout();
        }

        private int PlaceFirst(LayoutRandom random)
        {
            // A long word across the middle rows leaves room to cross it from above and below.
            int longest = Enumerable.Range(2, N - 1).Last(len => byLength[len].Count > 0);
            int from = Math.Min(5, longest);
            int length = Draw(random, len => len >= from && byLength[len].Count > 0);
            var candidates = byLength[length];
            int w = candidates[random.Next(candidates.Count)];
            if (avoided[w])
            {
                var fresh = candidates.Where(i => !avoided[i]).ToList();
                if (fresh.Count > 0)
                    w = fresh[random.Next(fresh.Count)];
            }
            int row = N / 2 - 2 + random.Next(5);
            int column = random.Next(N - length + 1);
            return Place(w, row * N + column, true);
        }

        /// <summary>A length drawn from the mix among those that <paramref name="open"/> allows; 0 when none is.</summary>
        private int Draw(LayoutRandom random, Func<int, bool> open)
        {
            double total = 0;
            for (int len = 2; len <= N; len++)
                if (open(len))
                    total += lengthWeight[len];
            if (total <= 0)
                return 0;
            double pick = random.NextDouble() * total;
            int last = 0;
            for (int len = 2; len <= N; len++)
            {
                if (!open(len))
                    continue;
                last = len;
                pick -= lengthWeight[len];
                if (pick < 0)
                    return len;
            }
            return last;
        }

        private (int Word, int Start, bool Horizontal) FindNext(LayoutRandom random)
        {
            UpdateTierFactors();
            Array.Clear(bestScore);
            tried.Clear();
            for (int cell = 0; cell < N * N; cell++)
            {
                char letter = cells[cell];
                if (letter == '\0' || !byLetter.TryGetValue(letter, out var entries))
                    continue;
                int r = cell / N, c = cell % N;
                for (int d = 0; d < 2; d++)
                {
                    bool horizontal = d == 0;
                    // A letter that already belongs to a run in this direction cannot be crossed that way.
                    if (horizontal ? Filled(r, c - 1) || Filled(r, c + 1) : Filled(r - 1, c) || Filled(r + 1, c))
                        continue;
                    foreach (var (w, p) in entries)
                    {
                        if (used[w])
                            continue;
                        int length = pool[w].Word.Length;
                        int sr = horizontal ? r : r - p, sc = horizontal ? c - p : c;
                        if (sr < 0 || sc < 0 || (horizontal ? sc + length > N : sr + length > N))
                            continue;
                        int start = sr * N + sc;
                        if (!tried.Add((w * N * N + start) * 2 + d))
                            continue;
                        double score = Score(w, sr, sc, horizontal);
                        if (score <= 0)
                            continue;
                        score *= 1 - Jitter / 2 + Jitter * random.NextDouble();
                        if (score > bestScore[length])
                        {
                            bestScore[length] = score;
                            bestAt[length] = (w, start, horizontal);
                        }
                    }
                }
            }
            int chosen = Draw(random, len => bestScore[len] > 0);
            return chosen == 0 ? (-1, 0, false) : bestAt[chosen];
        }

        /// <summary>0 when the word cannot go there, else how much the placement is wanted.</summary>
        private double Score(int w, int sr, int sc, bool horizontal)
        {
            string word = pool[w].Word;
            int dr = horizontal ? 0 : 1, dc = horizontal ? 1 : 0;
            int pr = dc, pc = dr;
            int length = word.Length;
            // The cells just before and after must stay blocks: they end the run (and hold its clue).
            if (Filled(sr - dr, sc - dc) || Filled(sr + dr * length, sc + dc * length))
                return 0;

            int crossings = 0, touches = 0, fresh = 0;
            double room = 0;
            if (trivia[w] && triviaCount >= maxTrivia)
                return 0;
            double factor = (avoided[w] ? AvoidFactor : 1) * (trivia[w] ? TriviaFactor : 1) * tierFactor[pool[w].Tier];
            bool previousFilled = false;
            Span<char> run = stackalloc char[N];
            for (int i = 0; i < length; i++)
            {
                int r = sr + dr * i, c = sc + dc * i;
                char have = cells[r * N + c];
                if (have != '\0')
                {
                    // Two old letters side by side are an answer already: leave it whole rather than swallow it.
                    if (have != word[i] || previousFilled)
                        return 0;
                    crossings++;
                    previousFilled = true;
                    continue;
                }
                previousFilled = false;
                fresh++;
                room += 1 - regionFill[r / 5 * 3 + c / 5] / 25.0;

                if (!Filled(r - pr, c - pc) && !Filled(r + pr, c + pc))
                    continue;
                // The new letter touches letters across the word: the run it makes there must be listed and unused.
                int br = r, bc = c;
                while (Filled(br - pr, bc - pc)) { br -= pr; bc -= pc; }
                int n = 0;
                for (int rr = br, cc = bc; rr < N && cc < N; rr += pr, cc += pc)
                {
                    char ch = rr == r && cc == c ? word[i] : cells[rr * N + cc];
                    if (ch == '\0')
                        break;
                    run[n++] = ch;
                }
                if (!lookup.TryGetValue(run[..n], out int side) || used[side] || side == w)
                    return 0;
                for (int k = 0; k < touches; k++)
                    if (sideWords[k] == side)
                        return 0;
                sideWords[touches++] = side;
                if (trivia[side] && triviaCount >= maxTrivia)
                    return 0;
                if (avoided[side])
                    factor *= AvoidFactor;
                factor *= tierFactor[pool[side].Tier];
            }
            if (crossings == 0 || fresh == 0)
                return 0;
            return factor * (1 + crossings) * (1 + FreshWeight * fresh)
                * Math.Pow(0.2 + room / fresh, SpreadPower);
        }

        /// <summary>Writes the word and marks every answer it makes as used; returns the letters added.</summary>
        private int Place(int w, int start, bool horizontal)
        {
            string word = pool[w].Word;
            int sr = start / N, sc = start % N;
            int dr = horizontal ? 0 : 1, dc = horizontal ? 1 : 0;
            int pr = dc, pc = dr;
            int added = 0;
            SetUsed(w, true);
            Span<char> run = stackalloc char[N];
            for (int i = 0; i < word.Length; i++)
            {
                int r = sr + dr * i, c = sc + dc * i;
                if (cells[r * N + c] != '\0')
                    continue;
                cells[r * N + c] = word[i];
                regionFill[r / 5 * 3 + c / 5]++;
                added++;
                if (!Filled(r - pr, c - pc) && !Filled(r + pr, c + pc))
                    continue;
                // The runs on either side of the new letter are now one longer answer.
                int br = r, bc = c;
                while (Filled(br - pr, bc - pc)) { br -= pr; bc -= pc; }
                int n = 0, at = 0;
                for (int rr = br, cc = bc; rr < N && cc < N && cells[rr * N + cc] != '\0'; rr += pr, cc += pc)
                {
                    if (rr == r && cc == c)
                        at = n;
                    run[n++] = cells[rr * N + cc];
                }
                Release(run[..at]);
                Release(run[(at + 1)..n]);
                SetUsed(lookup[run[..n]], true);
            }
            return added;
        }

        private void Release(ReadOnlySpan<char> part)
        {
            if (part.Length >= 2 && lookup.TryGetValue(part, out int index))
                SetUsed(index, false);
        }

        /// <summary>Marks a word in or out of the layout, keeping the tallies of its tiers and trivia.</summary>
        private void SetUsed(int w, bool value)
        {
            if (used[w] == value)
                return;
            used[w] = value;
            int step = value ? 1 : -1;
            usedCount += step;
            tierCount[pool[w].Tier] += step;
            if (trivia[w])
                triviaCount += step;
        }

        /// <summary>How much each tier is wanted now: above 1 for a tier behind its share, below 1 for one
        /// ahead of it. The tallies start as if two answers already kept the mix, so the first words are
        /// not pulled hard either way.</summary>
        private void UpdateTierFactors()
        {
            for (int t = 1; t <= 3; t++)
            {
                if (tierTarget[t] <= 0)
                {
                    tierFactor[t] = 1;
                    continue;
                }
                double share = (tierCount[t] + 2 * tierTarget[t]) / (usedCount + 2);
                tierFactor[t] = Math.Clamp(Math.Pow(tierTarget[t] / share, TierPull), 0.05, 20);
            }
        }

        private bool Filled(int r, int c) => r >= 0 && c >= 0 && r < N && c < N && cells[r * N + c] != '\0';

        private LevelLayout? ToLayout()
        {
            var grid = new string[N, N];
            for (int r = 0; r < N; r++)
                for (int c = 0; c < N; c++)
                {
                    char ch = cells[r * N + c];
                    grid[r, c] = ch == '\0' ? LevelLayout.Block : ch.ToString();
                }
            try
            {
                var layout = LevelLayout.FromGrid(grid, t => indexOf.TryGetValue(t, out int i) ? pool[i].Clue : null);
                return layout.Horizontal.Count + layout.Vertical.Count >= 2 ? layout : null;
            }
            catch (FormatException)
            {
                return null;  // not expected: every step keeps each run a distinct listed word
            }
        }
    }
}

/// <summary>SplitMix64: small, fast and fixed, so a seed gives the same layout on every runtime.</summary>
internal sealed class LayoutRandom(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public int Next(int bound) => (int)(NextULong() % (ulong)bound);
}

