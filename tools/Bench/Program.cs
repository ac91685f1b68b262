using System.Diagnostics;
using System.Text;
using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Fonts;
using Korvelin.Game;
using Korvelin.Services;
using Raylib_cs;

namespace Korvelin.Bench;

/// <summary>
/// The level board's speed, in one run: every shipped level built headless (median and worst build
/// time), then the "Game" scene's frame time in a real window next to a bare Raylib loop that draws
/// as many cells and glyphs, as ratios. Run it with
/// <c>dotnet run --project tools/Bench -c Release [-- --frames N]</c> (under xvfb-run without a display).
/// </summary>
public static class Program
{
    private const int Width = 540;
    private const int Height = 960;

    public static int Main(string[] args)
    {
        int frames = 300;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 10) frames = n;
        var content = AssetStore.FindContentRoot();
        if (content is null)
        {
            Console.Error.WriteLine("bench: the game's content folder was not found (set KORVELIN_CONTENT_DIR).");
            return 2;
        }

        var (ids, buildMs) = BuildEveryLevel(content);
        if (ids.Count == 0)
        {
            Console.Error.WriteLine("bench: the content has no levels to build.");
            return 2;
        }
        Console.WriteLine($"levels built headless: {ids.Count}");
        Console.WriteLine($"  build time  median {Median(buildMs):F2} ms   worst {buildMs.Max():F2} ms ({ids[buildMs.IndexOf(buildMs.Max())]})");

