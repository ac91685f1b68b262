/*
 * Checks how a crossword board turns level data into clue, letter and blank cells, and how it
 * refuses data it cannot read. Loaded prepares a three-file level (enciphered clues, answer grid,
 * scrambled letters) and OneFile a level whose cells carry their own kinds, texts and arrows. Both
 * put a bare board into a headless host's scene and hand it its texts, which must happen before
 * BuildGrid reads them. The constructor and Dispose set up and remove the host and content folder
 * around each test. A refused level must leave no cells behind and log an error naming the level
 * and the reason.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Play;

/// <summary>A board with nothing but the construction: no live-board behaviour.</summary>
public sealed class FixtureBoard : CrosswordBoard
{
    /// <summary>
    /// Left empty so that a board can be built and filled in a scene that has no selection buttons.
    /// </summary>
    protected override void ShowSelectionButtons(Answer? answer) { }
    public override bool CanMoveAnswer() => true;
    /// <summary>
    /// Counts the finished answer and stops there, so completing a word during a test sets nothing
    /// else in motion.
    /// </summary>
    public override void AnswerDone(Answer answer) => doneAnswer++;
    public override void CheckIfWin() { }
}

/// <summary>
/// xUnit creates a new instance per test, so the host, folder and factory are not shared between
/// tests; the static Tops and Bots arrays are, which is why tests clone them before changing a
/// cell.
/// </summary>
public class ConstructionTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the path is ready when the host is
    /// created with it.
    /// </summary>
    private readonly string content = LevelFixture.NewContentRoot();
    private readonly HeadlessHost host;
    private readonly SellFactory factory;

    public ConstructionTests()
    {
        host = new HeadlessHost(contentRoot: content);
        // The history is static and outlives a test. Without this, errors logged by an earlier
        // test would upset the checks for no error or for exactly one.
        Log.ClearHistory();
        // Created after the host, since the factory is a component in that host's scene. One
        // factory serves whatever boards the test makes.
        factory = (SellFactory)new SceneObject("SellFactory").AddComponent(new SellFactory { themes = { CellTemplates.CreateTheme() } });
    }

    public void Dispose()
    {
        // The host goes first because it reads its assets from this folder; the folder is deleted
        // once nothing runs on it.
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    /// <summary>
    /// Makes a board without texts, set to the three-file format; Loaded or OneFile adds the texts.
    /// The fields are set in the initializer, so they are in place when the component is attached.
    /// </summary>
    private FixtureBoard Board(string id = "new7", int index = 7)
    {
        var obj = new SceneObject("Board");
        var first = new SceneObject("firstSellPos", obj.Transform);
        // The centre of cell (0, 0). With 16 cells one unit apart, the far side lies at 7.5 - 15 =
        // -7.5, so the grid is centred on the origin.
        first.Transform.Position = new Vector3(7.5f, 7.5f, 0);
        var parent = new SceneObject("sellParent", obj.Transform);
        var board = (FixtureBoard)obj.AddComponent(new FixtureBoard { firstSellPos = first, sellsParent = parent, crowssWordID = id, crowssWordIndex = index, newVersion = true, services = new BoardServices { CellFactory = factory } });
        return board;
    }

    /// <summary>
    /// Writes the level to the content folder and reads it back through the engine's assets, so the
    /// tests cover real files as well as parsing. The optional arguments replace one part of the
    /// level and leave the rest as the fixture has it.
    /// </summary>
    private FixtureBoard Loaded(LevelFixture level, string? clueText = null, string? gridText = null, string id = "new7", int index = 7, string? key = null)
    {
        // Must come before the LoadText calls below, which look for these files.
        level.Write(content, id, clueText, gridText, cipherKey: key);
        var board = Board(id, index);
        // Leaves the number of the id: "new7" gives "7", and so the paths new7_E.txt, new7.txt and
        // new7_Wrong.txt.
        var x = id.Replace("new", "");
        board.questionEncryptedText = host.Engine.Assets.LoadText($"vexa/new/new{x}_E.txt");
        board.answerText = host.Engine.Assets.LoadText($"vexa/new/new{x}.txt");
        board.answerWrongText = host.Engine.Assets.LoadText($"vexa/new/new{x}_Wrong.txt");
        return board;
    }

    /// <summary>
    /// Row first, then column; columns count from the right edge, so a higher column has a smaller
    /// x.
    /// </summary>
    private static Sell At(CrosswordBoard b, int row, int col) => b.allSellsArray[row, col];

    /// <summary>
    /// Walks through one small level cell by cell. The file's 15 x 15 pieces fill rows and columns
    /// 1 to 15; row 0 and column 0 are a border added for clues, which makes 16 x 16 = 256 cells.
    /// </summary>
    [Fact]
    public void A_three_file_level_builds_its_clue_cells_arrows_texts_and_links()
    {
        var board = Loaded(LevelFixture.Small());
        Assert.True(board.BuildGrid());

        Assert.Equal(256, board.allSells.Count);
        Assert.Equal(Enumerable.Range(0, 256), board.allSells.Select(s => s.sellId));
        // Five letters for the crossing pair at (1, 1), which share one, four for the two-clue
        // cell and two for the clue at (7, 9): 5 + 4 + 2 = 11.
        Assert.Equal(11, board.answers.Count);
        Assert.Equal(3, board.questions.Count);
        Assert.Single(board.twoQuestions);
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);

        // Layout: columns run right to left, rows top to bottom, one unit apart.
        Assert.Equal(new Vector2(7.5f, 7.5f), At(board, 0, 0).position);
        // Row 2 lowers y by 2 and column 3 lowers x by 3, giving (4.5, 5.5). Swapping row and
        // column would give (5.5, 4.5), which is why the two differ here.
        Assert.Equal(new Vector2(7.5f - 3, 7.5f - 2), At(board, 2, 3).position);
        Assert.All(board.allSells, s => Assert.Same(board.sellsParent!.Transform, s.Transform.Parent));

        // The border: a clue where two letters follow, else blank.
        var across = Assert.IsType<Question>(At(board, 1, 0));
        var down = Assert.IsType<Question>(At(board, 0, 1));
        Assert.IsType<Password>(At(board, 0, 2));
        Assert.IsType<Password>(At(board, 0, 0));
        Assert.Equal(("وزش هوا", Direction.left), (across.questionText, across.direction));
        Assert.Equal(("محموله", Direction.bot), (down.questionText, down.direction));
        Assert.Equal(new[] { "ب", "ا", "د" }, across.answers.Select(a => a.correctAlphabet));
        Assert.Equal(new[] { "ب", "ا", "ر" }, down.answers.Select(a => a.correctAlphabet));

        // The shared first letter carries both arrows and belongs to both clues.
        var shared = Assert.IsType<Answer>(At(board, 1, 1));
        Assert.Equal(SpriteType.bothArrow, shared.data.spriteType);
        Assert.NotNull(shared.arrowSpriteRendrer1);
        Assert.NotSame(shared.arrowSpriteRendrer, shared.arrowSpriteRendrer1);
        // The order matters to this check: the downward clue is linked before the leftward one.
        Assert.Equal(new Sell[] { down, across }, shared.questions!);
        Assert.Equal(SpriteType.CalculateLater, At(board, 1, 2).data.spriteType);

        // The two-clue cell: its leftward text from the row pass, its downward one from the column pass.
        var two = board.twoQuestions[0];
        Assert.Same(two, At(board, 4, 4));
        Assert.Equal(("مایه حیات", "عدد پس از یک"), (two.toLeft.questionText, two.toBot.questionText));
        // The record's field names do not follow the directions: bot holds the leftward clue and
        // top the downward one.
        Assert.Equal(("مایه حیات", "عدد پس از یک"), (two.data.bot, two.data.top));
        Assert.Equal(new[] { "آ", "ب" }, two.toLeft.answers!.Select(a => a.correctAlphabet));
        Assert.Equal(new[] { "د", "و" }, two.toBot.answers!.Select(a => a.correctAlphabet));
        Assert.Equal(SpriteType.leftArrow, At(board, 4, 5).data.spriteType);
        Assert.Equal(SpriteType.botArrow, At(board, 5, 4).data.spriteType);
        Assert.Contains(two, ((Answer)At(board, 4, 5)).questions!);

        // A block with one letter after it and then a block is blank, not a clue.
        Assert.IsType<Password>(At(board, 8, 8));
        var alone = Assert.IsType<Question>(At(board, 7, 9));
        Assert.Equal(("نفی", Direction.bot), (alone.questionText, alone.direction));
    }

    /// <summary>
    /// The clue text has the horizontal clues before "÷" and the vertical ones after it. This one
    /// mixes three separators, and a missed one would merge two clues and make the counts disagree
    /// with the grid.
    /// </summary>
    [Fact]
    public void Clue_texts_are_cut_at_en_dashes_and_low_lines_as_at_hyphens()
    {
        var level = LevelFixture.Small();
        var board = Loaded(level, clueText: "وزش هوا–مایه حیات÷محموله_عدد پس از یک-نفی");
        Assert.True(board.BuildGrid());
        Assert.Equal("مایه حیات", board.twoQuestions[0].toLeft.questionText);
        // The vertical clue between these two belongs to the two-clue cell, so it is absent from
        // questions.
        Assert.Equal(new[] { "محموله", "نفی" }, board.questions.Where(q => q.data.isVerticalQuestion).Select(q => q.questionText));
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Surplus pieces are ignored, while a shortage is refused (see the 224-piece case below).
    /// </summary>
    [Fact]
    public void An_answer_grid_of_230_pieces_builds_from_its_first_225()
    {
        var level = LevelFixture.Small();
        // Five extra letters bring 225 pieces to 230. They are letters rather than blocks so that
        // reading them could show up in the answer count.
        var board = Loaded(level, gridText: level.AnswerGridText() + ",ز,ز,ز,ز,ز");
        Assert.True(board.BuildGrid());
        Assert.Equal(11, board.answers.Count);
    }

    /// <summary>
    /// Up to 800 the key is the id, "_" and the cell id. Above that, the index less 800 is put
    /// after the id: 801 gives "new12" + "1" + "_37". Saved progress is found by this key, so a
    /// changed form would lose it.
    /// </summary>
    [Theory]
    [InlineData(12, 37, "new12_37")]
    [InlineData(800, 37, "new12_37")]
    [InlineData(801, 37, "new121_37")]
    [InlineData(0, 0, "new12_0")]
    public void Progress_keys_carry_the_index_past_800_only_above_800(int index, int sellId, string key) =>
        Assert.Equal(key, Answer.ProgressKey("new12", index, sellId));

    [Fact]
    public void Built_letter_cells_get_their_progress_keys()
    {
        // Index 807 is above 800, so 7 is added to "new7" and the key begins "new77".
        var board = Loaded(LevelFixture.Small(), id: "new7", index: 807);
        Assert.True(board.BuildGrid());
        var first = board.answers[0];
        Assert.Equal($"new77_{first.sellId}", first.Key);
        // The first letter is at row 1, column 1 of a 16-wide grid: 1 * 16 + 1 = 17.
        Assert.Equal(17, first.sellId);
    }

    /// <summary>
    /// Builds the same level twice, once plain and once with white space around the pieces, and
    /// compares cell records and dealt letters.
    /// </summary>
    [Fact]
    public void Line_breaks_tabs_and_a_trailing_newline_around_the_pieces_build_exactly_as_without()
    {
        var level = LevelFixture.Small();
        var plain = Loaded(level);
        Assert.True(plain.BuildGrid());
        var expected = plain.allSells.Select(s => s.data.ToString()).ToList();
        // Clears the first board's cells before the second is built; the frame lets the engine
        // carry out the destruction.
        foreach (var s in plain.allSells) EngineObject.Destroy(s.SceneObject);
        host.Frame();

        // Here the white space follows the commas, and in the scrambled letters below it precedes
        // them, so both ends of a piece are covered.
        var board = Loaded(level, gridText: level.AnswerGridText().Replace(",", ",\r\n\t") + "\r\n");
        board.answerWrongText = new TextAsset("new7_Wrong", level.WrongText().Replace(",", "\r\n,") + "\r\n", "vexa/new/new7_Wrong.txt");
        Assert.True(board.BuildGrid());
        Assert.Equal(expected, board.allSells.Select(s => s.data.ToString()));
        // Deals the scrambled letters to the cells in build order, which is why the expected list
        // is made from that same order.
        board.FillUserProgress();
        Assert.Equal(LevelFixture.Derange(level.LettersInBuildOrder()), board.answers.Select(a => a.currentAlphabet));
    }

    /// <summary>
    /// Each row names a fault and a part of the message it must cause. Rows and columns in the
    /// messages are board positions, so the first piece of the file is at row 1, column 1 and the
    /// fourth at row 1, column 4.
    /// </summary>
    [Theory]
    [InlineData("too few grid pieces", "224 pieces, fewer than 225")]
    [InlineData("no ÷ in the clues", "no \"÷\"")]
    [InlineData("another key", "does not decipher")]
    [InlineData("not Base64", "not Base64")]
    [InlineData("two letters in a grid piece", "row 1, column 1 (\"بز\") is neither one letter nor \"÷\"")]
    [InlineData("a block written on two lines", "row 1, column 4 (\"÷\\u000D\\u000A÷\") is neither")]
    [InlineData("one clue too many", "its clue file has 2 horizontal and 4 vertical clues for 2 horizontal and 3 vertical clue cells")]
    [InlineData("a clue too few", "its clue file has 1 horizontal and 3 vertical clues for 2 horizontal and 3 vertical clue cells")]
    [InlineData("a scrambled letter short", "its scrambled-letter file has 10 letters for 11 letter cells")]
    [InlineData("no last comma", "has 10 letters for 11 letter cells (the piece after its last \",\" is not read)")]
    [InlineData("a foreign scrambled letter", "\"ز\" is on 0 letter cell(s) but dealt 1 time(s)")]
    [InlineData("a scrambled letter twice", "\"ب\" is on 2 letter cell(s) but dealt 3 time(s)")]
    [InlineData("an empty scrambled letter", "its scrambled letter 4 (\"\") is not one letter")]
    [InlineData("a corrupt scrambled file", "its scrambled-letter file has 0 letters for 11 letter cells")]
    [InlineData("no scrambled file", "its scrambled letters were not loaded")]
    public void A_three_file_level_that_cannot_be_read_builds_nothing_and_names_level_and_reason(string fault, string reason)
    {
        var level = LevelFixture.Small();
        var wrong = BoardFixture.SmallWrong.ToList();
        // Faults in the scrambled letters. A sound text ends with a comma, since the piece after
        // the last comma is not read: 11 letters without it count as 10. Replacing a letter
        // instead of adding one keeps the count at 11, so the check of the letters themselves is
        // reached.
        string? scrambled = fault switch
        {
            "a scrambled letter short" => string.Join(",", wrong.Skip(1)) + ",",
            "no last comma" => string.Join(",", wrong),
            "a foreign scrambled letter" => string.Join(",", wrong.Skip(1).Prepend("ز")) + ",",
            "a scrambled letter twice" => string.Join(",", wrong.Skip(1).Prepend("ب")) + ",",
            "an empty scrambled letter" => string.Join(",", wrong.Take(3).Append(" ").Concat(wrong.Skip(4))) + ",",
            "a corrupt scrambled file" => "\u0000\u0001PK\u0003\u0004",
            _ => null,
        };
        var grid = level.AnswerGridText().Split(',');
        // Faults in the clue and grid files. An extra clue is appended after "÷" and so counts as
        // vertical, while the shortened text keeps one horizontal clue and the three vertical
        // ones. White space is trimmed around a piece but not inside it, so a block split over two
        // lines is refused.
        var board = fault switch
        {
            "too few grid pieces" => Loaded(level, gridText: string.Join(",", Enumerable.Repeat("÷", 224))),
            "no ÷ in the clues" => Loaded(level, clueText: "وزش هوا-مایه حیات-محموله"),
            "another key" => Loaded(level, key: "0123456789abcdef"),
            "two letters in a grid piece" => Loaded(level, gridText: string.Join(",", grid.Skip(1).Prepend("بز"))),
            "a block written on two lines" => Loaded(level, gridText: string.Join(",", grid.Take(3).Append("÷\r\n÷").Concat(grid.Skip(4)))),
            "one clue too many" => Loaded(level, clueText: level.ClueText() + "-اضافه"),
            "a clue too few" => Loaded(level, clueText: "وزش هوا÷" + level.ClueText().Split('÷')[1]),
            _ => Loaded(level),
        };
        // Set after loading, because Write enciphers the clue text and could not produce a file
        // that is not Base64.
        if (fault == "not Base64") board.questionEncryptedText = new TextAsset("new7_E", "this is not a clue file", "vexa/new/new7_E.txt");
        if (scrambled is not null) board.answerWrongText = new TextAsset("new7_Wrong", scrambled, "vexa/new/new7_Wrong.txt");
        if (fault == "no scrambled file") board.answerWrongText = null;

        Assert.False(board.BuildGrid());

        Assert.Empty(board.allSells);
        Assert.Empty(board.answers);
        // Runs a frame before searching, so that objects waiting to be destroyed are gone and a
        // cell found here is one really left behind.
        host.Frame();
        Assert.Empty(SceneObject.FindAll<Sell>(includeInactive: true));
        // Exactly one error: a refused level must not add follow-up errors from later building
        // steps.
        var error = Assert.Single(Log.History, e => e.Level == LogLevel.Error);
        Assert.Contains("Level \"new7\" cannot be built", error.Message);
        Assert.Contains(reason, error.Message);
    }

    // ---- the one-file format ----

    /// <summary>A 4 x 4 cell file: each row's four top pieces, then its four bottom pieces, from the right.</summary>
    private static string CellFile(string[,] tops, string[,] bots)
    {
        var rows = new List<string>();
        for (int r = 0; r < 4; r++)
        {
            var pieces = new List<string>();
            for (int c = 0; c < 4; c++) pieces.Add(tops[r, c]);
            for (int c = 0; c < 4; c++) pieces.Add(bots[r, c]);
            rows.Add(string.Join("|", pieces));
        }
        return string.Join("*", rows);
    }

    /// <summary>A one-file board with its cell file and, unless given, scrambled letters that are its letters turned round.</summary>
    private FixtureBoard OneFile(string text, string? scrambled = null)
    {
        // Starts from the three-file board and switches format: newVersion off selects the single
        // text, and xLine gives the grid its width of 4.
        var board = Board("l3", 3);
        board.newVersion = false;
        board.xLine = 4;
        board.textAsset = new TextAsset("L3", text, "vexa/L3.txt");
        // A 4 x 4 file needs 4 * 8 = 32 pieces. With fewer, the indexing below would run past the
        // end, so a short file gets empty scrambled letters.
        if (scrambled is null && text.Split('*').SelectMany(part => part.Split('|')).Count(p => p.Length > 0) >= 32)
        {
            var pieces = text.Split('*').SelectMany(part => part.Split('|')).Where(p => p.Length > 0).ToArray();
            // Cell k has its top piece at k / 4 * 8 + k % 4 and its bottom piece four further on:
            // k = 5, row 1 and column 1, uses pieces 9 and 13. The arrow is passed as "o" because
            // it does not affect the kind, which also lets a top piece with two parts through to
            // BuildGrid.
            var letters = Enumerable.Range(0, 16).Select(k => new SellData(pieces[k / 4 * 8 + k % 4].Split('/')[0], pieces[k / 4 * 8 + k % 4].Split('/')[1], "o", pieces[k / 4 * 8 + 4 + k % 4].Split('/')[0]))
                .Where(d => d.sellType == SellType.Answer).Select(d => d.top).ToList();
            // The trailing comma is needed for the last letter to be read.
            scrambled = string.Join(",", LevelFixture.Derange(letters)) + ",";
        }
        board.wTextAsset = new TextAsset("L3_Wrong", scrambled ?? "", "vexa/L3_WRONG.txt");
        return board;
    }

    // A blank needs a text of its own: with both texts empty a cell is a letter whatever its code.
    private static readonly string[,] Tops =
    {
        { "#/5/o", "سرد/1/o", "#/5/o", "#/5/o" },
        { "گرم/1/o", "ب/0/3", "ا/0/2", "د/0/2" },
        { "#/5/o", "ر/0/1", "#/5/o", "#/5/o" },
        { "#/5/o", "ف/0/1", "#/5/o", "#/5/o" },
    };

    // Empty pieces are dropped from a cell file, so an empty bottom text is written as "/".
    private static readonly string[,] Bots =
    {
        { "/", "/", "/", "/" },
        { "/", "/", "/", "/" },
        { "/", "/", "/", "/" },
        { "/", "/", "/", "/" },
    };

    /// <summary>
    /// Here the kinds come from the cell codes instead of from neighbouring letters. The corner
    /// cell gets both texts while its code stays 5, the code of a blank, to show that two texts
    /// outweigh the code.
    /// </summary>
    [Fact]
    public void A_one_file_level_takes_kinds_texts_and_arrows_from_its_cells()
    {
        var bots = (string[,])Bots.Clone();
        bots[0, 3] = "پایین/x";
        var tops = (string[,])Tops.Clone();
        tops[0, 3] = "بالا/5/o";
        var board = OneFile(CellFile(tops, bots));
        Assert.True(board.BuildGrid());

        Assert.Equal(16, board.allSells.Count);
        var down = Assert.IsType<Question>(At(board, 0, 1));
        var across = Assert.IsType<Question>(At(board, 1, 0));
        Assert.Equal(("سرد", Direction.bot), (down.questionText, down.direction));
        Assert.Equal(("گرم", Direction.left), (across.questionText, across.direction));
        Assert.Equal(new[] { "ب", "ر", "ف" }, down.answers.Select(a => a.correctAlphabet));
        Assert.Equal(new[] { "ب", "ا", "د" }, across.answers.Select(a => a.correctAlphabet));
        // Both texts set: a two-clue cell, whatever its type code says. It links to no letters: both its
        // clues count as solved from the start, so it cannot keep the level from being won.
        var two = Assert.IsType<TwoQuestion>(At(board, 0, 3));
        Assert.Equal(("بالا", "پایین"), (two.toBot.questionText, two.toLeft.questionText));
        Assert.True(two.toLeft.done && two.toBot.done);
        Assert.False(down.done || across.done);
        Assert.IsType<Password>(At(board, 0, 0));
    }

    /// <summary>
    /// Unlike the three-file messages, positions here match the file's own indices, as no border is
    /// added: tops[3, 2] is reported as row 3, column 2.
    /// </summary>
    [Theory]
    [InlineData("short", "fewer than 32")]
    [InlineData("two parts", "does not have three parts")]
    [InlineData("a letter cell without a letter", "its letter cell at row 3, column 2 (\"\") does not hold one letter")]
    [InlineData("two letters in a cell", "its letter cell at row 1, column 2 (\"اب\") does not hold one letter")]
    [InlineData("scrambled letters of another level", "its scrambled letters are not the letters of its grid")]
    public void A_one_file_level_that_cannot_be_read_builds_nothing(string fault, string reason)
    {
        var tops = (string[,])Tops.Clone();
        if (fault == "two parts") tops[2, 1] = "ر/0";
        // A single space keeps the piece from being dropped as empty, but trims to no text. With
        // both texts empty the cell is a letter in spite of its 5, and it has no letter to hold.
        if (fault == "a letter cell without a letter") tops[3, 2] = " /5/o";
        if (fault == "two letters in a cell") tops[1, 2] = "اب/0/2";
        var text = CellFile(tops, Bots);
        if (fault == "short") text = text[..text.LastIndexOf('*')];
        // The foreign set has five letters like the grid, but one of them is not in it, so a
        // comparison of counts would not notice.
        var board = fault == "scrambled letters of another level" ? OneFile(text, "ر,ب,ا,د,ک,") : OneFile(text);

        Assert.False(board.BuildGrid());

        Assert.Empty(board.allSells);
        host.Frame();
        Assert.Empty(SceneObject.FindAll<Sell>(includeInactive: true));
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("Level \"l3\"") && e.Message.Contains(reason));
    }

    /// <summary>
    /// The texts decide before the type code: two texts give a two-clue cell and none a letter.
    /// With one text, 1 is a clue, 5 a blank, and 0 or the unknown 9 a letter. Arrow codes 1, 2 and
    /// 3 mean down, left and both; others give no arrow.
    /// </summary>
    [Theory]
    [InlineData("a", "1", "o", "", SellType.Question, SpriteType.NoArrowSprite)]
    [InlineData("", "1", "o", "b", SellType.Question, SpriteType.NoArrowSprite)]
    [InlineData(" a ", "0", "1", "", SellType.Answer, SpriteType.botArrow)]
    [InlineData("", "5", "2", "", SellType.Answer, SpriteType.leftArrow)]
    [InlineData("x", "5", "3", "", SellType.Password, SpriteType.bothArrow)]
    [InlineData("x", "9", "7", "", SellType.Answer, SpriteType.NoArrowSprite)]
    [InlineData("x", "5", "o", "y", SellType.TwoQuestion, SpriteType.NoArrowSprite)]
    public void The_four_text_record_reads_type_and_arrow_codes(string top, string type, string arrow, string bot, SellType kind, SpriteType sprite)
    {
        var data = new SellData(top, type, arrow, bot);
        Assert.Equal((kind, sprite), (data.sellType, data.spriteType));
        Assert.Equal(top.Trim(), data.top);
    }

    [Fact]
    public void Make2DArray_fills_rows_and_refuses_a_short_input()
    {
        // Seven values for 2 x 3 cells: the seventh is left out. Three values for 2 x 2 throw, so
        // a grid is not returned half filled.
        var grid = CrosswordBoard.Make2DArray(new[] { 1, 2, 3, 4, 5, 6, 7 }, 2, 3);
        Assert.Equal(new[,] { { 1, 2, 3 }, { 4, 5, 6 } }, grid);
        Assert.Throws<ArgumentException>(() => CrosswordBoard.Make2DArray(new[] { 1, 2, 3 }, 2, 2));
    }
}
