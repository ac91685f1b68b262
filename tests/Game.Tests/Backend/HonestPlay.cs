using System.Text.Json.Nodes;

namespace Korvelin.Game.Tests.Backend;

/// <summary>
/// How far one game day of a player's own play can raise "totalSolve" and "dailySolve", each letter
/// put right counting one: every letter of every level, played through on the Persian and the English
/// boards; a daily puzzle's (the largest level's: it counts none, and stays in as margin); and the
/// letters of every Persian level again, to which the login's reconcile lifts the all-time figure at
/// once when a reinstalled game gets its level back from the backup.
/// </summary>
internal static class HonestPlay
{
    public static readonly string[] SolveStatistics = { "totalSolve", "dailySolve" };

    public static long DailyRise(IReadOnlyCollection<int> persianLetters, IReadOnlyCollection<int> englishLetters) =>
        persianLetters.Sum() + englishLetters.Sum() + persianLetters.Max() + persianLetters.Sum();

    /// <summary>Sets the daily rise of both solve figures in the content's title to <paramref name="rise"/>.</summary>
    public static void LimitTitle(string contentRoot, long rise)
    {
        string path = Path.Combine(contentRoot, "backend", "title.json");
        var title = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var name in SolveStatistics) title["statistics"]![name]!["maxDailyRise"] = rise;
        File.WriteAllText(path, title.ToJsonString());
    }
}
