using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>
/// The letter keyboard open on a board and the desktop's keyboard under the player's hands: a typed
/// letter that the open keyboard offers presses that key; the back key closes the keyboard before it
/// leaves the board.
/// </summary>
public sealed class KeyboardTypingTests
{
    // The small level with "کی" in place of "نه": cell 8 shows "ک", cell 9 (right "ک") shows "ی",
    // cell 10 (right "ی") shows "ب", cell 5 (right "آ") shows "ب".
    private static readonly LevelFixture Level = new(LevelFixture.Small().Words.Take(4)
        .Append(new FixtureWord(7, 8, "کی", false, "نفی")).ToArray());

    private static BoardFixture Persian() => new(content: root => Level.Write(root, "new1"));

    [Theory]
    // the cell double-tapped, the text typed, the letter that cell shows after (null: unchanged)
    [InlineData(9, "ک", "ک")]
    [InlineData(9, "\u0643", "ک")]          // the Arabic kaf older Persian layouts type
    [InlineData(10, "ی", "ی")]
    [InlineData(10, "\u064A", "ی")]         // the Arabic yeh, equal to the Persian one as in play
    [InlineData(5, "ا\u0653", "آ")]         // alef and a madda typed after it: one letter
    [InlineData(10, "ب", null)]             // the cell's own letter: its key is not offered
    [InlineData(10, "ژ", null)]             // no open cell shows it
    [InlineData(10, "b", null)]
    public void A_typed_letter_presses_the_key_that_offers_it_on_the_Persian_board(int cell, string typed, string? shows)
    {
        using var f = Persian();
        f.Open();
        var before = f.Shown;
        f.DoubleTap(f.Cell(cell));
        f.Host.Type(typed);

        Assert.Equal(shows ?? before[cell], f.Shown[cell]);
        Assert.Equal(shows is null ? 0 : 1, f.Shown.Where((l, i) => l != before[i]).Count() / 2);
        Assert.True(f.Board.popUpAnswer!.SceneObject.ActiveSelf);   // the keyboard stays open, as after a click
    }

    [Theory]
    [InlineData("o", "O")]
    [InlineData("O", "O")]
    [InlineData("x", "X")]
    [InlineData("n", "N")]                  // its own letter: nothing moves
    [InlineData("ب", "N")]
    public void Latin_letters_in_either_case_press_the_English_board_s_keys(string typed, string shows)
    {
        using var f = new BoardFixture(content: EnglishBoardTests.WriteEnglishLevel) { Scene = "GameEn1" };
        f.Open();
        f.DoubleTap(f.Cell(0));   // shows "N", its right letter is "O"
        f.Host.Type(typed);
        Assert.Equal(shows, f.Shown[0]);
    }

    [Fact]
    public void Letters_reach_no_key_while_the_keys_are_hidden_or_a_dialog_covers_them()
    {
        using var f = Persian();
        f.Open();
        var before = f.Shown;
        f.DoubleTap(f.Cell(9));
        var keyboard = f.Board.popUpAnswer!;

        keyboard.HideKeyboard();   // the handle's arrow: only the handle shows
        f.Host.Type("ک");
        Assert.Equal(before, f.Shown);

        keyboard.ShowKeyboard();
        ShareController.NoInternetAlert();
        f.Host.Frame();
        f.Host.Type("ک");
        Assert.Equal(before, f.Shown);

        Assert.True(f.Alerts.PressButton());
        f.Host.Frame();
        f.Host.Type("ک");
        Assert.Equal("ک", f.Shown[9]);
    }

    [Fact]
    public void The_back_key_closes_an_open_keyboard_first_and_then_leaves_the_board()
    {
        using var f = Persian();
        f.Open();
        f.DoubleTap(f.Cell(9));
        Assert.True(f.Board.popUpAnswer!.SceneObject.ActiveSelf);

        f.Host.PressBack();
        f.Host.Frame(2);
        Assert.False(f.Board.popUpAnswer.SceneObject.ActiveSelf);
        Assert.Equal("Game", f.Engine.Scenes.ActiveScene);

        f.Host.PressBack();
        f.Host.Frame(2);
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
    }
}
