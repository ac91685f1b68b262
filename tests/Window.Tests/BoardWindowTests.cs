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

    // The keyboard's handle: its toggle on the left, its close button on the right, above the bottom bar.
    private static readonly System.Numerics.Vector2 KeyboardToggle = new(64, 1158), KeyboardClose = new(1016, 1158);

    /// <summary>Real seconds from the moment the win's save is seen on the disk to the kill.</summary>
    public static TheoryData<double> KillsAfterTheWin => new() { 0, 0.2, 0.6, 1.5 };

    [Theory]
    [MemberData(nameof(KillsAfterTheWin))]
    public void A_kill_at_any_moment_after_the_win_s_save_keeps_the_win(double after)
    {
        var content = WriteContent(In("content"));
        var data = In("data");
        PrepareData(data);
        // The level won by clicks, the next level opened and played on, so that saves go on after the win's.
        var steps = new List<string>();
        double time = 1.0;
        foreach (var start in new[] { 0, 1 })
        {
            foreach (var (a, b) in Swaps)
            {
                steps.Add(Step(time, "click", At(a)));
                steps.Add(Step(time + 0.4, "click", At(b)));
                time += 0.8;
            }
            if (start == 0) steps.Add(Step(time += 1.2, "click", NextLevelButton()));
            time += 1.5;
        }
        var script = In("play.txt");
        File.WriteAllLines(script, steps);

        var game = GameRun.Start(new[] { "--scene", "Game", "--script", script, "--frames", "1000000", "--data-dir", data },
            environment: new Dictionary<string, string?> { ["KORVELIN_CONTENT_DIR"] = content });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        (int level, int gold) saved;
        while ((saved = OnDisk(data, content)).level < 1)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the win never reached the disk: " + game.Output);
            Thread.Sleep(10);
        }
        Assert.Equal((1, 510), saved);   // the win's save holds the coins of the swap that won it
        Thread.Sleep(TimeSpan.FromSeconds(after));
        game.Signal("KILL");
        game.WaitForExit();

        var (level, gold) = OnDisk(data, content);
        Assert.True(level >= 1 && gold >= 510, $"after the kill the disk holds level {level} and {gold} coins");
        var again = Run(content, "--scene", "Game", "--frames", "5", "--data-dir", data);
        Assert.True(again.ExitCode == 0, $"the game after the kill: exit status {again.ExitCode}\n{again.Errors}");
        // The game keeps what the disk held. A kill between the two stores' writes of the next level's
        // win leaves its letters on the disk without its level (and without its last coins, never with
        // them twice): the game then finishes that win, with no coin paid for it again.
        var restarted = OnDisk(data, content);
        Assert.True(restarted == (level, gold) || restarted == (level + 1, gold),
            $"the disk held level {level} and {gold} coins after the kill, and level {restarted.level} and {restarted.gold} coins once the game ran again");
    }

    [Fact]
    public void A_level_played_by_clicks_turns_its_cells_green_and_ends_on_the_win_panel_with_no_error_logged()
    {
        var content = WriteContent(In("content"));
        var keys = In("keys.png");
        var mid = In("mid.png");
        var win = In("win.png");
        // The first swap through a double click: the keyboard opens, its keys are hidden and shown again,
        // it is closed, and a click on the partner swaps with the cell the double click selected.
        var steps = new List<string>
        {
            Step(1.0, "dblclick", At(Swaps[0].a)),
            Step(1.6, "click", KeyboardToggle),
            Step(2.0, "click", KeyboardToggle),
            Step(2.4, "screenshot " + keys),
            Step(2.6, "click", KeyboardClose),
            Step(3.0, "click", At(Swaps[0].b)),
        };
        double time = 3.6;
        for (int i = 1; i < Swaps.Length; i++)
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
        Assert.False(r.Errors.Contains("[Error]"), "errors were logged:\n" + string.Join("\n", r.Errors.Split('\n').Where(l => l.StartsWith("[Error]"))));

        // The keyboard open over the bottom of the board: a row of key tiles, cream or greyed.
        var open = Picture.Load(keys);
        var (kx, ky, kw, kh) = Letterbox.Fit(open.Width, open.Height).ToWindow(new Rect(20, 1230, 1040, 110));
        Assert.True(open.LightShare(kx, ky, kw, kh, threshold: 100) > 0.3f, "no keys under the keyboard's handle");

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
