using System.Globalization;
using Korvelin.Engine.Platform;

namespace Korvelin.Game.Tests.Backend;

public sealed class ClockTests
{
    private static readonly TimeZoneInfo Tehran = TimeZoneInfo.CreateCustomTimeZone("Test+03:30", TimeSpan.FromHours(3.5), "Test+03:30", "Test+03:30");

    /// <summary>Counts the clock's day events from now on, with the UTC moment of each.</summary>
    private sealed class DayEvents
    {
        public readonly List<DateTime> NewDays = new();
        public int DoubleVideoDays;

        public DayEvents(HubFixture f)
        {
            f.Clock.newDayComing += () => NewDays.Add(f.Engine.Time.UtcNow);
            f.Clock.new18DayComing += () => DoubleVideoDays++;
        }
    }

    [Theory]
    [InlineData(false, "2026-03-10T20:29:50Z", "2026-03-10T20:30:00Z")]   // online: midnight of UTC + 3:30
    [InlineData(true, "2026-03-10T23:59:50Z", "2026-03-11T00:00:00Z")]    // offline on device time: midnight UTC
    public void The_tick_raises_the_new_day_once_at_game_time_midnight(bool offline, string startUtc, string midnightUtc)
    {
        using var f = new HubFixture(offline: offline, startUtc: DateTime.Parse(startUtc).ToUniversalTime());
        f.Start();
        f.Host.Advance(3);   // the start checks have raised their own day events
        Assert.True(f.Clock.timeIsAvailabe);
        Assert.Equal(offline, f.Clock.workWithLocalTime);
        var events = new DayEvents(f);

        f.Host.Advance(10);
        var at = Assert.Single(events.NewDays);
        Assert.Equal(DateTime.Parse(midnightUtc).ToUniversalTime(), at, TimeSpan.FromSeconds(1.1));
        f.Host.Advance(10);
        Assert.Single(events.NewDays);
    }

