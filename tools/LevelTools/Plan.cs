using System.Text.Encodings.Web;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.LevelTools;

/// <summary>How one level is authored: its id (which fixes its format) and the generator's options.
/// A hand-made level has a source written by hand and is never generated.</summary>
public sealed class PlanLevel
{
    public string id = "";
    public bool handMade;
    public ulong seed;
    public int[]? tiers;
    public int minLength = 2;
    public int maxLength = 15;
    public Dictionary<string, double>? lengthMix;
    public double minDensity = 0.40;
    public double maxDensity = 0.50;

    /// <summary>Shares of the answers by tier ("1", "2", "3"), which the generator steers towards.</summary>
    public Dictionary<string, double>? tierMix;

    /// <summary>Largest share of the answers that earlier levels of the list already used.</summary>
    public double maxRepeatShare = 1;

    /// <summary>Most trivia clues (places: capitals, countries, cities, rivers) the level may hold; unset allows any.</summary>
    public int? maxTrivia;

    /// <summary>Cells per side inside the border of a one-file level (15 when unset).</summary>
    public int side;
}

/// <summary>
/// The level plan (content/levels/plan.json): the Persian and the English level lists in play order,
/// the word list each list is made from, and what each level is generated with.
/// </summary>
public sealed class Plan
{
    public string wrongLevelPrefix = "_Wrong";
    public string persianWords = "fa.tsv";
    public string englishWords = "en.tsv";

    /// <summary>Words left out of every generated level, with why (a file of "word TAB reason" lines).</summary>
    public string skipList = "skip.tsv";

    public PlanLevel[] persian = Array.Empty<PlanLevel>();
    public PlanLevel[] english = Array.Empty<PlanLevel>();

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Plan Load(string path)
    {
        Plan? plan;
        if (!File.Exists(path)) throw new ToolException($"the level plan {path} does not exist");
        try { plan = JsonSerializer.Deserialize<Plan>(FileCheck.ReadText(path, Cli.MaxInputBytes, "the level plan"), Json); }
        catch (JsonException e) { throw new ToolException($"{path} is not a level plan: {e.Message}"); }
        if (plan is null) throw new ToolException($"{path} is empty");
        foreach (var twice in plan.persian.Concat(plan.english).GroupBy(l => l.id).Where(g => g.Count() > 1))
            throw new ToolException($"{path} lists level \"{twice.Key}\" {twice.Count()} times");
        return plan;
    }

    public IEnumerable<(PlanLevel Level, bool English)> All =>
        persian.Select(l => (l, false)).Concat(english.Select(l => (l, true)));

    /// <summary>The words of a word list without the skipped ones.</summary>
    public static List<WordEntry> Words(string wordsFolder, string file, IReadOnlySet<string> skipped)
    {
        var path = Path.Combine(wordsFolder, file);
        if (!File.Exists(path)) throw new ToolException($"the word list {path} does not exist");
        var text = FileCheck.ReadText(path, Cli.MaxWordListBytes, "the word list");
        try { return WordList.Parse(text, Path.GetFileName(path)).Where(w => !skipped.Contains(w.Word)).ToList(); }
        catch (WordListFormatException e) { throw new ToolException(e.Message); }
    }

