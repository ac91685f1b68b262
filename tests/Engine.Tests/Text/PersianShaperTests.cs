using System.Text;
using Korvelin.Engine.Text;

namespace Korvelin.Engine.Tests.Text;

public class PersianShaperTests
{
    private const char Tatweel = '\u0640';

    // Every letter the game shows, with the form it takes alone, after a joining letter, before
    // one, and between two (a right-joining letter never joins forward, hamza never joins).
    // Expected forms come from the Unicode compatibility decompositions of the presentation blocks.
    public static readonly TheoryData<char, char, char, char, char> LetterForms = new()
    {
        { '\u0627', '\uFE8D', '\uFE8E', '\uFE8D', '\uFE8E'}, // alef
        { '\u0622', '\uFE81', '\uFE82', '\uFE81', '\uFE82'}, // alef with madda above
        { '\u0628', '\uFE8F', '\uFE90', '\uFE91', '\uFE92'}, // beh
        { '\u067E', '\uFB56', '\uFB57', '\uFB58', '\uFB59'}, // peh
        { '\u062A', '\uFE95', '\uFE96', '\uFE97', '\uFE98'}, // teh
        { '\u062B', '\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'}, // theh
        { '\u062C', '\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'}, // jeem
        { '\u0686', '\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'}, // tcheh
        { '\u062D', '\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'}, // hah
        { '\u062E', '\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'}, // khah
        { '\u062F', '\uFEA9', '\uFEAA', '\uFEA9', '\uFEAA'}, // dal
        { '\u0630', '\uFEAB', '\uFEAC', '\uFEAB', '\uFEAC'}, // thal
        { '\u0631', '\uFEAD', '\uFEAE', '\uFEAD', '\uFEAE'}, // reh
        { '\u0632', '\uFEAF', '\uFEB0', '\uFEAF', '\uFEB0'}, // zain
        { '\u0698', '\uFB8A', '\uFB8B', '\uFB8A', '\uFB8B'}, // jeh
        { '\u0633', '\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'}, // seen
        { '\u0634', '\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'}, // sheen
        { '\u0635', '\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'}, // sad
        { '\u0636', '\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'}, // dad
        { '\u0637', '\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'}, // tah
        { '\u0638', '\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'}, // zah
        { '\u0639', '\uFEC9', '\uFECA', '\uFECB', '\uFECC'}, // ain
        { '\u063A', '\uFECD', '\uFECE', '\uFECF', '\uFED0'}, // ghain
        { '\u0641', '\uFED1', '\uFED2', '\uFED3', '\uFED4'}, // feh
        { '\u0642', '\uFED5', '\uFED6', '\uFED7', '\uFED8'}, // qaf
        { '\u06A9', '\uFB8E', '\uFB8F', '\uFB90', '\uFB91'}, // keheh
        { '\u06AF', '\uFB92', '\uFB93', '\uFB94', '\uFB95'}, // gaf
        { '\u0644', '\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'}, // lam
        { '\u0645', '\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'}, // meem
        { '\u0646', '\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'}, // noon
        { '\u0648', '\uFEED', '\uFEEE', '\uFEED', '\uFEEE'}, // waw
        { '\u0647', '\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'}, // heh
        { '\u06CC', '\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'}, // farsi yeh
        { '\u064A', '\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'}, // yeh
        { '\u0649', '\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9'}, // alef maksura, dual-joining: its initial and medial forms are in the first block
        { '\u0643', '\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'}, // kaf
        { '\u0629', '\uFE93', '\uFE94', '\uFE93', '\uFE94'}, // teh marbuta
        { '\u0621', '\uFE80', '\uFE80', '\uFE80', '\uFE80'}, // hamza
        { '\u0623', '\uFE83', '\uFE84', '\uFE83', '\uFE84'}, // alef with hamza above
        { '\u0625', '\uFE87', '\uFE88', '\uFE87', '\uFE88'}, // alef with hamza below
        { '\u0624', '\uFE85', '\uFE86', '\uFE85', '\uFE86'}, // waw with hamza above
        { '\u0626', '\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'}, // yeh with hamza above
        { '\u06C0', '\uFBA4', '\uFBA5', '\uFBA4', '\uFBA5'}, // heh with yeh above
    };

    [Theory]
    [MemberData(nameof(LetterForms))]
    public void EveryLetterTakesItsContextualForm(char letter, char isolated, char final, char initial, char medial)
    {
        // Tatweel joins on both sides, so it gives each context without a second letter's form to check.
        Assert.Equal($"{isolated}", PersianShaper.Shape($"{letter}"));
        Assert.Equal($"{final}{Tatweel}", PersianShaper.Shape($"{Tatweel}{letter}"));
        Assert.Equal($"{Tatweel}{initial}", PersianShaper.Shape($"{letter}{Tatweel}"));
        Assert.Equal($"{Tatweel}{medial}{Tatweel}", PersianShaper.Shape($"{Tatweel}{letter}{Tatweel}"));
    }

