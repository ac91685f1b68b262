using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Korvelin.Bench;

/// <summary>
/// The CPU the real game takes while nothing on its screen changes: the executable started as a
/// player starts it (on the real clock, not a frame count), on the first-run screen, the menu and the
/// level board, each left to settle and then read from /proc over a stretch of seconds. Beside it, in
/// the same run, two bare Raylib-cs windows of the game's size: one that draws every frame at 60 fps
/// (what a loop that draws every frame costs on this machine) and one that waits for events (the floor).
/// </summary>
internal static class StillScreens
{
    private const string BareLoop = "--bare-loop";

    /// <summary>Runs a bare window's loop for <see cref="Run"/>; false when the arguments are not its own.</summary>
    public static bool TryBareLoop(string[] args, out int exit)
    {
        exit = 0;
        if (args.Length != 2 || args[0] != BareLoop) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Program.Width, Program.Height, "bare");
        Raylib.SetTargetFPS(60);
        if (args[1] == "waiting") Raylib.EnableEventWaiting();
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawRectangleRounded(new Rectangle(60, 300, 420, 300), 0.2f, 12, Color.Gold);
            Raylib.DrawText("bare", 200, 420, 40, Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return true;
    }

    public static void Run(string gameDll, double settleSeconds = 10, double seconds = 10)
    {
        Console.WriteLine($"still screens: the game on the real clock, left {settleSeconds:F0} s to settle, then CPU over {seconds:F0} s (% of one core)");
        var found = new List<(string name, double cpu)>();
        foreach (var (name, scene, returning) in new[] { ("first-run screen", (string?)null, false), ("menu", null, true), ("board", "Game", true) })
        {
            var data = Path.Combine(Path.GetTempPath(), "korvelin-bench-still-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (returning) Program.ReturningPlayer(data, wheelSpun: true, DateTime.UtcNow, consented: true);
                var args = new List<string> { gameDll, "--data-dir", data };
                if (scene is not null) args.AddRange(new[] { "--scene", scene });
                found.Add((name, Cpu(args, settleSeconds, seconds)));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        var self = typeof(StillScreens).Assembly.Location;
        double drawing = Cpu(new List<string> { self, BareLoop, "drawing" }, 3, seconds);
        double waiting = Cpu(new List<string> { self, BareLoop, "waiting" }, 3, seconds);
        foreach (var (name, cpu) in found)
            Console.WriteLine($"  {name,-18} {cpu,6:F1} %   ({Ratio(cpu, drawing)} of the bare window drawing every frame)");
        Console.WriteLine($"  {"bare, every frame",-18} {drawing,6:F1} %   (a Raylib-cs window of {Program.Width} x {Program.Height} drawing at 60 fps)");
        Console.WriteLine($"  {"bare, waiting",-18} {waiting,6:F1} %   (the same window waiting for events)");
    }

    private static string Ratio(double a, double b) => b > 0 ? (a / b).ToString("F3", CultureInfo.InvariantCulture) : "n/a";

    /// <summary>The share of one core a process took over <paramref name="seconds"/>, after
    /// <paramref name="settleSeconds"/> from its start; then it is stopped as a player's session would stop it.</summary>
    private static double Cpu(List<string> args, double settleSeconds, double seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            var (t0, at0) = (Ticks(p.Id), Stopwatch.GetTimestamp());
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (t1, at1) = (Ticks(p.Id), Stopwatch.GetTimestamp());
            if (t0 < 0 || t1 < 0) return double.NaN;
            double busy = (t1 - t0) / (double)ClockTicks;
            return 100 * busy / Stopwatch.GetElapsedTime(at0, at1).TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })) kill?.WaitForExit();
                if (!p.WaitForExit(10000)) p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
        }
    }

    private const int ClockTicks = 100; // the kernel's USER_HZ on Linux

    // Time the process has run on the CPU (user and system), in clock ticks; -1 once it has ended.
    private static long Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return -1; }
    }
}
