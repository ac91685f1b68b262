using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Backend;
using Korvelin.Game.Tests.Play;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Economy;

/// <summary>An action begun in the last seconds of a game day and paid after the day's change is the old
/// day's: that day keeps what it gave, and the new day still gives its own.</summary>
public sealed class DayChangeTests
{
    // 20:29:30 UTC is 23:59:30 of the game's 10 March (server time + 3:30).
    private static readonly DateTime LastMinuteUtc = new(2026, 3, 10, 20, 29, 30, DateTimeKind.Utc);
    // The midnight between 10 and 11 March, of the game clock or of the device's.
    private static readonly DateTime Midnight = new(2026, 3, 11);

    private static int Gold(HubFixture f) => f.Engine.SecurePrefs.GetInt("gold", 500);

    private static int StampedDay(HubFixture f, string key) => MyClock.ParseStamp(f.Engine.Prefs.GetString(key)).Day;

    /// <summary>Runs until the game clock reads <paramref name="gameTime"/>, in small steps.</summary>
    private static void RunTo(HubFixture f, DateTime gameTime) =>
        Assert.True(f.Host.RunUntil(() => f.Clock.time >= gameTime, 120, dt: 0.05), $"the game clock did not reach {gameTime}");

    private static void Spin(HubFixture f, WheelOfFortune wheel)
    {
        wheel.btn!.Click();
        Assert.True(wheel.IsSpinning);
        Assert.True(f.Host.RunUntil(() => !wheel.IsSpinning, 30), "the wheel did not stop");
    }

    [Fact]
    public void A_spin_pressed_in_the_last_seconds_of_a_game_day_pays_that_day_s_prize_and_the_new_day_s_wheel_still_turns()
    {
        using var f = new HubFixture(startUtc: LastMinuteUtc);
        f.Start();
        f.WaitForLogin();
        Assert.True(f.Wheel.IsVisible);              // a first start: no stamp yet
        var wheel = f.Hub.dailyReward!;
        int gold = Gold(f);

        RunTo(f, Midnight.AddSeconds(-3));
        Spin(f, wheel);
        Assert.True(f.Clock.time > Midnight);    // it stopped on the 11th
        int first = wheel.stopItem!.reward;
        Assert.Equal(gold + first, Gold(f));
        Assert.Equal(10, StampedDay(f, f.Clock.keyForClock));

        // The 11th's wheel follows once the 10th's prize has put the wheel away, and it turns.
        Assert.True(f.Host.RunUntil(() => f.Wheel.IsVisible && wheel.btn!.Interactable, 5), "no wheel for the new day");

        // Left unspun, it is offered again after a restart.
        f.Restart();
        f.WaitForLogin();
        wheel = f.Hub.dailyReward!;
        Assert.True(f.Wheel.IsVisible);
        wheel.btn!.Click();
        f.Clock.nextDay = true;                      // a day event of the same day during this spin (a second login's check)
        Assert.True(f.Host.RunUntil(() => !wheel.IsSpinning, 30), "the wheel did not stop");
        Assert.Equal(gold + first + wheel.stopItem!.reward, Gold(f));
        Assert.Equal(11, StampedDay(f, f.Clock.keyForClock));
        f.Host.Advance(5);
        Assert.False(f.Wheel.IsVisible);             // the 11th's prize is taken: the wheel stays away
    }

