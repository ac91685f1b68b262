using System.Diagnostics;
using System.Reflection;
using System.Text;
using Raylib_cs;

namespace Korvelin.Window.Tests;

/// <summary>A run's end. <see cref="ExitCode"/> is the game's own status when it ran in a desktop session,
/// which knows it also when the test took the X server away; otherwise the run's.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors);

/// <summary>Runs the built game as a player's machine would: `dotnet Korvelin.dll ...`, under a
/// virtual screen (xvfb-run) when there is no display.</summary>
public static class GameRun
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static string Executable { get; } = Locate();

    private static string Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Korvelin.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root (Korvelin.slnx) was not found above " + AppContext.BaseDirectory);
        var config = typeof(GameRun).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        foreach (var c in new[] { config, config == "Release" ? "Debug" : "Release" })
        {
            var dll = Path.Combine(dir.FullName, "src", "Korvelin", "bin", c, "net10.0", "Korvelin.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("The game is not built: src/Korvelin/bin/<configuration>/net10.0/Korvelin.dll is missing.");
    }

    /// <param name="environment">Variables to set (null removes one) for the game alone.</param>
    /// <param name="wrapper">A command the game runs under (a tracer), in front of dotnet.</param>
    /// <param name="executable">Another build of the game's host to run (the window probe).</param>
    /// <param name="ownScreen">Always on a virtual screen of its own, even with a display at hand: for runs
    /// that play input through the X server, which must never reach a real desktop.</param>
    /// <param name="desktop">On a virtual screen of its own with a window manager (openbox), as a player's
    /// desktop has it: the run's <see cref="RunningGame.Desktop"/> then plays on it.</param>
    /// <param name="screenOptions">Options for the virtual screen's X server.</param>
    public static RunResult Run(IEnumerable<string> args, bool needsDisplay = true,
        IReadOnlyDictionary<string, string?>? environment = null, IEnumerable<string>? wrapper = null, string? executable = null,
        bool ownScreen = false, bool desktop = false, string? screenOptions = null) =>
        Start(args, needsDisplay, environment, wrapper, executable, ownScreen, desktop, screenOptions).WaitForExit();

    /// <summary>Starts the game and returns at once; the caller waits for it, or signals it first.</summary>
    public static RunningGame Start(IEnumerable<string> args, bool needsDisplay = true,
        IReadOnlyDictionary<string, string?>? environment = null, IEnumerable<string>? wrapper = null, string? executable = null,
        bool ownScreen = false, bool desktop = false, string? screenOptions = null)
    {
        bool virtualScreen = needsDisplay && (ownScreen || desktop || screenOptions is not null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
        var command = new List<string>();
        // A screen number of its own to start from: other test runs on the machine race for the low ones.
        // The screen's key file is the run's own: in a folder of its own, xvfb-run ends with its own status
        // (5) in place of the game's when it cannot remove that folder, which a busy machine has shown.
        string? authFile = virtualScreen ? Path.Combine(Path.GetTempPath(), "korvelin-xauth-" + Guid.NewGuid().ToString("N")) : null;
        if (virtualScreen)
            command.AddRange(new[] { "xvfb-run", "-a", "-n", Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", authFile!, "-e", authFile + ".log", "-s", ("-screen 0 1280x1024x24 " + screenOptions).TrimEnd() });
        var session = desktop ? new DesktopSession(authFile!) : null;
        if (session is not null) command.AddRange(session.Command);
        if (wrapper is not null) command.AddRange(wrapper);
        command.Add("dotnet");
        command.Add(executable ?? Executable);
        command.AddRange(args);
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        // Where the desktop says the player is decides the game's language: runs say nothing unless a test
        // names a place, whatever the machine's own settings.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("LC_", StringComparison.Ordinal) || k == "LANGUAGE").ToList())
            psi.Environment.Remove(name);
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment["TZ"] = "Etc/UTC";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return new RunningGame(Process.Start(psi) ?? throw new InvalidOperationException("could not start the game"), authFile,
            executable ?? Executable, session);
    }
}

/// <summary>A started game: its output is collected until it ends.</summary>
public sealed class RunningGame
{
    private readonly Process process;
    private readonly string? authFile;
    private readonly string executable;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    internal RunningGame(Process process, string? authFile, string executable, DesktopSession? desktop)
    {
        this.process = process;
        this.authFile = authFile;
        this.executable = executable;
        Desktop = desktop;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The desktop the game runs on, for a run started with one.</summary>
    public DesktopSession? Desktop { get; }

    /// <summary>What the game has printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Waits for a line of the game's output that starts with <paramref name="prefix"/> and holds
    /// <paramref name="holding"/>, printed after the first <paramref name="after"/> lines; the line's
    /// number and text. Fails when the game ends first or the time runs out.</summary>
    public (int at, string line) WaitForLine(string prefix, string holding = "", int after = 0, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var lines = Output.Split('\n');
            for (int i = after; i < lines.Length; i++)
                if (lines[i].StartsWith(prefix, StringComparison.Ordinal) && lines[i].Contains(holding, StringComparison.Ordinal))
                    return (i + 1, lines[i].TrimEnd('\r'));
            if (process.HasExited || clock.Elapsed.TotalSeconds > seconds)
            {
                string errs;
                lock (errors) errs = errors.ToString();
                throw new TimeoutException($"no line \"{prefix}...{holding}\" within {seconds} s (the game {(process.HasExited ? "ended" : "runs")}); " +
                                           $"its output:\n{Output}\nits errors:\n{errs}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the game has ended within <paramref name="seconds"/>.</summary>
    public bool EndsWithin(double seconds) => process.WaitForExit(TimeSpan.FromSeconds(seconds));

    /// <summary>The id of the process that runs the game itself (under xvfb-run, a descendant).</summary>
    public int GameProcessId() =>
        Descendant(cmdline => cmdline.Length > 1 && Path.GetFileName(cmdline[0]) == "dotnet" && cmdline[1] == executable)
        ?? throw new InvalidOperationException("the game's process was not found");

    /// <summary>Ends the run's virtual X server at once, as a display whose connection is cut: the game
    /// and every other program on that screen lose it in the middle of what they do.</summary>
    public void CutDisplay()
    {
        var server = Descendant(cmdline => Path.GetFileName(cmdline[0]) == "Xvfb")
            ?? throw new InvalidOperationException("the run has no virtual X server of its own");
        Kill("KILL", server);
    }

    /// <summary>The first process, from the one started down through its descendants, whose command line matches.</summary>
    private int? Descendant(Func<string[], bool> matches)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
                list.Add(pid);
            }
            catch (IOException) { }
        }
        var queue = new Queue<int>(new[] { process.Id });
        while (queue.Count > 0)
        {
            var pid = queue.Dequeue();
            try
            {
                var cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
                if (matches(cmdline)) return pid;
            }
            catch (IOException) { }
            foreach (var child in children.GetValueOrDefault(pid) ?? new List<int>()) queue.Enqueue(child);
        }
        return null;
    }

    /// <summary>Sends a signal (by its name, as kill(1) takes it) to the game's own process.</summary>
    public void Signal(string name) => Kill(name, GameProcessId());

    private static void Kill(string signal, int pid)
    {
        using var kill = Process.Start("kill", new[] { "-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public RunResult WaitForExit()
    {
        try
        {
            if (!process.WaitForExit(GameRun.Limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the game did not end within {GameRun.Limit.TotalSeconds} s; its errors:\n{errors}");
            }
            process.WaitForExit(); // flushes the redirected streams
            // What the virtual screen and its key tool said goes with a run that failed, to tell its end from the game's.
            if (process.ExitCode != 0 && authFile is not null && File.Exists(authFile + ".log"))
                foreach (var line in File.ReadLines(authFile + ".log")) errors.AppendLine("[virtual screen] " + line);
            var result = new RunResult(Desktop?.GameStatus ?? process.ExitCode, output.ToString(), errors.ToString());
            process.Dispose();
            return result;
        }
        finally
        {
            if (authFile is not null)
            {
                File.Delete(authFile);
                File.Delete(authFile + ".log");
            }
            Desktop?.Dispose();
        }
    }
}

/// <summary>A decoded screenshot.</summary>
public sealed class Picture
{
    private readonly Color[] pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => pixels[y * Width + x];

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a PNG that can be read");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var copy = new Color[image.Width * image.Height];
            for (int i = 0; i < copy.Length; i++) copy[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    public IEnumerable<Color> Region(int x, int y, int w, int h)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                yield return this[i, j];
    }

    /// <summary>The share of a region's pixels brighter than <paramref name="threshold"/>.</summary>
    public float LightShare(int x, int y, int w, int h, float threshold = 180)
    {
        int all = 0, light = 0;
        foreach (var c in Region(x, y, w, h))
        {
            all++;
            if (Luminance(c) > threshold) light++;
        }
        return all == 0 ? 0 : light / (float)all;
    }

    public int DistinctColours() => pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();
}
