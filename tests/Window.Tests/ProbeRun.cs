using System.Diagnostics;
using System.Reflection;

namespace Korvelin.Window.Tests;

/// <summary>Runs the window probe (the game's host with test probes added to its scenes) as the game runs:
/// under a virtual screen when there is no display.</summary>
public static class ProbeRun
{
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        bool virtualScreen = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(virtualScreen ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (virtualScreen)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Probe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the window probe");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(GameRun.Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the window probe did not end within {GameRun.Limit.TotalSeconds} s");
        }
        return new RunResult(p.ExitCode, output.Result, errors.Result);
    }

    private static string Probe { get; } = LocateProbe();

    private static string LocateProbe()
    {
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(GameRun.Executable))))!; // src/Korvelin
        var repo = Path.GetFullPath(Path.Combine(root, "..", ".."));
        var config = typeof(ProbeRun).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        foreach (var c in new[] { config, config == "Release" ? "Debug" : "Release" })
        {
            var dll = Path.Combine(repo, "tests", "Window.Probe", "bin", c, "net10.0", "Korvelin.Window.Probe.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("The window probe is not built: tests/Window.Probe/bin/<configuration>/net10.0/Korvelin.Window.Probe.dll is missing.");
    }
}
