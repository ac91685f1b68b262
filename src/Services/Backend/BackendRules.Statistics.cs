using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

public sealed partial class BackendRules
{
    /// <summary>The period a statistic's stored value belongs to; a value of another period is no
    /// value at all. A daily statistic starts afresh when the game's day changes: the server's UTC
    /// time shifted by the title's game-time offset, the day the game's clock shows.</summary>
    private string PeriodOf(StatisticConfig stat) => PeriodOf(stat, GameDay());

    /// <summary>The period of <paramref name="stat"/> on <paramref name="day"/>: a call that needs several
    /// reads the clock once, so they all fall on one side of the turn of the day.</summary>
    private static string PeriodOf(StatisticConfig stat, string day) => stat.Reset == StatisticReset.Day ? day : "";

    private string GameDay() => (clock.UtcNow + title.GameTimeOffset).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private StatisticConfig KnownStatistic(string? name, string field)
    {
        if (string.IsNullOrEmpty(name)) throw BackendRefusal.Invalid(field, "a statistic name is required");
        return title.Statistics.TryGetValue(name, out var stat) ? stat
            : throw BackendRefusal.Of(BackendErrorCode.StatisticNotFound, $"The title has no statistic '{name}'", (field, name));
    }

    public GetPlayerStatisticsResult GetPlayerStatistics(string me, GetPlayerStatisticsRequest request)
    {
        var names = request.StatisticNames;
        if (names is not null)
            foreach (var name in names) KnownStatistic(name, "StatisticNames");
        string day = GameDay();
        var held = store.Read(tx => tx.Statistics(me))
            .Where(s => title.Statistics.TryGetValue(s.Name, out var stat) && s.Period == PeriodOf(stat, day))
            .ToDictionary(s => s.Name, s => s.Value, StringComparer.Ordinal);
        var order = names?.Distinct() ?? held.Keys;
        return new GetPlayerStatisticsResult
        {
            Statistics = order.Where(held.ContainsKey)
                .Select(n => new StatisticValue { StatisticName = n, Value = Clamp(held[n]) }).ToList(),
        };
    }

    public UpdatePlayerStatisticsResult UpdatePlayerStatistics(string me, UpdatePlayerStatisticsRequest request)
    {
        if (request.Statistics is null) throw BackendRefusal.Invalid("Statistics", "no statistics list given");
        var updates = request.Statistics.Select(u => u is null
            ? throw BackendRefusal.Invalid("Statistics", "an update is null")
            : (Name: u.StatisticName!, u.Value, Stat: KnownStatistic(u.StatisticName, "Statistics"))).ToList();
        // One reading of the clock, before the unit, gives the call's day and every daily period.
        string day = GameDay();
        store.Write(tx =>
        {
            foreach (var (name, value, stat) in updates)
                for (int attempt = 1; ; attempt++)
                {
                    var seen = tx.Statistic(me, name);
                    var next = Updated(name, stat, seen, value, PeriodOf(stat, day), day);
                    if (next == seen || tx.TryReplaceStatistic(me, name, seen, next)) break;
                    // Another call of this player changed it between the read and the write: read again.
                    if (attempt == 5) throw new BackendStoreBusyException($"the statistic {name} kept changing under other calls");
                }
            return 0;
        });
        return new UpdatePlayerStatisticsResult();
    }

    /// <summary>
    /// The statistic after one update under its rule, or a refusal naming it. A value of an older
    /// period counts as none, and none counts as 0. Only rises are limited (a balance may fall as far
    /// as its range allows), and a day's rises are summed from the first update of that game day.
    /// Days only move forward: an update whose game day is before the stored one (a clock stepped
    /// back, or another server process a moment behind at the turn) counts against the stored day
    /// and period, so no allowance is given back.
    /// </summary>
    public static StatisticRow Updated(string name, StatisticConfig rule, StatisticRow? seen, long value, string period, string day)
    {
        if (seen is { } stored)
        {
            if (string.CompareOrdinal(day, stored.RiseDay) < 0) day = stored.RiseDay;
            if (rule.Reset == StatisticReset.Day && string.CompareOrdinal(period, stored.Period) < 0) period = stored.Period;
        }
        long? held = seen is { } s && s.Period == period ? s.Value : null;
        long from = held ?? 0;
        var apply = rule.Apply ?? StatisticApply.Set;
        if (apply == StatisticApply.Increment && value < 0) throw OutOfRule(name, $"it is counted up, so an update adds 0 or more, not {value}");
        if (apply != StatisticApply.Increment && (value < rule.Min || value > rule.Max))
            throw OutOfRule(name, $"it holds {rule.Min} to {rule.Max}, not {value}");
        long next = apply switch
        {
            StatisticApply.Increment => from + value,
            StatisticApply.Best => Math.Max(held ?? long.MinValue, value),
            _ => value,
        };
        if (next > rule.Max) throw OutOfRule(name, $"it holds at most {rule.Max}, and {from} + {value} is more");
        long rise = Math.Max(0, next - from);
        if (rise > rule.MaxRise) throw OutOfRule(name, $"one update raises it by at most {rule.MaxRise}, not {rise}");
        long risen = seen is { } r && r.RiseDay == day ? r.DayRise : 0;
        if (risen + rise > rule.MaxDailyRise)
            throw OutOfRule(name, $"it rises by at most {rule.MaxDailyRise} in one game day, and has risen by {risen} today");
        return new StatisticRow(next, period, day, risen + rise);
    }

