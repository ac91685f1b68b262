using System.Diagnostics;
using System.Globalization;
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
/// The game's speed on this machine, in one run:
/// - every shipped level built headless (median and worst), cell creation by quarter of a level and
///   teardown by the number of cells, to show both are flat per cell;
/// - the level board in a real window (at 540 x 960, and zoomed out to the whole grid at 1280 x 720, where
///   its view takes the window's width), frames interleaved in blocks with two baselines that redraw
///   exactly what the game drew in the block's last frame (only the shapes and glyphs it queued;
///   culled and transparent ones never reach the batch): Raylib's own primitives, and a lean
///   signed-distance shader, the floor; with allocation per frame and the worst frame when new text
///   first appears;
/// - a burst of swaps on the board, saved as the game saves them beside not saved at all (<see cref="SwapBurst"/>);
/// - the menu, the daily wheel and the win panel (frames per second, uncapped);
/// - start-up to the first frame, and resident and private memory on the board, of the real executable,
///   each beside a bare Raylib-cs loop drawing the same frame (<see cref="BareBoard"/>).
/// Run it with <c>dotnet run --project tools/Bench -c Release [-- --frames N]</c> (under xvfb-run
/// without a display); <c>--builds</c> runs the level builds alone, <c>--start-up</c> the executable's
/// start-up and memory alone, <c>--runtime-settings</c> each runtime setting against the runtime's default,
/// <c>--swaps</c> the burst of swaps alone.
/// <c>--screens [NAME]</c> measures every other screen (or those whose name holds NAME), hidden graphics
/// culled against all queued, <c>--still</c> the CPU the game takes on a still screen (see
/// <see cref="StillScreens"/>; also at the end of a full run), and <c>--memory</c> memory and glyph atlases
/// over 50 scene switches and several levels in a row (BENCH_TRACE=1 adds where each frame's time went;
/// BENCH_SHOTS=DIR saves each screen's picture).
/// </summary>
public static class Program
{
    internal const int Width = 540;
    internal const int Height = 960;
    /// <summary>The wide window the board is also measured in.</summary>
    private const int WideWidth = 1280, WideHeight = 720;
    private const int Block = 10;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--bare-window") return BareWindow(args[1]);
        if (StillScreens.TryBareLoop(args, out int bare)) return bare;
        if (args.Length == 2 && args[0] == "--bare-board") return BareBoard.Run(args[1]);
        if (args.Contains("--still"))
        {
            StillScreensOfTheGame();
            return 0;
        }
        if (args.Contains("--runtime-settings"))
        {
            if (GameDll() is not { } game) { Console.Error.WriteLine("bench: build src/Korvelin in Release first."); return 2; }
            RuntimeSettings.Run(game);
            return 0;
        }
        AssetStore.UseBuildTimeMetadata(ConfigMetadata.Default);
        int frames = 300;
        bool buildsOnly = args.Contains("--builds");
        if (args.Contains("--start-up"))
        {
            StartUpAndMemory();
            return 0;
        }
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 2 * Block) frames = n;
        var content = AssetStore.FindContentRoot();
        if (content is null)
        {
            Console.Error.WriteLine("bench: the game's content folder was not found (set KORVELIN_CONTENT_DIR).");
            return 2;
        }

        if (args.Contains("--swaps"))
        {
            InWindow(fonts => SwapBurst.Run(content, fonts, frames));
            return 0;
        }
        if (args.Contains("--screens") || args.Contains("--memory"))
        {
            int at = Array.IndexOf(args, "--screens");
            string? only = at >= 0 && at + 1 < args.Length && !args[at + 1].StartsWith("--", StringComparison.Ordinal) ? args[at + 1] : null;
            InWindow(fonts =>
            {
                if (at >= 0) Screens.Run(content, fonts, frames, only);
                if (args.Contains("--memory")) Screens.Memory(content, fonts, 50);
            });
            return 0;
        }
        if (Environment.GetEnvironmentVariable("BENCH_QUICK") is null && !Builds(content)) return 2;
        if (buildsOnly) return 0;
        Window(content, frames);
        if (Environment.GetEnvironmentVariable("BENCH_QUICK") is null)
        {
            StartUpAndMemory();
            StillScreensOfTheGame();
        }
        return 0;
    }

    private static void StillScreensOfTheGame()
    {
        if (GameDll() is { } dll) StillScreens.Run(dll);
        else Console.WriteLine("still screens: skipped (build src/Korvelin in Release first)");
    }

    // ---- level builds ----

    /// <summary>A board that only builds grids.</summary>
    private sealed class BuildOnlyBoard : CrosswordBoard
    {
        protected override void ShowSelectionButtons(Answer? answer) { }
        public override bool CanMoveAnswer() => true;
        public override void AnswerDone(Answer answer) { }
        public override void CheckIfWin() { }
    }

    private static bool Builds(string content)
    {
        using var host = new HeadlessHost(contentRoot: content);
        new SceneObject("SellFactory").AddComponent(new SellFactory { themes = { CellTemplates.CreateTheme() } });
        var levels = LevelList.Load();
        if (levels.levelsName.Length == 0)
        {
            Console.Error.WriteLine("bench: the content has no levels to build.");
            return false;
        }
        // Warm up until the runtime has compiled the build's code at its final tier, so the figures are
        // of steady play, not of start-up: it recompiles hot code in the background, in more than one
        // step and only after a quiet spell, so a fixed time is not enough on a busy machine. Builds run
        // until the compiler has had nothing new for two seconds.
        var warm = Stopwatch.StartNew();
        long compiled = -1;
        var quiet = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 60 && quiet.Elapsed.TotalSeconds < 2)
        {
            foreach (var id in levels.levelsName.Take(8)) Build(host, levels, id);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); }
        }

        var ids = new List<string>();
        var times = new List<double>();
        var teardowns = new List<double>();
        int cells = 0;
        foreach (var id in levels.levelsName)
        {
            var runs = new List<double>();
            for (int r = 0; r < 5; r++)
            {
                var t = Build(host, levels, id);
                if (t is null) break;
                runs.Add(t.Value.build);
                teardowns.Add(t.Value.teardown);
                cells = t.Value.cells;
            }
            if (runs.Count == 0)
            {
                Console.Error.WriteLine($"bench: level {id} does not build; it is left out.");
                continue;
            }
            ids.Add(id);
            times.Add(Median(runs));
        }
        Console.WriteLine($"level build, headless: {ids.Count} levels of {cells} cells (after {warm.Elapsed.TotalSeconds:F1} s of warm-up)");
        Console.WriteLine($"  build        median {Median(times):F3} ms   worst {times.Max():F3} ms ({ids[times.IndexOf(times.Max())]})   teardown median {Median(teardowns):F3} ms");

        // Cell creation in quarters of a level, and teardown of boards of growing size.
        var (quarters, perCellTeardown, bytesPerCell, collections, boards) = CellCosts(host);
        Console.WriteLine($"  a letter cell made, by quarter of 256 (median of 9 boards): {string.Join("  ", quarters.Select(q => q.ToString("F2", CultureInfo.InvariantCulture)))} µs   ({bytesPerCell:F0} bytes allocated a cell; {collections} collections in 9 boards)");
        Console.WriteLine($"  a cell torn down, boards of {string.Join("/", perCellTeardown.Select(p => p.cells))}: {string.Join("  ", perCellTeardown.Select(p => p.us.ToString("F2", CultureInfo.InvariantCulture)))} µs");
        Console.WriteLine($"  a board of cells made, {string.Join("/", boards.Select(p => p.cells))} cells (median of 9): {string.Join("  ", boards.Select(p => p.ms.ToString("F2", CultureInfo.InvariantCulture)))} ms");
        return true;
    }

    /// <summary>One build of a level's grid from its files, then its teardown, in milliseconds; null when it does not build.</summary>
    private static (double build, double teardown, int cells)? Build(HeadlessHost host, LevelList levels, string id)
    {
        var assets = host.Engine.Assets;
        var obj = new SceneObject("Board");
        var board = (BuildOnlyBoard)obj.AddComponent(new BuildOnlyBoard { crowssWordID = id, wrongLevelPrefix = levels.wrongLevelPrefix, sellsParent = new SceneObject("sellParent", obj.Transform), services = new BoardServices { CellFactory = SellFactory.instance } });
        board.newVersion = id.Contains("new", StringComparison.Ordinal);
        if (board.newVersion)
        {
            var x = id.Replace("new", "", StringComparison.Ordinal).ToUpperInvariant();
            board.questionEncryptedText = assets.LoadText($"vexa/new/new{x}_E.txt");
            board.answerText = assets.LoadText($"vexa/new/new{x}.txt");
            board.answerWrongText = assets.LoadText($"vexa/new/new{x}_Wrong.txt");
        }
        else
        {
            board.textAsset = assets.LoadText($"vexa/{id.ToUpperInvariant()}.txt");
            board.wTextAsset = assets.LoadText($"vexa/{(id + levels.wrongLevelPrefix).ToUpperInvariant()}.txt");
        }
        host.Frame();
        var sw = Stopwatch.StartNew();
        bool ok = board.BuildGrid();
        double build = sw.Elapsed.TotalMilliseconds;
        int cells = board.allSells.Count;
        EngineObject.Destroy(obj);
        foreach (var s in board.allSells) EngineObject.Destroy(s.SceneObject);
        sw.Restart();
        host.Frame();
        double teardown = sw.Elapsed.TotalMilliseconds;
        return ok ? (build, teardown, cells) : null;
    }

    private static (double[] quarters, List<(int cells, double us)> teardown, double bytesPerCell, int collections, List<(int cells, double ms)> boards) CellCosts(HeadlessHost host)
    {
        var factory = SellFactory.instance!;
        var letter = new SellData("ا");
        // Each quarter's time in every round; the median round is reported, so that a collection falling
        // in one quarter of one round does not pass for a cost that grows with the board.
        var quarterRounds = Enumerable.Range(0, 4).Select(_ => new List<double>()).ToArray();
        long bytes = 0;
        int collections = 0;
        var byCount = new List<(int, double)>();
        var boardsMade = new List<(int, double)>();
        foreach (int count in new[] { 64, 256, 1024 })
        {
            var samples = new List<double>();
            var making = new List<double>();
            for (int round = 0; round < 9; round++)
            {
                var parent = new SceneObject("Board");
                var made = new List<Sell>(count);
                var quarter = new double[4];
                int gcs = GC.CollectionCount(0);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < count; i++)
                {
                    double t0 = sw.Elapsed.TotalMicroseconds;
                    var s = factory.CreateSell(letter, new Vector3(i % 16, i / 16, 0));
                    s.Transform.SetParent(parent.Transform, worldPositionStays: true);
                    made.Add(s);
                    if (count == 256) quarter[i / 64] += sw.Elapsed.TotalMicroseconds - t0;
                }
                making.Add(sw.Elapsed.TotalMilliseconds);
                if (count == 256)
                {
                    for (int q = 0; q < 4; q++) quarterRounds[q].Add(quarter[q]);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    collections += GC.CollectionCount(0) - gcs;
                }
                host.Frame();   // their first frame
                EngineObject.Destroy(parent);
                sw.Restart();
                host.Frame();
                samples.Add(sw.Elapsed.TotalMicroseconds / count);
            }
            byCount.Add((count, Median(samples)));
            boardsMade.Add((count, Median(making)));
        }
        return (quarterRounds.Select(q => Median(q) / 64).ToArray(), byCount, bytes / (9.0 * 256), collections, boardsMade);
    }

    // ---- the window ----

    internal static void InWindow(Action<FontSet> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Korvelin bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
        Raylib.SetTargetFPS(0);
        var (over, persian, floor) = FontDiscovery.Find(Environment.GetEnvironmentVariable("KORVELIN_FONT"));
        var fonts = new FontSet(over, persian, floor);
        try { body(fonts); }
        finally
        {
            fonts.Dispose();   // its atlases go before the window's context does
            Raylib.CloseWindow();
        }
    }

    private static void Window(string content, int frames) => InWindow(fonts =>
    {
        using var sdf = new SdfFloor();
        Board(content, fonts, sdf, frames);
        SwapBurst.Run(content, fonts, frames);
        foreach (var (name, scene, stamped, wait) in new[] { ("menu", "MainMenu", true, 120), ("wheel", "MainMenu", false, 300) })
        {
            using var run = new GameRun(content, fonts, scene, stamped);
            run.Frames(wait);
            var times = run.Timed(frames);
            Console.WriteLine($"  {name,-9}  median {Median(times):F2} ms ({1000 / Median(times):F0} fps)   p95 {Percentile(times, 0.95):F2} ms   {run.Drawn}");
        }
    });

    /// <summary>A returning player's game on its own data folder, drawn in the bench's window.</summary>
    internal sealed class GameRun : IDisposable
    {
        private readonly string data = Path.Combine(Path.GetTempPath(), "korvelin-bench-" + Guid.NewGuid().ToString("N"));
        private readonly VirtualClock clock = new();
        private Letterbox box = Letterbox.Fit(Width, Height);
        public readonly GameEngine Engine;
        public readonly SceneDrawer Drawer;
        private readonly FontSet fonts;

        public GameRun(string content, FontSet fonts, string scene, bool wheelSpun)
        {
            ReturningPlayer(data, wheelSpun, clock.UtcNow);
            Engine = new GameEngine(new EngineOptions { Clock = clock, DataFolder = data, ContentRoot = content });
            StandIns.Install(Engine, new StandInOptions());
            Engine.Platform.Set<IAudioOutput>(new RecordingAudioOutput());
            Engine.FontMetrics = fonts;
            Drawer = new SceneDrawer(fonts);
            this.fonts = fonts;
            GameApp.Boot(Engine, scene);
        }

        public string Drawn => $"{Drawer.LastFrame.quads} quads in {Drawer.LastFrame.drawCalls} draw calls";

        /// <summary>Where the canvas sits in the bench's window.</summary>
        public Letterbox Box => box;

        /// <summary>Resizes the bench's window, and tells the game as the window host does.</summary>
        public void Resize(int width, int height)
        {
            Raylib.SetWindowSize(width, height);
            box = Letterbox.Fit(width, height);
            Engine.SetWindowSize(width, height);
        }

        public void Frame()
        {
            clock.Advance(1.0 / 60);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Engine.Tick();
            long t1 = Stopwatch.GetTimestamp();
            LastUpdateBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            Raylib.BeginDrawing();
            Drawer.Draw(Engine, box);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            LastSplit = (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2).TotalMilliseconds);
        }

        /// <summary>What the last frame's update allocated.</summary>
        public long LastUpdateBytes { get; private set; }

        /// <summary>The last frame's update, queueing and sending-and-swap times in milliseconds.</summary>
        public (double update, double draw, double present) LastSplit { get; private set; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>Of the frames of the last <see cref="Timed"/>, which laid out or rasterised text.</summary>
        public List<bool> TextWork { get; } = new();

        public List<double> Timed(int n)
        {
            var times = new List<double>(n);
            TextWork.Clear();
            for (int i = 0; i < n; i++)
            {
                long layouts = Drawer.TextLayouts;
                int glyphs = fonts.Rasterised.glyphs;
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                TextWork.Add(Drawer.TextLayouts != layouts || fonts.Rasterised.glyphs != glyphs);
            }
            return times;
        }

        public void Dispose()
        {
            Engine.SetBackground(true);
            Engine.Quit();
            Engine.Dispose();
            Drawer.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A returning player's data: the notification question answered and, unless the wheel is
    /// asked for, today's wheel spun, so the frames are the scene's own and not a first run's dialogs over it.</summary>
    internal static void ReturningPlayer(string data, bool wheelSpun, DateTime today, bool consented = false)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Korvelin.Services.Native.LocalNotifications.PermissionFileName), "{\"granted\": true, \"options\": \"\"}");
        // The ad consent answered before, so a run with ads does not meet its form.
        if (consented)
            File.WriteAllText(Path.Combine(data, Korvelin.Services.Ads.SimulatedConsent.FileName),
                $"{{\"consented\":true,\"answeredUtc\":\"{today:O}\"}}");
        var values = new System.Text.Json.Nodes.JsonObject { [MenuHandler.NewKey] = new System.Text.Json.Nodes.JsonObject { ["t"] = "i", ["v"] = "1" } };
        // Today's daily puzzle picked: the first of the daily levels.
        values[today.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = "0" };
        if (wheelSpun) values[BackendHubScene.DailyRewardStampKey] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = MyClock.StampText(today) };
        File.WriteAllText(Path.Combine(data, "prefs.json"), new System.Text.Json.Nodes.JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString());
    }

    /// <summary>The board's frames timed in interleaved blocks beside the two baselines that redraw exactly what
    /// the game drew (see the class comment), at the window's present size; prints the figures and returns the
    /// game's frame times.</summary>
    private static List<double> BoardFrames(GameRun run, SdfFloor sdf, int frames, string what)
    {
        var record = new FrameRecord();
        var clear = SceneDrawer.BarColor;
        var game = new List<double>(frames);
        var ticks = new List<double>(frames);
        var prims = new List<double>(frames);
        var floor = new List<double>(frames);
        var allocated = new List<long>(frames);
        var tickAllocated = new List<long>(frames);
        int shapes = 0, glyphs = 0;
        for (int b = 0; b < frames / Block; b++)
        {
            for (int i = 0; i < Block; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                run.Engine.Tick();
                ticks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                tickAllocated.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
                Raylib.BeginDrawing();
                run.Drawer.Draw(run.Engine, run.Box);
                Raylib.EndDrawing();
                game.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
                // The clock moves outside the timing, as the window's own clock would.
                ((VirtualClock)run.Engine.Clock).Advance(1.0 / 60);
            }
            // The block's content, recorded in one more frame that is not timed.
            record.Clear();
            run.Drawer.Recorder = record;
            run.Frame();
            run.Drawer.Recorder = null;
            shapes = record.Shapes;
            glyphs = record.Glyphs;
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RaylibPrimitives.Draw(record, clear);
                prims.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                sdf.Draw(record, clear);
                floor.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        Console.WriteLine($"window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, {what}, {game.Count} frames each in interleaved blocks of {Block}; drawn a frame: {shapes} shapes, {glyphs} glyphs ({run.Drawn})");
        Console.WriteLine($"  game       median {Median(game):F3} ms   p95 {Percentile(game, 0.95):F3} ms   (update alone: median {Median(ticks):F3} ms)");
        Console.WriteLine($"  raylib     median {Median(prims):F3} ms   p95 {Percentile(prims, 0.95):F3} ms   (the same content with Raylib's primitives)");
        Console.WriteLine($"  sdf floor  median {Median(floor):F3} ms   p95 {Percentile(floor, 0.95):F3} ms   (one signed-distance quad per shape and glyph)");
        Console.WriteLine($"  game / floor    median {Median(game) / Median(floor):F2}   p95 {Percentile(game, 0.95) / Percentile(floor, 0.95):F2}");
        Console.WriteLine($"  game / raylib   median {Median(game) / Median(prims):F2}   p95 {Percentile(game, 0.95) / Percentile(prims, 0.95):F2}");
        // The machine's own jitter, for the first frames of new text below: the same board, nothing new on it.
        Console.WriteLine($"  steady play: {Worst(game, Median(game))}");
        var sortedAlloc = allocated.OrderBy(a => a).ToList();
        Console.WriteLine($"  allocated a frame (update and drawing)   median {sortedAlloc[sortedAlloc.Count / 2] / 1024.0:F2} KiB   mean {allocated.Average() / 1024.0:F2} KiB   max {sortedAlloc[^1] / 1024.0:F2} KiB   (the update alone: mean {tickAllocated.Average() / 1024.0:F2} KiB)");
        return game;
    }

    private static void Board(string content, FontSet fonts, SdfFloor sdf, int frames)
    {
        using var run = new GameRun(content, fonts, "Game", wheelSpun: true);
        for (int i = 0; i < 600 && !(BoardManager.instance != null && BoardManager.instance.userProgressFilled); i++) run.Frame();
        run.Frames(300);   // overlays settled, glyphs rasterised, code compiled at its final tier

        var game = BoardFrames(run, sdf, frames, "\"Game\" board");

        // The same board in a window wider than 9:16, zoomed out: the view takes the window's width and shows the whole grid.
        run.Resize(WideWidth, WideHeight);
        for (int i = 0; i < 25; i++) run.Engine.Input.QueueWheel(-1, new Vector2(RectTransform.ReferenceWidth / 2, RectTransform.ReferenceHeight / 2));
        run.Frames(300);
        BoardFrames(run, sdf, frames, "\"Game\" board zoomed out to the whole grid");
        run.Resize(Width, Height);
        run.Frames(300);

        var (pages, bytes) = fonts.AtlasUse();
        Console.WriteLine($"  glyph atlases: {pages} pages, {bytes / (1024.0 * 1024):F1} MB");

        // New text: the shop opens over the board, and later the level is solved at once, so the win
        // panel shows; both bring texts that the board had not drawn.
        double steady = Median(game);
        // Pure new text first: a dozen letter cells given words and digits the board has not shown.
        var rt0 = fonts.Rasterised;
        foreach (var a in BoardManager.instance!.answers.Take(12))
            if (a.textShower is { } t) t.Text = Korvelin.Engine.Text.PersianShaper.Shape("ژرف چگونه پیروز؟ ۱۲۳۴۵۶۷۸۹");
        var fresh = run.Timed(30);
        var rt1 = fonts.Rasterised;
        Console.WriteLine($"  new text on twelve cells: {Worst(fresh, steady)}; {WithText(fresh, run.TextWork, steady)}; {rt1.glyphs - rt0.glyphs} glyphs rasterised in {(rt1.time - rt0.time).TotalMilliseconds:F2} ms");
        var r0 = fonts.Rasterised;
        Shop.instance!.ShowShop();
        var shop = run.Timed(90);
        string shopText = WithText(shop, run.TextWork, steady);
        var r1 = fonts.Rasterised;
        Shop.instance!.CloseShop();
        run.Frames(90);
        Console.WriteLine($"  the shop's first frames (its first opening, code compiled on first use included): {Worst(shop, steady)}; {shopText}; {r1.glyphs - r0.glyphs} glyphs rasterised in {(r1.time - r0.time).TotalMilliseconds:F2} ms; frames {string.Join(" ", shop.Take(6).Select(t => t.ToString("F1")))}");
        var r2 = fonts.Rasterised;
        BoardManager.instance!._SolveAllCrowssWord();
        var after = run.Timed(120);
        var r3 = fonts.Rasterised;
        Console.WriteLine($"    win panel: {r3.glyphs - r2.glyphs} glyphs rasterised in {(r3.time - r2.time).TotalMilliseconds:F2} ms; frames {string.Join(" ", after.Take(6).Select(t => t.ToString("F1")))}");
        Console.WriteLine($"  the win panel's first frames (after the level is solved at once): {Worst(after, steady)}; {WithText(after, run.TextWork, steady)}");
        var win = run.Timed(frames);
        Console.WriteLine($"  win panel  median {Median(win):F2} ms ({1000 / Median(win):F0} fps)   p95 {Percentile(win, 0.95):F2} ms   {run.Drawn}");
    }

    // ---- the executable: start-up and memory ----

    private static string? GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Korvelin.slnx"))) dir = dir.Parent;
        if (dir is null) return null;
        var dll = Path.Combine(dir.FullName, "src", "Korvelin", "bin", "Release", "net10.0", "Korvelin.dll");
        return File.Exists(dll) ? dll : null;
    }

    private static void StartUpAndMemory()
    {
        var dll = GameDll();
        if (dll is null)
        {
            Console.WriteLine("start-up: skipped (build src/Korvelin in Release first)");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "korvelin-bench-start-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(Path.GetTempPath(), "korvelin-bench-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        // Scripted runs start on the virtual clock's first day.
        ReturningPlayer(data, wheelSpun: true, new VirtualClock().UtcNow);
        try
        {
            var game = new List<double>();
            var bare = new List<double>();
            int failed = 0;
            for (int i = 0; i < 6 + failed && failed < 6; i++)
            {
                // The first of each is the warm-up: files in the page cache, fonts listed, the game's
                // record of what its start compiles written. A run that drew no picture (the virtual
                // screen went away under it) is run again.
                var g = FirstFrame(dll, new[] { "--scene", "Game", "--frames", "1", "--data-dir", data }, shots);
                var b = FirstFrame(null, Array.Empty<string>(), shots);
                if (double.IsNaN(g) || double.IsNaN(b)) { failed++; continue; }
                if (i > failed) { game.Add(g); bare.Add(b); }
            }
            if (game.Count == 0)
            {
                Console.WriteLine("start-up: no run drew its first frame (is the display there?)");
                return;
            }
            Console.WriteLine($"start-up to the first frame (process start to the frame's picture, warm): game median {Median(game):F0} ms (best {game.Min():F0})   a bare Raylib-cs window {Median(bare):F0} ms" +
                              (failed > 0 ? $"   ({failed} runs drew nothing and were run again)" : ""));

            if (AssetStore.FindContentRoot() is { } content)
            {
                InWindow(fonts => BareBoard.Record(content, fonts, shots));
                var (onBoard, bareLoop) = BareBoard.Compare(dll, data, typeof(Program).Assembly.Location, shots);
                foreach (var line in BareBoard.Report(onBoard, bareLoop)) Console.WriteLine(line);
            }
            else Console.WriteLine("memory: skipped (the game's content folder was not found)");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            try { Directory.Delete(shots, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from the process's start to the moment its first frame's picture was written.</summary>
    private static double FirstFrame(string? dll, string[] args, string shots)
    {
        var shot = Path.Combine(shots, Guid.NewGuid().ToString("N") + ".png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (dll is null)
        {
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            psi.ArgumentList.Add("--bare-window");
            psi.ArgumentList.Add(shot);
        }
        else
        {
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(shot);
        }
        var started = DateTime.UtcNow;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return File.Exists(shot) ? (File.GetLastWriteTimeUtc(shot) - started).TotalMilliseconds : double.NaN;
    }

    /// <summary>A bare Raylib-cs window's first frame, for comparison.</summary>
    private static int BareWindow(string shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    internal static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>The worst frame against the median, where it fell, and the next worst: one frame far above
    /// the rest on a busy machine is as likely the machine as the game.</summary>
    private static string Worst(List<double> frames, double median)
    {
        int at = frames.IndexOf(frames.Max());
        double next = frames.Where((_, i) => i != at).DefaultIfEmpty(0).Max();
        return $"worst frame {frames[at]:F2} ms = {frames[at] / median:F2} x the board's median (frame {at + 1} of {frames.Count}; the next worst {next / median:F2} x)";
    }

    /// <summary>The frames that laid out or rasterised text, their worst against the board's median: the
    /// frames where new text first appears, apart from those of the same block that only drew.</summary>
    private static string WithText(List<double> frames, List<bool> textWork, double median)
    {
        var with = frames.Where((_, i) => textWork[i]).ToList();
        return with.Count == 0
            ? "no frame laid out or rasterised text"
            : $"the {with.Count} frame{(with.Count == 1 ? "" : "s")} that laid out or rasterised text: worst {with.Max():F2} ms = {with.Max() / median:F2} x";
    }

    internal static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        double at = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
