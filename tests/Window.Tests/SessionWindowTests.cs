using System.Text.Json.Nodes;
using Korvelin.Engine;
using Korvelin.Game;
using static Korvelin.Window.Tests.SmallLevelRun;

namespace Korvelin.Window.Tests;

/// <summary>
/// The game in a player's desktop session (openbox on a virtual screen, played through the X server's
/// test extension from outside, on the real clock): minimising and restoring the window, stop signals
/// to a minimised game and in a burst, and the window's close button. The session probe tells what the
/// game did; the stores tell what it kept.
/// </summary>
public sealed class SessionWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-session-" + Guid.NewGuid().ToString("N"));

    public SessionWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    /// <summary>The small level's board, on a data folder ready for today, offline so no ad comes over it.</summary>
    private RunningGame StartBoard(string data)
    {
        var content = WriteContent(In("content"));
        if (!Directory.Exists(data)) PrepareLiveData(data);
        // Started as from a terminal: a test run in the background inherits SIGINT and SIGQUIT ignored.
        return GameRun.Start(new[] { "--scene", "Game", "--offline", "--data-dir", data }, wrapper: new[] { "env", "--default-signal" },
            executable: ProbeRun.Probe, desktop: true,
            environment: new Dictionary<string, string?> { ["KORVELIN_PROBE"] = "session", ["KORVELIN_CONTENT_DIR"] = content });
    }

    /// <summary>Plays <paramref name="count"/> of the small level's swaps by clicks, from the one at <paramref name="from"/>.</summary>
    private static void Swap(RunningGame game, int from, int count)
    {
        for (int i = from; i < from + count; i++)
        {
            game.Desktop!.Click(CanvasOf(Swaps[i].a, GameScene.CellDistance));
            Thread.Sleep(150);
            game.Desktop.Click(CanvasOf(Swaps[i].b, GameScene.CellDistance));
            Thread.Sleep(150);
        }
    }

    /// <summary>Eight terminate signals 5 ms apart to the game's process, as a session's end sends them
    /// (those that come after it ended find no process, which the burst does not mind).</summary>
    private static void StopBurst(int gameProcess)
    {
        using var burst = System.Diagnostics.Process.Start("sh", new[] { "-c", "for i in 1 2 3 4 5 6 7 8; do kill -TERM $1 2>/dev/null; sleep 0.005; done", "burst",
            gameProcess.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        burst.WaitForExit();
    }

    /// <summary>A new start on the data folder goes ahead: the game that ended let it go.</summary>
    private void AssertFolderFree(string data)
    {
        var again = GameRun.Run(new[] { "--frames", "5", "--data-dir", data },
            environment: new Dictionary<string, string?> { ["KORVELIN_CONTENT_DIR"] = In("content") });
        Assert.True(again.ExitCode == 0, $"a new start on the folder: exit status {again.ExitCode}\n{again.Errors}");
    }

    private static (int level, int gold) Board(string line)
    {
        var parts = line[(line.IndexOf('=') + 1)..].Split(' ');
        return (int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A data folder's protected store, read with the key of a content folder.</summary>
    private static ProtectedPrefs SecureStore(string data, string content)
    {
        var store = new ProtectedPrefs(Path.Combine(data, "secure-prefs.json"));
        store.SetCryptoKey(ProtectedStoreKey.Load(new AssetStore(content, new MainThreadQueue(() => 0, () => 0)))!);
        return store;
    }

    /// <summary>The level and coins in the folder's protected store.</summary>
    private (int level, int gold) Stored(string data) => OnDisk(data, In("content"));

    private static string? Plain(string data, string key) =>
        File.Exists(Path.Combine(data, "prefs.json"))
            ? (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["values"]?[key]?["v"]
            : null;

    private static int Notifications(string data)
    {
        var file = Path.Combine(data, Korvelin.Services.Native.LocalNotifications.ScheduleFileName);
        return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!["notifications"]!.AsArray().Count : 0;
    }

    /// <summary>Whether the first letter cell shows (light) on the screen as the player sees it, once the
    /// window manager has done moving the window there.</summary>
    private static bool CellShows(RunningGame game, string picture)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            game.Desktop!.Tool("dotnet", ProbeRun.Probe, "--grab", picture);
            var (x, y) = game.Desktop.OnScreen(CanvasOf(0, GameScene.CellDistance));
            if (Picture.Load(picture).LightShare(x - 12, y - 12, 24, 24, threshold: 150) > 0.5f) return true;
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) return false;
            Thread.Sleep(200);
        }
    }

    [Fact]
    public void Minimising_goes_to_the_background_restoring_returns_and_the_close_button_saves_and_ends()
    {
        var data = In("data");
        var game = StartBoard(data);
        var (at, _) = game.WaitForLine("probe board=");
        Swap(game, 0, 1);
        (at, var played) = game.WaitForLine("probe board=", after: at);

        // Minimised: the game goes to the background at once, as a phone's home button sends it there.
        game.Desktop!.Minimise();
        (at, _) = game.WaitForLine("probe background=True", after: at, seconds: 10);
        Assert.Equal(Board(played), Stored(data));                       // the coins of the swap, written
        Assert.Equal("1", Plain(data, "PelorLifeCycleServiceKey"));       // the pause recorded
        Assert.True(Notifications(data) > 0, "no reminder was scheduled on going to the background");

        // Restored: the return, and the board on the screen again.
        game.Desktop.Restore();
        (at, _) = game.WaitForLine("probe background=False", after: at, seconds: 10);
        Assert.Equal(0, Notifications(data));                             // the board cancels its reminders
        Assert.True(CellShows(game, In("restored.png")), "the board was not drawn again after the window came back");

        // A second swap, kept by the close button's save at the latest.
        Swap(game, 1, 1);
        (_, var last) = game.WaitForLine("probe board=", after: at);
        game.Desktop.ClickCloseButton();
        Assert.True(game.EndsWithin(10), "the close button did not end the game");
        var r = game.WaitForExit();
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.Equal(Board(last), Stored(data));
    }

    [Fact]
    public void A_stop_signal_ends_a_minimised_game_at_once_and_its_folder_is_free_again()
    {
        var data = In("data");
        var game = StartBoard(data);
        var (at, _) = game.WaitForLine("probe board=");
        game.Desktop!.Minimise();
        game.WaitForLine("probe background=True", after: at, seconds: 10);

        game.Signal("TERM");
        Assert.True(game.EndsWithin(10), "the minimised game went on after the stop signal");
        var r = game.WaitForExit();
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        AssertFolderFree(data);
    }

    [Fact]
    public void A_burst_of_stop_signals_keeps_the_level_just_won_and_its_coins()
    {
        var data = In("data");
        var game = StartBoard(data);
        var (at, _) = game.WaitForLine("probe board=");
        Swap(game, 0, Swaps.Length);
        var (_, won) = game.WaitForLine("probe board=level 1", after: at);

        StopBurst(game.GameProcessId());
        Assert.True(game.EndsWithin(StopSignals.EndingWait.TotalSeconds + 10), "the game did not end");
        var r = game.WaitForExit();

        Assert.Equal(Board(won), Stored(data));
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
    }

    /// <summary>The small level's board with two swaps played on it by clicks; the board's line after them.</summary>
    private (RunningGame game, int at, string played) TwoSwapsPlayed(string data)
    {
        var game = StartBoard(data);
        var (at, played) = game.WaitForLine("probe board=");
        for (int i = 0; i < 2; i++)
        {
            Swap(game, i, 1);
            (at, played) = game.WaitForLine("probe board=", after: at);
        }
        return (game, at, played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_lost_during_play_runs_the_closing_save_and_frees_the_folder(bool minimised)
    {
        var data = In("data");
        var (game, at, played) = TwoSwapsPlayed(data);
        if (minimised)
        {
            game.Desktop!.Minimise();
            game.WaitForLine("probe background=True", after: at, seconds: 10);
        }
        else
        {
            // Soon after play stops, the swaps are on the disk: no closing is needed for them.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Stored(data) != Board(played) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
            Assert.Equal(Board(played), Stored(data));
        }

        // The player's session ends without the game being closed: its X server goes, the window with it.
        game.CutDisplay();
        Assert.True(game.EndsWithin(20), "the game went on after its display was gone");
        var r = game.WaitForExit();

        Assert.True(r.ExitCode == 1, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.Contains("the connection to the display was lost; progress saved", r.Errors);
        Assert.DoesNotContain("XIO:", r.Errors);                          // not ended by Xlib's own handler
        Assert.Equal(Board(played), Stored(data));                        // the swaps' coins
        Assert.Equal("1", Plain(data, "PelorLifeCycleServiceKey"));       // the pause recorded: the closing went to the background
        AssertFolderFree(data);
    }

    [Fact]
    public void A_display_lost_as_stop_signals_come_keeps_the_swaps_and_ends_the_game()
    {
        var data = In("data");
        var (game, _, played) = TwoSwapsPlayed(data);

        // A session's end as it often comes: the X server gone and the programs told to stop, all at once.
        int process = game.GameProcessId();
        game.CutDisplay();
        StopBurst(process);
        Assert.True(game.EndsWithin(StopSignals.EndingWait.TotalSeconds + 20), "the game did not end");
        var r = game.WaitForExit();

        // 0 when a signal's closing ended the game before the window met the loss, 1 when the loss ended it.
        Assert.True(r.ExitCode is 0 or 1, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.DoesNotContain("XIO:", r.Errors);
        Assert.Equal(Board(played), Stored(data));
        AssertFolderFree(data);
    }

    [Fact]
    public void A_display_lost_while_the_game_starts_ends_it_and_frees_the_folder()
    {
        var data = In("data");
        var content = WriteContent(In("content"));
        PrepareLiveData(data);
        var stored = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The window opens while the game is made; the game is held there until the display is gone.
        var hold = In("hold");
        var game = GameRun.Start(new[] { "--scene", "Game", "--offline", "--data-dir", data }, executable: ProbeRun.Probe, desktop: true,
            environment: new Dictionary<string, string?> { ["KORVELIN_PROBE"] = "session", ["KORVELIN_PROBE_HOLD"] = hold, ["KORVELIN_CONTENT_DIR"] = content });
        game.WaitForLine("probe held=");
        _ = game.Desktop!.Window;                                          // on the screen
        game.CutDisplay();
        File.WriteAllText(hold, "");

        Assert.True(game.EndsWithin(20), "the game went on after its display was gone");
        var r = game.WaitForExit();
        Assert.True(r.ExitCode == 1, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.Contains("the connection to the display was lost; nothing had been played yet", r.Errors);
        Assert.DoesNotContain("XIO:", r.Errors);
        Assert.Equal(stored, File.ReadAllText(Path.Combine(data, "prefs.json")));   // a game that never ran a frame wrote nothing
        AssertFolderFree(data);
    }

    /// <summary>The latest value the probe told of <paramref name="name"/>, once it has not changed for a
    /// while (a glide or an animation over).</summary>
    private static string Settled(RunningGame game, string name)
    {
        string Latest() => game.Output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith($"probe {name}=", StringComparison.Ordinal))?[($"probe {name}=").Length..] ?? "";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string last = Latest();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(300);
            string now = Latest();
            if (now == last) return now;
            last = now;
        }
        return last;
    }

    private static System.Numerics.Vector2 Point(string xy)
    {
        var p = xy.Split(' ');
        return new(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_levels_page_dragged_and_wheeled_reaches_its_last_row_and_the_level_there_opens()
    {
        // A returning player whose current level is the last button of the page.
        var data = In("data");
        PrepareLiveData(data, returning: true);
        var content = AssetStore.FindContentRoot()!;
        int last = (int)JsonNode.Parse(File.ReadAllText(Path.Combine(content, "assets", "LevelList.json")))!["numberOfStages"]! - 1;
        var store = SecureStore(data, content);
        store.SetInt(BoardManager.LevelKey, last);
        store.Save();

        var game = GameRun.Start(new[] { "--offline", "--data-dir", data }, executable: ProbeRun.Probe, desktop: true,
            environment: new Dictionary<string, string?> { ["KORVELIN_PROBE"] = "session" });
        var desktop = game.Desktop!;
        var (_, tab) = game.WaitForLine("probe levels-tab=");
        desktop.Click(Point(tab[(tab.IndexOf('=') + 1)..]));
        game.WaitForLine("probe levels=0-");
        Assert.Equal("hidden", Settled(game, "current-level"));

        // Dragged up, as a finger pushes a list, a row's height and more at a time: the rows below come up.
        var middle = new System.Numerics.Vector2(540, 1100);
        int drags = 0;
        while (Settled(game, "current-level") == "hidden")
        {
            Assert.True(++drags <= 12, $"after {drags - 1} drags the last row is not in view: levels {Settled(game, "levels")}");
            desktop.Drag(middle + new System.Numerics.Vector2(0, 250), middle - new System.Numerics.Vector2(0, 250));
        }
        Assert.EndsWith($"-{last} of {last + 1}", Settled(game, "levels"));

        // The wheel turned up brings the first row back; turned down, the last one.
        desktop.Wheel(middle, -40);
        Assert.StartsWith("0-", Settled(game, "levels"));
        int notches = 0;
        while (Settled(game, "current-level") == "hidden")
        {
            Assert.True(++notches <= 40, $"after {notches - 1} notches the last row is not in view: levels {Settled(game, "levels")}");
            desktop.Wheel(middle, 3);
        }

        // The current level's button, in the last row, opens its board.
        desktop.Click(Point(Settled(game, "current-level")));
        game.WaitForLine("probe board=", holding: $"level {last} ");
        game.Signal("TERM");
        Assert.True(game.WaitForExit().ExitCode == 0);
    }

    [Fact]
    public void A_letter_typed_on_the_open_keyboard_swaps_as_its_key_does_and_Escape_closes_the_keyboard_first()
    {
        var data = In("data");
        var game = StartBoard(data);
        var (at, before) = game.WaitForLine("probe board=");
        var desktop = game.Desktop!;
        // A Persian player's keyboard layout. Without it xdotool types "س" on a spare key it maps for the
        // moment and maps back, and the window now and then read the key after the mapping was gone.
        desktop.Tool("setxkbmap", "ir");

        // The first cell shows "ل" where "س" belongs: a double click opens the keyboard on it, and "س" typed
        // on the desktop's keyboard (its Persian layout's letter) presses that key.
        desktop.DoubleClick(CanvasOf(Swaps[0].a, GameScene.CellDistance));
        game.WaitForLine("probe keyboard=open", after: at);
        desktop.Type("س");
        (at, var after) = game.WaitForLine("probe board=", after: at);
        Assert.True(Board(after).gold > Board(before).gold, $"the typed letter made no swap: {before} then {after}");

        // Escape closes the keyboard and leaves the board where it is; a second one leaves the board.
        desktop.Key("Escape");
        game.WaitForLine("probe keyboard=closed", after: at);
        Assert.DoesNotContain("probe scene=MainMenu", game.Output);
        desktop.Key("Escape");
        game.WaitForLine("probe scene=MainMenu", after: at);
        game.Signal("TERM");
        Assert.True(game.WaitForExit().ExitCode == 0);
    }
}
