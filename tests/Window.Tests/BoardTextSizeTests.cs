using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Fonts;
using Korvelin.Game;

namespace Korvelin.Window.Tests;

/// <summary>The clue texts of the shipped board as the window lays them out at the widest zoom, with the
/// installed fonts (no window needed): readable in a wide window, whole in their cells.</summary>
public sealed class BoardTextSizeTests : IDisposable
{
    /// <summary>The smallest line of clue text allowed on screen at the widest zoom of a window of at least
    /// 1280 x 720, in window pixels (a two-clue cell's half there; a single clue's lines are 9 px).</summary>
    private const float SmallestLine = SceneDrawer.SmallestWorldLine;

    private readonly HeadlessHost host = HeadlessBoard.Host();

    private readonly FontSet fonts;
    private readonly TextDrawer text;

    public BoardTextSizeTests()
    {
        var (over, persian, floor) = FontDiscovery.Find(null);
        fonts = new FontSet(over, persian, floor);
        text = new TextDrawer(new Painter(), fonts);
        host.Engine.FontMetrics = fonts;
    }

    public void Dispose()
    {
        host.Dispose();
        fonts.Dispose();
    }

    /// <summary>Every clue text of the board, laid out as the window draws it: its line height in window pixels,
    /// and whether it was cut.</summary>
    private List<(string clue, float pixels, bool cut)> ClueLines(CrosswordBoard board, int width, int height)
    {
        var box = Letterbox.Fit(width, height);
        var camera = Camera2D.Main!;
        var texts = board.questions.Select(q => q.textShower)
            .Concat(board.twoQuestions.SelectMany(t => new[] { t.textShowerTop, t.textShowerBot }))
            .OfType<TextMesh>().Where(t => t.Text.Length > 0);
        var found = new List<(string, float, bool)>();
        foreach (var t in texts)
        {
            var (lines, _) = text.Layout(new Rect(0, 0, t.BoxSize.X, t.BoxSize.Y), t.Text, SceneDrawer.WorldTextStyle(t, box, camera.PixelsPerUnit));
            found.Add((t.Text, lines[0].Size * camera.PixelsPerUnit * box.Scale, lines.Any(l => l.Visual.Contains(Korvelin.Engine.Text.TextLayout.Ellipsis))));
        }
        return found;
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1280, 720)]
    [InlineData(0, 1366, 768)]
    [InlineData(1, 1280, 1024)]
    [InlineData(0, 1920, 1080)]
    public void At_the_widest_zoom_of_a_wide_window_every_clue_is_whole_in_its_cell_with_lines_no_smaller_than_the_floor(int level, int width, int height)
    {
        var board = HeadlessBoard.OpenZoomedOut(host, "Game", width, height, level);
        var lines = ClueLines(board, width, height);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.False(l.cut, $"\"{l.clue}\" is cut"));
        var smallest = lines.MinBy(l => l.pixels);
        Assert.True(smallest.pixels >= SmallestLine - 0.01f, $"\"{smallest.clue}\" has lines of {smallest.pixels:F2} px");
    }

    [Fact]
    public void Zooming_in_a_wide_window_keeps_every_clue_laid_out_as_at_the_widest_zoom()
    {
        var board = HeadlessBoard.OpenZoomedOut(host, "Game", 1280, 720);
        var box = Letterbox.Fit(1280, 720);
        var camera = Camera2D.Main!;
        var clues = board.questions.Select(q => q.textShower).OfType<TextMesh>().Where(t => t.Text.Length > 0).ToList();
        var widest = clues.Select(t => SceneDrawer.WorldTextStyle(t, box, camera)).ToList();
        float zoom = camera.OrthographicSize;
        for (int i = 0; i < 6; i++) host.Wheel(1, new Vector2(540, 900));
        Assert.True(camera.OrthographicSize < zoom * 0.8f, "the wheel did not zoom in");
        // One layout at every zoom: a text set afresh at each zoom is laid out again every frame of a zoom.
        Assert.Equal(widest, clues.Select(t => SceneDrawer.WorldTextStyle(t, box, camera)));
    }
}