    /// <summary>The skipped words of "word TAB reason" lines ("#" starts a comment).</summary>
    public static HashSet<string> Skipped(string path)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return set;
        foreach (var line in FileCheck.ReadText(path, Cli.MaxWordListBytes, "the skip list").ReplaceLineEndings("\n").Split('\n'))
        {
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            set.Add(line.Split('\t')[0].Trim());
        }
        return set;
    }

    /// <summary>
    /// A generated source for one planned level. Persian levels read right to left; English ones left
    /// to right. Three-file levels and 15-cell one-file levels come from the 15 x 15 generator, smaller
    /// one-file boards from the board generator.
    /// </summary>
    public static LevelSource Author(PlanLevel level, bool english, IReadOnlyList<WordEntry> words, IReadOnlyCollection<string> avoid,
        IReadOnlyDictionary<(string Word, string Clue), int>? clueUses = null)
    {
        clueUses ??= new Dictionary<(string, string), int>();
        // A clue that holds its own answer, or that an earlier level showed, is never laid out; a word left
        // without clues is left out of the level.
        words = words.Where(w => Usable(w, clueUses)).ToList();
        var cluesOf = words.GroupBy(w => w.Word).ToDictionary(g => g.Key, g => g.ToList());
        if (level.handMade) throw new ToolException($"level \"{level.id}\" is hand-made: write its source by hand");
        bool oneFile = !LevelAddresses.IsThreeFile(level.id);
        var options = new LayoutOptions
        {
            Seed = level.seed,
            Tiers = level.tiers,
            MinLength = level.minLength,
            MaxLength = level.maxLength,
            LengthMix = level.lengthMix?.ToDictionary(kv => int.Parse(kv.Key, System.Globalization.CultureInfo.InvariantCulture), kv => kv.Value),
            Avoid = avoid,
            MaxAvoidedShare = level.maxRepeatShare,
            TierMix = level.tierMix?.ToDictionary(kv => int.Parse(kv.Key, System.Globalization.CultureInfo.InvariantCulture), kv => kv.Value),
            Trivia = cluesOf.Where(kv => kv.Value.All(w => w.Trivia)).Select(kv => kv.Key).ToList(),
            MaxTrivia = level.maxTrivia ?? int.MaxValue,
            Accept = answers => ChooseClues(answers, cluesOf, clueUses, out var fault) is null ? fault : null,
            MinDensity = level.minDensity,
            MaxDensity = level.maxDensity,
            MaxAttempts = 60,
        };
        int side = level.side == 0 ? LevelLayout.Size : level.side;
        if (!oneFile && side != LevelLayout.Size) throw new ToolException($"level \"{level.id}\" is a three-file level, whose grid is {LevelLayout.Size} cells wide, not {side}");
        string[,] grid;
        if (side == LevelLayout.Size)
        {
            var result = LevelLayoutGenerator.Generate(words, options);
            if (!result.Succeeded) throw new ToolException($"level \"{level.id}\" (seed {level.seed}): {result.Error}");
            grid = result.Layout!.Grid;
        }
        else
        {
            var (made, error) = BoardLayoutGenerator.Generate(words, side, options);
            grid = made ?? throw new ToolException($"level \"{level.id}\" (seed {level.seed}): {error}");
        }
        var clues = ChooseClues(GridRuns.Find(grid).Select(r => r.Text).ToList(), cluesOf, clueUses, out var refused)
            ?? throw new ToolException($"level \"{level.id}\" (seed {level.seed}): {refused}: try another seed");
        return LevelSource.FromGrid(level.id, oneFile ? LevelSource.OneFile : LevelSource.ThreeFile, english, (int)(level.seed % int.MaxValue), grid,
            t => clues.GetValueOrDefault(t)?.Clue);
    }

    /// <summary>
    /// A clue for each answer of a level: of the word's clues that hold no part of the word, were shown
    /// in no earlier level (so a word met again reads differently) and name no other answer of the
    /// level, a plain one before trivia, then the first listed. Null, with the reason, when some answer
    /// has no such clue.
    /// </summary>
    public static Dictionary<string, WordEntry>? ChooseClues(IReadOnlyList<string> answers, IReadOnlyDictionary<string, List<WordEntry>> cluesOf,
        IReadOnlyDictionary<(string Word, string Clue), int> clueUses, out string? fault)
    {
        fault = null;
        var chosen = new Dictionary<string, WordEntry>(StringComparer.Ordinal);
        foreach (var answer in answers)
        {
            if (!cluesOf.TryGetValue(answer, out var listed))
            {
                fault = $"the answer \"{answer}\" is not a listed word";
                return null;
            }
            var usable = listed.Where(w => Usable(w, clueUses)).ToList();
            if (usable.Count == 0)
            {
                fault = $"no clue of \"{answer}\" is left: each was shown in an earlier level or holds part of the word";
                return null;
            }
            var fair = usable.Where(w => !answers.Any(other => other != answer && ClueWords.Names(w.Clue, other))).ToList();
            if (fair.Count == 0)
            {
                var named = answers.First(other => other != answer && ClueWords.Names(usable[0].Clue, other));
                fault = $"every clue of \"{answer}\" names another answer of the level (\"{usable[0].Clue}\" names \"{named}\"), which gives it away";
                return null;
            }
            chosen[answer] = fair.OrderBy(w => w.Trivia).ThenBy(fair.IndexOf).First();
        }
        return chosen;
    }

    private static bool Usable(WordEntry w, IReadOnlyDictionary<(string Word, string Clue), int> clueUses) =>
        ClueWords.HeldPart(w.Clue, w.Word) is null && clueUses.GetValueOrDefault((w.Word, w.Clue)) == 0;
}

/// <summary>A failure the tool reports in one line and ends on.</summary>
public sealed class ToolException(string message) : Exception(message);