    [Theory]
    [InlineData(true, "none", false, 1)]            // no stamp: a new day
    [InlineData(true, "today", false, 0)]
    [InlineData(true, "dayOfMonthLastMonth", false, 0)]  // only the day of the month is compared
    [InlineData(true, "yesterday", false, 1)]
    [InlineData(true, "unreadable", false, 1)]       // reads as day 1
    [InlineData(false, "today", false, 0)]           // online, the backend has no stamp: the device's decides (once per login)
    [InlineData(false, "none", false, 2)]
    [InlineData(false, "today", true, 0)]            // online, the device's newer stamp (a prize the backend never heard of) wins over the backend's older one
    public void The_start_check_raises_a_new_day_unless_the_daily_reward_stamp_is_of_today(bool offline, string deviceStamp, bool backendYesterday, int raised)
    {
        using var f = new HubFixture(startUtc: new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        f.Start();
        f.WaitForLogin();
        string key = f.Clock.keyForClock;
        // The game day is the 10th both ways: 09:00 UTC, or 12:30 at UTC + 3:30.
        string? text = deviceStamp switch
        {
            "today" => MyClock.StampText(new DateTime(2026, 3, 10, 1, 0, 0)),
            "dayOfMonthLastMonth" => MyClock.StampText(new DateTime(2026, 2, 10, 23, 0, 0)),
            "yesterday" => MyClock.StampText(new DateTime(2026, 3, 9, 22, 0, 0)),
            "unreadable" => "not a date",
            _ => null,
        };
        if (text is null) f.Engine.Prefs.DeleteKey(key);
        else f.Engine.Prefs.SetString(key, text);
        if (backendYesterday)
            f.Backend.UpdateUserData(new UpdateUserDataRequest { Data = new() { [key] = MyClock.StampText(new DateTime(2026, 3, 9, 22, 0, 0)) } }, null, null);
        f.Offline = offline;

        f.Restart();
        var events = new DayEvents(f);
        f.Host.Advance(3);

        Assert.Equal(raised, events.NewDays.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_start_check_stamps_yesterday_as_the_double_video_day_and_the_next_check_finds_a_new_one(bool offline)
    {
        using var f = new HubFixture(offline: offline);
        f.Start();
        var events = new DayEvents(f);
        f.Host.Advance(1.2);   // the first start check (offline: after the first check; online: after the first login)
        string key = f.Clock.keyFor18Clock;
        Assert.True(f.Clock.timeIsAvailabe);
        Assert.Equal(0, events.DoubleVideoDays);
        Assert.False(f.Hub.newDaySetForVideo);
        Assert.Equal(f.Clock.time.AddDays(-1), MyClock.ParseStamp(f.Engine.Prefs.GetString(key)), TimeSpan.FromSeconds(5));

        // Online the second login of the run is the next start check; offline the next start is.
        if (offline) f.Restart();
        f.Host.Advance(3);
        Assert.True(f.Hub.newDaySetForVideo);
    }

    [Fact]
    public void Offline_without_device_time_the_clock_waits_for_the_server_and_raises_nothing_until_then()
    {
        using var f = new HubFixture(offline: true);
        f.Start();
        f.Clock.canWorkWithLocalTime = false;
        var events = new DayEvents(f);
        f.Host.Advance(20);

        Assert.True(f.Hub.calledClockInOfflineMode);
        Assert.False(f.Clock.timeIsAvailabe);
        Assert.Null(f.Clock.startTimeCount);
        Assert.Empty(events.NewDays);

        f.Network.Offline = false;
        f.WaitForLogin();
        Assert.True(f.Clock.timeIsAvailabe);
        Assert.Equal(3.5 * 3600, (f.Clock.time - f.Engine.Time.UtcNow).TotalSeconds, 1.5);
        Assert.NotEmpty(events.NewDays);   // no stamp: the start check after the login finds a new day
    }

    [Fact]
    public void The_next_day_switch_raises_one_new_day_on_the_next_frame()
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        var events = new DayEvents(f);
        f.Clock.nextDay = true;
        f.Host.Frame(3);
        Assert.Single(events.NewDays);
        Assert.False(f.Clock.nextDay);
    }

    [Fact]
    public void The_wheel_prize_is_paid_stamped_on_the_device_and_in_user_data_and_its_reminder_set_for_local_midnight()
    {
        // 16:30 UTC is 20:00 at UTC + 3:30, the device's zone: the reminder is due at its midnight, 20:30 UTC.
        using var f = new HubFixture(startUtc: new DateTime(2026, 3, 10, 16, 30, 0, DateTimeKind.Utc), zone: Tehran);
        f.Start();
        f.WaitForLogin();
        f.Engine.SecurePrefs.DeleteKey("gold");

        f.Hub.DailyReward(new WheelOfFortune.FortuneItem { name = "40", chance = 1, reward = 40 });
        string key = f.Clock.keyForClock, stamp = MyClock.StampText(f.Clock.time);
        f.Host.Advance(0.5);   // the statistic and the stamp are sent off the frame: read once they have landed

        Assert.Equal(540, f.Engine.SecurePrefs.GetInt("gold"));
        Assert.Equal(540, f.Queued("gold"));
        Assert.Equal(1, f.StoredStatistics()["DailyReward"]);
        Assert.Contains("DailyReward", f.AppMetricaEvents());
        Assert.Equal(stamp, f.Engine.Prefs.GetString(key));
        Assert.Equal(stamp, f.StoredUserData()[key]);
        var reminder = Assert.Single(f.Notifications.Scheduled, n => n.Body == MyClock.RewardReminderBody);
        Assert.Equal(MyClock.RewardReminderTitle, reminder.Title);
        Assert.Equal(new DateTime(2026, 3, 10, 20, 30, 0, DateTimeKind.Utc), reminder.DueUtc, TimeSpan.FromSeconds(1));
        Assert.True(reminder.Repeats);

        // The next start on the same day finds the stamp: no new day, so no wheel.
        f.Restart();
        var events = new DayEvents(f);
        f.Host.Advance(3);
        Assert.Empty(events.NewDays);
    }

    /// <summary>Runs <paramref name="steps"/> with the device set to <paramref name="locale"/>.</summary>
    private static void InLocale(string locale, Action steps)
    {
        var was = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(locale);
        try { steps(); }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Theory]
    [InlineData("en-US", "en-GB")]   // 3/10 is the 10th of March there and the 3rd of October here
    [InlineData("en-GB", "en-US")]
    [InlineData("en-US", "fa-IR")]   // the Persian calendar's date of the same day
    [InlineData("fa-IR", "en-US")]
    [InlineData("de-DE", "fa-IR")]
    public void A_prize_taken_under_one_locale_counts_as_today_s_under_another(string before, string after)
    {
        // 09:00 UTC on 10 March 2026: the game day is the 10th.
        using var f = new HubFixture(startUtc: new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        InLocale(before, () =>
        {
            f.Start();
            f.WaitForLogin();
            f.Hub.DailyReward(new WheelOfFortune.FortuneItem { name = "40", chance = 1, reward = 40 });
            f.Host.GoToBackground();   // the day is stored at the pause, in the same form
        });

        InLocale(after, () =>
        {
            f.Host.Advance(3600);
            f.Restart();
            var events = new DayEvents(f);
            f.WaitForLogin();
            Assert.Empty(events.NewDays);          // no second wheel on the same day
            Assert.False(f.Hub.DailyDateChanged());
        });
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("en-GB")]
    [InlineData("fa-IR")]
    public void A_stamp_stored_in_the_device_locale_s_form_before_is_still_read(string locale)
    {
        using var f = new HubFixture(startUtc: new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        InLocale(locale, () =>
        {
            f.Start();
            f.WaitForLogin();
            // Today's prize and yesterday's double video, as the device's locale wrote dates and times.
            f.Engine.Prefs.SetString(f.Clock.keyForClock, new DateTime(2026, 3, 10, 12, 0, 0).ToString(CultureInfo.CurrentCulture));
            f.Engine.Prefs.SetString(f.Clock.keyFor18Clock, new DateTime(2026, 3, 9, 12, 0, 0).ToString(CultureInfo.CurrentCulture));
            f.Offline = true;
            f.Restart();
            var events = new DayEvents(f);
            f.Host.Advance(3);
            Assert.Empty(events.NewDays);
            Assert.Equal(1, events.DoubleVideoDays);
        });
    }

    [Fact]
    public void The_double_video_day_pays_the_next_video_double_stamps_it_and_sets_the_reminder_for_six_tomorrow()
    {
        using var f = new HubFixture(startUtc: new DateTime(2026, 3, 10, 16, 30, 0, DateTimeKind.Utc), zone: Tehran);
        f.Start();
        f.Host.Advance(3);
        f.Restart();       // the second start finds the first start's double-video stamp of yesterday
        f.WaitForLogin();
        Assert.True(f.Hub.newDaySetForVideo);
        f.Engine.SecurePrefs.DeleteKey("gold");

        var earned = f.Clock.time;
        f.Hub.VideoReward();
        f.Host.Advance(0.6);

        Assert.Equal(560, f.Engine.SecurePrefs.GetInt("gold"));
        Assert.False(f.Hub.newDaySetForVideo);
        string key = f.Clock.keyFor18Clock;
        Assert.Equal(MyClock.StampText(earned), f.StoredUserData()[key]);   // the time the video was earned, not paid
        var reminder = Assert.Single(f.Notifications.Scheduled, n => n.Body == MyClock.DoubleVideoReminderBody);
        Assert.Equal(new DateTime(2026, 3, 11, 14, 30, 0, DateTimeKind.Utc), reminder.DueUtc, TimeSpan.FromSeconds(1));   // 18:00 local tomorrow
        Assert.True(reminder.Repeats);
    }

    [Theory]
    [InlineData(30, false, 30)]
    [InlineData(90, true, -30)]
    [InlineData(60, false, 0)]
    public void IsReachToTime_tells_whether_the_game_time_is_before_the_target_and_by_how_much(int sec, bool before, int remaining)
    {
        using var f = new HubFixture();
        f.Start();
        f.Clock.time = new DateTime(2026, 3, 10, 12, 0, 0);
        Assert.Equal(before, f.Clock.IsReachToTime(new DateTime(2026, 3, 10, 11, 59, 0), sec, out int left));
        Assert.Equal(remaining, left);
    }
}
