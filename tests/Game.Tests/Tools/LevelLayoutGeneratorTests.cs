/*
 * Checks that LevelLayoutGenerator builds sound crosswords from a word list, that its options
 * steer the outcome, and that requests it cannot meet end with an error text. AssertSound carries
 * the main check: it reads the words out of the raw grid again and compares them with what the
 * layout claims, so a mistake in the layout's own extraction cannot hide itself. Layouts are
 * generated from fixed seeds, which keeps results repeatable. The last tests leave the generator
 * out and give LevelLayout.FromGrid a small hand-made grid whose word order and text forms can be
 * followed by eye.
 */
using Korvelin.Game;

namespace Korvelin.Game.Tests.Tools;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other; a class that names the
/// same collection joins that sequence.
/// </summary>
[Collection(nameof(LevelLayoutGeneratorTests))]
public class LevelLayoutGeneratorTests
{
    private const int N = LevelLayout.Size;
    private const string B = LevelLayout.Block;

    private static IReadOnlyList<WordEntry> List(string name) => name == "fa" ? WordListTests.Persian : WordListTests.English;

    /// <summary>
    /// Each character of tiers is one tier digit, so "23" becomes the tiers 2 and 3. An empty
    /// string becomes null, which puts no limit on the tier.
    /// </summary>
    private static LayoutOptions Options(int seed, string tiers = "", int maxLength = 15) => new()
    {
        Seed = (ulong)seed,
        Tiers = tiers.Length == 0 ? null : tiers.Select(ch => ch - '0').ToArray(),
        MaxLength = maxLength,
    };

