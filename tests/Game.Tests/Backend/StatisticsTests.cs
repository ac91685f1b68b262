using Korvelin.Engine;

namespace Korvelin.Game.Tests.Backend;

public sealed class StatisticsTests
{
    [Fact]
    public void A_statistic_is_queued_once_per_name_and_every_pause_sends_the_whole_queue_with_the_latest_values()
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        f.Hub.UpdateStatistic("gold", 510);
        f.Hub.UpdateStatistic("gold", 520);
        Assert.Single(f.Hub.StatisticUpdates!, s => s.StatisticName == "gold");
        Assert.Equal(520, f.Queued("gold"));

        f.Hub.dailySolveStaticPrefes = 4;
        f.Hub.totalSolveStaticPrefes = 9;
        f.Host.GoToBackground();
        f.Host.Advance(0.5);   // the send is answered off the frame: read once it has landed
        var stored = f.StoredStatistics();
        Assert.Equal(520, stored["gold"]);
        Assert.Equal(1, stored["level"]);
        Assert.Equal(0, stored["totalSolve"]);
        Assert.Equal((4, 9), (f.Engine.SecurePrefs.GetInt("daily"), f.Engine.SecurePrefs.GetInt("total")));
        var day = f.Hub.currnetDateForDailyTime;
        Assert.Equal(MyClock.StampText(day), f.Engine.Prefs.GetString(PlayFabConnection.DailyDateKey));

        // The queue is never emptied: the next pause sends everything again, with newer values.
        f.Host.ReturnFromBackground();
        f.Hub.UpdateStatistic("gold", 530);
        f.Host.GoToBackground();
        f.Host.Advance(0.5);
        Assert.Equal(530, f.StoredStatistics()["gold"]);
        Assert.Equal(3, f.Hub.StatisticUpdates!.Count);   // level, totalSolve, gold

