using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Korvelin.Bench;

/// <summary>
/// What each runtime setting of the game's runtime configuration buys, side by side in one run:
/// the game as it ships, and again without each setting it ships (the runtime's default in its place)
/// and with each one it has had and no longer ships, each measured the same way, the variants taken in turn and the rounds interleaved: the level builds,
/// the board's resident and private memory, and the board's frames with the shop's first frames.
/// <c>--runtime-settings</c> runs it.
/// </summary>
internal static class RuntimeSettings
{
    private const int Rounds = 3;

    private sealed record Row(string Name)
    {
        public readonly List<double> Build = new(), Board = new(), Collections = new(), Resident = new(), Private = new(), Frame = new(), Steady = new(), Shop = new();
    }

    private static double M(List<double> xs) => xs.Count(double.IsFinite) == 0 ? double.NaN : Program.Median(xs.Where(double.IsFinite).ToList());

    /// <summary>The number a child's report gives in the group of <paramref name="pattern"/>, or NaN.</summary>
    private static double Number(List<string> lines, string pattern)
    {
        foreach (var line in lines)
            if (System.Text.RegularExpressions.Regex.Match(line, pattern) is { Success: true } m)
                return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return double.NaN;
    }

    public static void Run(string gameDll)
    {
        var gameConfig = Path.ChangeExtension(gameDll, ".runtimeconfig.json");
        var benchDll = typeof(Program).Assembly.Location;
        var benchConfig = Path.ChangeExtension(benchDll, ".runtimeconfig.json");
        var shipped = (JsonObject)JsonNode.Parse(File.ReadAllText(gameConfig))!["runtimeOptions"]!["configProperties"]!;
        // Each setting the game has had: one it ships is measured without it, one it does not ship with it.
        var settings = new (string name, JsonNode value)[]
        {
            ("System.GC.Gen0MaxBudget", 1048576), ("System.Runtime.TieredCompilation.CallCountingDelayMs", 0), ("System.Runtime.TieredPGO", false),
        };
        var variants = new List<(string name, string? setting, JsonNode? value)> { ("as shipped", null, null) };
        foreach (var (name, value) in settings)
            variants.Add(shipped.ContainsKey(name) ? ($"without {name} ({shipped[name]!.ToJsonString()})", name, null) : ($"with {name} {value.ToJsonString()}", name, value));

        var dir = Path.Combine(Path.GetTempPath(), "korvelin-bench-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var configs = variants.Select((v, i) => (v.name, game: Config(gameConfig, v.setting, v.value, Path.Combine(dir, $"game{i}.json")),
                                                      bench: Config(benchConfig, v.setting, v.value, Path.Combine(dir, $"bench{i}.json")))).ToList();
            Console.WriteLine($"runtime settings: the game as it ships, and with each setting changed, measured in turn, {Rounds} rounds interleaved");
            var rows = configs.Select(c => new Row(c.name)).ToList();
            for (int round = 0; round < Rounds; round++)
                foreach (var ((name, game, bench), row) in configs.Zip(rows))
                {
                    var builds = Child(bench, benchDll, null, "--builds");
                    row.Build.Add(Number(builds, @"build +median ([\d.]+) ms"));
                    row.Board.Add(Number(builds, @"a board of cells made, 64/256/1024 cells \(median of 9\): [\d.]+  [\d.]+  ([\d.]+) ms"));
                    row.Collections.Add(Number(builds, @"; (\d+) collections in 9 boards"));
                    var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
                    Program.ReturningPlayer(data, wheelSpun: true, new Korvelin.Engine.VirtualClock().UtcNow);
                    var m = BareBoard.Measure("exec", "--runtimeconfig", game, gameDll, "--scene", "Game", "--frames", "10000000", "--data-dir", data);
                    if (!m.Ended) { row.Resident.Add(m.Resident / 1024); row.Private.Add(m.Private / 1024); }
                    var window = Child(bench, benchDll, "1", "--frames", "300");
                    row.Frame.Add(Number(window, @"^  game +median ([\d.]+) ms"));
                    row.Steady.Add(Number(window, @"steady play: worst frame [\d.]+ ms = ([\d.]+) x"));
                    row.Shop.Add(Number(window, @"the shop's first frames .*?worst frame [\d.]+ ms = ([\d.]+) x"));
                }
            Console.WriteLine($"  {"",-64} {"build",8} {"1024",7} {"GCs in",7} {"resident",9} {"private",8} {"frame",7} {"steady",7} {"shop",6}");
            Console.WriteLine($"  {"(medians of the rounds)",-64} {"ms",8} {"cells ms",7} {"9 boards",7} {"MiB",9} {"MiB",8} {"ms",7} {"worst x",7} {"worst x",6}");
            foreach (var r in rows)
                Console.WriteLine($"  {r.Name,-64} {M(r.Build),8:F3} {M(r.Board),7:F2} {M(r.Collections),7:F0} {M(r.Resident),9:F1} {M(r.Private),8:F1} {M(r.Frame),7:F2} {M(r.Steady),7:F2} {M(r.Shop),6:F2}");
            Console.WriteLine("  build: a shipped level's grid, median; 1024 cells: a board of 1024 letter cells made; GCs: young collections while 9 boards of 256 cells were made; resident and private (anonymous)");
            Console.WriteLine("  memory on the board 2-20 s after start; frame: the board's median in a window; steady and shop: the worst frame in steady play and");
            Console.WriteLine("  in the shop's first frames, against the board's median.");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The runtime configuration with one setting left out (no value) or set, written to <paramref name="file"/>.</summary>
    private static string Config(string shippedFile, string? setting, JsonNode? value, string file)
    {
        var root = JsonNode.Parse(File.ReadAllText(shippedFile))!;
        var properties = (JsonObject)root["runtimeOptions"]!["configProperties"]!;
        if (setting is not null) properties[setting] = value?.DeepClone();
        if (setting is not null && value is null) properties.Remove(setting);
        File.WriteAllText(file, root.ToJsonString());
        return file;
    }

    /// <summary>The bench run again on another runtime configuration; its output's lines.</summary>
    private static List<string> Child(string config, string benchDll, string? quick, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", "--runtimeconfig", config, benchDll }.Concat(args)) psi.ArgumentList.Add(a);
        if (quick is not null) psi.Environment["BENCH_QUICK"] = quick;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0) lines.Add($"  (the run failed: {err.Result.Split('\n').FirstOrDefault()})");
        return lines;
    }
}
