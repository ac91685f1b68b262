using Korvelin.Engine.Text;

namespace Korvelin.Engine.Tests.Text;

public class TextLayoutTests
{
    // Estimated metrics: every character is half the font size wide.
    private static readonly IFontMetrics Metrics = new EstimatedFontMetrics();

    [Theory]
    // text, box width, box height, expected size (from 24 down to 12), expected lines
    [InlineData("Swiss mountains", 100, 100, 22.08f, new[] { "Swiss", "mountains" })]   // shrinks until "mountains" is whole
    [InlineData("Bowl of broth", 100, 100, 24f, new[] { "Bowl of", "broth" })]          // fits at the largest size
    [InlineData("Extraordinarily", 80, 30, 12f, new[] { "Extraordinari", "ly" })]       // at the minimum a word still breaks
    public void Best_fit_keeps_words_whole_while_a_smaller_size_allows_it(string text, float width, float height, float expectedSize, string[] expected)
    {
        var (size, lines) = TextLayout.Fit(text, 24, 12, width, height, 1f, wrap: true, Metrics);
        Assert.Equal(expectedSize, size, 0.01f);
        Assert.Equal(expected, lines);
    }
}
