/*
 * Benchmarks the game's screens in one window and prints the figures to the console. Run walks the
 * table from Cases: each case gets its own GameRun, is left to settle, is opened, and is then
 * timed frame by frame through Timed while the drawer's CullHidden is switched between blocks;
 * SamePicture ends the case by comparing both ways of drawing. Memory keeps a single GameRun
 * instead, so that growth can build up across scene loads and solved levels. The actions reach the
 * game through its static instances, so they are invoked only after the case's scene has had its
 * settling frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Fonts;
using Korvelin.Game;

namespace Korvelin.Bench;

/// <summary>
/// Every screen besides the level board, in the same window: the first frames after it opens (when its
/// text first appears) against its own steady median, then its steady frames with allocation; then
/// memory and glyph atlases over many scene switches and several levels played in a row.
/// </summary>
internal static class Screens
{
    /// <summary>
    /// Open runs once, between frames, and null leaves the scene as it settled. EachFrame runs
    /// before each timed frame and gets a counter that starts at 0 when the screen opens and is not
    /// reset between the stages of Run.
    /// </summary>
    private sealed record Case(string Name, string Scene, Action<Program.GameRun>? Open, Action<Program.GameRun, int>? EachFrame = null);

    /// <summary>
    /// Looked up at each use rather than kept, because each case builds a new GameRun; First throws
    /// when the scene holds no such object.
    /// </summary>
    private static MenuHandler Menu => SceneObject.FindAll<MenuHandler>().First();
    private static MainMenuHandler Tabs => SceneObject.FindAll<MainMenuHandler>().First();

    /// <summary>
    /// The centre in reference units, which the queued pointer and wheel positions use.
    /// </summary>
    private static readonly Vector2 Middle = new(RectTransform.ReferenceWidth / 2, RectTransform.ReferenceHeight / 2);

    /// <summary>
    /// The order here is the order of the printed rows. The drag presses once in Open and never
    /// releases, then circles the middle at radius 200, one turn in about 126 frames (2π / 0.05).
    /// The wheel sends 0.5 for frames 0 to 29 and -0.5 for 30 to 59, so the zoom goes back and
    /// forth instead of running to one end. The scroll position swings between 0 and 1, and the
    /// help slides get a click at frames 59, 119 and so on.
    /// </summary>
    private static IEnumerable<Case> Cases() => new Case[]
    {
        new("board \"GameEn1\"", "GameEn1", null),
        new("board \"daily\"", "daily", null),
        new("board, dragged", "Game", r => r.Engine.Input.QueuePointer(PointerAction.Down, Middle),
            (r, i) => r.Engine.Input.QueuePointer(PointerAction.Move, Middle + new Vector2(MathF.Sin(i * 0.05f) * 200, MathF.Cos(i * 0.05f) * 200))),
        new("board, zoomed", "Game", null, (r, i) => r.Engine.Input.QueueWheel(i / 30 % 2 == 0 ? 0.5f : -0.5f, Middle)),
        new("board, keyboard open", "Game", _ => BoardManager.instance!.popUpAnswer!.ShowKeyboard()),
        new("menu home", "MainMenu", null),
        new($"menu levels ({ManyLevels})", "MainMenu", _ => Levels()),
        new($"menu levels, scrolled", "MainMenu", _ => Levels(),
            (_, i) => { if (Menu.scrollRect is { } s) s.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(i * 0.03f); }),
        new("menu rewards", "MainMenu", _ => Tabs.Clicked(MainMenuScene.RewardsTab)),
        new("menu settings", "MainMenu", _ => Tabs.Clicked(MainMenuScene.SettingsTab)),
        new("shop", "MainMenu", _ => { Shop.instance!.showShopWithoutInternet = true; Shop.instance.ShowShop(); }),
        new("free coins", "MainMenu", _ => FreeCoinManager.instance!.ShowFreeCoinCanvas()),
        new("leaderboard, 100 rows", "MainMenu", _ => Leaderboard()),
        new("invite page", "MainMenu", _ => Menu.OpenRefrallPage()),
        new("gift panel", "MainMenu", _ => Menu.LoadGift()),
        new("help slides", "MainMenu", _ => Menu.LoadHelp(), (_, i) => { if (i % 60 == 59) Menu.Clicked(); }),
        new("dialog", "MainMenu", _ => ShareController.NoInternetAlert()),
    };

    private const int ManyLevels = 500;

    /// <summary>The levels tab of a content with many levels.</summary>
    private static void Levels()
    {
        // The count is put in place before the calls that open the tab and load the stages.
        StageManager.instanceManager!.numberOfStages = ManyLevels;
        Tabs.Clicked(MainMenuScene.LevelsTab);
        Menu.LoadStages();
        Menu.ResetScroller();
    }

    /// <summary>A hundred rows of long Persian names and the player's own row, as the backend would answer.</summary>
    private static void Leaderboard()
    {
        var board = LeaderBoard.instance!;
        string[] names = { "پرستو", "کوروش", "مهتاب", "بردیا", "نیلوفر", "سیاوش", "ژاله", "فرهاد" };
        // Eight names repeat by i % 8, and the number i + 1 keeps each row's text different.
        // Scores fall by 731 a row: row 0 has 90000, row 10 has 82690.
        var rows = Enumerable.Range(0, LeaderBoard.TopRows).Select(i => new PlayerLeaderboardEntry
        {
            PlayFabId = "p" + i, Position = i, StatValue = 90000 - i * 731, DisplayName = names[i % names.Length] + " " + (i + 1).ToString(CultureInfo.InvariantCulture),
        }).ToList();
        // Position 4321 lies far below the top rows, so the player's own row comes on top of them.
        var own = new PlayerLeaderboardEntry { PlayFabId = "me", Position = 4321, StatValue = 1234, DisplayName = "بازیکن", Profile = new PlayerProfileModel { PlayerId = "me", DisplayName = "بازیکن" } };
        // All four results are set before the requests and before the panel is shown. The total
        // and the daily board share one list object.
        board.resultTotal = new GetLeaderboardResult { Leaderboard = rows };
        board.resultDaily = new GetLeaderboardResult { Leaderboard = rows };
        board.resultAroundTotal = new GetLeaderboardAroundPlayerResult { Leaderboard = { own } };
        board.resultAroundDaily = new GetLeaderboardAroundPlayerResult { Leaderboard = { own } };
        board.RequestTotal();
        board.RequestDaily();
        board.parentLeadeboard?.Show();
        board.SelectTotal();
    }

    /// <summary>
    /// Frames drawn one way before switching to the other. Short turns spread slow drift of the
    /// machine over both ways: with 300 frames there are 60 blocks, 30 for each way.
    /// </summary>
    private const int Block = 10;

    /// <summary>Each screen with hidden graphics culled ("culled") and queued as before ("all"), in
    /// interleaved blocks of frames; the last frame drawn both ways must give the same picture.</summary>
    public static void Run(string content, FontSet fonts, int frames, string? only)
    {
        // A folder for the pictures; when unset, none is written. BENCH_TRACE counts as set by its
        // presence, whatever its value.
        string? shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") is not null;
        Console.WriteLine($"screens, {frames} steady frames each way in interleaved blocks of {Block}: hidden graphics culled / all queued");
        Console.WriteLine("  (first: the worst of the 60 frames after the screen opens, against its steady median; >2x: steady frames over twice the median)");
        Console.WriteLine($"  {"screen",-24} {"median ms",13} {"p95 ms",13} {">2x",7} {"KiB/frame",12} {"quads",11} {"first",12}  picture");
        foreach (var c in Cases())
        {
            // Matches any part of the name in any case, so "menu levels" picks both the still and
            // the scrolled list.
            if (only is not null && !c.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            using var run = new Program.GameRun(content, fonts, c.Scene, wheelSpun: true);
            if (c.Scene == "MainMenu") run.Frames(120);
            else
            {
                // Boards are polled for up to 600 frames until the player's progress is filled in;
                // the instance is tested each time because it may not exist yet. The 120 settling
                // frames follow even if the limit is reached.
                for (int i = 0; i < 600 && !(BoardManager.instance != null && BoardManager.instance.userProgressFilled); i++) run.Frame();
                run.Frames(120);
            }
            // Opening happens outside the timer; what it leaves to be done shows up in the first
            // timed frame.
            c.Open?.Invoke(run);
            // One counter for all three stages, so the motion of EachFrame goes on without a jump:
            // the first steady frame gets 180.
            int k = 0;
            var first = new List<double>(60);
            var firstSplits = new List<(double update, double draw, double present)>(60);
            for (int i = 0; i < 60; i++)
            {
                first.Add(Timed(run, c, k++, out _));
                firstSplits.Add(run.LastSplit);
            }
            // Played with the same motion but not recorded, so the cost of opening stays out of
            // the steady figures.
            for (int i = 0; i < 120; i++) Timed(run, c, k++, out _);
            // Index 0 is the culled way and index 1 the way that queues all graphics, here and in
            // the arrays below.
            var times = new[] { new List<double>(frames), new List<double>(frames) };
            var splits = new List<(double update, double draw, double present)>();
            long updateBytes = 0;
            var bytes = new long[2];
            var quads = new int[2];
            for (int b = 0; b < 2 * frames / Block; b++)
            {
                int way = b % 2;
                run.Drawer.CullHidden = way == 0;
                for (int i = 0; i < Block; i++)
                {
                    times[way].Add(Timed(run, c, k++, out long n));
                    // Splits and update bytes are gathered for culled frames alone, so the trace
                    // lines describe that way only.
                    if (way == 0)
                    {
                        splits.Add(run.LastSplit);
                        updateBytes += run.LastUpdateBytes;
                    }
                    bytes[way] += n;
                }
                // Taken from the block's last frame and overwritten by later blocks, so the
                // printed count is that of each way's final block.
                quads[way] = run.Drawer.LastFrame.quads;
            }
            run.Drawer.CullHidden = true;
            double median = Program.Median(times[0]);
            // Each way is judged against its own median: at a median of 2 ms, a frame of 4.0 ms is
            // not counted and one of 4.1 ms is.
            int Over(List<double> t) => t.Count(x => x > 2 * Program.Median(t));
            string Pair(double a, double b, string f) => $"{a.ToString(f, CultureInfo.InvariantCulture)}/{b.ToString(f, CultureInfo.InvariantCulture)}";
            // Done after the timing, since reading the screen back is slow and would disturb the
            // frames.
            string picture = SamePicture(run, shots, c.Name);
            Console.WriteLine($"  {c.Name,-24} {Pair(median, Program.Median(times[1]), "F2"),13} {Pair(Program.Percentile(times[0], 0.95), Program.Percentile(times[1], 0.95), "F2"),13} " +
                              $"{Pair(Over(times[0]), Over(times[1]), "F0"),7} {Pair(bytes[0] / 1024.0 / frames, bytes[1] / 1024.0 / frames, "F2"),12} {Pair(quads[0], quads[1], "F0"),11} " +
                              $"{first.Max(),5:F1} ({first.Max() / median:F1}x)  {picture}");
            if (trace)
                Console.WriteLine($"    steady medians (update+queue+present ms): {Program.Median(splits.Select(x => x.update).ToList()):F2}+{Program.Median(splits.Select(x => x.draw).ToList()):F2}+{Program.Median(splits.Select(x => x.present).ToList()):F2}; the update allocated {updateBytes / 1024.0 / frames:F2} KiB a frame");
            if (trace)
                Console.WriteLine("    first frames (update+queue+present ms): " + string.Join(" ", firstSplits.Take(6).Select(x => $"{x.update:F1}+{x.draw:F1}+{x.present:F1}")));
        }
    }

    /// <summary>The same frame drawn with and without culling, compared pixel by pixel.</summary>
    private static unsafe string SamePicture(Program.GameRun run, string? shots, string name)
    {
        var pictures = new Raylib_cs.Image[2];
        for (int way = 0; way < 2; way++)
        {
            // Only the drawing is repeated, without run.Frame, so the game does not advance and
            // both pictures show the same state.
            run.Drawer.CullHidden = way == 0;
            Raylib_cs.Raylib.BeginDrawing();
            run.Drawer.Draw(run.Engine, Letterbox.Fit(Program.Width, Program.Height));
            // The picture is read before EndDrawing swaps the buffers.
            pictures[way] = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.EndDrawing();
        }
        run.Drawer.CullHidden = true;
        // The screen image has four bytes a pixel, and both pictures come from the same window, so
        // one size serves for both.
        int size = pictures[0].Width * pictures[0].Height * 4, differ = 0;
        var p0 = (byte*)pictures[0].Data;
        var p1 = (byte*)pictures[1].Data;
        // Each pixel is compared as one int, so it counts once however many of its channels
        // differ.
        for (int i = 0; i < size; i += 4)
            if (*(int*)(p0 + i) != *(int*)(p1 + i)) differ++;
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            // Dropping all but letters and digits makes a usable file name: "board, zoomed"
            // becomes boardzoomed.png. The culled picture is the one exported.
            string file = string.Concat(name.Where(char.IsLetterOrDigit));
            Raylib_cs.Raylib.ExportImage(pictures[0], Path.Combine(shots, file + ".png"));
        }
        // The pixels are unmanaged memory, freed here after the last use of p0 and p1.
        foreach (var p in pictures) Raylib_cs.Raylib.UnloadImage(p);
        return differ == 0 ? "same" : $"{differ} pixels differ";
    }

    private static double Timed(Program.GameRun run, Case c, int i, out long bytes)
    {
        // Runs before the readings start, so the cost of moving the screen's input is left out of
        // the time and the bytes.
        c.EachFrame?.Invoke(run, i);
        // Counts this thread's allocations only; work done on other threads does not appear.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        run.Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        return ms;
    }

    /// <summary>Managed and resident memory and atlas pages while the scenes are switched and levels played.</summary>
    public static void Memory(string content, FontSet fonts, int switches)
    {
        using var run = new Program.GameRun(content, fonts, "MainMenu", wheelSpun: true);
        run.Frames(120);
        // The run starts on the menu, and each board is followed by the menu again, so six
        // switches make one full round.
        string[] cycle = { "Game", "MainMenu", "GameEn1", "MainMenu", "daily", "MainMenu" };
        var readings = new List<(int at, long managed, long resident, int pages)>();
        for (int s = 1; s <= switches; s++)
        {
            run.Engine.Scenes.Load(cycle[(s - 1) % cycle.Length]);
            run.Frames(90);
            // The first reading waits for a full round, when each scene has been loaded once. With
            // 30 switches the readings fall at 6, 12, 24 and 30.
            if (s == 6 || s % 12 == 0 || s == switches) readings.Add((s, Managed(), Resident(), fonts.AtlasUse().pages));
        }
        Console.WriteLine($"memory over {switches} scene switches (menu, boards, menu, ...), after each: 90 frames, then a full collection");
        foreach (var (at, managed, resident, pages) in readings)
            Console.WriteLine($"  after {at,3} switches: managed {managed / 1048576.0,6:F1} MB   resident {resident / 1024.0,6:F0} MB   atlas pages {pages}");
        // Growth is spread over the switches between first and last reading: 2,457,600 bytes more
        // from switch 6 to 30 gives 100.0 KiB a switch.
        double perSwitch = (readings[^1].managed - readings[0].managed) / (double)(readings[^1].at - readings[0].at);
        Console.WriteLine($"  managed growth from switch {readings[0].at} to {readings[^1].at}: {perSwitch / 1024:F1} KiB a switch");

        run.Engine.Scenes.Load("Game");
        run.Frames(120);
        var levels = new List<(string level, long managed, int pages)>();
        for (int l = 0; l < 8; l++)
        {
            // Fetched again each turn, since moving to the next level may replace the board.
            var board = BoardManager.instance!;
            board._SolveAllCrowssWord();
            run.Frames(120);
            board.winCanvas?.GetComponentInChildren<Button>()?.Click();
            run.Frames(180);
            // The id is read after the click and the wait, so it names the board showing then, not
            // the one just solved.
            levels.Add((BoardManager.instance!.crowssWordID, Managed(), fonts.AtlasUse().pages));
        }
        Console.WriteLine($"  levels played in a row ({string.Join(" ", levels.Select(x => x.level))}): managed {string.Join(" ", levels.Select(x => (x.managed / 1048576.0).ToString("F1", CultureInfo.InvariantCulture)))} MB; atlas pages {string.Join(" ", levels.Select(x => x.pages))}");
    }

    private static long Managed()
    {
        // The first collection queues unreachable objects with finalizers, the wait lets those
        // run, and the second frees what they held, so the figure shows live memory.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static long Resident()
    {
        // A line such as "VmRSS:  123456 kB" splits into three parts, and the middle one is the
        // size in kB. The result is 0 when there is no such line.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
