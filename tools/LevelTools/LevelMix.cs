using System.Globalization;
using Korvelin.Game;

namespace Korvelin.LevelTools;

/// <summary>
/// What one level of a list is made of, so the climb along the list can be read: its answers'
/// lengths, how many of them earlier levels of the list already used (and of those, how many read
/// the same clue again), and, with the word list, the shares of the word tiers and the trivia clues.
/// </summary>
public sealed record LevelMix(int Answers, double MeanLength, int Repeats, int SameClueAgain, double[]? TierShares, int? Trivia)
{
    public double RepeatShare => Answers == 0 ? 0 : Repeats / (double)Answers;

    /// <summary>The mix of every level in list order; <paramref name="listed"/> (clues by word) may be null.</summary>
    public static List<LevelMix> Of(IReadOnlyList<LevelSource> levels, IReadOnlyDictionary<string, List<WordEntry>>? listed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var seenClues = new HashSet<(string, string)>();
        var mixes = new List<LevelMix>();
        foreach (var level in levels)
        {
            var clues = level.across.Concat(level.down).ToList();
            int repeats = clues.Count(c => seen.Contains(c.answer));
            int sameClue = clues.Count(c => seenClues.Contains((c.answer, c.clue)));
            double[]? tiers = null;
            int? trivia = null;
            if (listed is not null && clues.Count > 0)
            {
                tiers = new double[4];
                foreach (var c in clues)
                    tiers[listed.TryGetValue(c.answer, out var entries) ? entries[0].Tier : 0] += 1.0 / clues.Count;
                trivia = clues.Count(c => listed.TryGetValue(c.answer, out var entries) && entries.Any(e => e.Clue == c.clue && e.Trivia));
            }
            mixes.Add(new LevelMix(clues.Count, clues.Count == 0 ? 0 : clues.Average(c => c.answer.Length), repeats, sameClue, tiers, trivia));
            foreach (var c in clues)
            {
                seen.Add(c.answer);
                seenClues.Add((c.answer, c.clue));
            }
        }
        return mixes;
    }

    public override string ToString()
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"met before {Repeats} ({RepeatShare * 100:0}%, {SameClueAgain} with the same clue)");
        if (TierShares is { } t)
            text += string.Create(CultureInfo.InvariantCulture, $", tiers {t[1] * 100:0}/{t[2] * 100:0}/{t[3] * 100:0}%") + (t[0] > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({t[0] * 100:0}% unlisted)") : "");
        if (Trivia is { } n) text += $", trivia {n}";
        return text;
    }
}
