using System.Diagnostics;
using System.Reflection;
using System.Text;
using Raylib_cs;

namespace Korvelin.Window.Tests;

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

    /// <summary>The window probe: the game's window with test objects added (tests/Window.Probe).</summary>
    public static string Probe { get; } = LocateProbe();

    private static string LocateProbe()
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Executable)!, "..", "..", "..", "..", ".."));
        var config = typeof(GameRun).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        foreach (var c in new[] { config, config == "Release" ? "Debug" : "Release" })
        {
            var dll = Path.Combine(repo, "tests", "Window.Probe", "bin", c, "net10.0", "Korvelin.Window.Probe.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("The window probe is not built: tests/Window.Probe/bin/<configuration>/net10.0/Korvelin.Window.Probe.dll is missing.");
    }

    /// <param name="program">The game (by default) or the window probe.</param>
    /// <param name="environment">Variables set for the run.</param>
    /// <param name="ownScreen">Always on a virtual screen of its own, even with a display at hand: for runs
    /// that play input through the X server, which must never reach a real desktop.</param>
    public static RunResult Run(IEnumerable<string> args, bool needsDisplay = true, string? program = null,
        IReadOnlyDictionary<string, string>? environment = null, bool ownScreen = false)
    {
        bool virtualScreen = needsDisplay && (ownScreen || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
        var psi = new ProcessStartInfo(virtualScreen ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (virtualScreen)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        // Where the desktop says the player is decides the game's language: runs say nothing unless a test
        // names a place, whatever the machine's own settings.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("LC_", StringComparison.Ordinal) || k == "LANGUAGE").ToList())
            psi.Environment.Remove(name);
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment["TZ"] = "Etc/UTC";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        psi.ArgumentList.Add(program ?? Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var output = new StringBuilder();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not end within {Limit.TotalSeconds} s; its errors:\n{errors}");
        }
        p.WaitForExit(); // flushes the redirected streams
        return new RunResult(p.ExitCode, output.ToString(), errors.ToString());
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
