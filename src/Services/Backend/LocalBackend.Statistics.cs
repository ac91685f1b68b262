/*
 * Serves the statistics and leaderboard calls of the local backend. Each public method hands Call
 * a delegate that checks the request first, then does its store work in a single Read or Write
 * unit, and returns a result object; bad input ends in a thrown refusal. Stored values count only
 * while their period equals the one PeriodOf gives now, so a daily figure lapses without being
 * deleted. Values are held as long and narrowed to int by Clamp.
 */
using System.Globalization;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

public sealed partial class LocalBackend
{
    /// <summary>The period a statistic's stored value belongs to; a value of another period is
    /// no value at all (a daily statistic starts each UTC day afresh).</summary>
    private string PeriodOf(StatisticConfig stat) =>
        stat.Reset == StatisticReset.Day ? clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Field names the request field that the refusal points at, so callers with different request
    /// shapes can share this check.
    /// </summary>
    private StatisticConfig KnownStatistic(string? name, string field)
    {
        if (string.IsNullOrEmpty(name)) throw Invalid(field, "a statistic name is required");
        return title.Statistics.TryGetValue(name, out var stat) ? stat
            : throw Refuse(BackendErrorCode.StatisticNotFound, $"The title has no statistic '{name}'", (field, name));
    }

    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(GetPlayerStatistics), request, onResult, onError, me =>
        {
            var names = request.StatisticNames;
            if (names is not null)
                foreach (var name in names) KnownStatistic(name, "StatisticNames");
            // Rows of a past period, or of a statistic the title no longer lists, are dropped
            // here, so they look the same as never set.
            var held = store.Read(() => store.Statistics(me))
                .Where(s => title.Statistics.TryGetValue(s.Name, out var stat) && s.Period == PeriodOf(stat))
                .ToDictionary(s => s.Name, s => s.Value, StringComparer.Ordinal);
            // Asked-for names keep the request's order with repeats removed; those without a
            // current value are left out of the answer, not returned as 0.
            var order = names?.Distinct() ?? held.Keys;
            return new GetPlayerStatisticsResult
            {
                Statistics = order.Where(held.ContainsKey)
                    .Select(n => new StatisticValue { StatisticName = n, Value = Clamp(held[n]) }).ToList(),
            };
        });

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(UpdatePlayerStatistics), request, onResult, onError, me =>
        {
            if (request.Statistics is null) throw Invalid("Statistics", "no statistics list given");
            // ToList runs every check before the transaction opens, so one null or unknown update
            // refuses the whole list with nothing written.
            var updates = request.Statistics.Select(u => u is null
                ? throw Invalid("Statistics", "an update is null")
                : (u.StatisticName!, u.Value, Stat: KnownStatistic(u.StatisticName, "Statistics"))).ToList();
            store.Write(() =>
            {
                foreach (var (name, value, stat) in updates)
                {
                    string period = PeriodOf(stat);
                    // Null, not 0, stands for no current value: a first score of 0 then still
                    // differs from old and is stored, which gives the player a place on the board.
                    long? old = store.Statistic(me, name) is { } held && held.Period == period ? held.Value : null;
                    // The sum is made in long and then clamped, so a total stops at the int limit
                    // and does not wrap: 2147483000 + 1000 is stored as 2147483647. Without Sum
                    // the new value replaces the old, even when lower.
                    long next = Clamp(stat.Aggregation == StatisticAggregation.Sum ? (old ?? 0) + value : value);
                    // An unchanged value keeps its place among equal values: resending the same
                    // figure does not push a player behind those who reached it later.
                    if (old != next) store.SetStatistic(me, name, next, period);
                }
                return 0;
            });
            return new UpdatePlayerStatisticsResult();
        });

    private StatisticConfig KnownLeaderboard(string? name)
    {
        var stat = KnownStatistic(name, "StatisticName");
        return title.Leaderboards.Contains(name!) ? stat
            : throw Refuse(BackendErrorCode.StatisticNotFound, $"The statistic '{name}' has no leaderboard", ("StatisticName", name!));
    }

    /// <summary>
    /// A count out of range is refused, not cut to fit; null means 10.
    /// </summary>
    private static int ResultsCount(int? asked) =>
        asked is null ? 10 : asked is >= 1 and <= 100 ? asked.Value : throw Invalid("MaxResultsCount", "1 to 100 rows can be asked for");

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

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(GetLeaderboard), request, onResult, onError, _ =>
        {
            var stat = KnownLeaderboard(request.StatisticName);
            int count = ResultsCount(request.MaxResultsCount);
            if (request.StartPosition < 0) throw Invalid("StartPosition", "a start position is 0 or more");
            var rows = store.Read(() => store.Board(request.StatisticName!, PeriodOf(stat), request.StartPosition, count));
            return new GetLeaderboardResult
            {
                Leaderboard = rows.Select(r => Entry(r.PlayerId, r.DisplayName, r.Value, r.Position, request.ProfileConstraints)).ToList(),
            };
        });

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(GetLeaderboardAroundPlayer), request, onResult, onError, me =>
        {
            var stat = KnownLeaderboard(request.StatisticName);
            int count = ResultsCount(request.MaxResultsCount);
            string name = request.StatisticName!, period = PeriodOf(stat), target = request.PlayFabId ?? me;
            // Size, position and rows are read in one unit because the window arithmetic needs
            // them to agree.
            return store.Read(() =>
            {
                if (!store.PlayerExists(target)) throw Refuse(BackendErrorCode.AccountNotFound, "no player has this id", ("PlayFabId", target));
                int ranked = store.BoardSize(name, period);
                int? held = store.BoardPosition(target, name, period);
                // A player without a value still gets a row: value 0, after everyone who has one.
                int own = held ?? ranked, total = held is null ? ranked + 1 : ranked;
                // Centres the window on the player, then shifts it to stay full at the end of the
                // board. With 10 ranked and count 5, place 4 gives rows 2 to 6 and place 9 gives 5
                // to 9. The outer Max covers boards shorter than count.
                int start = Math.Max(0, Math.Min(own - (count - 1) / 2, total - count));
                int end = Math.Min(total, start + count);
                // Only ranked rows come from the store. For a player without a value, 10 ranked
                // and count 5 give start 6 and end 11, so 4 rows are read here.
                var entries = store.Board(name, period, start, Math.Max(0, Math.Min(end, ranked) - start))
                    .Select(r => Entry(r.PlayerId, r.DisplayName, r.Value, r.Position, request.ProfileConstraints)).ToList();
                // The window of an unranked player ends at total, so this row belongs last, at
                // position ranked.
                if (held is null) entries.Add(Entry(target, store.DisplayName(target), 0, ranked, request.ProfileConstraints));
                return new GetLeaderboardAroundPlayerResult { Leaderboard = entries };
            });
        });
}
