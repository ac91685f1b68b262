namespace Korvelin.Game.Tests.Tools;

/// <summary>How the level tools read a clue's words: the part of its own answer a clue holds, and the
/// other answers it names, in the forms the word list and the grid write.</summary>
[Collection(nameof(ClueWordsTests))]
public class ClueWordsTests
{
    public static TheoryData<string, string, string?> Held => new()
    {
        // clue, its answer, the part it holds (null: none)
        { "پزشک دندان", "دندانپزشک", "پزشک" },
        { "هفت روز", "هفته", "هفت" },
        { "قرائت\u200Cخانه", "کتابخانه", "خانه" },            // a part after a half-space
        { "دندان\u200Cپزشک", "دندانپزشک", "دندانپزشک" },       // the whole answer, written with a half-space
        { "کتاب مؤلف", "مولف", "مولف" },                      // a hamza seat read as the grid writes it
        { "كيف دستی", "کیف", "کیف" },                          // Arabic kaf and yeh
        { "Palm and fingers", "HAND", "AND" },
        { "Land in the sea", "ISLAND", "LAND" },
        { "ظرف آب", "آبمیوه", null },                          // a two-letter part is any word's
        { "از شنبه تا جمعه", "هفته", null },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void A_clue_holds_its_whole_answer_or_a_word_of_three_letters_or_more_from_it(string clue, string answer, string? part)
    {
        Assert.Equal(part, ClueWords.HeldPart(clue, answer));
    }

    public static TheoryData<string, string, bool> Named => new()
    {
        // clue, another answer of the level, whether the clue names it
        { "میوه جنگلی سرخ", "جنگل", true },
        { "سبزی نارنجی", "سبز", true },
        { "یک\u200Cپنجم مال", "پنج", true },                  // ordinal, after a half-space
        { "آجر نپخته", "پخته", true },
        { "ناتمام", "تمام", true },
        { "پرستشگاه زرتشتی", "پرستش", true },
        { "شهر بادگیرها", "بادگیر", true },
        { "بلندترین شب", "بلند", true },
        { "دام ماهی\u200Cگیر", "ماهی", true },                // a part of a compound
        { "آب\u200Cگیر حیاط", "آبگیر", true },                // a compound written whole in the grid
        { "Bakery loaf", "BAKER", true },
        { "Two eggs", "EGG", true },
        { "برق آسمان", "آسم", false },                        // "ان" is left out: آسمان is a word of its own
        { "حبه شیرین", "شیر", false },
        { "گاز نجیب", "جیب", false },                        // "ن" only before answers of four letters
        { "ماه دهم سال", "ده", false },                       // the forms of a two-letter answer are other words
        { "خاک آب\u200Cدار", "آب", true },                          // but the word itself counts
        { "دام ماهی\u200Cگیر", "ماهیگیر", true },
        { "ظرف ماهیگیری", "گیر", false },                     // a joined word's end is no word of its own
    };

    [Theory]
    [MemberData(nameof(Named))]
    public void A_clue_names_an_answer_as_a_word_or_with_a_common_affix(string clue, string answer, bool names)
    {
        Assert.Equal(names, ClueWords.Names(clue, answer));
    }
}
