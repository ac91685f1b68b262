namespace Korvelin.Game.Tests.Backend;

/// <summary>A leaderboard name starts with three ASCII letters or digits; the backend judges the rest.</summary>
[Collection(nameof(DisplayNameTests))]
public sealed class DisplayNameTests
{
    [Theory]
    [InlineData("Sara", true)]
    [InlineData("abc", true)]
    [InlineData("Player2026", true)]
    [InlineData("Berlin Tester", true)]
    [InlineData("abc !?", true)]                       // a good start: the rest goes to the backend whole
    [InlineData("Sara_1", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcd", true)] // 30: the backend decides on the length
    [InlineData("ab", false)]
    [InlineData("Sa ra", false)]
    [InlineData("Al Bundy", false)]                   // two letters before the space
    [InlineData(" Sara", false)]
    [InlineData("سارا", false)]
    [InlineData("Sa\u0661", false)]                   // a digit, but not an ASCII one
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_name_starts_with_three_ascii_letters_or_digits(string? text, bool accepted)
    {
        Assert.Equal(accepted, LeaderBoard.IsDisplayName(text));
    }
}
