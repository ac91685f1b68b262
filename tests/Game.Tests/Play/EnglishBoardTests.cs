using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

public class EnglishBoardTests : IDisposable
{
    // A 4 x 4 hand-placed board read left to right: "ON" across from the clue at (1, 0), "OX" down
    // from the clue at (0, 1); blanks elsewhere. Each row: four top pieces, then four bottom pieces.
    private const string Cells =
        "#/5/o|Yoked beast/1/o|#/5/o|#/5/o|/|/|/|/*" +
        "Not off/1/o|O/0/3|N/0/2|#/5/o|/|/|/|/*" +
        "#/5/o|X/0/1|#/5/o|#/5/o|/|/|/|/*" +
        "#/5/o|#/5/o|#/5/o|#/5/o|/|/|/|/";

    /// <summary>Writes the hand-placed board as the English board's first level, and the English list.</summary>
    internal static void WriteEnglishLevel(string root)
    {
        File.WriteAllText(Path.Combine(root, "vexa", "ENG1.txt"), Cells);
        File.WriteAllText(Path.Combine(root, "vexa", "ENG1_WRONG.txt"), "N,X,O,");
        File.WriteAllText(Path.Combine(root, "assets", "LevelList.json"),
            "{ \"levelsName\": [\"new1\", \"new2\"], \"levelsNameEng\": [\"eng1\", \"new2\"] }");
    }

    private readonly BoardFixture f = new(content: WriteEnglishLevel) { Scene = "GameEn1" };

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_hand_placed_board_reads_left_to_right_with_its_texts_and_letters_as_they_are()
    {
        var board = f.Open();
        Assert.True(board.isEnglishScene);
        Assert.Equal(("eng1", 4), (board.crowssWordID, board.xLine));
        Assert.Equal(new[] { "N", "X", "O" }, f.Shown);
        Assert.Equal(new[] { "eng1_5", "eng1_6", "eng1_9" }, board.answers.Select(a => a.Key));
        Assert.True(f.Cell(0).position.X < f.Cell(1).position.X);

        var across = board.questions.Single(q => q.questionText == "Not off");
        Assert.Equal(Direction.right, across.direction);
        Assert.Equal(("Not off", false), (across.textShower!.Text, across.textShower.RightToLeft));
        Assert.Equal(("X", false), (f.Cell(1).textShower!.Text, f.Cell(1).textShower!.RightToLeft));
        Assert.True(f.Cell(1).arrowSpriteRendrer!.Transform.LocalPosition.X < 0);   // the across clue is on the left
        Assert.Equal(LetterKeyboard.EnglishAlphabet, board.popUpAnswer!.wordBtns!.Select(k => k.wordCount!.word));
    }

    [Fact]
    public void The_English_board_stores_neither_its_level_nor_its_coins_but_keeps_its_letters()
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", 200);
        f.Engine.SecurePrefs.SetInt("selectedLevel", 4);
        var board = f.Open();
        Assert.Equal(200, (int)board.initGold);

        f.Swap(0, 2);   // "O" home: +1
        Assert.Equal(201, (int)board.initGold);
        f.Host.GoToBackground();
        Assert.Equal((200, 4), (f.StoredGold, f.StoredLevel));

        board = f.Restart();
        Assert.Equal(new[] { "O", "X", "N" }, f.Shown);
        Assert.True(f.Cell(0).done);
        Assert.Equal(200, (int)board.initGold);

        f.Swap(1, 2);   // the last two letters: the board is won
        Assert.True(board.winCanvas!.ActiveSelf);
        board.winCanvas.GetComponentInChildren<Button>()!.Click();
        f.Host.RunUntil(() => board.answers.Count > 0 && board.userProgressFilled, 5);

        // The next English level comes from the English list; leaving it still stores nothing.
        Assert.Equal(("new2", 1), (board.crowssWordID, (int)board.crowssWordIndex));
        Assert.Equal(11, board.answers.Count);
        f.Swap(0, 1);
        f.Host.PressBack();
        Assert.Equal((200, 4), (f.StoredGold, f.StoredLevel));
    }

    [Fact]
    public void The_keyboard_offers_the_placed_and_the_restored_letters_at_once()
    {
        var board = f.Open();
        bool Enabled(string letter) => board.popUpAnswer!.wordBtns!.Single(k => k.wordCount!.word == letter).instance!.btn!.Interactable;

        f.DoubleTap(f.Cell(0));   // selects "N" and opens the keyboard
        Assert.True(board.popUpAnswer!.SceneObject.ActiveSelf);
        Assert.False(Enabled("N"));   // the selected cell's own letter
        Assert.True(Enabled("X"));
        Assert.True(Enabled("O"));
        Assert.False(Enabled("Q"));   // on no cell

        board.popUpAnswer.wordBtns!.Single(k => k.wordCount!.word == "X").instance!.btn!.Click(); // N <-> X: none right
        board = f.Restart();          // restored letters: X, N, O
        Assert.Equal(new[] { "X", "N", "O" }, f.Shown);
        Assert.Equal(new[] { "X" }, board.wordCount!.Single(w => w.word == "X").answersThatHaveThisWord!.Select(a => a.currentAlphabet));
        Assert.DoesNotContain(board.wordCount!, w => w.answersThatHaveThisWord!.Any(a => a.currentAlphabet != w.word));
    }

    [Theory]
    [InlineData("N")]
    [InlineData("")]
    public void Stored_letters_that_are_not_the_board_s_own_rearranged_are_dropped_and_the_board_starts_afresh(string damaged)
    {
        var board = f.Open();
        f.Swap(0, 2);   // O, X, N: stored
        f.Engine.Prefs.SetString(board.answers[1].Key, damaged);   // "N" twice and no "X", or a cell with no letter

        board = f.Restart();

        Assert.Equal(new[] { "N", "X", "O" }, f.Shown);
        Assert.All(board.answers, a => Assert.False(f.Engine.Prefs.HasKey(a.Key)));
        f.Swap(0, 2);
        f.Swap(1, 2);
        Assert.True(board.winCanvas!.ActiveSelf);
    }
}