    [Theory]
    [MemberData(nameof(LetterForms))]
    public void A_letter_whose_follower_is_cut_away_takes_the_form_that_joins_nothing_after_it(char letter, char isolated, char final, char initial, char medial)
    {
        Assert.Equal(isolated, PersianShaper.EndingForm(initial));
        Assert.Equal(final, PersianShaper.EndingForm(medial));
        Assert.Equal(isolated, PersianShaper.EndingForm(isolated));
        Assert.Equal(final, PersianShaper.EndingForm(final));
        Assert.Equal(letter, PersianShaper.EndingForm(letter));
    }

    [Theory]
    // text; for each shaped character from the left: the index of the character it came from, and R for a right-to-left run
    [InlineData("سلام", "3R 1R 0R")]                       // meem, lam-alef (its lam), seen
    [InlineData("abc سلام", "7R 5R 4R 3R 0 1 2")]           // the Latin word keeps its order, on the left
    [InlineData("می\u200Cروم", "5R 4R 3R 1R 0R")]          // the non-joiner makes no glyph
    [InlineData("کد 12", "3 4 2R 1R 0R")]
    public void Each_shaped_character_names_the_character_it_came_from(string text, string expected)
    {
        var shaped = PersianShaper.Shape(text, out var sources);
        Assert.Equal(PersianShaper.Shape(text), shaped);
        Assert.Equal(expected, string.Join(" ", sources.Select(s => s.Index + (s.RightToLeft ? "R" : ""))));
    }

    [Theory]
    [MemberData(nameof(LetterForms))]
    public void EveryFormMapsBackToItsLetter(char letter, char isolated, char final, char initial, char medial)
    {
        foreach (char form in new[] { isolated, final, initial, medial })
        {
            Assert.True(PersianShaper.IsArabicLetter(form));
            Assert.Equal(letter, PersianShaper.ToBaseLetter(form));
            // Independent check of the table against the runtime's Unicode data.
            Assert.Equal($"{letter}", $"{form}".Normalize(NormalizationForm.FormKC));
        }
        Assert.Equal(letter, PersianShaper.ToBaseLetter(letter));
        Assert.True(PersianShaper.IsArabicLetter(letter));
    }

    [Theory]
    [InlineData('\uFEF5', "\u0644\u0622")]
    [InlineData('\uFEF6', "\u0644\u0622")]
    [InlineData('\uFEF7', "\u0644\u0623")]
    [InlineData('\uFEF8', "\u0644\u0623")]
    [InlineData('\uFEF9', "\u0644\u0625")]
    [InlineData('\uFEFA', "\u0644\u0625")]
    [InlineData('\uFEFB', "\u0644\u0627")]
    [InlineData('\uFEFC', "\u0644\u0627")]
    public void LamAlefLigaturesExpandToLamThenAlef(char ligature, string letters)
    {
        Assert.Equal(letters, $"{ligature}".Normalize(NormalizationForm.FormKC));
        Assert.Equal(letters, PersianShaper.ToBaseLetters($"{ligature}"));
        Assert.Equal('\u0644', PersianShaper.ToBaseLetter(ligature));
    }

