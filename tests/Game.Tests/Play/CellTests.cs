/*
 * Builds single cells through SellFactory on a headless host, without a board, and checks their
 * letters, pictures, clue halves and share texts, along with the cipher for clue files and the
 * letter counter. The constructor sets up the host, the factory and the theme for each test; Make
 * and Letter then turn a SellData into a cell. Tests set state such as done or currentAlphabet
 * directly, so they must call the check or update method themselves before they look at the sprite
 * and the tap switches. Expected sprites are compared by reference with the theme the factory
 * holds.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Play;

public class CellTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Theme theme;

    public CellTests()
    {
        // The host field is initialised before this body runs, so scene objects already have a
        // host to live in. The factory must be added here, because Make reaches it only through
        // SellFactory.instance.
        Log.ClearHistory();
        var factory = (SellFactory)new SceneObject("SellFactory").AddComponent(new SellFactory { themes = { CellTemplates.CreateTheme() } });
        theme = factory.Theme;
    }

    public void Dispose() => host.Dispose();

    private static Sell Make(SellData data) => SellFactory.instance!.CreateSell(data, Vector3.Zero);

    private static Answer Letter(string right) => (Answer)Make(new SellData(right));

    [Fact]
    public void A_clue_file_enciphered_by_the_game_reads_back_and_another_key_fails_cleanly()
    {
        var key = LevelCipher.LoadKey();
        var plain = "وزش هوا-مایه حیات÷محموله";
        var text = LevelCipher.Encrypt(plain, key);

        Assert.Equal(plain, LevelCipher.Decrypt(text, key));
        // The encoded bytes are a 16-byte IV followed by the ciphertext, so what remains after the
        // IV must be whole 16-byte blocks.
        var bytes = Convert.FromBase64String(text);
        Assert.Equal(0, (bytes.Length - 16) % 16);
        Assert.NotEqual(text, LevelCipher.Encrypt(plain, key)); // a fresh IV each time

        // A pinned IV makes this ciphertext the same on every run, so the wrong-key check below
        // does not hang on a random draw.
        var fixedIv = new byte[16];
        var other = LevelCipher.Encrypt(plain, "zzzzzzzzzzzzzzzz", fixedIv);
        Assert.Throws<LevelCipherException>(() => LevelCipher.Decrypt(other, key));
        Assert.Throws<LevelCipherException>(() => LevelCipher.Decrypt("not base64!", key));
        // Sixteen bytes are only enough for the IV and leave no ciphertext, which has to be
        // refused like bad Base64 or a wrong key.
        Assert.Throws<LevelCipherException>(() => LevelCipher.Decrypt(Convert.ToBase64String(new byte[16]), key));
    }

    [Fact]
    public void The_key_is_a_setting_of_16_lower_case_letters_and_digits()
    {
        var key = LevelCipher.LoadKey();
        Assert.Matches("^[a-z0-9]{16}$", key);
        // LoadKey and ReadKey must agree when ReadKey is pointed at the content root of the
        // running host.
        Assert.Equal(key, LevelCipher.ReadKey(host.ContentRoot));
        Assert.Throws<LevelCipherException>(() => LevelCipher.CheckKey("short"));
    }

    [Theory]
    [InlineData("ي", "ی")]
    [InlineData(" ب ", "ب")]
    [InlineData("ﺏ", "ب")]          // a presentation form still counts as its letter
    public void A_shown_letter_is_kept_as_its_plain_letter(string given, string kept)
    {
        var a = Letter("ب");
        a.SetTextShower(given);
        // The cell keeps two forms: currentAlphabet holds the plain letter used for comparing, and
        // textShower holds that letter after ConvertToPersian.
        Assert.Equal(kept, a.currentAlphabet);
        Assert.Equal(Pelor.TextReader.ConvertToPersian(kept), a.textShower!.Text);
        Assert.True(a.textShower.RightToLeft);
    }

    [Fact]
    public void An_empty_letter_keeps_the_letter_shown_before()
    {
        var a = Letter("ب");
        // A letter other than the one the cell was built with goes in first, so the final check
        // can tell "kept the last shown letter" from "fell back to the right answer".
        a.SetTextShower("ر");
        var shown = a.textShower!.Text;
        a.SetTextShower("");
        Assert.Equal(("ر", shown), (a.currentAlphabet, a.textShower.Text));
    }

    [Theory]
    [InlineData("ي", "ی", true)]
    [InlineData("ی", "ي", true)]
    [InlineData("ب", "ب", true)]
    [InlineData("ب", "پ", false)]
    public void A_letter_cell_is_right_by_normalised_equality_or_the_two_yehs(string right, string shown, bool done)
    {
        var a = Letter(right);
        // Writing the field directly bypasses the clean-up in SetTextShower, so
        // CheckAnswerForDeselect itself has to treat the Arabic and the Persian yeh as equal, in
        // both directions.
        a.currentAlphabet = shown;
        a.CheckAnswerForDeselect();
        Assert.Equal(done, a.done);
        // A right letter turns off both tap and double tap, which fixes the cell in place; a wrong
        // one leaves both on so it can still be moved.
        Assert.Equal(!done, a.tap!.Enabled);
        Assert.Equal(!done, a.doubleTap!.Enabled);
        Assert.Same(done ? theme.trueSprite : theme.falseSprite, a.spriteRendere!.Sprite);
    }

    [Fact]
    public void A_right_letter_inside_a_solved_clue_keeps_its_solved_look()
    {
        var a = Letter("ب");
        // The solved background goes on before the check. Without it a right letter would get
        // trueSprite, as in the test above; the animation is still fired.
        a.SetBackGround(theme.trueAfterQuestion);
        a.SetTextShower("ب");
        a.CheckAnswerForDeselect();
        Assert.Same(theme.trueAfterQuestion, a.spriteRendere!.Sprite);
        Assert.Contains("play", a.animator!.Fired);
    }

    [Fact]
    public void Clue_cells_without_linked_letters_select_and_deselect_safely()
    {
        // No AddAnswers call is made, so selecting in any of the three directions has to cope with
        // a clue that has no letters.
        var q = (Question)Make(new SellData { sellType = SellType.Question, top = "سؤال" });
        foreach (var d in new[] { Direction.bot, Direction.left, Direction.right })
        {
            q.direction = d;
            q.Select();
            q.DeSelect();
        }
        Assert.Null(q.highLightSprite!.Sprite);
        // ToString adds the question mark itself, and with no letters nothing follows the answer
        // label.
        Assert.Equal("سوال:سؤال؟\nجواب:", q.ToString());

        var two = (TwoQuestion)Make(new SellData { sellType = SellType.TwoQuestion, top = "پایین", bot = "چپ" });
        two.toLeft.HighlighArrowLeft();
        two.toBot.HighlighArrowBot();
        two.DeSelect();
        two.UpdateNumberToDone();
        // A half with no letters never changes its state, so the cell never locks.
        Assert.False(two.toLeft.done || two.toBot.done);
        Assert.True(two.tap!.Enabled);
    }

    [Fact]
    public void Arrow_marks_show_on_the_edge_their_clue_points_in_from_and_light_up_when_selected()
    {
        // With both marks, arrowSpriteRendrer is the down arrow for the clue above and
        // arrowSpriteRendrer1 the left arrow for the clue to the right.
        var both = (Answer)Make(new SellData("ب") { spriteType = SpriteType.bothArrow });
        Assert.Same(theme.botArrow, both.arrowSpriteRendrer!.Sprite);
        Assert.Same(theme.leftArrow, both.arrowSpriteRendrer1!.Sprite);
        Assert.True(both.arrowSpriteRendrer.Transform.LocalPosition.Y > 0);   // top edge
        Assert.True(both.arrowSpriteRendrer1.Transform.LocalPosition.X > 0);  // right edge
        both.TopQuestionSelect();
        both.RightQuestionSelect();
        Assert.Same(theme.botArrowHighlight, both.arrowSpriteRendrer.Sprite);
        Assert.Same(theme.leftArrowHighlight, both.arrowSpriteRendrer1.Sprite);
        both.TopQuestionDeSelect();
        both.RightQuestionDeSelect();
        Assert.Same(theme.botArrow, both.arrowSpriteRendrer.Sprite);
        Assert.Same(theme.leftArrow, both.arrowSpriteRendrer1.Sprite);

        var left = (Answer)Make(new SellData("ب") { spriteType = SpriteType.leftArrow });
        // A lone left arrow is reachable through both fields, so code that lights the right-hand
        // clue's mark through arrowSpriteRendrer1 works here too.
        Assert.Same(left.arrowSpriteRendrer, left.arrowSpriteRendrer1);
        var plain = (Answer)Make(new SellData("ب"));
        Assert.Null(plain.arrowSpriteRendrer1);
        // There is no second renderer here, so both calls must pass over the null.
        plain.RightQuestionSelect();
        plain.RightQuestionDeSelect();
        // A cell without marks draws nothing but its own picture and letter.
        Assert.Equal(new[] { plain.spriteRendere }, plain.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Sprite is not null));
    }

    [Fact]
    public void Two_clue_halves_select_by_text_and_give_the_shown_clue()
    {
        var two = (TwoQuestion)Make(new SellData { sellType = SellType.TwoQuestion, top = "همان", bot = "همان" });
        Assert.Equal("همان", two.GetQuestionText());
        two.SetSelect(two.toBot);
        Assert.True(two.toBot.selected);   // equal texts: the downward half is marked
        // With both marks cleared, GetQuestionText gives the leftward half's text, which is why
        // only that text is changed next.
        two.toBot.selected = false;
        two.toLeft.selected = false;
        two.toLeft.questionText = "چپ";
        Assert.Equal("چپ", two.GetQuestionText());
        two.SetSelect(true);
        Assert.Equal((true, false), (two.toLeft.selected, two.toBot.selected));
    }

    [Fact]
    public void Share_texts_show_solved_letters_and_a_gap_for_each_open_one()
    {
        var letters = new[] { Letter("ب"), Letter("ا"), Letter("د") };
        // Only the middle letter is solved, so the clue prints a gap, the letter, then a gap. A
        // gap is two underscores and a space, while a solved letter has no space after it.
        letters[1].done = true;
        var q = (Question)Make(new SellData { sellType = SellType.Question, top = "وزش هوا" });
        q.AddAnswers(letters.ToList());
        Assert.Equal("سوال:وزش هوا؟\nجواب:__ ا__ ", q.ToString());

        var two = (TwoQuestion)Make(new SellData { sellType = SellType.TwoQuestion, top = "پایین", bot = "چپ" });
        // The names cross over: the letters given to AddTopAnswers belong to toLeft, whose text
        // comes from bot. So SetSelect(true) prints the bot text with a gap and then the solved
        // letter, and SetSelect(false) prints the top text with the solved letter and then a gap.
        two.AddTopAnswers(letters.Take(2).ToList());
        two.AddBotAnswers(letters.Skip(1).ToList());
        two.SetSelect(true);
        Assert.Equal("سوال:چپ؟\nجواب:__ ا", two.ToString());
        two.SetSelect(false);
        Assert.Equal("سوال:پایین?\nا__ ", two.ToString());
        Assert.Equal("password", Make(new SellData(SellType.Password)).ToString());
    }

    [Fact]
    public void A_two_clue_cell_locks_only_when_both_halves_are_done_and_shows_which()
    {
        var a = Letter("ب");
        var b = Letter("ا");
        var two = (TwoQuestion)Make(new SellData { sellType = SellType.TwoQuestion, top = "پایین", bot = "چپ" });
        two.AddTopAnswers(new List<Answer> { a });
        two.AddBotAnswers(new List<Answer> { b });
        // Setting done by hand tells the clue nothing; UpdateNumberToDone makes it look at its
        // letters again. After the first call one half is done and the cell stays tappable, and
        // only the second call locks it.
        a.done = true;
        two.UpdateNumberToDone();
        Assert.Same(theme.trueForTwoQuestionTop, two.spriteRendere!.Sprite);
        Assert.True(two.tap!.Enabled);
        b.done = true;
        two.UpdateNumberToDone();
        Assert.Same(theme.trueForTwoQuestionBoth, two.spriteRendere.Sprite);
        Assert.False(two.tap.Enabled);
        // Solving a clue also repaints its letters with the solved look.
        Assert.Same(theme.trueAfterQuestion, a.spriteRendere!.Sprite);
    }

    [Fact]
    public void Unsupported_cell_operations_refuse_loudly()
    {
        var two = (TwoQuestion)Make(new SellData(SellType.TwoQuestion));
        var blank = (Password)Make(new SellData(SellType.Password));
        Assert.Throws<NotImplementedException>(() => two.Select());
        Assert.Throws<NotImplementedException>(() => blank.Lock());
        Assert.Throws<NotImplementedException>(() => blank.DeSelect());
        Assert.Throws<NotImplementedException>(() => Letter("ب").ChangeStyle());
        // The factory has no cell for type value 3 and throws instead of returning one.
        Assert.Throws<ArgumentOutOfRangeException>(() => Make(new SellData((SellType)3)));
    }

    [Fact]
    public void Letter_counts_count_every_remaining_character_and_sum_the_levels_before()
    {
        var obj = new SceneObject("Counts");
        // levelname fixes the order in which CountTillLevel adds up levels; the texts below are
        // deliberately in another order.
        var counts = obj.AddComponent(new CountAnswers { levelname = new[] { "new1", "new2", "new3" } }) as CountAnswers;
        obj.AddComponent(new AnswerCharacterCounter
        {
            texts = new[]
            {
                new TextAsset("new12", "÷,÷,ر, ز,ژ", "b"),
                new TextAsset("new1", "ب,ا,÷,د", "a"),
                new TextAsset("new2", "آ,ب\n", "c"),
            },
        });
        // A frame has to run before the counts are read, so that the components have done their
        // work.
        host.Frame();
        // Commas are dropped and everything else counts, the ÷ included: four characters here. The
        // name must match exactly.
        Assert.Equal(4, counts!.FindCurrentLevelCount("new1"));       // "new12" comes first and contains "new1"
        Assert.Equal(3, counts.FindCurrentLevelCount("new2"));        // the line break counts
        Assert.Equal(0, counts.FindCurrentLevelCount("new9"));
        Assert.Equal(0, counts.CountTillLevel(0));
        Assert.Equal(4, counts.CountTillLevel(1));
        // The argument is how many listed levels to add: 4 for the first plus 3 for the second.
        Assert.Equal(7, counts.CountTillLevel(2));
        Assert.Equal(7, counts.CountTillLevel(10));                   // all listed levels; "new3" has no count
    }
}
