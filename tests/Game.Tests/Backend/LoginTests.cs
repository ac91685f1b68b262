/*
 * Drives the hub's login through online, offline, slow, failing and expired-ticket runs and checks
 * what follows from it: connectivity checks, the clock's time source, statistics, inventory and
 * title data. The first frame sends a login without waiting for a connectivity check; later checks
 * log in when they find a connection. Injected failures, the offline state and stored prefs are
 * therefore set before Start, which already runs that frame. Steps within a test build on the same
 * fixture and virtual time, so their order and durations matter.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Game.Tests.Backend;

public sealed class LoginTests
{
    private const string LoginEvent = "Player_Login_Myket_1";
    /// <summary>
    /// 12600 s: on server time the game's clock runs 3:30 ahead of UTC.
    /// </summary>
    private const double GameOffset = 3.5 * 3600;

    /// <summary>
    /// Tells the clock's source apart: about 0 on device time in these runs, about 12600 on server
    /// time.
    /// </summary>
    private static double OffsetSeconds(HubFixture f) => (f.Clock.time - f.Engine.Time.UtcNow).TotalSeconds;

    [Fact]
    public void Online_the_first_login_is_followed_by_a_second_when_the_first_check_finds_the_connection()
    {
        using var f = new HubFixture();
        var steps = new Steps(f.Host);
        f.Start();
        // Short enough to end before the first check at 1 s, so what is asserted next comes from
        // the first frame's login alone.
        f.Host.Advance(0.5);

        steps.Step("the first frame's login has answered; the check (1 s, then a ping) has not", () =>
        {
            Assert.True(f.LoggedIn);
            Assert.False(f.Hub.internetAvailiblity);
            Assert.Equal(new[] { LoginEvent }, f.PlayerEvents());
            Assert.Equal(f.Backend.LoggedInPlayerId, f.Hub.playfabID);
            Assert.Equal(1, f.Queued("level"));   // no stored level reads as 1 here
        });

        steps.Step("the check finds the connection and logs in again, with every after-step", () =>
        {
            f.Host.Advance(2);
            Assert.True(f.Hub.internetAvailiblity);
            Assert.False(f.Hub.loginRequestSent);
            Assert.Equal(new[] { LoginEvent, LoginEvent }, f.PlayerEvents());
            // Both logins count towards the statistic, yet they reach the same account, so there
            // is still one player.
            Assert.Equal(2, f.StoredStatistics()["login"]);
            Assert.Equal(1, f.Players());
            Assert.True(f.Hub.inventoryCallback);
            Assert.NotNull(f.Hub.inventory);
            Assert.NotNull(PlayFabConnection.userData);
            Assert.NotNull(f.Hub.total);   // the solve statistics were fetched and reconciled
        });

        steps.Step("title data: the update rule is handed to the prompt, the video switch read", () =>
        {
            Assert.Equal("AppVersion-LessThan-1-ForceUpdate", f.Engine.Prefs.GetString(ForceOptionaUpdateView.PrefsKey));
            Assert.False(f.Hub.PlayVideoInVexa);
        });

        steps.Step("the clock runs on server time + 3:30 with one tick", () =>
        {
            Assert.True(f.Clock.workWithOnlineTime);
            Assert.InRange(OffsetSeconds(f), GameOffset - 1.5, GameOffset + 1.5);
            var before = f.Clock.time;
            // The second login must not start a second tick: two would move the clock about 20 s
            // here instead of 10.
            f.Host.Advance(10);
            Assert.Equal(10, (f.Clock.time - before).TotalSeconds, 1.0);
        });
    }

    [Fact]
    public void Offline_the_login_fails_quietly_the_clock_starts_on_device_time_and_a_found_connection_logs_in()
    {
        using var f = new HubFixture(offline: true);
        var steps = new Steps(f.Host);
        f.Start();
        // Puts the overlay up first, so that the failed login has something to hide.
        LoadingError.instance!.ShowLoading();
        f.Host.Advance(0.5);

        steps.Step("the login fails quietly and hides the overlay", () =>
        {
            Assert.False(f.LoggedIn);
            Assert.False(f.Hub.loginRequestSent);
            Assert.False(LoadingError.instance!.inShowLoadig);
            Assert.False(f.Clock.timeIsAvailabe);
        });

        steps.Step("the first check answers false and the clock starts on device time", () =>
        {
            // Brings the run to 1.5 s, past the first check at 1 s.
            f.Host.Advance(1);
            Assert.False(f.Hub.internetAvailiblity);
            Assert.True(f.Hub.calledClockInOfflineMode);
            Assert.True(f.Clock.workWithLocalTime);
            Assert.InRange(OffsetSeconds(f), -1.5, 1.5);
            // The hub's stored day is set from the clock as soon as the clock has a time, even if
            // that is device time.
            Assert.Equal(f.Clock.time, f.Hub.currnetDateForDailyTime, TimeSpan.FromSeconds(1.5));
        });

        steps.Step("checks go on while offline", () =>
        {
            f.Host.Advance(20);
            Assert.False(f.LoggedIn);
            Assert.NotNull(f.Hub.internetChecker);
            f.Network.Offline = false;
        });
        // Nothing here asks for a login; it has to come from a check that was still being
        // repeated.
        steps.Until("the check after the network returns logs in", () => f.LoggedIn, 3);

        steps.Step("the login moves the clock to server time, still with one tick", () =>
        {
            f.Host.Advance(2);
            Assert.True(f.Hub.internetAvailiblity);
            // One event, unlike the online start's two: the first frame's login failed and left no
            // record, and the check's login is the first to succeed.
            Assert.Equal(new[] { LoginEvent }, f.PlayerEvents());
            Assert.Equal(1, f.StoredStatistics()["login"]);
            // The offset jumps from about 0 to about 12600 s, so a clock already running on device
            // time is moved rather than left alone.
            Assert.InRange(OffsetSeconds(f), GameOffset - 1.5, GameOffset + 1.5);
            var before = f.Clock.time;
            f.Host.Advance(10);
            Assert.Equal(10, (f.Clock.time - before).TotalSeconds, 1.0);
        });
    }

    [Fact]
    public void An_offline_check_result_during_a_slow_failing_login_does_not_end_the_checks()
    {
        // The login answers after 1.5 s, so the first check's false result comes while it is in flight.
        using var f = new HubFixture(offline: true, latency: 1.5);
        f.Start();
        // At 1.2 s the check's result is in, but the login sent at the start answers only at 1.5
        // s.
        f.Host.Advance(1.2);
        Assert.True(f.Hub.loginRequestSent);
        Assert.Null(f.Hub.internetChecker);   // no new check while the login is in flight

        f.Host.Advance(0.5);                  // the login failed: the checks resume
        Assert.False(f.Hub.loginRequestSent);
        Assert.NotNull(f.Hub.internetChecker);

        f.Network.Offline = false;
        // The limit leaves room for the next check and for the login's own 1.5 s latency.
        Assert.True(f.Host.RunUntil(() => f.LoggedIn, 6));
        Assert.True(f.Hub.internetAvailiblity);
    }

    [Fact]
    public void A_login_that_fails_after_a_check_found_the_connection_is_retried_at_the_next_check()
    {
        using var f = new HubFixture();
        // The first frame's login and the one the first true check sends both fail.
        f.Backend.Switches.FailNext("LoginWithAndroidDeviceID", 2);
        f.Start();
        f.Host.Advance(2.5);
        // A found connection alone must not end the checks: with no login yet, stopping here would
        // leave the game logged out.
        Assert.True(f.Hub.internetAvailiblity);
        Assert.False(f.LoggedIn);
        // The clock has neither source: the connection was found, so it did not fall back to
        // device time, and no login has brought server time.
        Assert.False(f.Clock.timeIsAvailabe);

        // The next check logs in, and everything that waited on a login goes on.
        Assert.True(f.Host.RunUntil(() => f.LoggedIn, 5));
        f.Host.Advance(2);
        Assert.True(f.Clock.workWithOnlineTime);
        Assert.InRange(OffsetSeconds(f), GameOffset - 1.5, GameOffset + 1.5);
        Assert.Equal(new[] { LoginEvent }, f.PlayerEvents());
        // Going to the background stores the clock's day. Only the dates are compared.
        f.Host.GoToBackground();
        Assert.Equal(f.Clock.time.Date, MyClock.ParseStamp(f.Engine.Prefs.GetString(PlayFabConnection.DailyDateKey, "")).Date);
    }

    [Fact]
    public void Before_the_clock_has_a_day_a_pause_keeps_the_stored_day()
    {
        using var f = new HubFixture();
        // The stored day decides whether the daily solve counter restarts, so overwriting it from
        // a clock without a time would lose that comparison.
        string yesterday = MyClock.StampText(new DateTime(2026, 3, 9, 10, 0, 0));
        f.Engine.Prefs.SetString(PlayFabConnection.DailyDateKey, yesterday);
        f.Backend.Switches.FailNext("LoginWithAndroidDeviceID", 1);
        f.Start();
        // Stays well before the first check, whose login would give the clock a day.
        f.Host.Frame();
        f.Host.GoToBackground();
        Assert.Equal(yesterday, f.Engine.Prefs.GetString(PlayFabConnection.DailyDateKey, ""));
    }

    [Fact]
    public void A_ticket_the_backend_let_expire_is_renewed_unseen_and_the_calls_that_met_it_land()
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        string id = f.Hub.playfabID;
        // Taken after the start's logins have settled, so that any further login by the game would
        // show as a higher count.
        int logins = f.PlayerEvents().Count;

        // Long enough for the embedded session's ticket to expire: the next calls are refused, and the
        // client logs in again and sends each of them once more.
        f.Host.Clock.Advance(LocalBackend.TicketLifetime.TotalSeconds + 60);
        f.Hub.IncreamentStatistic("ViewVideo");
        f.Hub.UpdateStatistic("gold", 640);
        f.Host.GoToBackground();
        bool loggedOut = false;
        // The condition returns false on purpose: the run lasts its full second while loggedOut
        // catches even a brief logout that a check at the end would miss.
        f.Host.RunUntil(() => { loggedOut |= !f.LoggedIn; return false; }, 1);

        Assert.False(loggedOut);
        var stored = f.StoredStatistics();
        Assert.Equal((1, 640), (stored["ViewVideo"], stored["gold"]));   // the statistics queue went up after that login
        Assert.Equal(id, f.Backend.LoggedInPlayerId);
        Assert.Equal(logins, f.PlayerEvents().Count);                   // no login of the game's own: nothing ran again
    }

    [Fact]
    public void After_a_login_the_house_banner_loads_its_title_news()
    {
        using var f = new HubFixture();
        f.Start();
        var banner = BannerAdvertise.instance!;   // made with the first scene's long-lived objects
        // Also waits 2 s beyond the login, which gives the news request time to answer.
        f.WaitForLogin();
        Assert.Equal("https://korvelin.example/", banner.clickUrl);
    }

    [Fact]
    public void A_failed_inventory_request_writes_the_error_log_and_leaves_the_inventory_unanswered()
    {
        using var f = new HubFixture();
        // Two failures because an online start logs in twice and each login asks for the
        // inventory; with one, the second request would fill it.
        f.Backend.Switches.FailNext("GetUserInventory", count: 2);
        // The log history is static, so entries from before this run would upset the exact count
        // of two.
        Log.ClearHistory();
        f.Start();
        f.WaitForLogin();

        Assert.False(f.Hub.inventoryCallback);
        Assert.Null(f.Hub.inventory);
        Assert.Equal(2, Log.History.Count(e => e.Level == LogLevel.Error
            && e.Message == "HTTP:503\n ERROR:ServiceUnavailable -- GetUserInventory failed (injected ServiceUnavailable)\n \n"));
    }

    [Fact]
    public void The_error_log_lists_the_HTTP_code_the_error_and_each_detail_with_its_texts()
    {
        var error = BackendError.Create("GetUserInventory", BackendErrorCode.InvalidParams, "Invalid input parameters: Keys",
            new Dictionary<string, List<string>> { ["Keys"] = new() { "a key is null", "too many keys" }, ["Id"] = new() { "unknown" } });

        // Each detail becomes its key and texts joined by commas in brackets, then a space and a
        // newline; one more newline ends the report. Without details just that last newline
        // follows, as in the inventory error's text.
        Assert.Equal("HTTP:400\n ERROR:InvalidParams -- Invalid input parameters: Keys\n [Keys, a key is null, too many keys] \n[Id, unknown] \n\n",
            PlayFabConnection.ErrorReport(error));
    }

    [Theory]
    [InlineData(false, "false", false)]
    [InlineData(false, "TRUE", true)]
    [InlineData(true, "False", false)]
    [InlineData(true, null, true)]        // no key: the switch keeps its value
    [InlineData(true, "maybe", true)]     // not a boolean: the switch keeps its value
    [InlineData(false, "maybe", false)]
    public void The_video_switch_of_the_title_data_is_read_as_a_boolean_in_any_letter_case(bool before, string? text, bool after)
    {
        using var f = new HubFixture();
        f.Start();
        // Set after Start and with no frame run before the assertion, so the login's own title
        // data cannot change the switch in between.
        f.Hub.PlayVideoInVexa = before;
        var data = new Dictionary<string, string>();
        // A null case leaves the key out altogether, rather than storing a null value.
        if (text is not null) data["PlayVideoInVexa"] = text;

        f.Hub.OnTitleDataReceived(data);

        Assert.Equal(after, f.Hub.PlayVideoInVexa);
    }
}
