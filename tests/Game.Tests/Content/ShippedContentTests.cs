using System.Text;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.LevelTools;
using Korvelin.Services;

namespace Korvelin.Game.Tests.Content;

/// <summary>
/// Every level the game ships, checked as files and built on the game's own boards: it builds with no
/// error, every clue cell shows the clue of the answer it is linked to, no letter starts on its own
/// cell, putting every letter right wins the level, the lists point only at levels that exist, the
/// letter counts read every level, and the sources in content/levels make exactly the shipped files.
/// </summary>
public class ShippedContentTests : IDisposable
{
    private static readonly string Root = AssetStore.FindContentRoot() ?? throw new DirectoryNotFoundException("content");
    private static readonly Plan ThePlan = Plan.Load(Path.Combine(Root, "levels", "plan.json"));
    private static readonly string Sources = Path.Combine(Root, "levels", "sources");

    private readonly HeadlessHost host = new(engine =>
    {
        StandIns.Install(engine, new StandInOptions());
        GameApp.RegisterScenes(engine);
    }, contentRoot: Root);

    public void Dispose() => host.Dispose();

    private static LevelSource Source(string id) => LevelSource.Load(Path.Combine(Sources, id + ".json"));

    [Fact]
    public void Every_shipped_level_and_list_passes_the_level_check()
    {
        Assert.Empty(new LevelCheck(Root).CheckAll());
    }

    [Fact]
    public void The_sources_make_exactly_the_shipped_files_and_the_lists_follow_the_plan()
    {
        var key = LevelCipher.ReadKey(Root);
        foreach (var (level, _) in ThePlan.All)
            foreach (var file in LevelMaker.Make(Source(level.id), key, ThePlan.wrongLevelPrefix))
                Assert.True(file.Text == File.ReadAllText(Path.Combine(Root, file.Address), Encoding.UTF8),
                    $"{file.Address} is not what its source makes: run LevelTools make-all");

        var lists = JsonRead<LevelList>("LevelList");
        Assert.Equal(ThePlan.persian.Select(l => l.id), lists.levelsName);
        Assert.Equal(ThePlan.english.Select(l => l.id), lists.levelsNameEng);
        Assert.Equal(lists.levelsName.Length - 1, lists.numberOfStages);
        Assert.True(lists.numberOfStages < 800);
        var counts = JsonRead<LetterCountList>("LetterCountList");
        Assert.Equal(lists.levelsName, counts.levelname);
        Assert.Equal(lists.levelsName.Select(id => LevelAddresses.CountedFile(id, lists.wrongLevelPrefix)), counts.texts);
    }

    [Fact]
    public void Levels_use_listed_words_with_their_clues_and_grow_harder_along_the_list()
    {
        var skipped = Plan.Skipped(Path.Combine(Root, "levels", ThePlan.skipList));
        var fa = WordList.Load(Path.Combine(Root, "words", ThePlan.persianWords)).ToLookup(w => w.Word);
        var en = WordList.Load(Path.Combine(Root, "words", ThePlan.englishWords)).ToLookup(w => w.Word);
        foreach (var (level, english) in ThePlan.All)
            foreach (var answer in Source(level.id).across.Concat(Source(level.id).down))
            {
                var listed = (english ? en : fa)[answer.answer];
                Assert.True(listed.Any(), $"{level.id}: \"{answer.answer}\" is not a listed word");
                Assert.Contains(answer.clue, listed.Select(w => w.Clue));
                Assert.DoesNotContain(answer.answer, skipped);
            }

        var three = ThePlan.persian.Where(l => LevelAddresses.IsThreeFile(l.id)).Select(l => Source(l.id)).ToList();
        Assert.True(three.Count >= 60 && ThePlan.persian.Length - three.Count >= 5 && ThePlan.english.Length >= 10);
        foreach (var s in three)
            Assert.True(s.rows.Sum(r => r.Count(ch => ch != '÷')) >= 0.35 * 225, $"{s.id} has fewer than 35% letter cells");
        double MeanLength(IEnumerable<LevelSource> levels) => levels.SelectMany(s => s.across.Concat(s.down)).Average(w => w.answer.Length);
        Assert.True(MeanLength(three.Take(10)) + 1 < MeanLength(three.TakeLast(10)));
    }