    [Theory]
    [InlineData("2026-03-10T20:29:30Z", "game", 10, "2026-03-11T18:00:00Z", true)]    // the game's day changes, the device's (UTC) does not
    [InlineData("2026-03-10T23:59:30Z", "device", 11, "2026-03-11T18:00:00Z", false)]  // the device's day changes, 03:30 into the game's
    public void A_doubled_video_paid_just_after_a_midnight_is_the_day_s_it_was_earned_on(string startUtc, string clock, int stampedDay, string reminderUtc, bool doubleAfterRestart)
    {
        using var f = new HubFixture(startUtc: DateTime.Parse(startUtc).ToUniversalTime(), beforeScenes: e =>
        {
            var ads = ((SimulatedAdNetwork)e.Platform.Get<IMobileAds>()!).Switches;
            ads.FillRate = 1;
            ads.RewardSeconds = 0.1;
        });
        string doubleKey = BackendHubScene.DoubleVideoStampKey;
        f.Engine.Prefs.SetString(doubleKey, MyClock.StampText(new DateTime(2026, 3, 9, 12, 0, 0)));   // the 9th's double was paid
        f.Start();
        var panel = FreeCoinPanel.Build(Canvas.Create("MenuCanvas").Transform, f.Roles());
        f.WaitForLogin();
        Assert.True(f.Hub.newDaySetForVideo);
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 30), "no rewarded ad was loaded");
        var quota = VideoCounter.instance!;
        int gold = Gold(f), videos = quota.currentVideoAvailable;
        Func<DateTime> now = clock == "game" ? () => f.Clock.time : () => f.Engine.Time.LocalNow;

        panel.ShowFreeCoinCanvas();
        Assert.True(f.Host.RunUntil(() => now() >= Midnight.AddSeconds(-1), 120, dt: 0.05), "the last second did not come");
        f.Host.Advance(0.6);
        panel.videoButton!.Click();
        Assert.True(f.Host.RunUntil(() => quota.currentVideoAvailable < videos, 1, dt: 0.02), "the video paid no reward");
        Assert.True(now() < Midnight);           // the reward came on the 10th
        f.Host.Advance(1);

        Assert.True(now() >= Midnight);          // and was paid on the 11th
        Assert.Equal(gold + 2 * BoardSceneBuilder.VideoRewardAmount, Gold(f));
        Assert.Equal(stampedDay, StampedDay(f, doubleKey));
        var reminder = Assert.Single(f.Notifications.Scheduled, n => n.Id == MyClock.DoubleVideoReminderPurpose);
        Assert.Equal(DateTime.Parse(reminderUtc).ToUniversalTime(), reminder.DueUtc);   // 18:00 on the day after the earning

        f.Restart();
        f.WaitForLogin();
        Assert.Equal(doubleAfterRestart, f.Hub.newDaySetForVideo);
    }

    [Fact]
    public void Cool_downs_begun_in_the_last_seconds_of_a_day_go_on_across_its_change_and_its_reminders_are_for_the_next_day()
    {
        using var f = new BoardFixture();
        f.FillAds();
        f.Host.Clock.SetWallClock(new DateTime(2026, 3, 10, 23, 59, 20, DateTimeKind.Utc));   // the device's zone is UTC
        foreach (var key in new[] { BackendHubScene.DailyRewardStampKey, BackendHubScene.DoubleVideoStampKey })
            f.Engine.Prefs.SetString(key, MyClock.StampText(new DateTime(2026, 3, 11, 3, 0, 0)));   // the game's day has its wheel and double
        var board = f.Open();
        f.WaitForConnectivity(true);
        PlayFabConnection.instance!.newDaySetForVideo = false;
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 20), "no rewarded ad was loaded");
        var free = FreeSolveAnswer.instance!;
        var share = board.coolDownCalculator!;
        var quota = VideoCounter.instance!;
        quota.currentVideoAvailable = 1;           // the window's other videos were watched
        var steps = new Steps(f.Host);
        double emptiedAt = 0;
        int freeLeft = 0, shareLeft = 0;

        steps.Step("the last seconds of the 10th: a free solve, a share and the video that empties the quota", () =>
        {
            f.Tap(board.questions[0]);
            board.shareBtn!.Click();
            f.Tap(f.Cell(2));
            board.solveAnswerBtn!.Click();
            board.videoBtn!.Click();
            Assert.True(f.Host.RunUntil(() => quota.currentVideoAvailable == 0, f.AdNetwork.Switches.RewardSeconds + 1, dt: 0.02), "the video paid no reward");
            emptiedAt = VideoCounter.UnixNow;
            f.Host.Advance(0.3);
            Assert.True(f.AdNetwork.CloseShowingAd());
        });
        steps.Until("the 10th's last second", () => f.Engine.Time.LocalNow >= Midnight.AddSeconds(-1), 60);
        steps.Step("the cool-downs run", () =>
        {
            Assert.True(f.Engine.Time.LocalNow < Midnight);
            freeLeft = free.currentCooldown;
            shareLeft = share.coolDown - share.counter;
        });

        steps.Step("away across midnight, for two minutes: the reminders are for the next day", () =>
        {
            f.Host.GoToBackground();
            var due = f.Notifications.Scheduled.ToDictionary(n => n.Id, n => n.DueUtc);
            var tenOClock = new DateTime(2026, 3, 11, 10, 0, 0, DateTimeKind.Utc);
            Assert.Equal(new[] { tenOClock, tenOClock.AddDays(1), tenOClock.AddDays(2) }, CoolDownCalculator.ReminderPurposes.Skip(1).Select(p => due[p]));
            Assert.Equal(Midnight, due[MyClock.WheelReminderPurpose], TimeSpan.FromSeconds(1));
            Assert.Equal(new DateTime(2026, 3, 11, 18, 0, 0, DateTimeKind.Utc), due[MyClock.DoubleVideoReminderPurpose]);
            f.Host.Clock.Advance(120);
            f.Host.ReturnFromBackground();
            f.Host.Frame();
        });

        steps.Step("back on the 11th, the cool-downs went on and the quota refills ten minutes after it emptied", () =>
        {
            Assert.InRange(free.currentCooldown, freeLeft - 122, freeLeft - 119);
            Assert.True(share.isCounting);
            Assert.InRange(share.coolDown - share.tick, shareLeft - 122, shareLeft - 119);
            Assert.Equal(0, quota.currentVideoAvailable);
            Assert.Equal(emptiedAt + VideoCounter.RefillSeconds, quota.NextResetTime);
            f.Host.Advance(emptiedAt + VideoCounter.RefillSeconds - VideoCounter.UnixNow + 0.5);
            Assert.Equal(quota.maxVideoPer10Min, quota.currentVideoAvailable);
        });
    }
}
