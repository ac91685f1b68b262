/*
 * Drives the menu's daily panel through opening, picking, counting down and pausing, on a host
 * whose clock the tests set. NewFixture writes a 70-entry level list, registers a menu scene that
 * builds the panel, and hooks three panel events to the shared events list. OpenMenu clears that
 * list, loads the scene and returns the panel just built, which takes its face from the
 * preferences and the clock at that time. The distance and the bound are set after OpenMenu,
 * because each load makes a new panel.
 */
using System.Globalization;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Game.Tests.Frame;

namespace Korvelin.Game.Tests.Play;

/// <summary>The menu's daily panel, placed in a stand-in menu scene: its face for today, the daily pick
/// (once a day, only with a connection, avoiding used levels), the countdown to midnight and the reminder.</summary>
public class DailyPanelTests : IDisposable
{
    private BoardFixture f;
    /// <summary>
    /// Set by the scene's builder on each load, so it is null until the first OpenMenu, and a
    /// reference kept from an earlier load points to the old panel.
    /// </summary>
    private CheckDailyLevel? panel;
    private readonly List<string> events = new();

    public DailyPanelTests() => f = NewFixture(offline: false);

    public void Dispose() => f.Dispose();

    private BoardFixture NewFixture(bool offline)
    {
        var fixture = new BoardFixture(offline, content: root =>
            LevelFixture.WriteLevelList(root, Enumerable.Range(0, 70).Select(_ => "new1").ToArray()));
        RegisterMenu(fixture.Engine);
        foreach (var name in new[] { CheckDailyLevel.NewDailyEvent, CheckDailyLevel.DailyStartEvent, CheckDailyLevel.DailyDoneEvent })
            GameEventMessage.AddListener(name, () => events.Add(name));
        return fixture;
    }

    /// <summary>A menu holding only the app's objects and the daily panel.</summary>
    private void RegisterMenu(GameEngine engine) => engine.Scenes.Register(new LambdaScene(GameApp.MenuScene, () =>
    {
        var levels = LevelList.Load();
        var app = AppObjects.Ensure(levels);
        var canvas = Canvas.Create("Menu", 0);
        panel = DailyPanel.Create(canvas.Transform, UiKit.Center, Vector2.Zero, levels, app);
    }));

    private CheckDailyLevel OpenMenu()
    {
        events.Clear();
        f.Host.LoadScene(GameApp.MenuScene);
        f.Host.Frame();
        return panel!;
    }

    /// <summary>
    /// Read from the clock at each use: once the host passes midnight, the same expression names
    /// the next day's key.
    /// </summary>
    private string Today => Answer.TodayText();

    private UIView Face(string name) => panel!.SceneObject.Transform.Find(name)!.SceneObject.GetComponent<UIView>()!;