        var (game, ticks, bare, cells, glyphs) = FrameTimes(content, frames);
        Console.WriteLine($"window {Width} x {Height}, {frames} frames each, {cells} cells and {glyphs} glyphs a frame");
        Console.WriteLine($"  \"Game\" scene  median {Median(game):F3} ms   p95 {Percentile(game, 0.95):F3} ms   (of which the game's update: median {Median(ticks):F3} ms)");
        Console.WriteLine($"  bare Raylib   median {Median(bare):F3} ms   p95 {Percentile(bare, 0.95):F3} ms");
        Console.WriteLine($"  ratio         median {Median(game) / Median(bare):F2}   p95 {Percentile(game, 0.95) / Percentile(bare, 0.95):F2}");
        return 0;
    }

    /// <summary>A board that only builds grids.</summary>
    private sealed class BuildOnlyBoard : CrosswordBoard
    {
        protected override void ShowSelectionButtons(Answer? answer) { }
        public override bool CanMoveAnswer() => true;
        public override void AnswerDone(Answer answer) { }
        public override void CheckIfWin() { }
    }

    private static (List<string> ids, List<double> ms) BuildEveryLevel(string content)
    {
        using var host = new HeadlessHost(contentRoot: content);
        new SceneObject("SellFactory").AddComponent(new SellFactory { themes = { CellTemplates.CreateTheme() } });
        var levels = LevelList.Load();
        var assets = host.Engine.Assets;
        var ids = new List<string>();
        var times = new List<double>();
        // Warm up on the first level until the runtime has compiled the build's code at its final tier,
        // so that the figures are of steady play rather than of start-up.
        if (levels.levelsName.Length > 0)
            for (int i = 0; i < 60; i++) Build(host, levels, levels.levelsName[0]);
        foreach (var id in levels.levelsName)
        {
            var runs = new List<double>();
            for (int r = 0; r < 3; r++)
            {
                var ms = Build(host, levels, id);
                if (ms is null) break;
                runs.Add(ms.Value);
            }
            if (runs.Count == 0)
            {
                Console.Error.WriteLine($"bench: level {id} does not build; it is left out.");
                continue;
            }
            ids.Add(id);
            times.Add(Median(runs));
        }
        return (ids, times);
    }

    /// <summary>One build of a level's grid from its files, in milliseconds; null when it does not build.</summary>
    private static double? Build(HeadlessHost host, LevelList levels, string id)
    {
        var assets = host.Engine.Assets;
        var obj = new SceneObject("Board");
        var board = (BuildOnlyBoard)obj.AddComponent(new BuildOnlyBoard { crowssWordID = id, wrongLevelPrefix = levels.wrongLevelPrefix, sellsParent = new SceneObject("sellParent", obj.Transform) });
        board.newVersion = id.Contains("new", StringComparison.Ordinal);
        if (board.newVersion)
        {
            var x = id.Replace("new", "", StringComparison.Ordinal).ToUpperInvariant();
            board.questionEncryptedText = assets.LoadText($"vexa/new/new{x}_E.txt");
            board.answerText = assets.LoadText($"vexa/new/new{x}.txt");
        }
        else board.textAsset = assets.LoadText($"vexa/{id.ToUpperInvariant()}.txt");
        var sw = Stopwatch.StartNew();
        bool ok = board.BuildGrid();
        sw.Stop();
        EngineObject.Destroy(obj);
        foreach (var s in board.allSells) EngineObject.Destroy(s.SceneObject);
        host.Frame();
        return ok ? sw.Elapsed.TotalMilliseconds : null;
    }

    private static (List<double> game, List<double> ticks, List<double> bare, int cells, int glyphs) FrameTimes(string content, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Korvelin bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
        Raylib.SetTargetFPS(0);
        var (over, persian, floor) = FontDiscovery.Find(Environment.GetEnvironmentVariable("KORVELIN_FONT"));
        var fonts = new FontSet(over, persian, floor);
        var data = Path.Combine(Path.GetTempPath(), "korvelin-bench-" + Guid.NewGuid().ToString("N"));
        var clock = new VirtualClock();
        // A returning player's data: the notification question answered and today's wheel spun, so the
        // measured frames are the board's own and not a first run's dialogs over it.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Korvelin.Services.Native.LocalNotifications.PermissionFileName), "{\"granted\": true, \"options\": \"\"}");
        File.WriteAllText(Path.Combine(data, "prefs.json"), new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = 1,
            ["values"] = new System.Text.Json.Nodes.JsonObject
            {
                ["new"] = new System.Text.Json.Nodes.JsonObject { ["t"] = "i", ["v"] = "1" },
                [BackendHubScene.DailyRewardStampKey] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = MyClock.StampText(clock.UtcNow) },
            },
        }.ToJsonString());
        var engine = new GameEngine(new EngineOptions { Clock = clock, DataFolder = data, ContentRoot = content });
        StandIns.Install(engine, new StandInOptions());
        engine.Platform.Set<IAudioOutput>(new RecordingAudioOutput());
        engine.FontMetrics = fonts;
        var drawer = new SceneDrawer(fonts);
        GameApp.Boot(engine, "Game");
        var box = Letterbox.Fit(Width, Height);

        void GameFrame()
        {
            clock.Advance(1.0 / 60);
            engine.Tick();
            Raylib.BeginDrawing();
            drawer.Draw(engine, box);
            Raylib.EndDrawing();
        }

        for (int i = 0; i < 600 && !(BoardManager.instance != null && BoardManager.instance.userProgressFilled); i++) GameFrame();
        for (int i = 0; i < 60; i++) GameFrame();   // overlays settled, atlases made
        var (cells, glyphs, codepoints) = Count(engine);

        var game = new List<double>(frames);
        var ticks = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            clock.Advance(1.0 / 60);
            engine.Tick();
            ticks.Add(sw.Elapsed.TotalMilliseconds);
            Raylib.BeginDrawing();
            drawer.Draw(engine, box);
            Raylib.EndDrawing();
            game.Add(sw.Elapsed.TotalMilliseconds);
        }
        var font = Raylib.LoadFontEx(persian?.Path ?? floor?.Path ?? over!.Path, 40, codepoints, codepoints.Length);
        var bare = new List<double>(frames);
        var cream = new Raylib_cs.Color(255, 244, 218, 255);
        var edge = new Raylib_cs.Color(200, 190, 170, 255);
        var ink = new Raylib_cs.Color(42, 42, 51, 255);
        int perRow = 9;
        float cell = Width / (float)perRow;
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(19, 35, 58, 255));
            for (int c = 0; c < cells; c++)
            {
                var r = new Rectangle(c % perRow * cell + 2, c / perRow % 16 * cell + 2, cell - 4, cell - 4);
                Raylib.DrawRectangleRounded(r, 0.3f, 6, cream);
                Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 6, 2, edge);
            }
            for (int g = 0; g < glyphs; g++)
                Raylib.DrawTextCodepoint(font, codepoints[g % codepoints.Length], new Vector2(g * 17 % Width, g * 17 / Width * 22 % Height), 22, ink);
            Raylib.EndDrawing();
            bare.Add(sw.Elapsed.TotalMilliseconds);
        }
        Raylib.UnloadFont(font);
        engine.SetBackground(true);
        engine.Quit();
        engine.Dispose();
        fonts.Dispose();   // its atlases go before the window's context does
        Raylib.CloseWindow();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (game, ticks, bare, cells, glyphs);
    }

    /// <summary>What the scene draws in a frame: shapes (world sprites and canvas images) and text glyphs.</summary>
    private static (int cells, int glyphs, int[] codepoints) Count(GameEngine engine)
    {
        var renderers = DrawOrder.WorldRenderers(engine.World);
        var ui = DrawOrder.UiGraphics(engine.World).Select(i => i.Graphic).ToList();
        int shapes = renderers.OfType<SpriteRenderer>().Count(r => r.Sprite is not null) + ui.OfType<Korvelin.Engine.Image>().Count();
        var texts = renderers.OfType<TextMesh>().Select(t => t.Text).Concat(ui.OfType<Label>().Select(l => l.Text)).ToList();
        var runes = texts.SelectMany(t => t.EnumerateRunes()).Where(r => !Rune.IsWhiteSpace(r)).ToList();
        var codepoints = runes.Select(r => r.Value).Distinct().DefaultIfEmpty('A').ToArray();
        return (shapes, runes.Count, codepoints);
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    private static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        double at = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
