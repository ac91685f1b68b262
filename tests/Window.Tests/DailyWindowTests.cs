using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;
using static Korvelin.Window.Tests.SmallLevelRun;

namespace Korvelin.Window.Tests;

/// <summary>The daily board in the real window: today's small level picked, a letter selected (its free
/// solve button shows), the level played to its win and the win button pressed.</summary>
public sealed class DailyWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-daily-window-" + Guid.NewGuid().ToString("N"));

    public DailyWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    private static Vector2 At(int letter) => CanvasOf(letter, DailyScene.CellDistance);

    [Fact]
    public void Today_s_level_is_played_to_its_win_on_the_daily_board_and_the_win_button_marks_the_day_done_with_no_error_logged()
    {
        var content = WriteContent(In("content"));
        var data = In("data");
        // The scripted run's clock starts on 10 March 2026: today's pick is level 1.
        PrepareData(data, ("2026-03-10", "1"));
        var selected = In("selected.png");
        var win = In("win.png");
        var steps = new List<string> { Step(1.0, "click", At(4)), Step(1.6, "screenshot " + selected), Step(1.8, "click", At(4)) };
        double time = 2.2;
        foreach (var (a, b) in Swaps)
        {
            steps.Add(Step(time, "click", At(a)));
            steps.Add(Step(time + 0.4, "click", At(b)));
            time += 0.8;
        }
        steps.Add(Step(time + 0.8, "screenshot " + win));
        steps.Add(Step(time + 1.0, "click", new Vector2(540, 1105)));   // the win panel's one button
        steps.Add(Step(time + 1.6, "quit"));
        var script = In("play.txt");
        File.WriteAllLines(script, steps);

        var r = Run(content, "--scene", "daily", "--script", script, "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.False(r.Errors.Contains("[Error]"), "errors were logged:\n" + string.Join("\n", r.Errors.Split('\n').Where(l => l.StartsWith("[Error]"))));

        // With a letter selected the free solve button shows, gold, in the bottom bar's right-hand slot.
        var pic = Picture.Load(selected);
        var (x, y, w, h) = Letterbox.Fit(pic.Width, pic.Height).ToWindow(new Rect(880, 1830, 120, 40));
        var gold = pic.Region(x, y, w, h).Count(c => c.R > 200 && c.G > 150 && c.B < 120);
        Assert.True(gold > w * h / 2, "no gold solve button in the bottom bar");

        var end = Picture.Load(win);
        var (cx, cy, cw, ch) = Letterbox.Fit(end.Width, end.Height).ToWindow(new Rect(140, 820, 800, 120));
        Assert.True(end.LightShare(cx, cy, cw, ch, threshold: 200) > 0.6f, "no win panel in the middle of the screen");
        Assert.Contains("\"2026-03-10isDone\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
