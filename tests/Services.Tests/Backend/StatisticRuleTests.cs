/*
 * Checks how one statistic update is accepted, counted and refused. StatisticRuleTests feeds a
 * table of cases to BackendRules.Updated, with no store or clock involved, and compares the row or
 * the refusal that results. StatisticDayTests runs whole calls through BackendRules on a SQLite
 * file, under a clock that moves each time it is read, to see that an update stays whole when the
 * game day turns in the middle of it.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>One update under a statistic's rule, from what is stored to what is left.</summary>
public sealed class StatisticRuleTests
{
    private const string Today = "2026-03-10";

    /// <summary>
    /// The range of -50 to 100 is the same for every case; the rows of the table rely on it, as
    /// with 101 being refused.
    /// </summary>
    private static StatisticConfig Rule(StatisticApply apply, long? maxRise, long? maxDailyRise, bool daily) =>
        new() { Apply = apply, Min = -50, Max = 100, MaxRise = maxRise, MaxDailyRise = maxDailyRise, Reset = daily ? StatisticReset.Day : StatisticReset.None };

    // seen: "value/period/rise day/risen that day", or "" for none; left: the same, or the refusal's words.
    public static TheoryData<string, StatisticApply, long?, long?, string, long, string> Updates => new()
    {
        { "a set replaces, falling too", StatisticApply.Set, null, null, "80//2026-03-10/0", -20, "-20//2026-03-10/0" },
        { "a set from none rises from 0", StatisticApply.Set, 30, null, "", 30, "30//2026-03-10/30" },
        { "a set rising past one update's limit", StatisticApply.Set, 30, null, "10//2026-03-10/0", 41, "one update raises it by at most 30, not 31" },
        { "a set outside the range", StatisticApply.Set, null, null, "", 101, "holds -50 to 100, not 101" },
        { "a best keeps the higher", StatisticApply.Best, null, null, "70//2026-03-10/0", 50, "70//2026-03-10/0" },
        { "a best takes the higher", StatisticApply.Best, null, null, "70//2026-03-10/0", 90, "90//2026-03-10/20" },
        { "a best of an older period starts again", StatisticApply.Best, null, null, "70/2026-03-09/2026-03-09/70", 5, "5/2026-03-10/2026-03-10/5" },
        { "an increment adds", StatisticApply.Increment, 1, null, "3//2026-03-10/3", 1, "4//2026-03-10/4" },
        { "an increment below 0", StatisticApply.Increment, null, null, "3//2026-03-10/3", -1, "adds 0 or more, not -1" },
        { "an increment past the range", StatisticApply.Increment, null, null, "100//2026-03-10/0", 1, "holds at most 100" },
        { "the day's rises summed to their limit", StatisticApply.Increment, null, 10, "8//2026-03-10/8", 2, "10//2026-03-10/10" },
        { "a rise past the day's limit", StatisticApply.Increment, null, 10, "8//2026-03-10/8", 3, "rises by at most 10 in one game day, and has risen by 8 today" },
        { "yesterday's rises do not count today", StatisticApply.Increment, null, 10, "8//2026-03-09/8", 3, "11//2026-03-10/3" },
        { "a fall gives no rise back", StatisticApply.Set, null, 10, "60//2026-03-10/10", 55, "55//2026-03-10/10" },
        { "a day before the stored one counts against it", StatisticApply.Increment, null, 10, "8//2026-03-11/8", 3, "rises by at most 10 in one game day, and has risen by 8 today" },
        { "a day before the stored one rises within its allowance", StatisticApply.Increment, null, 10, "8//2026-03-11/8", 2, "10//2026-03-11/10" },
        { "a daily value of a day before the stored one is the stored day's", StatisticApply.Set, null, 10, "7/2026-03-11/2026-03-11/7", 9, "9/2026-03-11/2026-03-11/9" },
    };

    /// <summary>
    /// "80//2026-03-10/0" splits into 80, an empty period, the rise day and 0. Text without four
    /// parts and a leading number gives null, which covers both "" for nothing stored and the words
    /// of a refusal.
    /// </summary>
    private static StatisticRow? Row(string text) =>
        text.Split('/') is { Length: 4 } p && long.TryParse(p[0], out var value) ? new StatisticRow(value, p[1], p[2], long.Parse(p[3])) : null;

    /// <summary>
    /// The shape of left decides what is expected: a readable row is compared whole, anything else
    /// must be found in a refusal. For example, a best of 70 given 90 leaves "90//2026-03-10/20",
    /// the 20 being that day's rise.
    /// </summary>
    [Theory, MemberData(nameof(Updates))]
    public void An_update_leaves_the_value_its_rule_gives_or_is_refused_saying_why(
        string _, StatisticApply apply, long? maxRise, long? maxDailyRise, string seen, long value, string left)
    {
        // A case is daily when its stored row names a period. One that starts from "" is therefore
        // tested without a daily reset.
        bool daily = seen.Split('/') is { Length: 4 } p && p[1].Length > 0;
        var rule = Rule(apply, maxRise, maxDailyRise, daily);
        string period = daily ? Today : "";
        if (Row(left) is { } expected)
            Assert.Equal(expected, BackendRules.Updated("s", rule, Row(seen), value, period, Today));
        else
        {
            var e = Assert.Throws<BackendRefusal>(() => BackendRules.Updated("s", rule, Row(seen), value, period, Today));
            // The message must name the statistic in quotes as well as give the reason.
            Assert.Contains("'s'", e.Message);
            Assert.Contains(left, e.Message);
        }
    }
}

public sealed class StatisticDayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvelin-day-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep the file open after the store is disposed, and on Windows an
        // open file cannot be deleted. The folder is made by the test and not by a constructor, so
        // a new test here must create it too, or Delete throws.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A wall clock that gives each of the times queued, one a read, and then stays on the last.</summary>
    private sealed class SteppingClock(DateTime start) : Korvelin.Engine.IClock
    {
        public readonly Queue<DateTime> Next = new();
        private DateTime now = start;
        public double RealSeconds => 0;
        /// <summary>
        /// Reading changes the clock: each read takes the next queued time, and once the queue is
        /// empty the last one repeats.
        /// </summary>
        public DateTime UtcNow => now = Next.TryDequeue(out var t) ? t : now;
        public TimeZoneInfo LocalZone => TimeZoneInfo.Utc;
    }

    // The shipped title's game day turns at 20:30 UTC; its daily figure rises by at most 25000 a day.
    [Fact]
    public void An_update_at_the_turn_of_the_day_counts_its_rise_on_the_day_its_value_is_kept_for()
    {
        var turn = new DateTime(2026, 3, 10, 20, 30, 0, DateTimeKind.Utc);
        var clock = new SteppingClock(turn.AddMilliseconds(-2));
        Directory.CreateDirectory(folder);
        using var store = SqliteBackendStore.Open(Path.Combine(folder, "backend.db"));
        var rules = new BackendRules(store, BackendFixture.ShippedTitle.Value, clock);
        string me = rules.Login(new() { AndroidDeviceId = "device-a", CreateAccount = true }).PlayFabId!;
        UpdatePlayerStatisticsRequest Daily(int value) => new() { Statistics = new() { new() { StatisticName = "dailySolve", Value = value } } };

        // The call's reads of the clock fall on both sides of the turn.
        clock.Next.Enqueue(turn.AddMilliseconds(-1));
        clock.Next.Enqueue(turn.AddMilliseconds(1));
        rules.UpdatePlayerStatistics(me, Daily(25000));
        // Drops a queued time the call did not read, so that the next read is surely 12 hours
        // after the turn, well inside the new day.
        clock.Next.Clear();
        clock.Next.Enqueue(turn.AddHours(12));
        // A refusal is an accepted outcome here; what counts is the value that is left.
        try { rules.UpdatePlayerStatistics(me, Daily(50000)); }
        catch (BackendRefusal) { }

        var today = rules.GetPlayerStatistics(me, new() { StatisticNames = new() { "dailySolve" } }).Statistics!;
        // An empty list passes as well: if the first update was counted wholly on the day before
        // the turn, the new day may hold no value yet.
        Assert.DoesNotContain(today, s => s.Value > 25000);
    }
}
