using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The level lists the board scenes are given: level ids by index, the last playable index and
/// the scrambled-letter suffix of one-file levels (the configuration asset "LevelList").</summary>
public sealed class LevelList : DataAsset
{
    public const string AssetName = "LevelList";

    public string[] levelsName = Array.Empty<string>();

    /// <summary>The highest playable level index, 0-based and inclusive; below 0 the list decides.</summary>
    public int numberOfStages = -1;

    public string wrongLevelPrefix = "_Wrong";

    /// <summary>Level ids of the English board by index; its first level is its own hand-placed board.</summary>
    public string[] levelsNameEng = { BoardManager.EnglishLevelId };

    /// <summary>The asset, or, without one, every three-file level found in the content, by number.</summary>
    public static LevelList Load()
    {
        var assets = GameEngine.Current.Assets;
        var list = assets.LoadConfig<LevelList>(AssetName);
        if (list is not null && list.Fault() is { } fault)
        {
            Log.Error($"Configuration asset {AssetName} cannot be used ({fault}); the levels found in the content are played.");
            list = null;
        }
        list ??= new LevelList { levelsName = FoundLevels(assets.ContentRoot) };
        if (list.numberOfStages < 0 || list.numberOfStages >= list.levelsName.Length) list.numberOfStages = list.levelsName.Length - 1;
        return list;
    }

    /// <summary>What makes a read list unplayable (a list or a level id that is not there), or null.</summary>
    private string? Fault()
    {
        if (levelsName is null) return "it has no levelsName list";
        if (levelsName.Any(string.IsNullOrWhiteSpace)) return "a level id in levelsName is empty";
        if (levelsNameEng is null || levelsNameEng.Any(string.IsNullOrWhiteSpace)) return "levelsNameEng is missing or holds an empty id";
        if (wrongLevelPrefix is null) return "wrongLevelPrefix is missing";
        return null;
    }

    /// <summary>The ids of the three-file levels whose three files are all present.</summary>
    public static string[] FoundLevels(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "vexa", "new");
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.EnumerateFiles(folder)
            .Select(f => NewLevelNumber(Path.GetFileName(f)))
            .OfType<string>()
            .Where(n => File.Exists(Path.Combine(folder, "new" + n + "_E.txt")) && File.Exists(Path.Combine(folder, "new" + n + "_Wrong.txt")))
            .OrderBy(n => int.Parse(n, CultureInfo.InvariantCulture))
            .Select(n => "new" + n)
            .ToArray();
    }

    /// <summary>The number of a level file "new&lt;digits&gt;.txt", or null: ASCII digits only (the parse
    /// takes no other), and a number that fits an int, so that no other file in the folder can stop the
    /// list being read.</summary>
    private static string? NewLevelNumber(string file)
    {
        const string head = "new", tail = ".txt";
        if (file.Length <= head.Length + tail.Length || !file.StartsWith(head, StringComparison.Ordinal) || !file.EndsWith(tail, StringComparison.Ordinal))
            return null;
        var digits = file.AsSpan(head.Length, file.Length - head.Length - tail.Length);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? digits.ToString() : null;
    }
}
