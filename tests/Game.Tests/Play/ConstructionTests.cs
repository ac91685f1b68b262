using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Play;

/// <summary>A board with nothing but the construction: no live-board behaviour.</summary>
public sealed class FixtureBoard : CrosswordBoard
{
    protected override void ShowSelectionButtons(Answer? answer) { }
    public override bool CanMoveAnswer() => true;
    public override void AnswerDone(Answer answer) => doneAnswer++;
    public override void CheckIfWin() { }
}

public class ConstructionTests : IDisposable
{
    private readonly string content = LevelFixture.NewContentRoot();
    private readonly HeadlessHost host;

    public ConstructionTests()
    {
        host = new HeadlessHost(contentRoot: content);
        Log.ClearHistory();
        new SceneObject("SellFactory").AddComponent(new SellFactory { themes = { CellTemplates.CreateTheme() } });
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    private FixtureBoard Board(string id = "new7", int index = 7)
    {
        var obj = new SceneObject("Board");
        var first = new SceneObject("firstSellPos", obj.Transform);
        first.Transform.Position = new Vector3(7.5f, 7.5f, 0);
        var parent = new SceneObject("sellParent", obj.Transform);
        var board = (FixtureBoard)obj.AddComponent(new FixtureBoard { firstSellPos = first, sellsParent = parent, crowssWordID = id, crowssWordIndex = index, newVersion = true });
        return board;
    }

    private FixtureBoard Loaded(LevelFixture level, string? clueText = null, string? gridText = null, string id = "new7", int index = 7, string? key = null)
    {
        level.Write(content, id, clueText, gridText, cipherKey: key);
        var board = Board(id, index);
        var x = id.Replace("new", "");
        board.questionEncryptedText = host.Engine.Assets.LoadText($"vexa/new/new{x}_E.txt");
        board.answerText = host.Engine.Assets.LoadText($"vexa/new/new{x}.txt");
        board.answerWrongText = host.Engine.Assets.LoadText($"vexa/new/new{x}_Wrong.txt");
        return board;
    }

    private static Sell At(CrosswordBoard b, int row, int col) => b.allSellsArray[row, col];

    [Fact]
    public void A_three_file_level_builds_its_clue_cells_arrows_texts_and_links()
    {
        var board = Loaded(LevelFixture.Small());
        Assert.True(board.BuildGrid());

        Assert.Equal(256, board.allSells.Count);
        Assert.Equal(Enumerable.Range(0, 256), board.allSells.Select(s => s.sellId));
        Assert.Equal(11, board.answers.Count);
        Assert.Equal(3, board.questions.Count);
        Assert.Single(board.twoQuestions);
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);

        // Layout: columns run right to left, rows top to bottom, one unit apart.
        Assert.Equal(new Vector2(7.5f, 7.5f), At(board, 0, 0).position);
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
        Assert.Equal(new Sell[] { down, across }, shared.questions!);
        Assert.Equal(SpriteType.CalculateLater, At(board, 1, 2).data.spriteType);

        // The two-clue cell: its leftward text from the row pass, its downward one from the column pass.
        var two = board.twoQuestions[0];
        Assert.Same(two, At(board, 4, 4));
        Assert.Equal(("مایه حیات", "عدد پس از یک"), (two.toLeft.questionText, two.toBot.questionText));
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

    [Fact]
    public void Clue_texts_are_cut_at_en_dashes_and_low_lines_as_at_hyphens()
    {
        var level = LevelFixture.Small();
        var board = Loaded(level, clueText: "وزش هوا–مایه حیات÷محموله_عدد پس از یک-نفی");
        Assert.True(board.BuildGrid());
        Assert.Equal("مایه حیات", board.twoQuestions[0].toLeft.questionText);
        Assert.Equal(new[] { "محموله", "نفی" }, board.questions.Where(q => q.data.isVerticalQuestion).Select(q => q.questionText));
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_answer_grid_of_230_pieces_builds_from_its_first_225()
    {
        var level = LevelFixture.Small();
        var board = Loaded(level, gridText: level.AnswerGridText() + ",ز,ز,ز,ز,ز");
        Assert.True(board.BuildGrid());
        Assert.Equal(11, board.answers.Count);
    }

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
        var board = Loaded(LevelFixture.Small(), id: "new7", index: 807);
        Assert.True(board.BuildGrid());
        var first = board.answers[0];
        Assert.Equal($"new77_{first.sellId}", first.Key);
        Assert.Equal(17, first.sellId);
    }

    [Fact]
    public void Clue_counts_that_do_not_match_are_logged_and_the_build_goes_on()
    {
        var board = Loaded(LevelFixture.Small(), clueText: "وزش هوا÷محموله-عدد پس از یک-نفی-اضافه");
        Assert.True(board.BuildGrid());
        Assert.True(Log.Contains("You Are Missing Horizontal Question , count of question dosnet match with finded Question,crossword IS:new7", LogLevel.Error));
        Assert.True(Log.Contains("Argument Out OF Range", LogLevel.Error));
        Assert.True(Log.Contains("You Are Missing Vertical Question , count of question dosnet match with finded Question", LogLevel.Error));
        // Texts go out in order; the two-clue cell ran out of leftward texts.
        Assert.Equal("", board.twoQuestions[0].toLeft.questionText);
        Assert.Equal("عدد پس از یک", board.twoQuestions[0].toBot.questionText);
    }

    [Theory]
    [InlineData("too few grid pieces", "224 pieces, fewer than 225")]
    [InlineData("no ÷ in the clues", "no \"÷\"")]
    [InlineData("another key", "does not decipher")]
    [InlineData("not Base64", "not Base64")]
    public void A_three_file_level_that_cannot_be_read_builds_nothing_and_names_level_and_reason(string fault, string reason)
    {
        var level = LevelFixture.Small();
        var board = fault switch
        {
            "too few grid pieces" => Loaded(level, gridText: string.Join(",", Enumerable.Repeat("÷", 224))),
            "no ÷ in the clues" => Loaded(level, clueText: "وزش هوا-مایه حیات-محموله"),
            "another key" => Loaded(level, key: "0123456789abcdef"),
            _ => Loaded(level),
        };
        if (fault == "not Base64") board.questionEncryptedText = new TextAsset("new7_E", "this is not a clue file", "vexa/new/new7_E.txt");

        Assert.False(board.BuildGrid());

        Assert.Empty(board.allSells);
        Assert.Empty(board.answers);
        host.Frame();
        Assert.Empty(SceneObject.FindAll<Sell>(includeInactive: true));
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

    private FixtureBoard OneFile(string text)
    {
        var board = Board("l3", 3);
        board.newVersion = false;
        board.xLine = 4;
        board.textAsset = new TextAsset("L3", text, "vexa/L3.txt");
        return board;
    }

    // A blank needs a text of its own: with both texts empty a cell is a letter whatever its code.
    private static readonly string[,] Tops =
    {
        { "#/5/o", "سرد/1/o", "#/5/o", "#/5/o" },
        { "گرم/1/o", "ب/0/3", "ا/0/2", "د/0/2" },
        { "#/5/o", "ر/0/1", "#/5/o", "#/5/o" },
        { "#/5/o", "ف/0/1", " /5/o", "#/5/o" },
    };

    // Empty pieces are dropped from a cell file, so an empty bottom text is written as "/".
    private static readonly string[,] Bots =
    {
        { "/", "/", "/", "/" },
        { "/", "/", "/", "/" },
        { "/", "/", "/", "/" },
        { "/", "/", "/", "/" },
    };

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
        // Both texts set: a two-clue cell, whatever its type code says.
        var two = Assert.IsType<TwoQuestion>(At(board, 0, 3));
        Assert.Equal(("بالا", "پایین"), (two.toBot.questionText, two.toLeft.questionText));
        // Both texts empty: a letter cell, whatever the code says.
        Assert.IsType<Answer>(At(board, 3, 2));
        Assert.IsType<Password>(At(board, 0, 0));
    }

    [Theory]
    [InlineData("short", "fewer than 32")]
    [InlineData("two parts", "does not have three parts")]
    public void A_one_file_level_that_cannot_be_read_builds_nothing(string fault, string reason)
    {
        var tops = (string[,])Tops.Clone();
        if (fault == "two parts") tops[2, 1] = "ر/0";
        var text = CellFile(tops, Bots);
        if (fault == "short") text = text[..text.LastIndexOf('*')];
        var board = OneFile(text);

        Assert.False(board.BuildGrid());

        Assert.Empty(board.allSells);
        host.Frame();
        Assert.Empty(SceneObject.FindAll<Sell>(includeInactive: true));
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("Level \"l3\"") && e.Message.Contains(reason));
    }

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
        var grid = CrosswordBoard.Make2DArray(new[] { 1, 2, 3, 4, 5, 6, 7 }, 2, 3);
        Assert.Equal(new[,] { { 1, 2, 3 }, { 4, 5, 6 } }, grid);
        Assert.Throws<ArgumentException>(() => CrosswordBoard.Make2DArray(new[] { 1, 2, 3 }, 2, 2));
    }
}
