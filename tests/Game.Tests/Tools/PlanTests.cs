using Korvelin.LevelTools;

namespace Korvelin.Game.Tests.Tools;

/// <summary>How authoring picks each answer's clue among the word's clues.</summary>
[Collection(nameof(PlanTests))]
public class PlanTests
{
    private static readonly Dictionary<string, List<WordEntry>> Clues = new[]
    {
        new WordEntry("شب", "ضد روز", 1), new WordEntry("شب", "هنگام تاریکی", 1), new WordEntry("شب", "وقت خواب", 1),
        new WordEntry("روز", "ضد شب", 1), new WordEntry("روز", "یک\u200Cهفتم هفته", 1),
        new WordEntry("نظم", "ضد نثر", 2), new WordEntry("نثر", "ضد نظم", 2),
        new WordEntry("رم", "پایتخت ایتالیا", 1, Trivia: true), new WordEntry("رم", "گریز ناگهانی اسب", 1),
        new WordEntry("پکن", "پایتخت چین", 1, Trivia: true),
        new WordEntry("هفته", "هفت روز", 1), new WordEntry("هفته", "از شنبه تا جمعه", 1),
        new WordEntry("پنج", "نصف ده", 1), new WordEntry("خمس", "یک\u200Cپنجم مال", 3), new WordEntry("خمس", "مالیات شرعی", 3),
        new WordEntry("هفتاد", "هفت برابر ده", 1),
    }.GroupBy(w => w.Word).ToDictionary(g => g.Key, g => g.ToList());

    public static TheoryData<string[], string, string, string> Choices => new()
    {
        // answers of the level, the answer looked at, a clue of it shown in an earlier level ("" none), the clue chosen
        { new[] { "شب" }, "شب", "", "ضد روز" },
        { new[] { "شب" }, "شب", "ضد روز", "هنگام تاریکی" },                 // a word met again reads differently
        { new[] { "شب", "روز" }, "شب", "", "هنگام تاریکی" },               // "ضد روز" would give the other answer away
        { new[] { "شب", "روز" }, "شب", "هنگام تاریکی", "وقت خواب" },
        { new[] { "شب", "روز" }, "روز", "", "یک\u200Cهفتم هفته" },
        { new[] { "رم" }, "رم", "", "گریز ناگهانی اسب" },                   // plain before trivia
        { new[] { "رم" }, "رم", "گریز ناگهانی اسب", "پایتخت ایتالیا" },     // a clue shown once is not shown again, even to spare trivia
        { new[] { "هفته" }, "هفته", "", "از شنبه تا جمعه" },              // "هفت روز" holds "هفت", part of the word
        { new[] { "خمس", "پنج" }, "خمس", "", "مالیات شرعی" },             // "یک‌پنجم" is "پنج" with an ending
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_clue_holds_no_part_of_its_word_names_no_other_answer_and_was_not_shown_before(string[] answers, string answer, string shownBefore, string clue)
    {
        var earlier = new Dictionary<(string, string), int> { [(answer, shownBefore)] = 1 };

        var chosen = Plan.ChooseClues(answers, Clues, earlier, out var fault);

        Assert.Null(fault);
        Assert.Equal(clue, chosen![answer].Clue);
    }

    public static TheoryData<string[], string, string> Refusals => new()
    {
        // answers of the level, a clue shown in an earlier level ("" none), why the level is refused
        { new[] { "نظم", "شب", "نثر" }, "", "every clue of \"نظم\" names another answer of the level (\"ضد نثر\" names \"نثر\"), which gives it away" },
        { new[] { "پکن" }, "پایتخت چین", "no clue of \"پکن\" is left: each was shown in an earlier level or holds part of the word" },
        { new[] { "هفتاد" }, "", "no clue of \"هفتاد\" is left: each was shown in an earlier level or holds part of the word" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_level_in_which_an_answer_has_no_fair_clue_left_is_refused(string[] answers, string shownBefore, string why)
    {
        var earlier = new Dictionary<(string, string), int> { [(answers[0], shownBefore)] = 1 };

        var chosen = Plan.ChooseClues(answers, Clues, earlier, out var fault);

        Assert.Null(chosen);
        Assert.Equal(why, fault);
    }

    [Fact]
    public void Authoring_passes_over_a_clue_that_holds_its_word_and_shows_no_clue_of_an_earlier_level_again()
    {
        PlanLevel Level(string id) => new() { id = id, seed = 1001, maxLength = 4, minDensity = 0.35, maxDensity = 0.39 };
        var words = WordListTests.Persian;
        var first = Plan.Author(Level("new1"), false, words, new List<string>());
        var firstClues = first.across.Concat(first.down).ToList();

        // A clue listed first that holds its word changes nothing: the word keeps its fair clue.
        var word = firstClues[0].answer;
        var withHeld = words.Prepend(new WordEntry(word, word + "\u200Cها", 1)).ToList();
        Assert.Equal(first.ToJson(), Plan.Author(Level("new1"), false, withHeld, new List<string>()).ToJson());

        // The same seed with no answers to avoid would lay out the same words again: only their clues keep them apart.
        var shown = firstClues.ToDictionary(c => (c.answer, c.clue), _ => 1);
        var again = Plan.Author(Level("new2"), false, words, new List<string>(), shown);
        var second = again.across.Concat(again.down).ToList();
        Assert.DoesNotContain(second, c => shown.ContainsKey((c.answer, c.clue)));
        Assert.Contains(second, c => firstClues.Any(f => f.answer == c.answer));   // a word met again, with another clue
    }
}
