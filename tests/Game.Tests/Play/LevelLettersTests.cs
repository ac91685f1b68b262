namespace Korvelin.Game.Tests.Play;

/// <summary>A level's letters compare in Unicode normalisation form C whatever form a file writes them in:
/// plain Persian and Latin letters as they stand, decomposed and compatibility forms as their composed letter.</summary>
[Collection(nameof(LevelLettersTests))]
public class LevelLettersTests
{
    [Theory]
    // grid letter, scrambled letter as written in the file, same letter
    [InlineData("آ", "\u0627\u0653", true)]     // alef + combining madda above
    [InlineData("أ", "\u0627\u0654", true)]     // alef + hamza above
    [InlineData("ۀ", "\u06D5\u0654", true)]     // ae + hamza above
    [InlineData("Å", "A\u030A", true)]          // A + combining ring above
    [InlineData("Å", "\u212B", true)]           // the angstrom sign
    [InlineData("ی", "ي", true)]               // the two yeh letters count as one
    [InlineData("ب", "ب", true)]
    [InlineData("ا", "آ", false)]
    [InlineData("A", "Å", false)]
    public void Scrambled_letters_agree_with_the_grid_in_any_written_form(string grid, string written, bool same)
    {
        Assert.True(LevelLetters.IsOneLetter(written));
        Assert.Equal(same, LevelLetters.Disagreement(new[] { grid }, written + ",") is null);
    }

    [Theory]
    [InlineData("\u0627\u0653", true)]
    [InlineData("\u0653", false)]        // a mark alone is no letter
    [InlineData("اب", false)]
    [InlineData("", false)]
    public void One_letter_is_one_letter_once_composed(string piece, bool one) =>
        Assert.Equal(one, LevelLetters.IsOneLetter(piece));
}
