using System.Reflection;

namespace Korvelin.Window.Tests;

/// <summary>Runs the window probe: the game's host with test probes added to its scenes.</summary>
public static class ProbeRun
{
    /// <param name="ownScreen">On a virtual screen of its own even with a display at hand (see GameRun).</param>
    /// <param name="desktop">On a virtual screen of its own with a window manager (see GameRun).</param>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool ownScreen = false,
        bool desktop = false) =>
        GameRun.Run(args, executable: Probe, environment: environment, ownScreen: ownScreen, desktop: desktop);

    public static string Probe { get; } = LocateProbe();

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