    private static BackendRefusal OutOfRule(string name, string why) =>
        BackendRefusal.Of(BackendErrorCode.InvalidParams, $"The update of the statistic '{name}' is outside its rule: {why}", ("Statistics", $"{name}: {why}"));

    private StatisticConfig KnownLeaderboard(string? name)
    {
        var stat = KnownStatistic(name, "StatisticName");
        return title.Leaderboards.Contains(name!) ? stat
            : throw BackendRefusal.Of(BackendErrorCode.StatisticNotFound, $"The statistic '{name}' has no leaderboard", ("StatisticName", name!));
    }

    private static int ResultsCount(int? asked) =>
        asked is null ? 10 : asked is >= 1 and <= 100 ? asked.Value : throw BackendRefusal.Invalid("MaxResultsCount", "1 to 100 rows can be asked for");

    private static PlayerLeaderboardEntry Entry(string playerId, string? displayName, long value, int position, PlayerProfileViewConstraints? constraints) => new()
    {
        PlayFabId = playerId,
        DisplayName = displayName,
        Position = position,
        StatValue = Clamp(value),
        Profile = new PlayerProfileModel
        {
            PlayerId = playerId,
            DisplayName = constraints?.ShowDisplayName ?? true ? displayName : null,
        },
    };

    public GetLeaderboardResult GetLeaderboard(string me, GetLeaderboardRequest request)
    {
        var stat = KnownLeaderboard(request.StatisticName);
        int count = ResultsCount(request.MaxResultsCount);
        if (request.StartPosition < 0) throw BackendRefusal.Invalid("StartPosition", "a start position is 0 or more");
        // The period is read before the unit: the clock may ask the database, on a connection of its own.
        string period = PeriodOf(stat);
        var rows = store.Read(tx => tx.Board(request.StatisticName!, period, request.StartPosition, count));
        return new GetLeaderboardResult
        {
            Leaderboard = rows.Select(r => Entry(r.PlayerId, r.DisplayName, r.Value, r.Position, request.ProfileConstraints)).ToList(),
        };
    }

    public GetLeaderboardAroundPlayerResult GetLeaderboardAroundPlayer(string me, GetLeaderboardAroundPlayerRequest request)
    {
        var stat = KnownLeaderboard(request.StatisticName);
        int count = ResultsCount(request.MaxResultsCount);
        string name = request.StatisticName!, period = PeriodOf(stat), target = request.PlayFabId ?? me;
        return store.Read(tx =>
        {
            var own = (HoldsNul(target) ? null : tx.Standing(target, name, period))
                ?? throw BackendRefusal.Of(BackendErrorCode.AccountNotFound, "no player has this id", ("PlayFabId", target));
            // The player half-way down the window where the board allows, the window shifted to stay
            // on it: up to count - 1 rows on each side are enough to place it. A player without a
            // value still gets a row: value 0, after everyone who has one.
            var above = tx.Neighbours(name, period, own.Key, own.Position, before: true, count - 1);
            var below = tx.Neighbours(name, period, own.Key, own.Position, before: false, count - 1);
            var window = Enumerable.Reverse(above).Append(new BoardRow(target, own.DisplayName, own.Key?.Value ?? 0, own.Position)).Concat(below).ToList();
            int start = Math.Max(0, Math.Min(above.Count - (count - 1) / 2, window.Count - count));
            return new GetLeaderboardAroundPlayerResult
            {
                Leaderboard = window.Skip(start).Take(count)
                    .Select(r => Entry(r.PlayerId, r.DisplayName, r.Value, r.Position, request.ProfileConstraints)).ToList(),
            };
        });
    }
}