    [Fact]
    public void Persian_levels_keep_repeats_and_trivia_few_and_their_harder_words_rise_without_a_step()
    {
        var fa = WordList.Load(Path.Combine(Root, "words", ThePlan.persianWords)).ToLookup(w => w.Word);
        var levels = ThePlan.persian.Select(l => Source(l.id)).ToList();
        var seen = new HashSet<string>();
        var harder = new List<double>();
        foreach (var level in levels)
        {
            var clues = level.across.Concat(level.down).ToList();
            int repeats = clues.Count(c => seen.Contains(c.answer));
            Assert.True(repeats <= clues.Count / 4.0, $"{level.id}: {repeats} of {clues.Count} answers were met in earlier levels");
            int trivia = clues.Count(c => fa[c.answer].Any(w => w.Clue == c.clue && w.Trivia));
            Assert.True(trivia <= 3, $"{level.id} has {trivia} trivia clues");
            harder.Add(clues.Count(c => fa[c.answer].First().Tier > 1) / (double)clues.Count);
            seen.UnionWith(clues.Select(c => c.answer));
        }

        // The first level is all easy words; the share of harder ones then climbs in every stretch of
        // ten levels, and no level jumps far above the ten before it.
        Assert.Equal(0, harder[0]);
        var stretches = harder.Chunk(10).Select(c => c.Average()).ToList();
        for (int i = 1; i < stretches.Count; i++)
            Assert.True(stretches[i] > stretches[i - 1], $"levels {i * 10 + 1}-{i * 10 + 10} hold {stretches[i]:P0} harder words, levels before them {stretches[i - 1]:P0}");
        for (int i = 10; i < harder.Count; i++)
            Assert.True(harder[i] < harder.Skip(i - 10).Take(10).Average() + 0.25, $"{levels[i].id} jumps to {harder[i]:P0} harder words");
        Assert.True(stretches[^1] >= 0.5, $"the last levels hold only {stretches[^1]:P0} harder words");
    }

    [Fact]
    public void Every_Persian_level_builds_on_the_game_board_and_is_won_by_its_right_letters()
    {
        host.LoadScene("Game");
        Assert.True(host.RunUntil(() => BoardManager.instance != null && BoardManager.instance.userProgressFilled, 10));
        var board = BoardManager.instance!;
        var ids = JsonRead<LevelList>("LevelList").levelsName;
        for (int index = 0; index < ids.Length; index++)
        {
            if (index > 0) Open(board, index);
            Assert.Equal(ids[index], board.crowssWordID);
            CheckBuilt(board, Source(ids[index]));
        }
    }

    [Fact]
    public void Every_English_level_builds_on_the_English_board_and_is_won_by_its_right_letters()
    {
        Log.ClearHistory();
        host.LoadScene("GameEn1");
        host.Frame(3);
        var board = BoardManager.instance!;
        var ids = JsonRead<LevelList>("LevelList").levelsNameEng;
        for (int index = 0; index < ids.Length; index++)
        {
            if (index > 0) Open(board, index);
            Assert.Equal(ids[index], board.crowssWordID);
            CheckBuilt(board, Source(ids[index]));
        }
    }

    [Fact]
    public void The_letter_counts_read_every_Persian_level()
    {
        var list = LetterCountList.Load()!;
        var obj = new SceneObject("PlayFabConnection");
        var counts = obj.Add(new CountAnswers { levelname = list.levelname });
        obj.Add(new AnswerCharacterCounter { texts = list.LoadTexts() });
        host.Frame();

        int total = 0;
        foreach (var id in list.levelname)
        {
            int letters = Source(id).rows.Sum(r => r.Count(ch => ch != '÷'));
            Assert.Equal(letters, counts.FindCurrentLevelCount(id));
            total += letters;
        }
        Assert.Equal(total, counts.CountTillLevel(list.levelname.Length));
    }

