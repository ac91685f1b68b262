using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;
using static Korvelin.Window.Tests.SmallLevelRun;

namespace Korvelin.Window.Tests;

/// <summary>The level board in the real window: a small level played to its win by scripted clicks.</summary>
public sealed class BoardWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-board-window-" + Guid.NewGuid().ToString("N"));

    public BoardWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    private static System.Numerics.Vector2 At(int letter) => CanvasOf(letter, GameScene.CellDistance);

    [Fact]
    public void A_level_played_by_clicks_turns_its_cells_green_and_ends_on_the_win_panel()
    {
        var content = WriteContent(In("content"));
        var mid = In("mid.png");
        var win = In("win.png");
        var steps = new List<string>();
        double time = 1.0;
        for (int i = 0; i < Swaps.Length; i++)
        {
            steps.Add(Step(time, "click", At(Swaps[i].a)));
            steps.Add(Step(time + 0.4, "click", At(Swaps[i].b)));
            time += 0.8;
            if (i == 1) steps.Add(Step(time, "screenshot " + mid));
        }
        steps.Add(Step(time + 0.8, "screenshot " + win));
        steps.Add(Step(time + 1.0, "quit"));
        var script = In("play.txt");
        File.WriteAllLines(script, steps);
        PrepareData(In("data"));

        var r = Run(content, "--scene", "Game", "--script", script, "--data-dir", In("data"));
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

        // Mid-play: the cells of "سلام" (both of its swaps made) are green, the last row is still cream.
        var pic = Picture.Load(mid);
        var box = Letterbox.Fit(pic.Width, pic.Height);
        bool Mint(int letter)
        {
            var p = At(letter);
            var (x, y, w, h) = box.ToWindow(new Rect(p.X - 30, p.Y - 30, 60, 60));
            var cs = pic.Region(x, y, w, h).ToList();
            return cs.Count(c => c.G > c.R + 20 && c.G > c.B) > cs.Count / 2;
        }
        Assert.All(new[] { 0, 1, 2, 3 }, l => Assert.True(Mint(l), $"letter {l} is not green"));
        Assert.False(Mint(8));

        // The win panel: a light card across the middle of the screen.
        var end = Picture.Load(win);
        var (cx, cy, cw, ch) = Letterbox.Fit(end.Width, end.Height).ToWindow(new Rect(140, 820, 800, 120));
        Assert.True(end.LightShare(cx, cy, cw, ch, threshold: 200) > 0.6f, "no win panel in the middle of the screen");
    }
}
