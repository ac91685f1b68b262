namespace Korvelin.Game.Tests.Backend;

public sealed class NewDayTests
{
    [Fact]
    public void Offline_a_new_day_starts_one_warning_loop_that_repeats_every_300_s_and_stops_once_a_connection_logs_in()
    {
        using var f = new HubFixture(offline: true);
        f.Start();
        f.Host.Advance(1.5);   // the first check failed, the clock runs on device time, the start check found a new day
        Assert.True(f.Warning.IsVisible);
        var loop = f.Hub.warnCheckInternet!;
        Assert.True(loop.IsRunning);
        Assert.False(f.Wheel.IsVisible);

        f.Warning.Hide(instant: true);
        f.Clock.nextDay = true;             // a second new day starts no second loop
        f.Host.Advance(298);
        Assert.Same(loop, f.Hub.warnCheckInternet);
        Assert.False(f.Warning.IsVisible);
        f.Host.Advance(2);
        Assert.True(f.Warning.IsVisible);   // shown again 300 s after the last time

        f.Network.Offline = false;
        Assert.True(f.Host.RunUntil(() => f.LoggedIn, 3));
        f.Host.Advance(1);
        Assert.False(loop.IsRunning);
        Assert.False(f.Warning.IsVisible);
        f.Host.Advance(400);
        Assert.False(f.Warning.IsVisible);
    }

    [Fact]
    public void The_warning_and_the_wheel_wait_while_the_main_menu_shows_its_help_slides()
    {
        using var f = new HubFixture(offline: true);
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);    // a returning player: a first visit of the menu marks a new player
        f.Start("MenuWithHelp");
        f.Host.Advance(5);
        Assert.True(f.Hub.warnCheckInternet!.IsRunning);
        Assert.False(f.Warning.IsVisible);
        f.Help!.Hide(instant: true);
        f.Host.Frame(2);
        Assert.True(f.Warning.IsVisible);

        // Online, the next new day shows the wheel once the slides close again.
        f.Network.Offline = false;
        f.WaitForLogin();
        Assert.True(f.Wheel.IsVisible);     // the login's start check found the new day, the slides being closed
        f.Wheel.Hide(instant: true);
        f.Help.Show(instant: true);
        f.Clock.nextDay = true;
        f.Host.Advance(5);
        Assert.False(f.Wheel.IsVisible);
        f.Help.Hide(instant: true);
        f.Host.Frame(2);
        Assert.True(f.Wheel.IsVisible);
    }

    [Theory]
    [InlineData(false, 3, true)]    // a returning player sees the wheel as soon as a new day is found online
    [InlineData(true, 50, false)]   // a new player sees it 60 s later
    [InlineData(true, 65, true)]
    public void Online_a_new_day_shows_the_wheel_at_once_or_a_minute_later_for_a_new_player(bool newPlayer, double after, bool shown)
    {
        using var f = new HubFixture();
        f.Start();
        f.Hub.SetNewPlayer(newPlayer);
        f.Host.Advance(after);
        Assert.Equal(shown, f.Wheel.IsVisible);
        Assert.False(f.Warning.IsVisible);   // the warning of the first start check (before the check ended) was taken back
    }

    [Theory]
    [InlineData(0, 7)]    // the day stored at the last pause is today: today's solves are kept
    [InlineData(-1, 0)]   // another day: today's counter starts again
    public void A_new_day_restarts_the_solve_counter_of_the_day_only_when_the_stored_day_differs(int storedDayShift, int expected)
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        f.Hub.dailySolveStaticPrefes = 7;
        f.Hub.currnetDateForDailyTime = f.Clock.time.AddDays(storedDayShift);
        f.Restart();
        f.Host.Advance(3);
        Assert.Equal(expected, (int)f.Hub.dailySolveStaticPrefes);
        Assert.Equal(f.Clock.time, f.Hub.currnetDateForDailyTime, TimeSpan.FromSeconds(1));
    }

    // ---- the day of a start without a connection ----

    /// <summary>Spins the shown wheel to its end, as the player would, and lets it hide.</summary>
    private static void SpinTheWheel(HubFixture f)
    {
        var wheel = f.Hub.dailyReward!;
        Assert.True(f.Wheel.IsVisible);
        wheel.btn!.Click();
        Assert.True(f.Host.RunUntil(() => !wheel.IsSpinning, 30), "the wheel did not stop");
        f.Host.Advance(1.5);
        Assert.False(f.Wheel.IsVisible);
    }

    private static int Gold(HubFixture f) => f.Engine.SecurePrefs.GetInt("gold", 500);

    [Theory]
    [InlineData("2026-03-10T20:40:00Z", "2026-03-10T20:50:00Z", false)]   // prize just after game midnight; the device's UTC day is still the 10th
    [InlineData("2026-03-10T12:00:00Z", "2026-03-10T21:00:00Z", true)]    // prize on the 10th; the game's 11th has begun, the device's has not
    [InlineData("2026-03-10T21:00:00Z", "2026-03-11T00:10:00Z", false)]   // both on the game's 11th, the start after UTC midnight
    [InlineData("2026-03-10T19:00:00Z", "2026-03-11T00:10:00Z", true)]    // prize at 22:30 of the game's 10th
    public void A_start_without_a_connection_gives_one_wheel_and_one_prize_per_game_day_once_the_server_time_comes(string prizeUtc, string restartUtc, bool wheelAgain)
    {
        using var f = new HubFixture(startUtc: DateTime.Parse(prizeUtc).ToUniversalTime());
        f.Start();
        f.WaitForLogin();
        SpinTheWheel(f);
        int gold = Gold(f);

        f.Offline = true;
        f.Host.Clock.SetWallClock(DateTime.Parse(restartUtc).ToUniversalTime());
        f.Restart();
        f.Host.Advance(5);
        Assert.False(f.Wheel.IsVisible);   // offline: the warning, no wheel

        f.Network.Offline = false;
        f.WaitForLogin();
        f.Host.Advance(3);
        Assert.Equal(wheelAgain, f.Wheel.IsVisible);
        if (wheelAgain) SpinTheWheel(f);
        Assert.True(Gold(f) > gold == wheelAgain, $"{gold} then {Gold(f)}");

        // A second login of the run (the connectivity check's) finds the day's prize as well.
        int after = Gold(f);
        f.Host.Advance(30);
        Assert.False(f.Wheel.IsVisible);
        Assert.Equal(after, Gold(f));
    }

    [Fact]
    public void Device_midnight_passing_while_a_found_connection_still_logs_in_shows_no_second_wheel()
    {
        // The prize of the game's 11th (00:30 at UTC + 3:30), then a start without a connection just
        // before the device's UTC midnight; the connection comes back, and the login takes a while.
        using var f = new HubFixture(startUtc: new DateTime(2026, 3, 10, 21, 0, 0, DateTimeKind.Utc));
        f.Start();
        f.WaitForLogin();
        SpinTheWheel(f);
        int gold = Gold(f);

        f.Offline = true;
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, 23, 59, 40, DateTimeKind.Utc));
        f.Restart();
        f.Host.Advance(5);
        f.Backend.Switches.Latency = 60;
        f.Network.Offline = false;
        f.Host.Advance(25);                // the device's day turns on its clock; no login yet
        Assert.False(f.LoggedIn);
        Assert.Equal(11, f.Clock.time.Day);
        Assert.False(f.Wheel.IsVisible);

        Assert.True(f.Host.RunUntil(() => f.LoggedIn, 120), "no login");
        f.Host.Advance(70);
        Assert.False(f.Wheel.IsVisible);
        Assert.Equal(gold, Gold(f));
    }
}