    /// <summary>The backend's rules must never refuse a player who has solved everything: the all-time
    /// figure can be raised at login to the letters of the levels passed, then counts every clue
    /// solved after (each clue holds a letter at least), on the Persian and the English boards.</summary>
    [Fact]
    public void The_backend_s_ceilings_hold_a_player_who_has_solved_every_shipped_level()
    {
        var title = Korvelin.Services.Backend.TitleConfig.Load(Path.Combine(Root, "backend", "title.json"));
        int Letters(IEnumerable<string> ids) => ids.Sum(id => Source(id).rows.Sum(r => r.Count(ch => ch != '÷')));
        long most = 2L * Letters(ThePlan.persian.Select(l => l.id)) + Letters(ThePlan.english.Select(l => l.id));

        Assert.All(new[] { "totalSolve", "dailySolve" }, name => Assert.True(title.Statistics[name].Max >= most, $"{name} stops below {most}"));
        Assert.True(title.Statistics["level"].Max >= 800 + ThePlan.persian.Count(), "the level index outgrows its ceiling");
    }

    /// <summary>A fresh account cannot top the shared boards in one call: both solve figures rise by
    /// at most what a day of the player's own play can add, which the shipped levels give, and that
    /// stops well short of their range.</summary>
    [Fact]
    public void The_backend_s_daily_rise_of_the_solve_figures_holds_a_day_of_play_and_stops_short_of_their_range()
    {
        var title = Korvelin.Services.Backend.TitleConfig.Load(Path.Combine(Root, "backend", "title.json"));
        int[] Letters(IEnumerable<string> ids) => ids.Select(id => Source(id).rows.Sum(r => r.Count(ch => ch != '÷'))).ToArray();
        long day = Backend.HonestPlay.DailyRise(Letters(ThePlan.persian.Select(l => l.id)), Letters(ThePlan.english.Select(l => l.id)));

        Assert.All(Backend.HonestPlay.SolveStatistics, name =>
        {
            var rule = title.Statistics[name];
            Assert.True(rule.MaxDailyRise >= day, $"{name} rises by at most {rule.MaxDailyRise?.ToString() ?? "anything"} a day; a day's play adds up to {day}");
            Assert.True(rule.MaxDailyRise <= rule.Max / 2, $"{name}'s daily rise {rule.MaxDailyRise} lets one day reach most of its range");
            Assert.Null(rule.MaxRise);   // the reconcile lifts it all at once
        });
    }

    /// <summary>Moves the board to a level as its win button does, and waits for the build.</summary>
    private void Open(BoardManager board, int index)
    {
        board.crowssWordIndex = index;
        Log.ClearHistory();
        board.OpenNextLevel();
        Assert.True(host.RunUntil(() => board.answers.Count > 0, 10), $"level {index} was not built");
    }

    private static void CheckBuilt(BoardManager board, LevelSource source)
    {
        var id = source.id;
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);
        Assert.Equal(source.rows.Sum(r => r.Count(ch => ch != '÷')), board.answers.Count);
        Assert.All(board.answers, a => Assert.False(a.done, $"{id}: cell {a.sellId} starts with its own letter"));

        // Every clue cell shows the clue of the answer its links spell.
        var clueOf = source.across.Concat(source.down).ToDictionary(c => c.answer, c => c.clue);
        string Spelt(IEnumerable<Answer>? cells) => string.Concat((cells ?? Array.Empty<Answer>()).Select(a => a.correctAlphabet));
        int clues = 0;
        foreach (var q in board.questions)
        {
            Assert.Equal(clueOf[Spelt(q.answers)], q.questionText);
            clues++;
        }
        foreach (var t in board.twoQuestions)
        {
            Assert.Equal(clueOf[Spelt(t.toLeft.answers)], t.toLeft.questionText);
            Assert.Equal(clueOf[Spelt(t.toBot.answers)], t.toBot.questionText);
            clues += 2;
        }
        Assert.Equal(clueOf.Count, clues);

        foreach (var a in board.answers.ToArray()) a.Solve();
        Assert.True(board.IsAllQuestionDone(), $"{id}: every letter is right but a clue is not solved");
        Assert.True(board.winCanvas!.ActiveSelf, $"{id}: the win panel did not open");
    }

    private static T JsonRead<T>(string name) =>
        System.Text.Json.JsonSerializer.Deserialize<T>(File.ReadAllText(Path.Combine(Root, "assets", name + ".json")),
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
}
