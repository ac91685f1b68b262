namespace Korvelin.Game.Tests.Backend;

/// <summary>A leaderboard name is checked whole before it goes to the backend.</summary>
public sealed class DisplayNameTests
{
    [Theory]
    [InlineData("Sara", true)]
    [InlineData("abc", true)]
    [InlineData("Player2026", true)]
    [InlineData("abcdefghijklmnopqrstuvwxy", true)]   // 25
    [InlineData("abcdefghijklmnopqrstuvwxyz", false)] // 26
    [InlineData("ab", false)]
    [InlineData("Sara\n", false)]
    [InlineData("Sa ra", false)]
    [InlineData("Sara_1", false)]
    [InlineData("سارا", false)]
    [InlineData("Sara\u0661", false)]                  // a digit, but not an ASCII one
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_3_to_25_ascii_letters_or_digits_make_a_name(string? text, bool accepted)
    {
        Assert.Equal(accepted, LeaderBoard.IsDisplayName(text));
    }
}