        // The counters and the day come back on the next start.
        f.Restart();
        f.Host.Frame();
        Assert.Equal((4, 9), ((int)f.Hub.dailySolveStaticPrefes, (int)f.Hub.totalSolveStaticPrefes));
        Assert.Equal(day, f.Hub.dailyDateTime, TimeSpan.FromSeconds(1));
        Assert.Equal(1, f.Players());   // the same device logs into the same account
    }

    [Fact]
    public void Without_a_login_a_pause_sends_nothing_and_counted_events_are_dropped_until_a_later_login()
    {
        using var f = new HubFixture(offline: true);
        f.Start();
        f.Host.Advance(2);
        f.Hub.UpdateStatistic("gold", 700);
        f.Hub.IncreamentStatistic("ViewVideo");
        f.Host.GoToBackground();
        f.Host.ReturnFromBackground();
        Assert.Equal(0, f.Players());

        f.Network.Offline = false;
        f.WaitForLogin();
        Assert.DoesNotContain("gold", f.StoredStatistics().Keys);   // queued, not yet sent
        f.Host.GoToBackground();
        f.Host.Advance(0.5);                                       // the backend works off the frame
        var stored = f.StoredStatistics();
        Assert.Equal(700, stored["gold"]);
        Assert.Equal(1, stored["level"]);
        Assert.Equal(1, stored["login"]);
        Assert.DoesNotContain("ViewVideo", stored.Keys);            // the offline one was dropped

        f.Hub.IncreamentStatistic("ViewVideo");                    // logged in: sent at once, not queued
        f.Hub.IncreamentStatistic("ViewVideo");
        f.Host.Advance(0.5);
        Assert.Equal(2, f.StoredStatistics()["ViewVideo"]);
        Assert.Null(f.Queued("ViewVideo"));
    }

    [Theory]
    [InlineData(false, true, 2, 2)]      // logged in, board online: both counters queued
    [InlineData(false, false, null, 0)]  // the board's flag is off: counted, not queued (the login's reconcile queued 0)
    [InlineData(true, false, null, null)] // never logged in: counted, nothing queued
    public void A_solved_clue_always_counts_and_is_queued_only_when_logged_in_with_the_board_online(bool offline, bool boardOnline, int? daily, int? total)
    {
        using var f = new HubFixture(offline: offline);
        f.Start("Board");
        f.Host.Advance(3);   // past the logins and the new-day reset of today's counter
        InternetCheck.instance!.hasInternet = boardOnline;

        f.Hub.InccrementDailyStatistci();
        f.Hub.InccrementTotalStatistci();
        f.Hub.InccrementDailyStatistci();
        f.Hub.InccrementTotalStatistci();

        Assert.Equal((2, 2), ((int)f.Hub.dailySolveStaticPrefes, (int)f.Hub.totalSolveStaticPrefes));
        Assert.Equal((daily, total), (f.Queued("dailySolve"), f.Queued("totalSolve")));
        f.Host.GoToBackground();
        Assert.Equal((2, 2), (f.Engine.SecurePrefs.GetInt("daily"), f.Engine.SecurePrefs.GetInt("total")));
    }

    /// <summary>A figure relative to the letter counts of the levels before the current one (prev) and up to it (upto).</summary>
    private static int Figure(string basis, int offset, int prev, int upto) =>
        (basis switch { "prev" => prev, "upto" => upto, _ => 0 }) + offset;

    [Theory]
    [InlineData(0, "zero", 0, "zero", 0, "zero", 0)]     // no stored level (1), nothing anywhere: 0
    [InlineData(5, "upto", 10, "zero", 0, "prev", 0)]    // a backend figure above upto is taken as prev
    [InlineData(5, "prev", 3, "zero", 0, "prev", 3)]     // a plausible backend figure raises a low local one
    [InlineData(5, "upto", 50, "prev", 1, "prev", 1)]    // a local total above prev is kept, even below the backend's
    [InlineData(5, "prev", -5, "zero", 2, "prev", 0)]    // a local total at or below prev rises to prev
    [InlineData(12, "prev", 7, "prev", 0, "prev", 7)]
    public void After_a_login_the_solve_totals_are_reconciled_with_the_letter_counts(
        int level, string backendBasis, int backendOffset, string localBasis, int localOffset, string expectedBasis, int expectedOffset)
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        var counts = f.Hub.GetComponent<CountAnswers>()!;
        int lvl = level == 0 ? 1 : level;
        int prev = counts.CountTillLevel(lvl - 1), upto = counts.CountTillLevel(lvl);
        Assert.True(upto > prev);

        // The backend's figures come from this run's queue (sent as the game closes), the local ones from its counters.
        f.Hub.UpdateStatistic("totalSolve", Figure(backendBasis, backendOffset, prev, upto));
        f.Hub.UpdateStatistic("dailySolve", 5);
        f.Hub.totalSolveStaticPrefes = Figure(localBasis, localOffset, prev, upto);
        f.Hub.dailySolveStaticPrefes = 2;
        if (level == 0) f.Engine.SecurePrefs.DeleteKey(BoardManager.LevelKey);
        else f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, level);
        f.Restart();
        f.WaitForLogin();

        int expected = Figure(expectedBasis, expectedOffset, prev, upto);
        Assert.Equal(lvl, (int)f.Hub.level);
        Assert.Equal(lvl, f.Queued("level"));
        Assert.Equal(expected, (int)f.Hub.totalSolveStaticPrefes);
        Assert.Equal(expected, f.Queued("totalSolve"));
        // The backend's 5 for today stays on today's board, and the local count goes on from it.
        Assert.Equal(5, f.Hub.daily!.Value);
        Assert.Equal(5, f.Queued("dailySolve"));
        Assert.Equal(5, (int)f.Hub.dailySolveStaticPrefes);
        f.Hub.CountSolvedLetter(boardOnline: true);
        Assert.Equal(6, f.Queued("dailySolve"));
    }

    /// <summary>A balance an earlier build let past the backend's range is refused as the "gold"
    /// statistic; the game drops that one from its queue, says so, and the rest is taken.</summary>
    [Fact]
    public void A_statistic_the_backend_refuses_leaves_the_queue_with_a_log_line_and_the_rest_is_taken()
    {
        using var f = new HubFixture();
        f.Start("Board");
        f.WaitForLogin();
        InternetCheck.instance!.hasInternet = true;
        f.Engine.SecurePrefs.SetInt("gold", 150_000_000);
        f.Hub.Coins.Pay(100);
        Assert.Equal(150_000_000, f.Queued("gold"));
        for (int i = 0; i < 3; i++) f.Hub.CountSolvedLetter(boardOnline: true);
        Log.ClearHistory();

        f.Host.GoToBackground();
        f.Host.Advance(1);
        var stored = f.StoredStatistics();
        Assert.Equal((3L, 3L, 1L), (stored["totalSolve"], stored["dailySolve"], stored["level"]));
        Assert.DoesNotContain("gold", stored.Keys);
        Assert.Null(f.Queued("gold"));
        Assert.Contains(Log.History, l => l.Level == LogLevel.Warning && l.Message.Contains("statistic gold = 150000000"));

        // The next pause is taken whole, the balance's later changes included.
        f.Host.ReturnFromBackground();
        f.Engine.SecurePrefs.SetInt("gold", 900);
        f.Hub.Coins.Pay(100);
        f.Hub.CountSolvedLetter(boardOnline: true);
        f.Host.GoToBackground();
        f.Host.Advance(1);
        stored = f.StoredStatistics();
        Assert.Equal((4L, 1000L), (stored["totalSolve"], stored["gold"]));
    }
}
