using System.Globalization;
using System.Numerics;
using System.Text;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Tests;

/// <summary>The level board in the real window: a small level played to its win by scripted clicks.</summary>
public sealed class BoardWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-board-window-" + Guid.NewGuid().ToString("N"));

    // A ten-letter level in the top-right corner of the grid: "سلام" across, "ساز" and "ماه" down,
    // "زرده" across; the scrambled letters pair up, so five swaps solve it.
    private static readonly (int row, int col, string letter)[] Letters =
    {
        (0, 0, "س"), (0, 1, "ل"), (0, 2, "ا"), (0, 3, "م"), (1, 0, "ا"), (1, 3, "ا"), (2, 0, "ز"), (2, 1, "ر"), (2, 2, "د"), (2, 3, "ه"),
    };
    private const string Clues = "درود-وسط تخم‌مرغ÷آلت موسیقی-قمر";
    private const string Wrong = "ل,س,م,ا,ز,ر,ا,ا,ه,د,";
    private static readonly (int a, int b)[] Swaps = { (0, 1), (2, 3), (4, 6), (5, 7), (8, 9) };

    public BoardWindowTests() => Directory.CreateDirectory(dir);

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

    /// <summary>Where a letter of the answer grid sits on the canvas while the camera is where the board opens it.</summary>
    private static Vector2 CanvasOf(int row, int col)
    {
        var camera = BoardSceneBuilder.StartView(CrosswordBoard.NewSide, GameScene.CellDistance, leftToRight: false);
        float ppu = RectTransform.ReferenceHeight / 2f / BoardSceneBuilder.StartZoom;
        var world = new Vector2(7.5f - (col + 1), 7.5f - (row + 1));   // the grid sits inside a border of blocks
        return new Vector2(RectTransform.ReferenceWidth / 2f + (world.X - camera.X) * ppu, RectTransform.ReferenceHeight / 2f - (world.Y - camera.Y) * ppu);
    }

    private static string Click(double at, int letter)
    {
        var p = CanvasOf(Letters[letter].row, Letters[letter].col);
        return string.Create(CultureInfo.InvariantCulture, $"{at:F2} click {p.X:F0} {p.Y:F0}");
    }

    [Fact]
    public void A_level_played_by_clicks_turns_its_cells_green_and_ends_on_the_win_panel()
    {
        var content = WriteContent();
        var mid = In("mid.png");
        var win = In("win.png");
        var steps = new List<string>();
        double time = 1.0;
        for (int i = 0; i < Swaps.Length; i++)
        {
            steps.Add(Click(time, Swaps[i].a));
            steps.Add(Click(time + 0.4, Swaps[i].b));
            time += 0.8;
            if (i == 1) steps.Add(string.Create(CultureInfo.InvariantCulture, $"{time:F2} screenshot {mid}"));
        }
        steps.Add(string.Create(CultureInfo.InvariantCulture, $"{time + 0.8:F2} screenshot {win}"));
        steps.Add(string.Create(CultureInfo.InvariantCulture, $"{time + 1.0:F2} quit"));
        var script = In("play.txt");
        File.WriteAllLines(script, steps);
        // The notification permission is answered and today's wheel spun already (the scripted run's clock
        // starts on 10 March 2026): the first scene's request and a new day's wheel would cover the board.
        Directory.CreateDirectory(In("data"));
        File.WriteAllText(Path.Combine(In("data"), Korvelin.Services.Native.LocalNotifications.PermissionFileName), "{\"granted\": true, \"options\": \"\"}");
        var prefs = new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = 1,
            ["values"] = new System.Text.Json.Nodes.JsonObject
            {
                [BackendHubScene.DailyRewardStampKey] = new System.Text.Json.Nodes.JsonObject
                {
                    ["t"] = "s",
                    ["v"] = MyClock.StampText(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc)),
                },
            },
        };
        File.WriteAllText(Path.Combine(In("data"), "prefs.json"), prefs.ToJsonString());

        var before = Environment.GetEnvironmentVariable("KORVELIN_CONTENT_DIR");
        Environment.SetEnvironmentVariable("KORVELIN_CONTENT_DIR", content);
        RunResult r;
        try { r = GameRun.Run(new[] { "--scene", "Game", "--script", script, "--data-dir", In("data") }); }
        finally { Environment.SetEnvironmentVariable("KORVELIN_CONTENT_DIR", before); }
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

        // Mid-play: the cells of "سلام" (both of its swaps made) are green, the last row is still cream.
        var pic = Picture.Load(mid);
        var box = Letterbox.Fit(pic.Width, pic.Height);
        bool Mint(int letter)
        {
            var p = CanvasOf(Letters[letter].row, Letters[letter].col);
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
