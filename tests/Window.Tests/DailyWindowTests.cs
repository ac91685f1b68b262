using System.Globalization;
using System.Numerics;
using System.Text;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Tests;

/// <summary>The daily board in the real window: today's small level picked, a letter selected (its free
/// solve button shows), the level played to its win and the win button pressed.</summary>
public sealed class DailyWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-daily-window-" + Guid.NewGuid().ToString("N"));

    // The level of the board window test: ten letters in the grid's top-right corner, solved by five swaps.
    private static readonly (int row, int col, string letter)[] Letters =
    {
        (0, 0, "س"), (0, 1, "ل"), (0, 2, "ا"), (0, 3, "م"), (1, 0, "ا"), (1, 3, "ا"), (2, 0, "ز"), (2, 1, "ر"), (2, 2, "د"), (2, 3, "ه"),
    };
    private const string Clues = "درود-وسط تخم‌مرغ÷آلت موسیقی-قمر";
    private const string Wrong = "ل,س,م,ا,ز,ر,ا,ا,ه,د,";
    private static readonly (int a, int b)[] Swaps = { (0, 1), (2, 3), (4, 6), (5, 7), (8, 9) };

    public DailyWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    private string WriteContent()
    {
        var real = AssetStore.FindContentRoot()!;
        var root = In("content");
        foreach (var folder in new[] { "assets", "backend" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(real, folder))) File.Copy(f, Path.Combine(root, folder, Path.GetFileName(f)));
        }
        var grid = Enumerable.Repeat("÷", 225).ToArray();
        foreach (var (r, c, l) in Letters) grid[r * 15 + c] = l;
        var levels = Path.Combine(root, "vexa", "new");
        Directory.CreateDirectory(levels);
        var key = LevelCipher.ReadKey(root);
        foreach (var n in new[] { "1", "2" })
        {
            File.WriteAllText(Path.Combine(levels, $"new{n}_E.txt"), LevelCipher.Encrypt(Clues, key), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(levels, $"new{n}.txt"), string.Join(",", grid), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(levels, $"new{n}_Wrong.txt"), Wrong, new UTF8Encoding(false));
        }
        File.WriteAllText(Path.Combine(root, "assets", "LevelList.json"), "{ \"levelsName\": [\"new1\", \"new2\"] }");
        return root;
    }

    private static Vector2 CanvasOf(int letter)
    {
        var (row, col, _) = Letters[letter];
        var camera = BoardSceneBuilder.StartView(CrosswordBoard.NewSide, DailyScene.CellDistance, leftToRight: false);
        float ppu = RectTransform.ReferenceHeight / 2f / BoardSceneBuilder.StartZoom;
        var world = new Vector2(7.5f - (col + 1), 7.5f - (row + 1));
        return new Vector2(RectTransform.ReferenceWidth / 2f + (world.X - camera.X) * ppu, RectTransform.ReferenceHeight / 2f - (world.Y - camera.Y) * ppu);
    }

    private static string Step(double at, string verb, Vector2? p = null) =>
        p is { } q ? string.Create(CultureInfo.InvariantCulture, $"{at:F2} {verb} {q.X:F0} {q.Y:F0}") : string.Create(CultureInfo.InvariantCulture, $"{at:F2} {verb}");

    [Fact]
    public void Today_s_level_is_played_to_its_win_on_the_daily_board_and_the_win_button_marks_the_day_done()
    {
        var content = WriteContent();
        var data = In("data");
        Directory.CreateDirectory(data);
        // The scripted run's clock starts on 10 March 2026: today's pick is level 1, and today's wheel is
        // spun already (a new day's wheel would cover the board).
        var wheelStamp = MyClock.StampText(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        var prefs = new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = 1,
            ["values"] = new System.Text.Json.Nodes.JsonObject
            {
                ["2026-03-10"] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = "1" },
                [BackendHubScene.DailyRewardStampKey] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = wheelStamp },
            },
        };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
        // The notification permission is answered already: the first scene's request would cover the board.
        File.WriteAllText(Path.Combine(data, Korvelin.Services.Native.LocalNotifications.PermissionFileName), "{\"granted\": true, \"options\": \"\"}");
        var selected = In("selected.png");
        var win = In("win.png");
        var steps = new List<string> { Step(1.0, "click", CanvasOf(4)), Step(1.6, "screenshot " + selected), Step(1.8, "click", CanvasOf(4)) };
        double time = 2.2;
        foreach (var (a, b) in Swaps)
        {
            steps.Add(Step(time, "click", CanvasOf(a)));
            steps.Add(Step(time + 0.4, "click", CanvasOf(b)));
            time += 0.8;
        }
        steps.Add(Step(time + 0.8, "screenshot " + win));
        steps.Add(Step(time + 1.0, "click", new Vector2(540, 1105)));   // the win panel's one button
        steps.Add(Step(time + 1.6, "quit"));
        var script = In("play.txt");
        File.WriteAllLines(script, steps);

        var before = Environment.GetEnvironmentVariable("KORVELIN_CONTENT_DIR");
        Environment.SetEnvironmentVariable("KORVELIN_CONTENT_DIR", content);
        RunResult r;
        try { r = GameRun.Run(new[] { "--scene", "daily", "--script", script, "--data-dir", data }); }
        finally { Environment.SetEnvironmentVariable("KORVELIN_CONTENT_DIR", before); }
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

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
