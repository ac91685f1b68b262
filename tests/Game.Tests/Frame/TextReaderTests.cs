/*
 * Checks the text helpers of TextReader and the number and format helpers of Calculator, mostly as
 * tables of input and expected output. The display tests write through a Label and a TextMesh,
 * which treat an empty text differently, and the file tests write and read in the host's storage.
 * Text is compared by code point, because joined Arabic forms, the two yeh letters and composed
 * marks can look alike on screen.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Game;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Frame;

public class TextReaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Below a day the parts are hours, minutes and seconds, with the hours left out when zero:
    /// 3725 = 3600 + 2 * 60 + 5 gives 1:2':5''. From a day on they are days, hours and minutes, so
    /// 90061 drops its last second. A negative number isn't clamped: -5 gives 0 minutes and -5
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(59, "0':59''")]
    [InlineData(3600, "1:0':0''")]
    [InlineData(86400, "1:0:0'")]
    [InlineData(90061, "1:1:1'")]
    [InlineData(0, "0':0''")]
    [InlineData(-5, "0':-5''")]
    [InlineData(3725, "1:2':5''")]
    public void Countdown_text(int seconds, string expected) => Assert.Equal(expected, Calculator.ConvertToBestFormat(seconds));

    /// <summary>
    /// True only for one yeh of each kind, in either order. Two equal letters give false, so a
    /// caller needs a separate test for equality.
    /// </summary>
    [Theory]
    [InlineData("\u064A", "\u06CC", true)]
    [InlineData("\u06CC", "\u064A", true)]
    [InlineData("\u064A", "\u064A", false)]
    [InlineData("\u06CC", "\u06CC", false)]
    [InlineData("ب", "\u06CC", false)]
    public void Yeh_pair(string a, string b, bool expected) => Assert.Equal(expected, TextReader.CheckYeh(a, b));

    [Theory]
    [InlineData("\u0622", "\u0627\u0653", true)] // alef with madda, composed and decomposed
    [InlineData("\u064A", "\u06CC", false)]      // the two yeh letters are not folded
    [InlineData("A", "a", false)]
    [InlineData("کتاب", "کتاب", true)]
    public void Unicode_comparison(string a, string b, bool expected) => Assert.Equal(expected, TextReader.CompareUnicodeString(a, b));

    [Fact]
    public void Display_form_of_empty_and_two_line_texts()
    {
        var label = SceneObject.CreateUI("l", null).AddComponent<Label>();
        // Each converted line ends with a line break, so an empty text becomes a single "\n" in a
        // label.
        TextReader.ConvertToPersian(label, "");
        Assert.Equal("\n", label.Text);
        Assert.True(label.RightToLeft);

        // Lines are trimmed and reversed one by one and keep their order: "  ab" gives "ba" and
        // "cd " gives "dc".
        var two = TextReader.ConvertToPersian("  ab\ncd ");
        Assert.Equal("ba\ndc\n", two);

        var mesh = new SceneObject("m").AddComponent<TextMesh>();
        mesh.Text = "old";
        // Unlike the label, a mesh keeps its old text when given an empty one, yet its direction
        // is still set.
        TextReader.ConvertToPersian(mesh, "");
        Assert.Equal("old", mesh.Text);
        Assert.True(mesh.RightToLeft);

        // Shaped and reversed: the stored order is the logical order of the joined forms.
        TextReader.ConvertToPersian(mesh, "سلام");
        // Four letters give three forms: an initial seen, lam and alef joined in one ligature, and
        // a meem that stands alone because alef doesn't join to the letter after it.
        Assert.Equal("\uFEB3\uFEFC\uFEE1\n", mesh.Text);

        TextReader.ConvertToPersianAppend(label, "ب");
        Assert.Equal("\n\uFE8F\n", label.Text);
    }

    [Fact]
    public void Splitting_keeps_empty_pieces_and_a_missing_asset_gives_null()
    {
        var asset = new TextAsset("t", "a,,b,", "t");
        // Three commas make four pieces, the last one empty after the final comma, so positions in
        // a file's fields are kept.
        Assert.Equal(new[] { "a", "", "b", "" }, TextReader.ReadTextFileLines(asset, ','));
        Assert.Null(TextReader.ReadTextFileLines((TextAsset?)null, ','));
        Assert.Null(TextReader.ReadTextFileLines((string?)null, ','));
    }

    [Fact]
    public void Writing_a_file_never_overwrites_and_says_whether_it_wrote()
    {
        Assert.True(TextReader.WriteTextFile("new1_Wrong.txt", "first"));
        // The name is taken, so the call returns false and the first content stays. A name that
        // leads out of the folder throws instead of returning false.
        Assert.False(TextReader.WriteTextFile("new1_Wrong.txt", "second"));
        Assert.Equal("first", TextReader.ReadTextFile("new1_Wrong.txt"));
        Assert.Throws<ArgumentException>(() => TextReader.WriteTextFile("../escape.txt", "x"));
    }

    /// <summary>
    /// The value is b + level * step, as in 10 + 3 * 2.5 = 17.5, and a level of zero or below gives
    /// b itself.
    /// </summary>
    [Theory]
    [InlineData(3, 10f, 2.5f, 17.5f)]
    [InlineData(0, 10f, 2.5f, 10f)]
    [InlineData(-2, 10f, 2.5f, 10f)]
    public void Linear_sequence(int level, float b, float step, float expected) =>
        Assert.Equal(expected, Calculator.LinearSequnce(level, b, step));

    [Fact]
    public void Readable_span_and_checks()
    {
        // Parts that are zero are left out, here the hours, and a part of 1 is written in the
        // singular. A span with no parts at all still gives "0 seconds".
        Assert.Equal("1 day, 1 minute, 5 seconds", Calculator.ToReadableString(new TimeSpan(1, 0, 1, 5)));
        Assert.Equal("2 hours", Calculator.ToReadableString(TimeSpan.FromHours(2)));
        Assert.Equal("0 seconds", Calculator.ToReadableString(TimeSpan.Zero));
        Assert.True(Calculator.CheckMobileNumber("09123456789"));
        Assert.False(Calculator.CheckMobileNumber("091234567890"));
        Assert.False(Calculator.CheckMobileNumber("+989123456789"));
        Assert.False(Calculator.probability(0));
        Assert.True(Calculator.probability(100));
        // Applying XOR twice with the same key gives the text back, so one method both hides and
        // restores it.
        Assert.Equal("Korvelin", Calculator.TextToNumberStringXOR(Calculator.TextToNumberStringXOR("Korvelin", 7), 7));
    }
}
