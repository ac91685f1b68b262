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

    private const char BehInitial = '\uFE91', BehMedial = '\uFE92', BehFinal = '\uFE90';

    [Theory]
    // text, size, smallest size (fit when below the size), wrap, box width, box height, expected size, expected lines
    [InlineData("abcdefghij", 20f, 20f, false, 75f, 0f, 20f, new[] { "abcdef…" })]               // too wide: cut with an ellipsis
    [InlineData("abcdefghij", 20f, 10f, false, 75f, 0f, 14.4f, new[] { "abcdefghij" })]         // shrinking is enough
    [InlineData("abcdefghij", 20f, 18f, false, 75f, 0f, 18f, new[] { "abcdefg…" })]             // shrunk to the least, then cut
    [InlineData("aa bb cc dd", 20f, 20f, true, 50f, 30f, 20f, new[] { "aa b…" })]               // one line of room: the rest goes
    [InlineData("aa bb cc dd", 20f, 20f, true, 50f, 45f, 20f, new[] { "aa bb", "cc dd" })]
    [InlineData("ab  cdefgh", 20f, 20f, false, 50f, 0f, 20f, new[] { "ab…" })]                   // no space before the ellipsis
    [InlineData("abcdefghij", 20f, 20f, false, 0f, 0f, 20f, new[] { "abcdefghij" })]             // no box, no limit
    public void Text_that_does_not_fit_its_box_is_fitted_or_cut_with_an_ellipsis(string text, float size, float min, bool wrap,
        float width, float height, float expectedSize, string[] expected)
    {
        bool fit = min < size;
        var (s, lines) = TextLayout.Arrange(text, size, min, fit, wrap, width, height, 1f, Metrics);
        Assert.Equal(expectedSize, s, 0.5f);
        Assert.Equal(expected, lines);
        if (width > 0) Assert.All(lines, l => Assert.True(Metrics.MeasureWidth(l, s) <= width + 0.5f));
    }

    [Theory]
    // Persian as stored (reading order): the end goes, which is the left on screen, and the letter
    // before the ellipsis no longer joins forward.
    [InlineData(45f, "\uFE91\uFE92\uFE90…")]
    [InlineData(25f, "\uFE8F…")]
    public void Cut_Persian_keeps_its_start_and_ends_its_last_letter(float width, string expected)
    {
        // Seven behs joined: initial, five medial, final.
        var stored = BehInitial + new string(BehMedial, 5) + BehFinal;
        var (_, lines) = TextLayout.Arrange(stored, 20, 20, fit: false, wrap: false, width, 0, 1f, Metrics);
        Assert.Equal(expected, Assert.Single(lines));
    }
    [Theory]
    // A Persian line with a Latin phrase, broken in reading order and each line laid out on its own:
    // the phrase's first word stays on the first line. Expected display orders from GNU FriBidi 1.0.8,
    // each line's text on its own (printf '%s\n' LINE | fribidi --nopad --nobreak --rtl).
    // box width (ten units a glyph), expected lines from the top, each left to right
    [InlineData(130f, new[] { "hello \uFEE1\uFEFC\uFEB3", "\uFE96\uFEB3\uFE8D \uFE8F\uFEEE\uFEA7 world" })]
    [InlineData(300f, new[] { "\uFE96\uFEB3\uFE8D \uFE8F\uFEEE\uFEA7 hello world \uFEE1\uFEFC\uFEB3" })]   // one line: as shaped
    public void A_wrapped_Persian_line_lays_out_each_line_on_its_own(float width, string[] expected)
    {
        var display = PersianShaper.ShapeText("سلام hello world خوب است").Display;
        var (_, lines) = TextLayout.Arrange(display, 20, 20, fit: false, wrap: true, width, 0, 1f, Metrics);
        Assert.Equal(expected, lines.Select(l => new string(l.Reverse().ToArray())));
    }
}
