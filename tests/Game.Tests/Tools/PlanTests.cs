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
    }.GroupBy(w => w.Word).ToDictionary(g => g.Key, g => g.ToList());

    public static TheoryData<string[], string, string, string> Choices => new()
    {
        // answers of the level, the answer looked at, a clue of it used once before ("" none), the clue chosen
        { new[] { "شب" }, "شب", "", "ضد روز" },
        { new[] { "شب" }, "شب", "ضد روز", "هنگام تاریکی" },                 // a word met again reads differently
        { new[] { "شب", "روز" }, "شب", "", "هنگام تاریکی" },               // "ضد روز" would give the other answer away
        { new[] { "شب", "روز" }, "شب", "هنگام تاریکی", "وقت خواب" },
        { new[] { "شب", "روز" }, "روز", "", "یک\u200Cهفتم هفته" },
        { new[] { "رم" }, "رم", "گریز ناگهانی اسب", "گریز ناگهانی اسب" },   // plain before trivia, even used
        { new[] { "پکن" }, "پکن", "پایتخت چین", "پایتخت چین" },             // the only clue
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_clue_names_no_other_answer_and_is_the_least_used_plain_one(string[] answers, string answer, string usedBefore, string clue)
    {
        var earlier = new Dictionary<(string, string), int> { [(answer, usedBefore)] = 1 };

        var chosen = Plan.ChooseClues(answers, Clues, earlier, out var fault);

        Assert.Null(fault);
        Assert.Equal(clue, chosen![answer].Clue);
    }

    [Fact]
    public void A_level_in_which_every_clue_of_an_answer_names_another_is_refused()
    {
        var chosen = Plan.ChooseClues(new[] { "نظم", "شب", "نثر" }, Clues, new Dictionary<(string, string), int>(), out var fault);

        Assert.Null(chosen);
        Assert.Equal("every clue of \"نظم\" names another answer of the level (\"ضد نثر\" names \"نثر\"), which gives it away", fault);
    }
}
