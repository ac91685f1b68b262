using System.Numerics;
using System.Text.Json.Nodes;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;
using static Korvelin.Window.Tests.SmallLevelRun;

namespace Korvelin.Window.Tests;

/// <summary>The shipped boards in a real window wider than 9:16: zoomed out, the whole grid is drawn across
/// the window's width, and a click on a letter cell at each edge of the grid selects it.</summary>
public sealed class WideBoardWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-wide-window-" + Guid.NewGuid().ToString("N"));

    public WideBoardWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    /// <summary>The shipped content with <paramref name="level"/> as the first level (its place and the first's swapped).</summary>
    private string ContentStartingWith(string level)
    {
        var shipped = AssetStore.FindContentRoot()!;
        var root = In("content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        void Swap(string asset, params string[] lists)
        {
            var path = Path.Combine(root, "assets", asset);
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            int at = json[lists[0]]!.AsArray().Select(n => n!.GetValue<string>()).ToList().IndexOf(level);
            Assert.True(at > 0, $"{level} is not among the levels of {asset}");
            foreach (var name in lists)
            {
                var list = json[name]!.AsArray();
                var (first, other) = (list[0]!.GetValue<string>(), list[at]!.GetValue<string>());
                list[0] = other;
                list[at] = first;
            }
            File.WriteAllText(path, json.ToJsonString());
        }
        Swap("LevelList.json", "levelsName");
        Swap(LetterCountList.AssetName + ".json", "levelname", "texts");
        return root;
    }

    /// <summary>The board as the window will show it, played headless at the same size and zoom: the canvas
    /// squares of its four corner cells and of the letter cell furthest out on each side.</summary>
    private static (Rect[] corners, Rect[] edges) Layout(string content, string scene, int width, int height)
    {
        using var host = HeadlessBoard.Host(content);
        var board = HeadlessBoard.OpenZoomedOut(host, scene, width, height);
        var camera = Camera2D.Main!;
        Rect Square(Sell cell)
        {
            var c = camera.WorldToCanvas(cell.position);
            float half = camera.PixelsPerUnit / 2f;
            return new Rect(c.X - half, c.Y - half, 2 * half, 2 * half);
        }
        var cells = board.allSells;
        var corners = new[]
        {
            cells.MinBy(c => c.position.X - c.position.Y)!, cells.MaxBy(c => c.position.X + c.position.Y)!,
            cells.MinBy(c => c.position.X + c.position.Y)!, cells.MaxBy(c => c.position.X - c.position.Y)!,
        };
        var letters = board.answers;
        var edges = new[]
        {
            letters.MinBy(a => a.position.X)!, letters.MaxBy(a => a.position.X)!, letters.MaxBy(a => a.position.Y)!, letters.MinBy(a => a.position.Y)!,
        }.Distinct();
        return (corners.Select(Square).ToArray(), edges.Select(Square).ToArray());
    }

    private static float Share(Picture pic, Letterbox box, Rect square, Func<Raylib_cs.Color, bool> test)
    {
        var (x, y, w, h) = box.ToWindow(square.Inset(square.Width * 0.1f));
        var region = pic.Region(x, y, w, h).ToList();
        return region.Count == 0 ? 0 : region.Count(test) / (float)region.Count;
    }

    private static bool Near(Raylib_cs.Color c, Color to, int by = 24) =>
        Math.Abs(c.R - to.R) <= by && Math.Abs(c.G - to.G) <= by && Math.Abs(c.B - to.B) <= by;

    [Theory]
    [InlineData("Game", "new1", 1280, 720)]     // 16 columns
    [InlineData("Game", "new2", 1280, 720)]     // 15 columns: its last column is blocks
    [InlineData("Game", "new2", 1280, 1024)]
    [InlineData("GameEn1", "", 1280, 720)]
    public void Zoomed_out_in_a_wide_window_the_whole_grid_is_drawn_and_a_click_selects_each_cell_at_its_edges(string scene, string firstLevel, int width, int height)
    {
        var content = firstLevel is "" or "new1" ? AssetStore.FindContentRoot()! : ContentStartingWith(firstLevel);
        var (corners, edges) = Layout(content, scene, width, height);
        var box = Letterbox.Fit(width, height);
        Assert.Contains(edges, e => e.Left < 0 || e.Right > RectTransform.ReferenceWidth);

        var whole = In("whole.png");
        var steps = new List<string> { "2.0 wheel 540 900 -25", $"3.0 screenshot {whole}" };
        double t = 3.2;
        for (int i = 0; i < edges.Length; i++, t += 1.4)
        {
            steps.Add(Step(t, "click", edges[i].Center));
            steps.Add(Step(t + 0.6, "screenshot " + In($"edge{i}.png")));
            steps.Add(Step(t + 0.8, "click", edges[i].Center));   // and off again
        }
        steps.Add(Step(t, "quit"));
        var script = In("wide.txt");
        File.WriteAllLines(script, steps);
        // Today's double-coin video counted as paid: its bubble stays away (a run with it is the bubble's own test).
        PrepareData(In("data"), (BackendHubScene.DoubleVideoStampKey, MyClock.StampText(new VirtualClock().UtcNow)));

        var r = Run(content, "--scene", scene, "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script, "--data-dir", In("data"));
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

        // The grid's four corner cells are drawn, inside the window and clear of the bars.
        var pic = Picture.Load(whole);
        Assert.Equal((width, height), (pic.Width, pic.Height));
        foreach (var corner in corners)
        {
            var (x, y, w, h) = box.ToWindow(corner);
            Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"corner cell {corner} is outside the window");
            // Even a blank block's rim stands out from the backdrop and from the bars beside a portrait canvas.
            Assert.True(Share(pic, box, corner, c => !Near(c, Palette.Night, 6) && !Near(c, SceneDrawer.BarColor, 6)) > 0.2f, $"corner cell {corner} is not drawn");
        }
        // Each edge cell clicked turns the selection's gold.
        for (int i = 0; i < edges.Length; i++)
        {
            float gold = Share(Picture.Load(In($"edge{i}.png")), box, edges[i], c => Near(c, Palette.Highlight));
            Assert.True(gold > 0.4f, $"edge cell {i} at {edges[i]} is not selected ({gold:P0} gold)");
        }
    }

    [Fact]
    public void With_the_first_video_bubble_up_the_bottom_row_pans_clear_of_it_at_the_widest_zoom_and_its_cell_there_takes_a_click()
    {
        const int width = 1280, height = 720;
        var content = AssetStore.FindContentRoot()!;
        // The board pulled up as far as it goes: its bottom row above the bubble.
        Vector2 from = new(540, 1300), to = new(540, 300);
        Rect bubble, cell;
        using (var host = HeadlessBoard.Host(content))
        {
            var board = HeadlessBoard.OpenZoomedOut(host, "Game", width, height, firstVideoBubble: true);
            // The double-coin day begins once the game has logged in.
            Assert.True(host.RunUntil(() => board.firstVideoBubbleA!.IsVisible, 10), "the first-video bubble did not come up");
            host.Advance(0.5);
            bubble = board.firstVideoBubbleA!.RectTransform!.CanvasBounds;
            host.Drag(from, to);
            host.Advance(0.5);
            var camera = Camera2D.Main!;
            // The bottom row's letter nearest the bubble's middle: the one it covered before the pan.
            float lowest = board.answers.Min(a => a.position.Y);
            var under = board.answers.Where(a => a.position.Y == lowest).MinBy(a => Vector2.Distance(camera.WorldToCanvas(a.position), bubble.Center))!;
            var c = camera.WorldToCanvas(under.position);
            float half = camera.PixelsPerUnit / 2f;
            cell = new Rect(c.X - half, c.Y - half, 2 * half, 2 * half);
        }
        Assert.True(cell.Bottom <= bubble.Top, $"the bottom row's cell at {cell} is not above the bubble at {bubble}");

        var shot = In("bubble.png");
        var script = In("bubble.txt");
        File.WriteAllLines(script, new[]
        {
            "2.0 wheel 540 900 -25",
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"2.5 drag {from.X} {from.Y} {to.X} {to.Y} 0.3"),
            Step(3.5, "click", cell.Center),
            Step(4.1, "screenshot " + shot),
            Step(4.2, "quit"),
        });
        PrepareData(In("data"));
        var r = Run(content, "--scene", "Game", "--width", "1280", "--height", "720", "--script", script, "--data-dir", In("data"));
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

        var pic = Picture.Load(shot);
        var box = Letterbox.Fit(width, height);
        Assert.True(Share(pic, box, bubble, c => Near(c, Palette.Accent)) > 0.5f, "the bubble is not up");
        float gold = Share(pic, box, cell, c => Near(c, Palette.Highlight));
        Assert.True(gold > 0.4f, $"the cell at {cell} is not seen selected ({gold:P0} gold)");
    }
}