    /// <summary>
    /// The columns are word list, seed, tiers and greatest word length. The row with "1" and 5, for
    /// instance, leaves only tier 1 words of at most five letters to build from.
    /// </summary>
    public static TheoryData<string, int, string, int> Cases => new()
    {
        { "fa", 0, "", 15 }, { "fa", 1, "", 15 }, { "fa", 2, "", 15 }, { "fa", 3, "", 15 },
        { "fa", 4, "", 15 }, { "fa", 5, "", 15 }, { "fa", 6, "", 15 }, { "fa", 7, "", 15 },
        { "fa", 8, "1", 5 }, { "fa", 9, "23", 15 },
        { "en", 0, "", 15 }, { "en", 1, "", 15 }, { "en", 2, "1", 6 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Generated_layout_is_a_sound_crossword(string list, int seed, string tiers, int maxLength)
    {
        var options = Options(seed, tiers, maxLength);
        // Applies the length and tier limits a second time, outside the generator. A word listed
        // more than once keeps its first clue, and AssertSound expects the layout to carry that
        // same clue.
        var allowed = List(list)
            .Where(w => w.Word.Length <= maxLength && (options.Tiers == null || options.Tiers.Contains(w.Tier)))
            .GroupBy(w => w.Word).ToDictionary(g => g.Key, g => g.First().Clue);

        var result = LevelLayoutGenerator.Generate(List(list), options);

        Assert.True(result.Succeeded, result.Error);
        AssertSound(result.Layout!, allowed);
    }

    /// <summary>Checks a layout against its rules with an extraction of its own, not the layout's.</summary>
    private static void AssertSound(LevelLayout layout, IReadOnlyDictionary<string, string> allowed)
    {
        var grid = layout.Grid;
        Assert.Equal(N, grid.GetLength(0));
        Assert.Equal(N, grid.GetLength(1));
        // Answers false outside the grid, so the border acts like a block and the run search below
        // needs no bounds checks of its own.
        bool Letter(int r, int c) => r >= 0 && c >= 0 && r < N && c < N && grid[r, c] != B;
        // && binds tighter than ||, so a cell passes as a block or as a string of exactly one
        // letter.
        foreach (var cell in grid)
            Assert.True(cell == B || cell.Length == 1 && char.IsLetter(cell[0]), $"bad cell \"{cell}\"");

        var runs = new List<(string Text, int Row, int Column, bool Horizontal, (int, int)[] Cells)>();
        for (int r = 0; r < N; r++)
            for (int c = 0; c < N; c++)
            {
                if (!Letter(r, c))
                    continue;
                // A run starts at a letter with no letter before it and one after it. A letter
                // without neighbours therefore starts nothing, and a corner cell can start a
                // horizontal and a vertical run at once. TakeWhile then collects cells up to the
                // next block or the border.
                if (!Letter(r, c - 1) && Letter(r, c + 1))
                {
                    var cells = Enumerable.Range(c, N - c).TakeWhile(k => Letter(r, k)).Select(k => (r, k)).ToArray();
                    runs.Add((string.Concat(cells.Select(x => grid[x.Item1, x.Item2])), r, c, true, cells));
                }
                if (!Letter(r - 1, c) && Letter(r + 1, c))
                {
                    var cells = Enumerable.Range(r, N - r).TakeWhile(k => Letter(k, c)).Select(k => (k, c)).ToArray();
                    runs.Add((string.Concat(cells.Select(x => grid[x.Item1, x.Item2])), r, c, false, cells));
                }
            }

        // Every run is exactly one listed word, used once, and the layout lists exactly these runs with their clues.
        foreach (var run in runs)
            Assert.True(allowed.ContainsKey(run.Text), $"run \"{run.Text}\" at ({run.Row}, {run.Column}) is not a listed word");
        Assert.Equal(runs.Count, runs.Select(x => x.Text).Distinct().Count());
        var listed = layout.Words.Select(w => (w.Text, w.Row, w.Column, w.Horizontal)).OrderBy(x => x).ToList();
        // Both sides are sorted because the scan finds runs cell by cell while the layout keeps an
        // order of its own; only text, start and direction have to agree.
        Assert.Equal(runs.Select(x => (x.Text, x.Row, x.Column, x.Horizontal)).OrderBy(x => x).ToList(), listed);
        Assert.All(layout.Words, w => Assert.Equal(allowed[w.Text], w.Clue));

        // Every letter is in a run; every run crosses another.
        var inRun = runs.SelectMany(x => x.Cells.Select(cell => (cell, x.Horizontal))).ToLookup(x => x.cell, x => x.Horizontal);
        int letters = 0;
        for (int r = 0; r < N; r++)
            for (int c = 0; c < N; c++)
                if (Letter(r, c))
                {
                    letters++;
                    // A lookup gives an empty sequence for a missing key, so a stray letter fails
                    // this check with its position instead of throwing.
                    Assert.True(inRun[(r, c)].Any(), $"letter at ({r}, {c}) belongs to no answer");
                }
        // A cell shared by two runs has both directions in the lookup, so a run crosses another
        // when one of its cells also lists the opposite direction.
        foreach (var run in runs)
            Assert.True(run.Cells.Any(cell => inRun[cell].Contains(!run.Horizontal)), $"\"{run.Text}\" crosses no other word");

        // The letters hang together.
        var start = runs[0].Cells[0];
        // Flood fill from the first cell of the first run, moving to the four neighbours.
        // HashSet.Add returns false for a cell already seen, so each letter is queued once and the
        // loop ends.
        var reached = new HashSet<(int, int)> { start };
        var queue = new Queue<(int R, int C)>([start]);
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            foreach (var next in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
                if (Letter(next.Item1, next.Item2) && reached.Add(next))
                    queue.Enqueue(next);
        }
        // A separate island of letters would be counted in letters but not reached from the start,
        // making the second number smaller.
        Assert.Equal(letters, reached.Count);

        Assert.Equal(letters, layout.LetterCount);
        // On 225 cells the bound is 78.75, so 79 letters are the fewest that pass.
        Assert.True(letters >= 0.35 * N * N, $"only {letters} of {N * N} cells are letters");
    }

    [Fact]
    public void Same_seed_gives_the_same_layout_and_other_seeds_differ()
    {
        var words = WordListTests.Persian;
        var first = LevelLayoutGenerator.Generate(words, Options(42)).Layout!;
        // ToList passes a different list object with the same content, so the result may depend on
        // the words and the seed but not on the list instance.
        var again = LevelLayoutGenerator.Generate(words.ToList(), Options(42)).Layout!;

        Assert.Equal(first.ToAnswerGridText(), again.ToAnswerGridText());
        Assert.Equal(first.ToClueText(), again.ToClueText());

        var grids = Enumerable.Range(100, 6)
            .Select(s => LevelLayoutGenerator.Generate(words, Options(s)).Layout!.ToAnswerGridText())
            .ToList();
        Assert.Equal(grids.Count, grids.Distinct().Count());
    }

    [Fact]
    public void Avoided_words_are_mostly_left_out()
    {
        var words = WordListTests.Persian;
        var first = LevelLayoutGenerator.Generate(words, Options(7)).Layout!;
        var earlier = first.Words.Select(w => w.Text).ToArray();

        // The seed is the same as for the first layout, so without Avoid the same answers would
        // come back; a small overlap can only be the work of Avoid.
        var next = LevelLayoutGenerator.Generate(words, new LayoutOptions { Seed = 7, Avoid = earlier }).Layout!;

        int repeated = next.Words.Count(w => earlier.Contains(w.Text));
        // Allows at most a fifth, in whole numbers: with 40 answers, 8 repeats pass and 9 fail.
        Assert.True(repeated * 5 <= next.Words.Count(), $"{repeated} of {next.Words.Count()} answers repeat the avoided ones");
    }

    [Fact]
    public void Length_mix_steers_the_answer_lengths()
    {
        // Pools the answers of four seeds, so that one unusual layout does not decide the mean.
        double MeanLength(Dictionary<int, double> mix) => Enumerable.Range(0, 4)
            .SelectMany(s => LevelLayoutGenerator.Generate(WordListTests.Persian,
                new LayoutOptions { Seed = (ulong)s, LengthMix = mix }).Layout!.Words)
            .Average(w => w.Length);

        double shortMix = MeanLength(new() { [3] = 1, [4] = 1 });
        double longMix = MeanLength(new() { [7] = 1, [8] = 1, [9] = 1 });

        // Mixes met exactly would give means of 3.5 and 8. The mix is a preference that the
        // crossings can override, so a gap of more than 1.5 is enough.
        Assert.True(longMix > shortMix + 1.5, $"mean length {longMix:F1} with long words preferred, {shortMix:F1} with short");
    }

    [Theory]
    [InlineData(1.0, 0.0, 0.0)]
    [InlineData(0.7, 0.3, 0.0)]
    [InlineData(0.5, 0.3, 0.2)]
    [InlineData(0.2, 0.4, 0.4)]
    public void Tier_mix_steers_the_share_of_each_tier(double easy, double medium, double hard)
    {
        var tierOf = WordListTests.Persian.GroupBy(w => w.Word).ToDictionary(g => g.Key, g => g.First().Tier);
        var mix = new Dictionary<int, double> { [1] = easy, [2] = medium, [3] = hard };
        var answers = Enumerable.Range(0, 4)
            .SelectMany(s => LevelLayoutGenerator.Generate(WordListTests.Persian, new LayoutOptions { Seed = (ulong)s, TierMix = mix }).Layout!.Words)
            .ToList();

        foreach (var (tier, share) in mix)
        {
            double got = answers.Count(w => tierOf[w.Text] == tier) / (double)answers.Count;
            // A share of zero is a ban and must hold exactly. Other shares may miss by less than
            // ten points, so 0.3 asked accepts anything between 0.2 and 0.4.
            if (share == 0) Assert.Equal(0, got);
            else Assert.True(Math.Abs(got - share) < 0.1, $"tier {tier}: {got:P0} of the answers for {share:P0} asked");
        }
    }

    [Fact]
    public void Answers_met_before_trivia_and_the_last_test_of_a_layout_are_held_to_their_limits()
    {
        var words = WordListTests.Persian;
        var earlier = LevelLayoutGenerator.Generate(words, Options(7)).Layout!.Words.Select(w => w.Text).ToList();
        // The earlier answers and every short word stand for trivia: plenty of them would fit.
        var trivia = words.Where(w => w.Word.Length <= 3).Select(w => w.Word).Concat(earlier).ToHashSet();
        // Records each answer list given to Accept. A returned text refuses the layout and null
        // takes it, so the first layout is turned down and the second accepted.
        var tested = new List<string>();

        var result = LevelLayoutGenerator.Generate(words, new LayoutOptions
        {
            Seed = 7, Avoid = earlier, MaxAvoidedShare = 0.05, Trivia = trivia, MaxTrivia = 3,
            Accept = answers =>
            {
                tested.Add(string.Join(",", answers));
                return tested.Count == 1 ? "the first is refused" : null;
            },
        });

        Assert.True(result.Succeeded, result.Error);
        var answers = result.Layout!.Words.Select(w => w.Text).ToList();
        // The earlier answers are in the trivia set as well, so one of them used again counts
        // against both limits: with 40 answers, at most 2 by share and 3 by trivia.
        Assert.True(answers.Count(earlier.Contains) <= 0.05 * answers.Count, $"{answers.Count(earlier.Contains)} of {answers.Count} met before");
        Assert.InRange(answers.Count(trivia.Contains), 0, 3);
        Assert.Equal(2, tested.Count);
        // The returned layout is the one tested last, with its answers in the same order, so
        // nothing was altered after Accept agreed to it.
        Assert.Equal(tested[1], string.Join(",", answers));
    }

    /// <summary>
    /// Each row pairs a request with a piece of the expected error. Some fail because the search
    /// finds nothing good enough, others because the options make no sense, such as a least density
    /// above the greatest; the last row refuses each layout and expects the reason to be passed on.
    /// </summary>
    public static TheoryData<IReadOnlyList<WordEntry>, LayoutOptions, string> Failures => new()
    {
        { [new WordEntry("تهران", "پایتخت ایران", 1)], new LayoutOptions(), "no layout reached" },
        { [new WordEntry("تهران", "پایتخت ایران", 1)], new LayoutOptions { Tiers = [3] }, "no word of the list fits" },
        { WordListTests.English, new LayoutOptions { MinDensity = 0.9, MaxDensity = 0.95, MaxAttempts = 3 }, "no layout reached 90%" },
        { WordListTests.English, new LayoutOptions { MinLength = 1 }, "one-letter" },
        { WordListTests.English, new LayoutOptions { MinDensity = 0.6, MaxDensity = 0.5 }, "densities" },
        { WordListTests.English, new LayoutOptions { MaxAttempts = 0 }, "attempt" },
        { WordListTests.English, new LayoutOptions { TierMix = new Dictionary<int, double> { [1] = 0 } }, "tier weights" },
        { WordListTests.English, new LayoutOptions { MaxAttempts = 3, Accept = _ => "a clue that gives an answer away" }, "the last one refused: a clue that gives an answer away" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Impossible_request_fails_cleanly_after_bounded_attempts(IReadOnlyList<WordEntry> words, LayoutOptions options, string error)
    {
        var result = LevelLayoutGenerator.Generate(words, options);

        Assert.False(result.Succeeded);
        Assert.Contains(error, result.Error);
        // With MaxAttempts at 0 the only count that passes is 0; Math.Max keeps the range valid
        // for a negative limit too.
        Assert.InRange(result.Attempts, 0, Math.Max(0, options.MaxAttempts));
    }

    /// <summary>
    /// Columns as stored (column 0 = right-hand). Two vertical answers in column 0, a two-clue cell at (2, 1)
    /// for "HI" leftwards and "KL" downwards, answers that start at the top row and at the right-hand border.
    /// </summary>
    private static string[,] FixtureGrid()
    {
        // A new string array holds nulls, so each cell is made a block before letters are placed.
        var g = new string[N, N];
        for (int r = 0; r < N; r++)
            for (int c = 0; c < N; c++)
                g[r, c] = B;
        // Writes towards higher columns, which is leftwards on the board. Vertical answers are not
        // placed as such but come from stacked rows: "A" at (0, 0) above "C" at (1, 0) gives "AC".
        void Put(int r, int c, string letters)
        {
            for (int i = 0; i < letters.Length; i++)
                g[r, c + i] = letters[i].ToString();
        }
        Put(0, 0, "AB");
        Put(0, 3, "DEF");
        Put(1, 0, "C");
        Put(1, 5, "G");
        Put(2, 2, "HI");
        Put(3, 1, "KJ");
        Put(4, 1, "L");
        Put(5, 0, "M");
        Put(6, 0, "N");
        return g;
    }

    [Fact]
    public void Clues_come_in_the_order_the_board_hands_them_out()
    {
        var layout = LevelLayout.FromGrid(FixtureGrid(), word => "q" + word);

        Assert.Equal(["AB", "DEF", "HI", "KJ"], layout.Horizontal.Select(w => w.Text));
        // Horizontal answers go row by row, vertical ones column by column from column 0. That is
        // why "MN", starting at row 5 of column 0, comes before "KL", starting at row 3 of column
        // 1.
        Assert.Equal(["AC", "MN", "KL", "HJ", "FG"], layout.Vertical.Select(w => w.Text));
        Assert.Equal(new LayoutWord("KL", "qKL", 3, 1, false), layout.Vertical[2]);
        // A dash joins the clues of one direction and "÷" parts horizontal from vertical. The "q"
        // in front proves that clues are written, not answers.
        Assert.Equal("qAB-qDEF-qHI-qKJ÷qAC-qMN-qKL-qHJ-qFG", layout.ToClueText());
    }

    [Fact]
    public void Answer_grid_text_is_225_pieces_rows_from_the_top_each_from_the_right()
    {
        var layout = LevelLayout.FromGrid(FixtureGrid(), word => "q" + word);

        string text = layout.ToAnswerGridText();
        var pieces = text.Split(',');

        Assert.Equal(N * N, pieces.Length);
        Assert.StartsWith("A,B,÷,D,E,F,÷,÷,÷,÷,÷,÷,÷,÷,÷,C,÷,÷,÷,÷,G,÷,", text);
        // The cell at row r, column c is piece r * N + c, so the start of row 5 is piece 75.
        Assert.Equal("M", pieces[5 * N]);
        // The nine answers have 19 letters between them, but five cells, those of A, F, H, J and
        // K, belong to two answers each, which leaves 14.
        Assert.Equal(14, text.Count(ch => ch is >= 'A' and <= 'Z'));
        Assert.Equal(14, layout.LetterCount);
    }

    [Fact]
    public void A_run_that_is_not_listed_is_refused_by_name()
    {
        // A null clue marks a word as not listed. FromGrid then throws and names the direction,
        // the text and the start, counted from zero.
        var error = Assert.Throws<FormatException>(() =>
            LevelLayout.FromGrid(FixtureGrid(), word => word == "KJ" ? null : "q" + word));

        Assert.Equal("horizontal run \"KJ\" at row 3, column 1 is not a listed word", error.Message);
    }
}
