/*
 * Plays the first shipped level to its win through taps alone, on a board built by the fixture.
 * Each tapped pair swaps letters, and the loop goes on until every cell holds its own.
 */
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

public class ShippedLevelTests : IDisposable
{
    private readonly BoardFixture f = BoardFixture.Shipped();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Two spellings of yeh count as one letter, so a plain comparison alone could miss a partner.
    /// </summary>
    private static bool Fits(Answer cell, string letter) =>
        Pelor.TextReader.CompareUnicodeString(cell.correctAlphabet, letter) || Pelor.TextReader.CheckYeh(cell.correctAlphabet, letter);

    [Fact]
    public void The_first_shipped_level_is_played_to_its_win_by_tapping_every_letter_home()
    {
        var board = f.Open();
        Assert.Equal(LevelList.Load().levelsName[0], board.crowssWordID);
        Assert.NotEmpty(board.answers);
        Assert.All(board.answers, a => Assert.False(a.done));   // the scrambled letters start every cell wrong
        int letters = board.answers.Count;

        foreach (var cell in board.answers)
        {
            // An earlier swap can put both its cells right, so this one may need no tap.
            if (cell.done) continue;
            // Solved cells are left out, so no swap breaks one.
            var partner = board.answers.First(a => a != cell && !a.done && Fits(cell, a.currentAlphabet));
            f.Tap(cell);
            f.Tap(partner);
            Assert.True(cell.done, $"cell {cell.sellId} did not take its letter");
        }

        Assert.True(board.winCanvas!.ActiveSelf);
        Assert.Equal(1, (int)board.crowssWordIndex);
        Assert.Equal(500 + letters, (int)board.initGold);   // one coin for every letter put right, nothing lost
        Assert.All(board.questions, q => Assert.True(q.done));
        Assert.All(board.twoQuestions, t => Assert.True(t.toLeft.done && t.toBot.done));
    }
}