    [Theory]
    // joining inside words
    [InlineData("بب", "\uFE90\uFE91")]
    [InlineData("ببب", "\uFE90\uFE92\uFE91")]
    [InlineData("کتاب", "\uFE8F\uFE8E\uFE98\uFB90")]
    [InlineData("نان", "\uFEE5\uFE8E\uFEE7")]
    // right-joining letters break the join to the next letter
    [InlineData("درد", "\uFEA9\uFEAD\uFEA9")]
    [InlineData("رود", "\uFEA9\uFEED\uFEAD")]
    [InlineData("مدرسة", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3")]
    [InlineData("خانۀ", "\uFBA5\uFEE7\uFE8E\uFEA7")]
    // hamza joins neither way; yeh with hamza is dual-joining
    [InlineData("جزء", "\uFE80\uFEB0\uFE9F")]
    [InlineData("بءب", "\uFE8F\uFE80\uFE8F")]
    [InlineData("مسئله", "\uFEEA\uFEE0\uFE8C\uFEB4\uFEE3")]
    // lam-alef ligatures replace both letters, isolated or final
    [InlineData("لا", "\uFEFB")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("آلا", "\uFEFB\uFE81")]
    [InlineData("الآن", "\uFEE5\uFEF5\uFE8D")]
    [InlineData("بلآ", "\uFEF6\uFE91")]
    [InlineData("لأن", "\uFEE5\uFEF7")]
    [InlineData("تلألؤ", "\uFE86\uFEDF\uFEF8\uFE97")]
    [InlineData("إلا", "\uFEFB\uFE87")]
    [InlineData("بلإ", "\uFEFA\uFE91")]
    // zero-width non-joiner breaks the join and disappears; the joiner forces one
    [InlineData("می\u200Cروم", "\uFEE1\uFEED\uFEAD\uFBFD\uFEE3")]
    [InlineData("میروم", "\uFEE1\uFEED\uFEAE\uFBFF\uFEE3")]
    [InlineData("خانه\u200Cها", "\uFE8E\uFEEB\uFEEA\uFEE7\uFE8E\uFEA7")]
    [InlineData("ل\u200Cا", "\uFE8D\uFEDD")]
    [InlineData("ه\u200D", "\uFEEB")]
    [InlineData("\u200Dه\u200D", "\uFEEC")]
    // decomposed letters shape like the composed ones
    [InlineData("\u0627\u0653\u0628", "\uFE8F\uFE81")]
    [InlineData("\u0644\u0627\u0653", "\uFEF5")]
    [InlineData("خانه\u0654", "\uFBA5\uFEE7\uFE8E\uFEA7")]
    // numbers (in Persian digits) and Latin words keep their order and sit at the left of what precedes them
    [InlineData("سال 1402", "\u06F1\u06F4\u06F0\u06F2 \uFEDD\uFE8E\uFEB3")]
    [InlineData("قیمت 12.5 سکه", "\uFEEA\uFB91\uFEB3 \u06F1\u06F2.\u06F5 \uFE96\uFEE4\uFBFF\uFED7")]
    [InlineData("ساعت 10:30", "\u06F1\u06F0:\u06F3\u06F0 \uFE96\uFECB\uFE8E\uFEB3")]
    [InlineData("1 و 2", "\u06F2 \uFEED \u06F1")]
    [InlineData("بازی Korvelin", "Korvelin \uFBFC\uFEAF\uFE8E\uFE91")]
    [InlineData("بازی Korvelin Game!", "!Korvelin Game \uFBFC\uFEAF\uFE8E\uFE91")]
    [InlineData("Korvelin 2 بازی", "\uFBFC\uFEAF\uFE8E\uFE91 Korvelin \u06F2")]
    [InlineData("Hello world", "Hello world")]
    // brackets and guillemets mirror in right-to-left context only
    [InlineData("(سلام)", "(\uFEE1\uFEFC\uFEB3)")]
    [InlineData("«بازی»", "«\uFBFC\uFEAF\uFE8E\uFE91»")]
    [InlineData("بازی (Korvelin)", "(Korvelin) \uFBFC\uFEAF\uFE8E\uFE91")]
    [InlineData("a (b) c", "a (b) c")]
    // lines are shaped on their own and all kept
    [InlineData("نان\nرود", "\uFEE5\uFE8E\uFEE7\n\uFEA9\uFEED\uFEAD")]
    [InlineData("ب\nب", "\uFE8F\n\uFE8F")]
    [InlineData("نان\n\nرود\n", "\uFEE5\uFE8E\uFEE7\n\n\uFEA9\uFEED\uFEAD\n")]
    [InlineData("\n", "\n")]
    [InlineData("", "")]
    // diacritics are dropped and do not break joining
    [InlineData("کِتاب", "\uFE8F\uFE8E\uFE98\uFB90")]
    [InlineData("مُحَمَّد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    [InlineData("هٰذا", "\uFE8D\uFEAC\uFEEB")]
    [InlineData("لَا", "\uFEFB")]
    [InlineData("کتابً", "\uFE8F\uFE8E\uFE98\uFB90")]
    public void ShapesToVisualOrder(string text, string expected)
    {
        Assert.Equal(Escape(expected), Escape(PersianShaper.Shape(text)));
    }

    [Theory]
    // Typed text (names, codes, messages) holds what the shipped lines do not: numbers as their own
    // classes, paired brackets, mirrored characters. Expected forms recorded from GNU FriBidi 1.0.8:
    //   printf '%s\n' TEXT | fribidi --nopad --nobreak --rtl
    // with the text's Latin digits first turned Persian where the shaper turns them, and without the
    // U+FEFF that FriBidi leaves in the place of the alef a lam-alef ligature takes in.
    // text, Latin digits turned Persian, expected display order
    [InlineData("نسخه 2 (beta)", true, "(beta) \u06F2 \uFEEA\uFEA8\uFEB4\uFEE7")]                 // a bracket after a number and a Latin run
    [InlineData("«نسخه 2 (beta)»", true, "\u00AB(beta) \u06F2 \uFEEA\uFEA8\uFEB4\uFEE7\u00BB")]
    [InlineData("سطح 3 (آسان)", true, "(\uFEE5\uFE8E\uFEB3\uFE81) \u06F3 \uFEA2\uFEC4\uFEB3")]
    [InlineData("کد [A7] را بزن", true, "\uFEE5\uFEB0\uFE91 \uFE8D\uFEAD [A\u06F7] \uFEAA\uFB90")]
    [InlineData("۱، ۲، ۳", true, "\u06F3 \u060C\u06F2 \u060C\u06F1")]                                // each number on its own, read in order
    [InlineData("1، 2، 3", true, "\u06F3 \u060C\u06F2 \u060C\u06F1")]
    [InlineData("١، ٢، ٣", false, "\u0663 \u060C\u0662 \u060C\u0661")]                               // Arabic-Indic digits, an Arabic number
    [InlineData("۵۰٪ تخفیف", true, "\uFED2\uFBFF\uFED4\uFEA8\uFE97 \u06F5\u06F0\u066A")]
    [InlineData("‹سلام›", true, "\u2039\uFEE1\uFEFC\uFEB3\u203A")]                                   // mirrored
    [InlineData("پیام ‹مهم› رسید", true, "\uFEAA\uFBFF\uFEB3\uFEAD \u2039\uFEE2\uFEEC\uFEE3\u203A \uFEE1\uFE8E\uFBFF\uFB58")]
    [InlineData("Sara سارا", false, "\uFE8D\uFEAD\uFE8E\uFEB3 Sara")]                                  // names as the leaderboard shows them
    [InlineData("Reza رضا 93", false, "93 \uFE8E\uFEBF\uFEAD Reza")]
    [InlineData("Amir_1402 امیر", false, "\uFEAE\uFBFF\uFEE3\uFE8D Amir_1402")]
    [InlineData("علی (Ali) 12", false, "12 (Ali) \uFBFD\uFEE0\uFECB")]
    [InlineData("مصطفى", true, "\uFEF0\uFED4\uFEC4\uFEBC\uFEE3")]                                    // alef maksura joins
    [InlineData("حتى بیا", true, "\uFE8E\uFBFF\uFE91 \uFEF0\uFE98\uFEA3")]
    [InlineData("ىب", true, "\uFE90\uFBE8")]
    [InlineData("مسیٔله", true, "\uFEEA\uFEE0\uFBFF\u0654\uFEB4\uFEE3")]                            // a hamza above stays on its letter
    public void Mixed_text_is_laid_out_as_the_bidirectional_algorithm_orders_it(string text, bool convertDigits, string expected)
    {
        Assert.Equal(Escape(expected), Escape(PersianShaper.Shape(text, convertDigits: convertDigits)));
    }

    [Theory]
    // marks stay after their letter, including across the reversed right-to-left run
    [InlineData("کِتاب", true, true, "\uFE8F\uFE8E\uFE98\uFB90\u0650")]
    [InlineData("لَا", true, true, "\uFEFB\u064E")]
    [InlineData("بّ Korvelin", true, true, "Korvelin \uFE8F\u0651")]
    [InlineData("سال 1402", false, false, "1402 \uFEDD\uFE8E\uFEB3")]
    [InlineData("۱۴۰۲ سال", false, true, "\uFEDD\uFE8E\uFEB3 ۱۴۰۲")]
    public void HonoursDiacriticAndDigitOptions(string text, bool showDiacritics, bool convertDigits, string expected)
    {
        Assert.Equal(Escape(expected), Escape(PersianShaper.Shape(text, showDiacritics, convertDigits)));
    }

    [Theory]
    [InlineData("سلام")]
    [InlineData("کتاب\u200Cها")]
    [InlineData("تلألؤ")]
    [InlineData("پژوهشگر")]
    [InlineData("چیز")]
    public void LineReversedDisplayFormReadsBackAsTheText(string text)
    {
        var shaped = PersianShaper.Shape(text).ToCharArray();
        Array.Reverse(shaped);
        Assert.Equal(text.Replace("\u200C", ""), PersianShaper.ToBaseLetters(new string(shaped)));
    }

    [Theory]
    [InlineData('a', false)]
    [InlineData('1', false)]
    [InlineData('\u0661', false)] // Arabic-Indic one
    [InlineData('\u064E', false)] // fatha
    [InlineData('\u0640', false)] // tatweel
    [InlineData('\u200C', false)]
    [InlineData(' ', false)]
    [InlineData('\uFEFB', true)]
    public void IsArabicLetterRejectsNonLetters(char c, bool expected)
    {
        Assert.Equal(expected, PersianShaper.IsArabicLetter(c));
    }

    [Fact]
    public void ToBaseLettersKeepsOtherCharacters()
    {
        Assert.Equal("a 1\u0661.\u0640", PersianShaper.ToBaseLetters("a 1\u0661.\u0640"));
    }

    // Failures print code points rather than shaped glyphs that the console would reorder.
    private static string Escape(string s) =>
        string.Join(" ", s.Select(c => c < 128 && c > 32 ? c.ToString() : $"U+{(int)c:X4}"));
}