    private void StoreLevel(int level)
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("selectedLevel", level);
    }

    [Fact]
    public void The_panel_shows_a_new_puzzle_then_today_s_under_way_then_today_s_solved()
    {
        OpenMenu();
        Assert.Equal(new[] { CheckDailyLevel.NewDailyEvent }, events);
        Assert.True(Face("NewFace").IsVisible);
        Assert.False(Face("UnderWayFace").IsVisible || Face("DoneFace").IsVisible);

        f.Engine.Prefs.SetString(Today, "12");
        var daily = OpenMenu();
        Assert.Equal(new[] { CheckDailyLevel.DailyStartEvent }, events);
        Assert.True(Face("UnderWayFace").IsVisible);
        Assert.Equal(PersianDigits.Of(Calculator.ConvertToBestFormat(15 * 3600)), daily.timerDaily!.Text);   // 09:00: 15 h to midnight

        f.Engine.Prefs.SetString(Today + "isDone", "1");
        daily = OpenMenu();
        Assert.Equal(new[] { CheckDailyLevel.DailyDoneEvent }, events);
        Assert.True(Face("DoneFace").IsVisible);
        Assert.Equal(Palette.Mint, daily.imageToTransparentInDone!.Color);
    }

    [Fact]
    public void The_candidates_skip_the_band_around_the_player_s_level_and_the_first_list_starts_with_0()
    {
        StoreLevel(30);
        var daily = OpenMenu();
        daily.dailyDistance = 5;
        daily.currentMaxVexa = 40;
        // The band is half open: level 30 with distance 5 takes out 25 to 34, and 35 is a
        // candidate again. The bound of 40 is exclusive here, which leaves 0 to 24 and 35 to 39,
        // 30 numbers in all.
        Assert.Equal(Enumerable.Range(0, 25).Concat(Enumerable.Range(35, 5)), daily.Candidates(30));

        var drawn = new List<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            // Each round has to start without a list, so that the draw writes the initial "0,"
            // itself. That entry counts 0 as used, which is why the draws below start at 1.
            f.Engine.Prefs.DeleteKey(DailyPanel.UsedLevelsKey);
            CheckDailyLevel.random = new Random(seed);
            daily.LoadVexa();
            var v = int.Parse(f.Engine.Prefs.GetString(Today), CultureInfo.InvariantCulture);
            Assert.Equal("0," + v, f.Engine.Prefs.GetString(DailyPanel.UsedLevelsKey));
            drawn.Add(v);
        }
        Assert.All(drawn, v => Assert.True(v is >= 1 and <= 24 or >= 35 and <= 39, $"drew {v}"));
    }

    [Fact]
    public void Used_levels_are_avoided_until_every_candidate_is_used_then_all_are_drawn_again()
    {
        StoreLevel(30);
        var daily = OpenMenu();
        (daily.dailyDistance, daily.currentMaxVexa) = (5, 40);
        // Uses up 29 of the 30 candidates, so 17 is the sole choice whatever the random numbers
        // are.
        var allButOne = string.Join(",", Enumerable.Range(0, 25).Concat(Enumerable.Range(35, 5)).Where(i => i != 17));
        f.Engine.Prefs.SetString(DailyPanel.UsedLevelsKey, allButOne);
        daily.LoadVexa();
        Assert.Equal("17", f.Engine.Prefs.GetString(Today));

        var all = allButOne + ",17";
        CheckDailyLevel.random = new Random(5);
        // With nothing left, the draw goes back to all 30 candidates, and the list is appended to
        // rather than cleared.
        daily.LoadVexa();
        var v = f.Engine.Prefs.GetString(Today);
        Assert.Equal(all + "," + v, f.Engine.Prefs.GetString(DailyPanel.UsedLevelsKey));   // listed twice now
    }

    [Fact]
    public void A_draw_past_the_bound_is_stored_as_the_bound_and_an_unreadable_list_entry_is_skipped()
    {
        StoreLevel(100);
        var daily = OpenMenu();
        (daily.dailyDistance, daily.currentMaxVexa) = (5, 40);
        // 0 to 40 are used and the band for level 100 is 95 to 104, so a fresh number can only lie
        // above the bound, and 40 is stored whatever was drawn. "x7" and the empty entries are
        // ignored when read but stay in the stored text, to which ",40" is added.
        var used = "0," + string.Join(",", Enumerable.Range(1, 40)) + ",x7,,";
        f.Engine.Prefs.SetString(DailyPanel.UsedLevelsKey, used);

        daily.LoadVexa();

        Assert.Equal(("40", 40), (f.Engine.Prefs.GetString(Today), daily.selectVexa));
        Assert.Equal(used + ",40", f.Engine.Prefs.GetString(DailyPanel.UsedLevelsKey));
        Assert.True(LoadingError.instance!.inShowLoadig);
        f.Host.Advance(2.1);
        Assert.False(LoadingError.instance.inShowLoadig);
    }

    [Fact]
    public void Without_a_connection_the_pick_shows_the_alert_and_stores_nothing()
    {
        f.Dispose();
        f = NewFixture(offline: true);
        var daily = OpenMenu();
        // The pick has to wait until the connection check reports the loss; the 15 s limit makes
        // the test fail instead of hanging.
        Assert.True(f.Host.RunUntil(() => !GlobalInternetCheck.instance!.hasInternet, 15));

        daily.LoadVexa();

        Assert.Equal((ShareController.NoInternetTitle, ShareController.NoInternetBody), Assert.Single(f.Alerts.Open));
        Assert.False(f.Engine.Prefs.HasKey(Today));
        Assert.False(f.Engine.Prefs.HasKey(DailyPanel.UsedLevelsKey));
        Assert.False(LoadingError.instance!.inShowLoadig);
        // Longer than the 2 s between a pick and its scene change, so a load queued in spite of
        // the alert would show by now.
        f.Host.Advance(3);
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_pick_opens_today_s_puzzle_on_the_daily_board_2_s_later()
    {
        OpenMenu();
        panel!.SceneObject.Transform.Find("NewFace/Take")!.SceneObject.GetComponent<Button>()!.Click();
        int picked = panel.selectVexa;
        f.Host.Advance(1.9);
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        Assert.True(LoadingError.instance!.inShowLoadig);

        f.Host.Advance(0.2);
        Assert.Contains(CheckDailyLevel.DailyStartEvent, events);
        Assert.Equal(CheckDailyLevel.DailyScene, f.Engine.Scenes.ActiveScene);
        Assert.True(f.Host.RunUntil(() => BoardManagerDaily.instance != null && BoardManagerDaily.instance.userProgressFilled, 5));
        Assert.Equal(picked, (int)f.Daily.crowssWordIndex);
        Assert.Equal(256, f.Daily.allSells.Count);

        // Won and back on the menu: today's puzzle shows as solved.
        f.Daily.OpenNextLevel();
        f.Host.Frame();
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        // The frame before changes the scene; this one lets the new panel show its face.
        f.Host.Frame();
        Assert.True(Face("DoneFace").IsVisible);
    }

    [Fact]
    public void A_puzzle_taken_in_the_last_2_s_before_midnight_opens_on_the_daily_board_as_that_day_s_puzzle()
    {
        // Taken at 23:59:58.5, the puzzle opens 2 s later, at 00:00:00.5 on the 11th, a date with
        // no stored pick. The board has to work from the day of the pick; a lookup under the new
        // date would find nothing and raise the no-puzzle alert.
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, 23, 59, 58, 500, DateTimeKind.Utc));
        OpenMenu();
        panel!.SceneObject.Transform.Find("NewFace/Take")!.SceneObject.GetComponent<Button>()!.Click();
        int picked = panel.selectVexa;

        f.Host.Advance(2.1);                     // the board opens on the 11th
        Assert.Equal(CheckDailyLevel.DailyScene, f.Engine.Scenes.ActiveScene);
        Assert.True(f.Host.RunUntil(() => BoardManagerDaily.instance is { userProgressFilled: true }, 5), "the daily board stayed empty");
        Assert.Equal("2026-03-11", Answer.TodayText());
        Assert.DoesNotContain(f.Alerts.Open, a => a.Title == BoardManagerDaily.NoPuzzleTitle);
        Assert.Equal((picked, 256), ((int)f.Daily.crowssWordIndex, f.Daily.allSells.Count));
        Assert.All(f.Daily.answers, a => Assert.StartsWith("2026-03-10_", a.Key));

        f.Daily.OpenNextLevel();                 // won: the 10th's puzzle is done, the 11th still has its own to take
        f.Host.Frame(2);
        Assert.Equal("1", f.Engine.Prefs.GetString("2026-03-10isDone"));
        Assert.True(Face("NewFace").IsVisible);
    }

    [Fact]
    public void At_slow_frames_the_countdown_keeps_to_the_clock()
    {
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc));
        f.Engine.Prefs.SetString(Today, "3");
        var daily = OpenMenu();
        // A one-second wait ends on the 15th frame of 70 ms, at 1.05 s. Taking off 1 per wait
        // would make about 114 steps in 120 s and leave the text 6 s behind; the expected 14400 -
        // 120 = 14280 s needs the remaining time to come from the clock.
        f.Host.Advance(120, 0.07);   // 70 ms frames, as on a slow device
        Assert.Equal(PersianDigits.Of(Calculator.ConvertToBestFormat(4 * 3600 - 120)), daily.timerDaily!.Text);
    }

    [Theory]
    [InlineData(23, 59, 58, "0':2''", "0':1''")]
    [InlineData(0, 0, 0, "1:0:0'", "23:59':59''")]
    public void The_countdown_runs_to_local_midnight_a_second_at_a_time(int h, int m, int s, string first, string second)
    {
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, h, m, s, DateTimeKind.Utc));
        f.Engine.Prefs.SetString(Today, "3");
        var daily = OpenMenu();
        Assert.Equal(PersianDigits.Of(first), daily.timerDaily!.Text);
        f.Host.Advance(1);
        Assert.Equal(PersianDigits.Of(second), daily.timerDaily.Text);
        // The 23:59:58 row crosses midnight here, and its countdown stops without writing zero.
        // The midnight row still has most of a day left and goes on counting, so the next line
        // leaves it out.
        f.Host.Advance(3);
        if (h == 23) Assert.Equal(PersianDigits.Of("0':1''"), daily.timerDaily.Text);   // its last text stays

        // Called by hand, this ends a running countdown, whose text goes to "0':0''" and stays
        // there. In the 23:59:58 row the countdown is already over and its text is left alone. The
        // colour turns to mint in both.
        daily.SetColorImage();
        f.Host.Advance(1.1);
        Assert.Equal(PersianDigits.Of(h == 23 ? "0':1''" : "0':0''"), daily.timerDaily.Text);
        f.Host.Advance(2);
        Assert.Equal(PersianDigits.Of(h == 23 ? "0':1''" : "0':0''"), daily.timerDaily.Text);
        Assert.Equal(Palette.Mint, daily.imageToTransparentInDone!.Color);
    }

    [Theory]
    [InlineData(false)]   // under way
    [InlineData(true)]    // solved
    public void A_menu_left_open_past_midnight_offers_the_new_day_s_puzzle(bool solved)
    {
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, 23, 59, 50, DateTimeKind.Utc));
        f.Engine.Prefs.SetString(Today, "3");
        if (solved) f.Engine.Prefs.SetString(Today + "isDone", "1");
        OpenMenu();
        Assert.True(Face(solved ? "DoneFace" : "UnderWayFace").IsVisible);

        // The scene is not loaded again: the open panel has to notice the new day by itself, and
        // by now it is 5 s past midnight. The events list must hold the opening event and exactly
        // one NewDailyEvent.
        f.Host.Advance(15);
        Assert.Equal(new[] { solved ? CheckDailyLevel.DailyDoneEvent : CheckDailyLevel.DailyStartEvent, CheckDailyLevel.NewDailyEvent }, events);
        Assert.True(Face("NewFace").IsVisible);
        Assert.False(Face("UnderWayFace").IsVisible || Face("DoneFace").IsVisible);
        Assert.Equal(Palette.Accent, panel!.imageToTransparentInDone!.Color);
    }

    [Fact]
    public void Every_pause_schedules_the_repeating_daily_reminder_for_8_pm_tomorrow_in_place_of_the_one_before()
    {
        // A custom zone keeps the test independent of the machine's time zone data. At +3:30,
        // 20:00 local time on the 11th is 16:30 UTC, the due time expected below.
        f.Host.Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Tehran", TimeSpan.FromHours(3.5), "Tehran", "Tehran");
        OpenMenu();
        // Sessions that end on the menu: pauses in one run, then runs that start again on the same data.
        for (int session = 0; session < 3; session++)
        {
            f.Host.GoToBackground();
            f.Host.ReturnFromBackground();
            f.Host.GoToBackground();
            f.Host.Restart();
            RegisterMenu(f.Engine);
            OpenMenu();
        }

        // Six pauses, two in each round, must leave one reminder. The loop ends by opening the
        // menu, not by pausing, so the one found here was scheduled before the last restart and
        // outlived it.
        var reminder = Assert.Single(f.Notifications.Scheduled);
        Assert.Equal((CheckDailyLevel.ReminderPurpose, CheckDailyLevel.ReminderTitle, CheckDailyLevel.ReminderBody, true),
            (reminder.Id, reminder.Title, reminder.Body, reminder.Repeats));
        Assert.Equal(new DateTime(2026, 3, 11, 16, 30, 0, DateTimeKind.Utc), reminder.DueUtc);   // 20:00 in Tehran
    }
}
