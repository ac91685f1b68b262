using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Tests;

/// <summary>
/// A small three-file level for scripted board runs: ten letters in the grid's top-right corner,
/// solved by five swaps, in a content folder of its own; and the data folder such a run starts from.
/// </summary>
public static class SmallLevelRun
{
    public static readonly (int row, int col, string letter)[] Letters =
    {
        (0, 0, "س"), (0, 1, "ل"), (0, 2, "ا"), (0, 3, "م"), (1, 0, "ا"), (1, 3, "ا"), (2, 0, "ز"), (2, 1, "ر"), (2, 2, "د"), (2, 3, "ه"),
    };
    private const string Clues = "درود-وسط تخم‌مرغ÷آلت موسیقی-قمر";
    private const string Wrong = "ل,س,م,ا,ز,ر,ا,ا,ه,د,";
    public static readonly (int a, int b)[] Swaps = { (0, 1), (2, 3), (4, 6), (5, 7), (8, 9) };

    /// <summary>The game's assets and backend title under <paramref name="root"/>, with the level as "new1" and "new2".</summary>
    public static string WriteContent(string root)
    {
        var real = AssetStore.FindContentRoot()!;
        foreach (var folder in new[] { "assets", "backend" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(real, folder))) File.Copy(f, Path.Combine(root, folder, Path.GetFileName(f)));
        }
        var grid = Enumerable.Repeat("÷", 225).ToArray();
        foreach (var (r, c, l) in Letters) grid[r * 15 + c] = l;
        var levels = Path.Combine(root, "vexa", "new");
        Directory.CreateDirectory(levels);
        var key = LevelCipher.ReadKey(root);
        foreach (var n in new[] { "1", "2" })
        {
            File.WriteAllText(Path.Combine(levels, $"new{n}_E.txt"), LevelCipher.Encrypt(Clues, key), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(levels, $"new{n}.txt"), string.Join(",", grid), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(levels, $"new{n}_Wrong.txt"), Wrong, new UTF8Encoding(false));
        }
        File.WriteAllText(Path.Combine(root, "assets", "LevelList.json"), "{ \"levelsName\": [\"new1\", \"new2\"] }");
        // The letter counts of the same levels, as the game's content keeps them beside the list.
        File.WriteAllText(Path.Combine(root, "assets", LetterCountList.AssetName + ".json"),
            "{ \"levelname\": [\"new1\", \"new2\"], \"texts\": [\"vexa/new/new1.txt\", \"vexa/new/new2.txt\"] }");
        return root;
    }

    /// <summary>A data folder whose notification permission is answered and whose wheel is spun for the
    /// scripted clock's first day (10 March 2026): the first scene's request and a new day's wheel would
    /// cover the board. <paramref name="strings"/> adds plain-store texts.</summary>
    public static void PrepareData(string data, params (string key, string value)[] strings) =>
        PrepareData(data, new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc), strings);

    /// <summary>The same for a run on the real clock, whose ads ask for consent first: the wheel spun
    /// today, in the game's time (the server's, moved to Tehran), and the
    /// consent form answered.</summary>
    /// <param name="returning">Past the first menu visit, whose help slides would cover the menu.</param>
    public static void PrepareLiveData(string data, bool returning = false)
    {
        PrepareData(data, DateTime.UtcNow + MyClock.ServerTimeOffset, Array.Empty<(string, string)>());
        if (returning)
        {
            var prefs = Path.Combine(data, "prefs.json");
            var root = JsonNode.Parse(File.ReadAllText(prefs))!;
            root["values"]![MenuHandler.NewKey] = new JsonObject { ["t"] = "i", ["v"] = "1" };
            File.WriteAllText(prefs, root.ToJsonString());
        }
        File.WriteAllText(Path.Combine(data, Korvelin.Services.Ads.SimulatedConsent.FileName),
            $"{{\"consented\":true,\"answeredUtc\":\"{DateTime.UtcNow:O}\"}}");
    }

    private static void PrepareData(string data, DateTime wheelSpun, (string key, string value)[] strings)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Korvelin.Services.Native.LocalNotifications.PermissionFileName), "{\"granted\": true, \"options\": \"\"}");
        var values = new JsonObject
        {
            [BackendHubScene.DailyRewardStampKey] = new JsonObject
            {
                ["t"] = "s",
                ["v"] = MyClock.StampText(wheelSpun),
            },
        };
        foreach (var (key, value) in strings) values[key] = new JsonObject { ["t"] = "s", ["v"] = value };
        File.WriteAllText(Path.Combine(data, "prefs.json"), new JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString());
    }

    /// <summary>Where letter <paramref name="letter"/> sits on the canvas while the camera is where the board opens it.</summary>
    public static Vector2 CanvasOf(int letter, float cellDistance)
    {
        var (row, col, _) = Letters[letter];
        var camera = BoardCamera.StartView(CrosswordBoard.NewSide, cellDistance, leftToRight: false);
        float ppu = RectTransform.ReferenceHeight / 2f / BoardCamera.StartZoom;
        var world = new Vector2(7.5f - (col + 1), 7.5f - (row + 1));   // the grid sits inside a border of blocks
        return new Vector2(RectTransform.ReferenceWidth / 2f + (world.X - camera.X) * ppu, RectTransform.ReferenceHeight / 2f - (world.Y - camera.Y) * ppu);
    }

    /// <summary>A script line: a verb at a time, with a canvas point where it has one.</summary>
    public static string Step(double at, string verb, Vector2? p = null) =>
        p is { } q ? string.Create(CultureInfo.InvariantCulture, $"{at:F2} {verb} {q.X:F0} {q.Y:F0}") : string.Create(CultureInfo.InvariantCulture, $"{at:F2} {verb}");

    /// <summary>Where the win panel's next-level button sits on the canvas: the panel built as the board builds it.</summary>
    public static Vector2 NextLevelButton()
    {
        using var host = new Korvelin.Engine.Hosting.HeadlessHost();
        var parts = new BoardSceneParts();
        WinPanel.Build(parts, english: false, daily: false);
        return parts.NextLevelButton.RectTransform!.CanvasBounds.Center;
    }

    /// <summary>The level and coins that a data folder's protected store holds on the disk (-1 for none),
    /// read with the key of a content folder from a copy of the file, so that a running game's writes and
    /// the reading never meet.</summary>
    public static (int level, int gold) OnDisk(string data, string content)
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvelin-on-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "secure-prefs.json");
            var stored = Path.Combine(data, "secure-prefs.json");
            if (File.Exists(stored)) File.Copy(stored, file);
            var store = new ProtectedPrefs(file);
            store.SetCryptoKey(ProtectedStoreKey.Load(new AssetStore(content, new MainThreadQueue(() => 0, () => 0)))!);
            return (store.GetInt(BoardManager.LevelKey, -1), store.GetInt(CoinBalance.Key, -1));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>Runs the game on <paramref name="content"/> in place of the shipped content.</summary>
    public static RunResult Run(string content, params string[] args)
    {
        var before = Environment.GetEnvironmentVariable("KORVELIN_CONTENT_DIR");
        Environment.SetEnvironmentVariable("KORVELIN_CONTENT_DIR", content);
        try { return GameRun.Run(args); }
        finally { Environment.SetEnvironmentVariable("KORVELIN_CONTENT_DIR", before); }
    }
}
