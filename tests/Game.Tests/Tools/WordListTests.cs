/*
 * Checks the word list parser on short texts written out in the tests, then holds the shipped
 * Persian and English lists to the rules of the game's content. The shipped lists come from the
 * repository's content folder, found by walking up from the test binaries. Each list is loaded on
 * first use and then shared through a static property, which the authoring tests read as well. The
 * tests on clue wording gather each offending word with its clue and assert that none were found,
 * so one failing run shows the offenders together.
 */
using Korvelin.Game;

namespace Korvelin.Game.Tests.Tools;

[Collection(nameof(WordListTests))]
public class WordListTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds the solution file,
    /// so the tests read the repository's own content and need no copy in the build output.
    /// ContentPath("words", "fa.tsv") gives content/words/fa.tsv under that root. Whether the file
    /// itself exists is left for the reader to find out.
    /// </summary>
    internal static string ContentPath(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvelin.slnx")))
                return Path.Combine([dir.FullName, "content", .. parts]);
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    internal static IReadOnlyList<WordEntry> Persian => persian.Value;
    internal static IReadOnlyList<WordEntry> English => english.Value;

    /// <summary>
    /// A Lazy built from a factory keeps the factory's exception too: if the list does not load,
    /// each test that reads it fails with that same error, without a second attempt.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<WordEntry>> persian = new(() => WordList.Load(ContentPath("words", "fa.tsv")));
    private static readonly Lazy<IReadOnlyList<WordEntry>> english = new(() => WordList.Load(ContentPath("words", "en.tsv")));

    [Fact]
    public void Parse_skips_header_comments_blank_lines_and_a_byte_order_mark()
    {
        // Mixes both line endings and puts a comment between entries. The byte order mark stands
        // before the "#", so unless it is dropped the header does not begin with the comment sign
        // and would be read as an entry.
        string text = "\uFEFF# word\tclue\ttier\r\n\r\nآب\tمایه حیات\t1\r\n# more\nCAT\tPurring pet\t3\n" +
                      "PEAR\tBell-shaped fruit\t1\nآب\tمایع بی‌رنگ\t1\nرم\tپایتخت ایتالیا\t1\ttrivia\n";

        var entries = WordList.Parse(text, "mixed.tsv");

        // Entries keep the order of the text. A word may stand twice if its clues differ, as "آب"
        // does, and the trivia mark comes from the optional fourth field.
        Assert.Equal([new WordEntry("آب", "مایه حیات", 1), new WordEntry("CAT", "Purring pet", 3), new WordEntry("PEAR", "Bell-shaped fruit", 1),
            new WordEntry("آب", "مایع بی‌رنگ", 1), new WordEntry("رم", "پایتخت ایتالیا", 1, Trivia: true)], entries);
    }

    [Theory]
    [InlineData("تهران\tپایتخت ایران", "expected word, clue and tier")]
    [InlineData("تهران\tپایتخت ایران\t4", "tier \"4\"")]
    [InlineData("علي\tنام امام اول\t1", "U+064A")]            // Arabic yeh
    [InlineData("كتاب\tیار مهربان\t1", "U+0643")]             // Arabic kaf
    [InlineData("می\u200cرود\tحرکت می کند\t1", "U+200C")]    // zero-width non-joiner
    [InlineData("آب\tمایه\u2013حیات\t1", "separator '\u2013'")]
    [InlineData("آب\tمایه_حیات\t1", "separator '_'")]
    [InlineData("آب\tمایه÷حیات\t1", "separator '÷'")]
    [InlineData("آب\tمایه,حیات\t1", "separator ','")]
    [InlineData("آب\tآب زندگی\t1", "contains its answer")]
    [InlineData("CAT\tA cat's cousin\t1", "contains its answer")]
    [InlineData("آب\t \t1", "empty clue")]
    [InlineData("ب\tحرف دوم\t1", "1 letter(s)")]
    [InlineData("CAT9\tPet\t1", "U+0039")]
    [InlineData("Cat\tPet\t1", "U+0061")]
    [InlineData("گل\tرز\t1", "listed twice with the clue \"رز\" (first on line 2)")]
    [InlineData("گل\tمحبوب بلبل\t2", "tier 2 here but 1 on line 2")]
    [InlineData("رم\tپایتخت ایتالیا\t1\tcapital", "the fourth field \"capital\" is not \"trivia\"")]
    [InlineData("رم\tپایتخت ایتالیا\t1\ttrivia\tx", "found 5 field(s)")]
    public void Parse_rejects_a_bad_line_naming_file_line_and_fault(string line, string fault)
    {
        string text = "# header\nگل\tرز\t1\n\n" + line + "\n";

        var error = Assert.Throws<WordListFormatException>(() => WordList.Parse(text, "bad.tsv"));

        Assert.StartsWith("bad.tsv line 4: ", error.Message);
        Assert.Contains(fault, error.Message);
        Assert.Equal(4, error.Line);
    }

    /// <summary>
    /// Lower bounds on the number of entries, not exact counts, so a list can grow without a change
    /// here.
    /// </summary>
    public static TheoryData<string, int> ShippedLists => new() { { "fa.tsv", 900 }, { "en.tsv", 300 } };

    [Theory]
    [MemberData(nameof(ShippedLists))]
    public void Shipped_list_is_clean(string file, int least)
    {
        // Load itself rejects separators in clues, answers inside clues, duplicates and foreign characters.
        var entries = file == "fa.tsv" ? Persian : English;
        bool persianList = file == "fa.tsv";

        Assert.True(entries.Count >= least, $"{file} has {entries.Count} words, fewer than {least}");
        foreach (var e in entries)
        {
            string where = $"{file}: {e.Word}";
            Assert.True(e.Word.Length is >= 2 and <= 9, $"{where} has {e.Word.Length} letters");
            Assert.True(e.Word.All(ch => persianList ? WordList.PersianLetters.Contains(ch) : ch is >= 'A' and <= 'Z'), where);
            // The half-space takes no room on the board.
            Assert.True(e.Clue.Replace("\u200C", "").Length <= 18, $"{where}: clue \"{e.Clue}\" is longer than 18 characters");
            Assert.DoesNotContain(e.Clue, ch => "–_÷,،\u064A\u0643".Contains(ch));
            // The first argument is the text looked for, the second the text searched: the clue
            // must not hold the word, in any letter case.
            Assert.DoesNotContain(e.Word, e.Clue, StringComparison.OrdinalIgnoreCase);
            // Goes further than the whole-word check above: a clue for "هفته" that says "هفت"
            // gives away part of the answer. Null means that no part is held.
            Assert.True(ClueWords.HeldPart(e.Clue, e.Word) is null, $"{where}: clue \"{e.Clue}\" holds «{ClueWords.HeldPart(e.Clue, e.Word)}», part of the word");
            Assert.InRange(e.Tier, 1, 3);
        }
        // The grid needs short words to fill and long ones to span it.
        foreach (int length in new[] { 2, 3, 4, 5 })
            Assert.True(entries.Count(e => e.Word.Length == length) >= 20, $"{file}: few {length}-letter words");
        // Integer division: 900 entries call for at least 112 words of six letters or more, 300
        // entries for 37.
        Assert.True(entries.Count(e => e.Word.Length >= 6) >= entries.Count / 8, $"{file}: few long words");
        foreach (int tier in new[] { 1, 2, 3 })
            Assert.Contains(entries, e => e.Tier == tier);
    }

    [Fact]
    public void Clues_the_levels_may_use_speak_of_no_war_nuclear_power_or_gambling()
    {
        // Read as clue words are (another form of one counts), in the words the levels may use: a word
        // whose every sense is fighting is left out by the skip list instead.
        string[] banned = ["جنگ", "نبرد", "نظامی", "لشکر", "سپاه", "ارتش", "خونین", "اتمی", "هستهای" /* «هسته‌ای», read whole */, "نیروگاه", "اورانیوم",
            "قمار", "ورق", "WAR", "GAMBLE", "CASINO"];
        // A word on the skip list is left out with all its clues, so a new line there also takes
        // that word out of this check.
        var skipped = Korvelin.LevelTools.Plan.Skipped(ContentPath("levels", "skip.tsv"));
        var found = Persian.Concat(English).Where(e => !skipped.Contains(e.Word))
            .SelectMany(e => banned.Where(b => ClueWords.Names(e.Clue, b)).Select(b => $"{e.Word} «{e.Clue}» ({b})")).ToList();
        Assert.Empty(found);
    }

    [Fact]
    public void Persian_clues_join_the_parts_of_a_compound_with_the_half_space()
    {
        // «گره‌دار», «خوش‌آواز», «زمان‌سنج»: a part that stands after a plain space was meant to be joined.
        string[] endings = ["دار", "زار", "ها", "های", "ترین", "گاه", "ساز", "زنه", "شناس", "شناسی", "نگار", "دوز", "رسان", "سنج", "شکن", "آور", "خوار", "کش", "پوش", "کننده", "دهنده"];
        string[] beginnings = ["خوش", "بی", "می", "نمی"];
        // "is var words" always matches and just names the parts for the rest of the condition. An
        // ending counts from the second part on and a beginning up to the last but one, since each
        // needs a neighbour to join. "گره دار" splits in two and is reported; with the half-space
        // it stays one part and passes.
        var split = Persian.Where(e => e.Clue.Split(' ') is var words
                && (words.Skip(1).Any(endings.Contains) || words.SkipLast(1).Any(beginnings.Contains)))
            .Select(e => $"{e.Word} «{e.Clue}»").ToList();
        Assert.Empty(split);
    }

    [Fact]
    public void Persian_clues_that_name_a_place_are_marked_trivia()
    {
        // A clue that starts "the capital ...", "the country ...", "the city ..." and so on gives a place;
        // a level holds only three of them, so each must carry the mark the level tools count.
        string[] placeWords = ["پایتخت", "کشور", "شهر", "بندر", "سرزمین", "روستای", "جزیره", "دریاچه", "قاره"];
        // The pattern asks for at least two parts, so a clue that is just "شهر" passes, while
        // "پایتخت چین" without the mark is reported. The first part must equal a place word
        // exactly; one further on in the clue does not count.
        var unmarked = Persian.Where(e => !e.Trivia && e.Clue.Split(' ') is [var first, _, ..] && placeWords.Contains(first))
            .Select(e => $"{e.Word} «{e.Clue}»").ToList();
        Assert.Empty(unmarked);
    }
}
