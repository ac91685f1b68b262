namespace Korvelin.Game.Tests.Play;

/// <summary>The grid read from a level's texts alone, before any cell or engine exists.</summary>
[Collection(nameof(LevelGridTests))]
public class LevelGridTests
{
    private const string Key = "k3y0f16charsabcd";
    private const int Side = LevelGrid.NewSide;

    private static LevelGrid Read(LevelFixture level) =>
        LevelGrid.ReadThreeFile("new7", LevelCipher.Encrypt(level.ClueText(), Key), level.AnswerGridText(), level.WrongText(), () => Key);

    // A fixture word's first letter sits one row and one column in from the border; its clue is the cell
    // before that letter: on its right for a horizontal answer, above it for a vertical one.
    private static int Index(int row, int column) => row * Side + column;

    private static ClueLink LinkOf(FixtureWord w)
    {
        int n = LevelFixture.Letters(w.Text).Count;
        int row = w.Row + 1, column = w.Column + 1;
        return w.Horizontal
            ? new ClueLink(Index(row, column - 1), Direction.left, Enumerable.Range(0, n).Select(k => Index(row, column + k)).ToArray())
            : new ClueLink(Index(row - 1, column), Direction.bot, Enumerable.Range(0, n).Select(k => Index(row + k, column)).ToArray());
    }

    [Fact]
    public void Every_answer_of_a_three_file_level_gets_its_clue_cell_its_clue_text_and_its_letter_run()
    {
        var level = LevelFixture.Small();
        var grid = Read(level);
        var words = level.Words;

        Assert.Equal(Side * Side, grid.Records.Length);
        // Each clue cell takes its answer's clue text, from the lists in the order they are handed out.
        var clueOf = LevelGrid.HorizontalClueCells(grid.Records).Zip(grid.Horizontal)
            .Concat(LevelGrid.VerticalClueCells(grid.Records).Zip(grid.Vertical))
            .Select(p => (p.First, p.Second)).ToHashSet();
        Assert.Equal(words.Select(w => (LinkOf(w).Clue, w.Clue)).ToHashSet(), clueOf);

        // The links, met letter by letter in build order, a letter's downward clue before its leftward one.
        var expected = words.Select(LinkOf).OrderBy(l => l.Letters[0]).ThenBy(l => l.Direction == Direction.bot ? 0 : 1).ToList();
        var links = LevelGrid.Relations(grid.Records, Side);
        Assert.Equal(expected.Select(l => (l.Clue, l.Direction, string.Join(",", l.Letters))),
            links.Select(l => (l.Clue, l.Direction, string.Join(",", l.Letters))));

        // A block that starts answers both ways is a two-clue cell; one that starts one is a single clue;
        // every other block is blank; a letter that follows a clue carries the arrow of each.
        var clues = words.GroupBy(w => LinkOf(w).Clue).ToDictionary(g => g.Key, g => g.Count());
        var firsts = words.GroupBy(w => LinkOf(w).Letters[0]).ToDictionary(g => g.Key, g => g.Select(w => w.Horizontal).ToHashSet());
        for (int k = 0; k < grid.Records.Length; k++)
        {
            var rec = grid.Records[k];
            if (rec.sellType == SellType.Answer)
            {
                var arrow = !firsts.TryGetValue(k, out var ways) ? SpriteType.CalculateLater
                    : ways.Count == 2 ? SpriteType.bothArrow
                    : ways.Contains(true) ? SpriteType.leftArrow : SpriteType.botArrow;
                Assert.Equal(arrow, rec.spriteType);
                continue;
            }
            var kind = !clues.TryGetValue(k, out var count) ? SellType.Password : count == 2 ? SellType.TwoQuestion : SellType.Question;
            Assert.Equal(kind, rec.sellType);
        }
    }

    [Theory]
    [InlineData("clue file", "its clue file was not loaded")]
    [InlineData("answer grid", "its answer grid was not loaded")]
    [InlineData("scrambled letters", "its scrambled letters were not loaded")]
    public void A_three_file_level_with_a_file_missing_is_refused_by_name(string missing, string reason)
    {
        var level = LevelFixture.Small();
        bool keyAsked = false;
        var e = Assert.Throws<LevelBuildException>(() => LevelGrid.ReadThreeFile("new7",
            missing == "clue file" ? null : LevelCipher.Encrypt(level.ClueText(), Key),
            missing == "answer grid" ? null : level.AnswerGridText(),
            missing == "scrambled letters" ? null : level.WrongText(),
            () => { keyAsked = true; return Key; }));

        Assert.Equal(("new7", reason), (e.LevelId, e.Reason));
        // Without a clue file the key is never needed: a missing key must not hide which file is missing.
        Assert.Equal(missing != "clue file", keyAsked);
    }

    [Fact]
    public void A_one_file_arrow_beside_a_cell_that_is_no_clue_links_nothing()
    {
        // 3 x 3, each row's three top pieces then its three bottom pieces, from the right: a clue at the
        // top right whose letters run down, and a letter whose leftward arrow points at a blank.
        string[] tops =
        {
            "سرد/1/o", "#/5/o", "#/5/o",
            "ب/0/1", "ا/0/2", "#/5/o",
            "ر/0/o", "#/5/o", "#/5/o",
        };
        var rows = Enumerable.Range(0, 3).Select(r => string.Join("|", tops.Skip(r * 3).Take(3).Concat(new[] { "/", "/", "/" })));
        var grid = LevelGrid.ReadOneFile("l3", string.Join("*", rows), 3, "ا,ر,ب,");

        var link = Assert.Single(LevelGrid.Relations(grid.Records, 3));
        Assert.Equal((0, Direction.bot), (link.Clue, link.Direction));
        Assert.Equal(new[] { 3, 6 }, link.Letters);
        Assert.Empty(grid.Horizontal);
    }
}
