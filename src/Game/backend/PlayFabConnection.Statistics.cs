using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

// Player statistics and the solve counters. Most statistics are queued by name (each name keeps its
// latest value) and the whole queue is sent at every pause while logged in; "login", "DailyReward" and
// "ViewVideo" are sent at once with the value 1.
public partial class PlayFabConnection
{
    public const string DailySolveStatistic = "dailySolve";
    public const string TotalSolveStatistic = "totalSolve";

    /// <summary>Queues a statistic, or overwrites the queued value of that name. Nothing is sent here.</summary>
    public void UpdateStatistic(string name, int value)
    {
        StatisticUpdates ??= new List<StatisticUpdate>();
        foreach (var s in StatisticUpdates)
            if (string.Equals(s.StatisticName, name, StringComparison.Ordinal))
            {
                s.Value = value;
                return;
            }
        StatisticUpdates.Add(new StatisticUpdate { StatisticName = name, Value = value });
    }

    /// <summary>Sends a value of 1 at once when logged in; otherwise the update is dropped.</summary>
    public void IncreamentStatistic(string name)
    {
        var backend = Backend;
        if (backend is null || !backend.IsClientLoggedIn()) return;
        var request = new UpdatePlayerStatisticsRequest { Statistics = new List<StatisticUpdate> { new() { StatisticName = name, Value = 1 } } };
        try { backend.UpdatePlayerStatistics(request, null, null); }
        catch (Exception e) { Log.Warning($"Statistic {name} was not sent: {e.Message}"); }
    }

    /// <summary>Sends the whole queue when logged in. A statistic the backend refuses by name (a value
    /// outside its rule) would refuse every later send with it, so it leaves the queue, with a log
    /// line, and the rest is sent again.</summary>
    private void SendQueue()
    {
        var backend = Backend;
        if (backend is null || !backend.IsClientLoggedIn()) return;
        var request = new UpdatePlayerStatisticsRequest { Statistics = StatisticUpdates ?? new List<StatisticUpdate>() };
        try { backend.UpdatePlayerStatistics(request, null, DropRefused); }
        catch (Exception e) { Log.Warning($"The statistics were not sent: {e.Message}"); }
    }

    private void DropRefused(BackendError error)
    {
        if (error.HttpCode != 400 || StatisticUpdates is null || !error.ErrorDetails.TryGetValue("Statistics", out var details)) return;
        // A detail names the statistic alone, or begins "name: why".
        var refused = StatisticUpdates.FirstOrDefault(s => s.StatisticName is { } name
            && details.Any(d => d == name || d.StartsWith(name + ":", StringComparison.Ordinal)));
        if (refused is null) return;
        StatisticUpdates.Remove(refused);
        Log.Warning($"The backend refused the statistic {refused.StatisticName} = {refused.Value} ({error.ErrorMessage}); it leaves the queue and the rest is sent again.");
        SendQueue();
    }

    /// <summary>One more clue solved today; queued only when logged in and the board scene is online.</summary>
    public void InccrementDailyStatistci() => CountDailySolve(SceneOnline);

    /// <summary>One more clue solved in all; queued only when logged in and the board scene is online.</summary>
    public void InccrementTotalStatistci() => CountTotalSolve(SceneOnline);

    /// <summary>A board's letter put right, with the board's own connectivity.</summary>
    public void CountSolvedLetter(bool boardOnline)
    {
        CountDailySolve(boardOnline);
        CountTotalSolve(boardOnline);
    }

    private static bool SceneOnline => InternetCheck.instance != null && InternetCheck.instance.hasInternet;

    private void CountDailySolve(bool online)
    {
        dailySolveStaticPrefes += 1;
        KeepCounters();
        if (LoggedIn && online) UpdateStatistic(DailySolveStatistic, dailySolveStaticPrefes);
    }

    private void CountTotalSolve(bool online)
    {
        totalSolveStaticPrefes += 1;
        KeepCounters();
        if (LoggedIn && online) UpdateStatistic(TotalSolveStatistic, totalSolveStaticPrefes);
    }

    /// <summary>Fetches the backend's two solve figures and reconciles the local counters with them.</summary>
    public void GetStatistic()
    {
        var request = new GetPlayerStatisticsRequest { StatisticNames = new List<string> { DailySolveStatistic, TotalSolveStatistic } };
        Backend?.GetPlayerStatistics(request, result =>
        {
            daily = result.Statistics.FirstOrDefault(s => s.StatisticName == DailySolveStatistic)
                ?? new StatisticValue { StatisticName = DailySolveStatistic, Value = 0 };
            total = result.Statistics.FirstOrDefault(s => s.StatisticName == TotalSolveStatistic)
                ?? new StatisticValue { StatisticName = TotalSolveStatistic, Value = 0 };
            if (GetComponent<CountAnswers>() is null)
            {
                // Without the letter counts every backend figure would be thrown away as too high.
                Log.Error("The backend hub has no letter counts beside it; the solve counts are not reconciled.");
                return;
            }
            CalculateTotal();
            UpdateLastStatistic();
        }, null);
    }

    /// <summary>
    /// Reconciles the all-time counter with the backend's figure, bounded by the answer letters of the
    /// levels up to the current one: a backend figure above that bound is taken as the letters of the
    /// levels before it; a local counter that is not above those is raised to the larger of the two.
    /// </summary>
    public void CalculateTotal()
    {
        if (total is null) return;
        var counts = GetComponent<CountAnswers>();
        if (counts is null) return;
        int prev = counts.CountTillLevel(level - 1);
        int upto = counts.CountTillLevel(level);
        if (total.Value > upto) total.Value = prev;
        int t = totalSolveStaticPrefes;
        if (t <= prev)
        {
            t = Math.Max(total.Value, prev);
            totalSolveStaticPrefes = t;
            KeepCounters();
        }
        UpdateStatistic(TotalSolveStatistic, t);
    }

    /// <summary>Queues the local counters where the backend's figures differ; the local count wins, but
    /// never over a higher daily figure the backend holds for today: today's board keeps it (over a lower
    /// count queued meanwhile too), and the local count goes on from it.</summary>
    public void UpdateLastStatistic()
    {
        if (daily is not null && daily.Value != dailySolveStaticPrefes)
        {
            if (daily.Value > dailySolveStaticPrefes)
            {
                dailySolveStaticPrefes = daily.Value;
                KeepCounters();
            }
            UpdateStatistic(DailySolveStatistic, dailySolveStaticPrefes);
        }
        if (total is not null && total.Value != totalSolveStaticPrefes)
            UpdateStatistic(TotalSolveStatistic, totalSolveStaticPrefes);
    }
}
