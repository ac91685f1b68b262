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
}
