/*
 * Checks the timers of the level board, which run on while the app is away or closed, and the
 * reminders it schedules on leaving. A test opens the board through BoardFixture, starts a
 * cool-down, moves time and then compares the seconds left and the text shown. Host.Advance runs
 * frames as time passes, while Clock.Advance moves the clock alone, as when a device suspends the
 * app. GoToBackground must come before the time away and ReturnFromBackground or Restart after it,
 * since the time is worked out from what was stored on leaving.
 */
using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>The free solve and the share cool-down on the level board, across pauses and restarts, and the
/// reminders a board schedules when the app leaves and cancels when it returns.</summary>
public class CoolDownTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the offline tests dispose this fixture and put another in its place;
    /// Dispose then releases whichever is current.
    /// </summary>
    private BoardFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A fixed offset of 3.5 hours without daylight saving, so the expected UTC times do not depend
    /// on the zone of the machine running the tests.
    /// </summary>
    private static readonly TimeZoneInfo Tehran = TimeZoneInfo.CreateCustomTimeZone("Tehran", TimeSpan.FromHours(3.5), "Tehran", "Tehran");

    /// <summary>
    /// Waits until the connection is known and then runs a frame, so the labels already reflect it
    /// when the tests look.
    /// </summary>
    private FreeSolveAnswer OpenOnline()
    {
        f.Open();
        f.WaitForConnectivity(true);
        f.Host.Frame();
        return FreeSolveAnswer.instance!;
    }

    /// <summary>
    /// Looks at the label's own active flag, not at its parents'.
    /// </summary>
    private static bool Shown(Label? label) => label != null && label.SceneObject.ActiveSelf;

    // ---- the free solve ----

    [Theory]
    [InlineData(true, "en-GB", "en-US")]
    [InlineData(false, "fa-IR", "de-DE")]
    public void A_used_free_solve_starts_at_its_length_less_one_and_a_return_takes_the_time_away_off(bool suspended, string leaving, string returning)
    {
        // Covers a full round: used, counted for a second, left for 600 seconds and resumed.
        var free = OpenOnline();
        Assert.True(free.hasFreeSolve);
        Assert.True(Shown(free.descript));
        Assert.False(Shown(free.descriptForSolveWithPrice) || Shown(free.timerText));

        free.UseFreeSolve();
        // The cool-down is 3600 seconds and its first second is taken at once. After one more
        // second 3598 are left, shown as 59 minutes and 58 seconds.
        Assert.Equal((3599, false), (free.currentCooldown, free.hasFreeSolve));
        f.Host.Advance(1);
        Assert.False(Shown(free.descript));
        Assert.True(Shown(free.descriptForSolveWithPrice) && Shown(free.timerText));
        Assert.Equal(PersianDigits.Of("59':58''"), free.timerText!.Text);

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The stamp is written under one locale and read under another.
            CultureInfo.CurrentCulture = new CultureInfo(leaving);
            f.Host.GoToBackground();
            if (suspended) f.Host.Clock.Advance(600);   // a phone: no frames while away
            else f.Host.Advance(600);                   // the desktop window keeps running
            CultureInfo.CurrentCulture = new CultureInfo(returning);
            f.Host.ReturnFromBackground();
        }
        finally { CultureInfo.CurrentCulture = culture; }

        // 3598 - 600 = 2998, with one second allowed for a tick around the return. Counting the
        // time twice when frames ran meanwhile would leave about 2398.
        Assert.InRange(free.currentCooldown, 2997, 2998);
        Assert.False(free.hasFreeSolve);
    }

    /// <summary>
    /// With 3599 seconds left on leaving, 3601 away outlast the cool-down. After 100 away 3499
    /// remain, and the first frame after the restart takes one more: 3498.
    /// </summary>
    [Theory]
    [InlineData(3601, true, 0)]
    [InlineData(100, false, 3498)]
    public void A_restart_goes_on_with_what_is_left_of_the_cool_down_or_gives_a_free_solve_once_it_has_passed(double away, bool freeAfter, int left)
    {
        var free = OpenOnline();
        free.UseFreeSolve();
        f.Host.GoToBackground();
        f.Host.Clock.Advance(away);

        free = OpenAfterRestart();

        Assert.Equal(freeAfter, free.hasFreeSolve);
        Assert.Equal(left, free.currentCooldown);
    }

    /// <summary>
    /// Reads the instance again after the restart, because the component from before belongs to the
    /// closed session.
    /// </summary>
    private FreeSolveAnswer OpenAfterRestart()
    {
        f.Restart();
        f.Host.Frame();
        return FreeSolveAnswer.instance!;
    }

    /// <summary>
    /// Time away comes out negative when the clock has gone back, and must count as zero instead of
    /// being added to what is left. Both ways back are covered: a return to the running app and a
    /// restart.
    /// </summary>
    [Fact]
    public void A_clock_set_back_while_away_does_not_lengthen_the_cool_down()
    {
        var free = OpenOnline();
        free.UseFreeSolve();
        f.Host.GoToBackground();
        f.Host.Clock.SetWallClock(f.Host.Clock.UtcNow.AddDays(-1));
        f.Host.ReturnFromBackground();
        Assert.Equal(3599, free.currentCooldown);

        f.Host.GoToBackground();
        f.Host.Clock.SetWallClock(f.Host.Clock.UtcNow.AddDays(-1));
        free = OpenAfterRestart();
        Assert.InRange(free.currentCooldown, 3597, 3598);   // the restart's first frame takes one second
    }

    /// <summary>
    /// A stamp that cannot be parsed must not leave the player waiting out the stored 3000 seconds.
    /// The one from year 1 is readable, but the seconds since then, over 60 billion, do not fit an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("yesterday at noon")]
    [InlineData("0001-01-01T00:00:00.0000000+00:00")]
    public void An_unreadable_or_ancient_stamp_gives_a_free_solve(string stamp)
    {
        // Stored before the board opens, as the free solve reads its saved state when it starts.
        f.Engine.Prefs.SetString("freeSolveLastDate", stamp);
        f.Engine.Prefs.SetInt("freeSolveCooldown", 3000);
        var free = OpenOnline();
        Assert.True(free.hasFreeSolve);
        Assert.Equal(0, free.currentCooldown);
    }

    /// <summary>
    /// Being offline changes what is shown and not what is owned: hasFreeSolve stays true while the
    /// price label takes the place of the free one.
    /// </summary>
    [Fact]
    public void Offline_the_solve_shows_its_price_and_no_countdown_even_with_a_free_solve()
    {
        // The default fixture is online, so it is released and replaced before a board is opened.
        f.Dispose();
        f = new BoardFixture(offline: true);
        f.Open();
        f.WaitForConnectivity(false);
        f.Host.Frame();
        var free = FreeSolveAnswer.instance!;
        Assert.True(free.hasFreeSolve);
        Assert.True(Shown(free.descriptForSolveWithPrice));
        Assert.False(Shown(free.descript));
        Assert.Equal("", free.timerText!.Text);
    }

    // ---- counted from the clock ----

    private const double SlowFrame = 0.07;

    [Theory]
    [InlineData("free solve")]
    [InlineData("share")]
    public void At_slow_frames_a_cool_down_counts_every_second_that_passed(string which)
    {
        var board = f.Open();
        f.WaitForConnectivity(true);
        var free = FreeSolveAnswer.instance!;
        var cool = board.coolDownCalculator!;
        // Long enough that the share count cannot finish within the 120 seconds measured.
        cool.coolDown = 600;
        if (which == "free solve")
        {
            f.Tap(f.Cell(2));
            board.solveAnswerBtn!.Click();   // the free solve: its cool-down starts, its first second taken at once
            Assert.False(free.hasFreeSolve);
        }
        else
        {
            f.Tap(board.questions[0]);
            board.shareBtn!.Click();
            Assert.True(cool.isCounting);
        }
        // The free solve stores the seconds left, while the share timer counts upwards, so its
        // remainder is coolDown less counter.
        int start = which == "free solve" ? free.currentCooldown : cool.coolDown - cool.counter;

        f.Host.Advance(120, SlowFrame);      // 70 ms frames, as on a slow device

        int left = which == "free solve" ? free.currentCooldown : cool.coolDown - cool.counter;
        Assert.Equal(start - 120, left);
        var text = which == "free solve" ? free.timerText! : cool.timerText!;
        Assert.Equal(PersianDigits.Of(Calculator.ConvertToBestFormat(left)), text.Text);
    }

    // ---- the share cool-down ----

    private CoolDownCalculator ShareOnce(int coolDown = 60)
    {
        var board = f.Open();
        f.WaitForConnectivity(!f.Offline);
        var cool = board.coolDownCalculator!;
        cool.coolDown = coolDown;
        f.Tap(board.questions[0]);
        board.shareBtn!.Click();
        return cool;
    }

    [Fact]
    public void A_share_counts_its_cool_down_down_a_second_at_a_time_and_refuses_shares_meanwhile()
    {
        // Takes the text right after the share and after each of 61 seconds. That gives 62
        // entries: 60 down to 0, then an empty text when the timer stops and resets.
        var cool = ShareOnce();
        var board = f.Board;
        var shared = Assert.Single(f.Shares.Shared);
        Assert.NotNull(shared.PicturePath);
        Assert.True(File.Exists(shared.PicturePath));

        var shown = new List<string> { cool.timerText!.Text };
        for (int s = 1; s <= 61; s++)
        {
            f.Host.Advance(1);
            shown.Add(cool.timerText.Text);
            if (s == 10)
            {
                Assert.False(board.shareBtn!.Interactable);
                board.ShareSelectedQuestion();          // refused without a word
                Assert.Single(f.Shares.Shared);
                Assert.Empty(f.Alerts.Open);
                Assert.False(LoadingError.instance!.inShowLoadig);
            }
        }

        var expected = Enumerable.Range(0, 61).Select(i => PersianDigits.Of(Calculator.ConvertToBestFormat(60 - i))).Append("").ToList();
        Assert.Equal(expected, shown);
        Assert.False(cool.isCounting);
        Assert.Equal((0, 0), (cool.tick, cool.counter));
    }

    [Fact]
    public void Offline_a_share_shows_the_no_internet_alert_and_starts_no_cool_down()
    {
        f.Dispose();
        f = new BoardFixture(offline: true);
        var cool = ShareOnce();
        Assert.Empty(f.Shares.Shared);
        Assert.Equal((ShareController.NoInternetTitle, ShareController.NoInternetBody), Assert.Single(f.Alerts.Open));
        Assert.False(cool.isCounting);
    }

    /// <summary>
    /// The count stands at tick 21 of 60 on leaving: 30 seconds away make 51 and 45 make 66, past
    /// the end. If frames run while away, those seconds must not be added again on return, as 21 +
    /// 30 + 30 = 81 would end the count too early.
    /// </summary>
    [Theory]
    [InlineData(30, true, true)]
    [InlineData(30, false, true)]
    [InlineData(45, true, false)]
    [InlineData(45, false, false)]
    public void Time_away_moves_the_share_count_on_once_whether_or_not_the_game_ran_meanwhile(int away, bool suspended, bool stillCounting)
    {
        var cool = ShareOnce();
        Assert.True(f.Host.RunUntil(() => cool.counter == 20, 25));
        // tick runs one ahead of the counter last shown.
        Assert.Equal(21, cool.tick);

        f.Host.GoToBackground();
        if (suspended) f.Host.Clock.Advance(away);
        else f.Host.Advance(away);
        f.Host.ReturnFromBackground();

        if (!stillCounting)
        {
            Assert.False(cool.isCounting);
            Assert.Equal("", cool.timerText!.Text);
            return;
        }
        Assert.Equal(51, cool.tick);
        // The next tick brings counter up to 51, leaving 60 - 51 = 9 seconds on the label. The
        // limit of 1.1 s allows a little over one tick.
        Assert.True(f.Host.RunUntil(() => cool.counter == 51, 1.1));
        Assert.Equal(PersianDigits.Of("0':9''"), cool.timerText!.Text);
    }

    [Fact]
    public void A_restart_during_a_share_cool_down_goes_on_counting_and_one_after_it_leaves_sharing_free()
    {
        var cool = ShareOnce();
        // Stops half a second past a whole one, so the pause does not fall on the edge of a tick.
        f.Host.Advance(20.5);
        int counted = cool.counter;
        f.Host.GoToBackground();
        f.Host.Clock.Advance(10);

        var board = f.Restart();
        f.Host.Frame();
        cool = board.coolDownCalculator!;
        // The restart brings back the scene's own length, so the shorter one is set again. The
        // count goes on from its saved value plus the 10 seconds away.
        cool.coolDown = 60;
        Assert.True(cool.isCounting);
        Assert.Equal(counted + 10, cool.counter);

        f.Host.GoToBackground();
        f.Host.Clock.Advance(300);   // the scene's cool-down is 300 s
        board = f.Restart();
        f.Host.Frame();
        Assert.False(board.coolDownCalculator!.isCounting);
    }

    // ---- reminders ----

    [Theory]
    [InlineData(Localization.Persian)]
    [InlineData(Localization.English)]
    public void Leaving_a_board_schedules_the_four_reminders_by_language_and_the_clock_s_two_and_returning_cancels_them_all(string language)
    {
        // Zone and time are set before the board opens, as the daily reminders are due at a local
        // hour.
        f.Host.Clock.LocalZone = Tehran;
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, 17, 30, 0, DateTimeKind.Utc));   // 21:00 in Tehran
        f.Engine.Localization.SetLanguage(language);
        f.Open();
        // A reminder that does not come from the board, there to show that returning cancels more
        // than the board's own.
        ShareController.LocalSchedule("other", "Other", "a reminder of the menu", TimeSpan.FromHours(5), "logo", true);
        f.Host.Frame();
        var now = f.Host.Clock.UtcNow;

        f.Host.GoToBackground();

        var table = language == Localization.Persian ? CoolDownCalculator.PersianReminders : CoolDownCalculator.EnglishReminders;
        // 10:00 in Tehran the next day is 06:30 UTC. The reminders are due after 300 seconds and
        // then at that hour on three successive days.
        var tomorrowAtTen = new DateTime(2026, 3, 11, 6, 30, 0, DateTimeKind.Utc);
        var dues = new[] { now.AddSeconds(300), tomorrowAtTen, tomorrowAtTen.AddDays(1), tomorrowAtTen.AddDays(2) };
        var scheduled = f.Notifications.Scheduled;
        for (int i = 0; i < 4; i++)
        {
            // Matches title, body and due time together, so a text scheduled for the wrong day
            // fails. A second of tolerance covers the time between reading now and scheduling.
            var n = Assert.Single(scheduled, s => s.Title == table[i].title && s.Body == table[i].body && Math.Abs((s.DueUtc - dues[i]).TotalSeconds) < 1);
            Assert.Equal(table[i].repeat, n.Repeats);
        }
        Assert.Equal(language == Localization.Persian ? new[] { false, false, false, true } : new[] { true, true, true, true },
            table.Select(r => r.repeat));
        Assert.Equal(2, scheduled.Count(s => s.Title == MyClock.RewardReminderTitle));

        // Returns after 60 seconds, well before the five-minute reminder is due, so that one is
        // cancelled and not merely delivered.
        f.Host.Clock.Advance(60);
        f.Host.ReturnFromBackground();
        Assert.Empty(f.Notifications.Scheduled);
    }

    /// <summary>
    /// Reminders are told apart by purpose and not by text, so scheduling one again, even in
    /// another language, must replace it. Piling up would show as repeated ids after four sessions.
    /// </summary>
    [Fact]
    public void Sessions_that_end_on_the_board_leave_each_reminder_scheduled_once_whatever_the_language()
    {
        f.Open();
        for (int session = 0; session < 4; session++)
        {
            if (session == 2) f.Engine.Localization.SetLanguage(Localization.English);   // the same purposes in another language
            f.Host.GoToBackground();
            f.Host.ReturnFromBackground();      // a return to the board cancels all; the next pause schedules them again
            f.Host.GoToBackground();
            f.Restart();                        // the game closed while away: nothing cancels what was scheduled
        }

        var purposes = CoolDownCalculator.ReminderPurposes.Append(MyClock.WheelReminderPurpose).Append(MyClock.DoubleVideoReminderPurpose);
        // Both sides are sorted, as the order of scheduling does not matter; a duplicate or a
        // missing id still makes them differ.
        Assert.Equal(purposes.OrderBy(p => p), f.Notifications.Scheduled.Select(n => n.Id).OrderBy(p => p));
    }
}
