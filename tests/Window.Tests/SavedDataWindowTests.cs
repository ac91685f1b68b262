using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Korvelin.Window.Tests;

/// <summary>The built game as a process on a hostile machine: a second copy on the same folder,
/// unusable folders, no display, a missing store key, signals, file modes, devices given as files,
/// and whether a save survives a power cut.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SavedDataWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-saved-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> mounts = new();

    public SavedDataWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        foreach (var m in mounts) Run("umount", m);
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    private static int Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Starts a long run and waits until the game has started its first scene.</summary>
    private RunningGame StartLong(string data)
    {
        // Started as from a terminal: a test run in the background inherits SIGINT and SIGQUIT ignored.
        var game = GameRun.Start(new[] { "--frames", "10000000", "--data-dir", data }, wrapper: new[] { "env", "--default-signal" });
        var started = Path.Combine(data, "analytics-appmetrica.jsonl");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(started))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the game did not start: " + game.WaitForExit().Errors);
            Thread.Sleep(100);
        }
        Thread.Sleep(500);
        return game;
    }

    private static Dictionary<string, (long, DateTime)> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void A_second_copy_on_the_same_folder_names_it_and_ends_without_writing_anything()
    {
        var data = In("data");
        var first = StartLong(data);
        first.Signal("STOP");   // the first copy holds still, so every change would be the second's
        var before = Snapshot(data);

        var second = GameRun.Run(new[] { "--frames", "30", "--data-dir", data }, needsDisplay: false);

        var after = Snapshot(data);
        first.Signal("CONT");
        first.Signal("TERM");
        var firstEnd = first.WaitForExit();

        Assert.Equal(1, second.ExitCode);
        Assert.Contains($"the data folder {data} is in use by another running copy of the game", second.Errors);
        Assert.Equal(before, after);
        Assert.True(firstEnd.ExitCode == 0, firstEnd.Errors);
    }

    public static TheoryData<string, string> Folders => new()
    {
        { "file", "is a file, not a folder" },
        { "too-long", "path is too long" },
        { "folder-for-a-file", "device-id should be a file, but something else is there" },
        { "read-only", "the game cannot write in its data folder" },
        { "empty", "--data-dir needs a path, not an empty text" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void An_unusable_data_folder_is_one_clear_line_and_a_non_zero_exit(string kind, string message)
    {
        string data = In("data");
        switch (kind)
        {
            case "file": File.WriteAllText(data, "a file"); break;
            case "too-long": data = Path.Combine(dir, new string('x', 250), new string('y', 300)); break;
            case "folder-for-a-file": Directory.CreateDirectory(Path.Combine(data, "device-id")); break;
            case "read-only":
                Directory.CreateDirectory(data);
                if (Environment.UserName == "root")
                {
                    Assert.True(Run("mount", "--bind", "-o", "ro", data, data) == 0, "a read-only mount could not be made");
                    mounts.Add(data);
                }
                else File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "empty": data = ""; break;
        }

        var r = GameRun.Run(new[] { "--frames", "5", "--data-dir", data }, needsDisplay: false);

        Assert.Equal(kind == "empty" ? 2 : 1, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);   // no stack trace
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4049", "the display \":4049\" cannot be opened")]
    public void Without_a_display_the_game_says_so_instead_of_crashing(string? display, string message)
    {
        var r = GameRun.Run(new[] { "--frames", "5", "--data-dir", In("data") }, needsDisplay: false,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.Contains("xvfb-run", r.Errors);
    }

    /// <summary>Waits until <paramref name="file"/> holds a line that <paramref name="holds"/> accepts.</summary>
    private static void WaitForLine(string file, Func<string, bool> holds, RunningGame game, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(file) && File.ReadLines(file).Any(holds)))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{what} did not come; the game's output:\n{game.Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>A display number no X server of this machine uses.</summary>
    private static int FreeDisplay()
    {
        while (true)
        {
            int n = Random.Shared.Next(31000, 60000);
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        }
    }

    /// <summary>Mesa's software GL driver, which a window on the virtual screen loads as it is made.</summary>
    private static string SoftwareDriver()
    {
        var driver = new[] { "/usr/lib" }.Concat(Directory.GetDirectories("/usr/lib"))
            .Select(d => Path.Combine(d, "dri", "swrast_dri.so")).FirstOrDefault(File.Exists);
        Assert.True(driver is not null, "Mesa's software GL driver (swrast_dri.so, package libgl1-mesa-dri) is not installed");
        return driver!;
    }

    [Fact]
    public void A_display_lost_while_the_window_s_GL_driver_loads_ends_the_game_with_one_line()
    {
        // The first window's GL set-up held as it opens the software driver (as a busy machine holds it),
        // and the display cut then: once loaded, the driver read the missing answer to its MIT-SHM query as
        // an answer and crashed the game (exit 139, no line). The window's thread holds the loader's lock
        // while it is held, so the game must end from there without the loader: ending only once the
        // driver is let go leaves it a moment to crash first.
        var driver = SoftwareDriver();
        var data = In("data");
        var trace = In("driver.txt");
        var game = GameRun.Start(new[] { "--frames", "30", "--data-dir", data }, ownScreen: true,
            wrapper: new[] { "strace", "-f", "--seccomp-bpf", "-q", "-o", trace, "-P", driver, "-e", "trace=openat", "-e", "inject=openat:delay_enter=30000000" });
        var opening = $"openat(AT_FDCWD, \"{driver}\"";
        WaitForLine(trace, l => l.Contains(opening, StringComparison.Ordinal), game, "the driver's loading");
        // Held there now: the thread that opens the driver is in the tracer's stop.
        string thread = File.ReadLines(trace).First(l => l.Contains(opening, StringComparison.Ordinal)).Split(' ')[0];
        var held = Stopwatch.StartNew();
        while (!File.ReadAllText($"/proc/{thread}/stat").Split(") ")[1].StartsWith('t'))
        {
            Assert.True(held.Elapsed < TimeSpan.FromSeconds(20), "the driver's loading was not held");
            Thread.Sleep(10);
        }
        game.CutDisplay();

        // Well before the driver's loading is let go (30 s), every thread but the held one is gone: the game
        // ended there. The tracer reports the end once it lets the held thread go, and that one only ends.
        string tasks = $"/proc/{File.ReadLines($"/proc/{thread}/status").First(l => l.StartsWith("Tgid:", StringComparison.Ordinal)).Split('\t')[1]}/task";
        var cut = Stopwatch.StartNew();
        while (Directory.Exists(tasks) && Directory.GetDirectories(tasks).Length > 1)
        {
            Assert.True(cut.Elapsed < TimeSpan.FromSeconds(15), "the game went on after its display was gone, until the driver was loaded");
            Thread.Sleep(20);
        }
        Assert.True(game.EndsWithin(60), "the game did not end");
        var r = game.WaitForExit();
        // The run's exit status is its virtual screen's, whose server is gone: the game's own is in the trace.
        var ends = File.ReadLines(trace).Where(l => l.Contains("+++", StringComparison.Ordinal)).ToList();
        Assert.True(ends.Any(l => l.StartsWith(thread + " ", StringComparison.Ordinal) && l.EndsWith("+++ exited with 1 +++", StringComparison.Ordinal))
                    && !ends.Any(l => l.Contains("killed by", StringComparison.Ordinal)), string.Join('\n', ends) + "\n" + r.Errors);
        Assert.DoesNotContain("Segmentation fault", r.Errors);
        Assert.Contains("the connection to the display was lost; nothing had been played yet", r.Errors);
        var again = GameRun.Run(new[] { "--frames", "5", "--data-dir", data });
        Assert.True(again.ExitCode == 0, $"the folder after it: exit status {again.ExitCode}\n{again.Errors}");
    }

    [Fact]
    public void A_display_not_up_yet_when_the_game_starts_is_tried_again_until_it_is()
    {
        // Started as its desktop session comes up: the first tries find no X server.
        int n = FreeDisplay();
        var trace = In("connect.txt");
        var game = GameRun.Start(new[] { "--frames", "5", "--data-dir", In("data") }, needsDisplay: false,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = $":{n}", ["WAYLAND_DISPLAY"] = null },
            wrapper: new[] { "strace", "-f", "-qq", "-o", trace, "-e", "trace=connect" });
        WaitForLine(trace, l => l.Contains($"X11-unix/X{n}", StringComparison.Ordinal) && l.Contains("= -1", StringComparison.Ordinal), game, "a try of the display");
        using var server = Process.Start(new ProcessStartInfo("Xvfb", new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            var r = game.WaitForExit();
            Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [Fact]
    public void A_second_copy_waits_for_the_folder_while_the_copy_that_holds_it_ends()
    {
        // A double click: the first copy holds the folder and ends (its window could not be opened, or the
        // player closed it) while the second waits for the folder, which then opens its window.
        var data = In("data");
        var first = StartLong(data);
        var trace = In("lock.txt");
        var second = GameRun.Start(new[] { "--frames", "30", "--data-dir", data }, wrapper: new[] { "strace", "-f", "-qq", "-o", trace, "-e", "trace=flock" });
        WaitForLine(trace, l => l.Contains("LOCK_EX|LOCK_NB", StringComparison.Ordinal) && l.Contains("EAGAIN", StringComparison.Ordinal), second, "the second copy's try of the folder");
        first.Signal("TERM");
        Assert.True(first.WaitForExit().ExitCode == 0);

        var r = second.WaitForExit();
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.DoesNotContain("in use by another running copy", r.Errors);
    }

    [Fact]
    public void A_copy_that_finds_the_folder_in_use_says_so_without_showing_a_window_while_it_waits()
    {
        var data = In("data");
        var first = StartLong(data);
        var second = GameRun.Start(new[] { "--frames", "30", "--data-dir", data }, desktop: true);
        bool shown = false;
        while (!second.EndsWithin(0.2)) shown |= second.Desktop!.Shown() is not null;
        var r = second.WaitForExit();
        first.Signal("TERM");
        first.WaitForExit();

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("is in use by another running copy of the game", r.Errors);
        Assert.False(shown, "an empty window showed while the folder was waited for");
    }

    [Fact]
    public void A_display_that_cannot_give_the_window_ends_the_game_with_one_line_and_a_free_folder()
    {
        // The display check's connection is accepted, but without OpenGL on the server the window library
        // cannot make the window (raylib then crashed on the window it did not have).
        var data = In("data");
        var r = GameRun.Run(new[] { "--frames", "5", "--data-dir", data }, screenOptions: "-extension GLX");

        Assert.True(r.ExitCode == 1, $"exit status {r.ExitCode}\n{r.Errors}");
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("[virtual screen]", StringComparison.Ordinal));
        Assert.Contains("the window could not be opened on the display", line);
        Assert.Contains("GLX", line);
        var again = GameRun.Run(new[] { "--frames", "5", "--data-dir", data });
        Assert.True(again.ExitCode == 0, $"the folder after it: exit status {again.ExitCode}\n{again.Errors}");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("malformed")]
    public void Without_its_store_key_the_game_stops_and_touches_nothing_in_the_data_folder(string how)
    {
        var content = In("content");
        var real = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(GameRun.Executable))!, "..", "..", "..", "..", "content");
        foreach (var folder in new[] { "assets", "backend" })
        {
            Directory.CreateDirectory(Path.Combine(content, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(real, folder))) File.Copy(file, Path.Combine(content, folder, Path.GetFileName(file)));
        }
        var key = Path.Combine(content, "assets", "ProtectedStoreKey.json");
        switch (how)
        {
            case "missing": File.Delete(key); break;
            case "empty": File.WriteAllText(key, ""); break;
            case "malformed": File.WriteAllText(key, "{ \"cryptoKey\": \"48"); break;
        }
        var data = In("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "secure-prefs.json"), "{\"version\":1,\"values\":{\"gold\":\"kept as it is\"}}");
        var before = Snapshot(data);

        var r = GameRun.Run(new[] { "--frames", "5", "--data-dir", data }, needsDisplay: false,
            environment: new Dictionary<string, string?> { ["KORVELIN_CONTENT_DIR"] = content });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the game's store key", r.Errors);
        Assert.Contains("nothing in the data folder was changed", r.Errors);
        Assert.Equal(before, Snapshot(data));
    }

    [Theory]
    [InlineData("HUP")]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("QUIT")]
    [InlineData("USR1")]
    [InlineData("PWR")]
    [InlineData("PROF")]
    [InlineData("IO")]
    [InlineData("STKFLT")]
    [InlineData("RTMIN+1")]
    [InlineData("RTMIN+30")]
    public void Every_signal_that_ends_the_game_saves_first(string signal)
    {
        var data = In("data");
        var game = StartLong(data);
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "nothing is saved before the game goes to the background");

        game.Signal(signal);
        var r = game.WaitForExit();

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}");
        // The pause's stores ran: the life-cycle flag is written only on pause and quit.
        Assert.Contains("PelorLifeCycleServiceKey", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    public void A_pipe_or_a_link_in_place_of_the_start_up_record_is_left_alone(string kind)
    {
        var cache = In("cache");
        Directory.CreateDirectory(Path.Combine(cache, "korvelin"));
        var record = Path.Combine(cache, "korvelin", "startup.jitprofile");
        var elsewhere = In("elsewhere.txt");
        File.WriteAllText(elsewhere, "the player's own file");
        if (kind == "link") File.CreateSymbolicLink(record, elsewhere);
        else Assert.Equal(0, Run("mkfifo", record));

        // A pipe held the game at its end until it was killed; a link had the record written over its target.
        var r = GameRun.Run(new[] { "--frames", "5", "--data-dir", In("data") },
            environment: new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache });

        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal("the player's own file", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void Everything_in_the_data_folder_is_the_players_alone_the_database_too()
    {
        var data = In("data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        // An older install: a crash-keys file readable by all.
        File.WriteAllText(Path.Combine(data, "crash-keys.json"), "{}");
        File.SetUnixFileMode(Path.Combine(data, "crash-keys.json"), (UnixFileMode)0b110_100_100);

        var r = GameRun.Run(new[] { "--frames", "30", "--data-dir", data });

        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        var files = Directory.GetFiles(data);
        Assert.Contains(Path.Combine(data, "backend.db"), files);
        foreach (var f in files)
            Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f} is {File.GetUnixFileMode(f)}");
    }

    [Fact]
    public void A_save_is_flushed_to_the_disk_file_and_folder_before_and_after_its_rename()
    {
        var data = In("data");
        var trace = In("trace.txt");
        var r = GameRun.Run(new[] { "--frames", "30", "--data-dir", data },
            wrapper: new[] { "strace", "-f", "-qq", "-e", "trace=openat,rename,renameat,renameat2,fsync,fdatasync", "-o", trace });
        Assert.True(r.ExitCode == 0, r.Errors);

        var lines = File.ReadAllLines(trace).Select(l => Regex.Replace(Regex.Replace(l, @"^\d+\s+", ""), @"\s+=\s+", " = ")).ToList();
        var open = new Regex($@"^openat\(AT_FDCWD, ""{Regex.Escape(data)}/(\.prefs\.json\.[0-9a-f]{{16}}\.tmp)"", O_WRONLY\|O_CREAT\|O_EXCL\|O_CLOEXEC, 0600\) = (\d+)$");
        int at = lines.FindIndex(l => open.IsMatch(l));
        Assert.True(at >= 0, "the store's temporary file is not created new and private:\n" + string.Join("\n", lines.Where(l => l.Contains("prefs"))));
        var m = open.Match(lines[at]);
        string temp = m.Groups[1].Value, fd = m.Groups[2].Value;

        int Next(int from, Func<string, bool> what)
        {
            int i = lines.FindIndex(from + 1, l => what(l));
            Assert.True(i > from, "missing after: " + lines[from]);
            return i;
        }
        int synced = Next(at, l => l == $"fsync({fd}) = 0" || l == $"fdatasync({fd}) = 0");
        int renamed = Next(synced, l => Regex.IsMatch(l, $@"^rename(at2?)?\(.*{Regex.Escape(temp)}"".*{Regex.Escape(data)}/prefs\.json"".* = 0$"));
        int folder = Next(renamed, l => l.StartsWith($"openat(AT_FDCWD, \"{data}\", O_RDONLY", StringComparison.Ordinal));
        var folderFd = Regex.Match(lines[folder], @"= (\d+)$").Groups[1].Value;
        Next(folder, l => l == $"fsync({folderFd}) = 0");
    }

    public static TheoryData<string, string> Devices => new()
    {
        { "--font /dev/zero", "the font /dev/zero is not a regular file" },
        { "--script /dev/zero", "the script /dev/zero is not a regular file" },
        { "--script {fifo}", "the script {fifo} is not a regular file" },
        { "--screenshot {fifo}.png", "the screenshot {fifo}.png is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_device_or_a_pipe_given_as_a_file_is_refused_at_once(string option, string message)
    {
        var fifo = In("pipe");
        Assert.Equal(0, Run("mkfifo", fifo));
        Assert.Equal(0, Run("mkfifo", fifo + ".png"));
        var args = option.Replace("{fifo}", fifo).Split(' ').Concat(new[] { "--frames", "5", "--data-dir", In("data") });

        var r = GameRun.Run(args, needsDisplay: false);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message.Replace("{fifo}", fifo), r.Errors);
        Assert.False(Directory.Exists(In("data")));
    }
}
