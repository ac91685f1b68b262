using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Backend;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Economy;

/// <summary>An action begun in the last seconds of a game day and paid after the day's change is the old
/// day's: that day keeps what it gave, and the new day still gives its own.</summary>
public sealed class DayChangeTests
{
    // 20:29:30 UTC is 23:59:30 of the game's 10 March (server time + 3:30).
    private static readonly DateTime LastMinuteUtc = new(2026, 3, 10, 20, 29, 30, DateTimeKind.Utc);
    private static readonly DateTime GameMidnight = new(2026, 3, 11);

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

        RunTo(f, GameMidnight.AddSeconds(-3));
        Spin(f, wheel);
        Assert.True(f.Clock.time > GameMidnight);    // it stopped on the 11th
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
        Spin(f, wheel);
        Assert.Equal(gold + first + wheel.stopItem!.reward, Gold(f));
        Assert.Equal(11, StampedDay(f, f.Clock.keyForClock));
    }

    [Fact]
    public void A_doubled_video_paid_in_the_last_half_second_of_a_game_day_is_that_day_s_double_and_the_new_day_gets_its_own()
    {
        using var f = new HubFixture(startUtc: LastMinuteUtc, beforeScenes: e =>
        {
            var ads = ((SimulatedAdNetwork)e.Platform.Get<IMobileAds>()!).Switches;
            ads.FillRate = 1;
            ads.RewardSeconds = 0.1;
        });
        string doubleKey = BackendHubScene.DoubleVideoStampKey;
        f.Engine.Prefs.SetString(doubleKey, MyClock.StampText(new DateTime(2026, 3, 9, 12, 0, 0)));   // the 9th's double was paid
        f.Start();
        var panel = FreeCoinPanel.Build(Canvas.Create("MenuCanvas").Transform);
        f.WaitForLogin();
        Assert.True(f.Hub.newDaySetForVideo);
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 30), "no rewarded ad was loaded");
        var quota = VideoCounter.instance!;
        int gold = Gold(f), videos = quota.currentVideoAvailable;

        panel.ShowFreeCoinCanvas();
        RunTo(f, GameMidnight.AddSeconds(-1));
        f.Host.Advance(0.6);
        panel.videoButton!.Click();
        Assert.True(f.Host.RunUntil(() => quota.currentVideoAvailable < videos, 1, dt: 0.02), "the video paid no reward");
        Assert.True(f.Clock.time < GameMidnight);    // the reward came on the 10th
        f.Host.Advance(1);

        Assert.True(f.Clock.time >= GameMidnight);   // and was paid on the 11th
        Assert.Equal(gold + 2 * BoardSceneBuilder.VideoRewardAmount, Gold(f));
        Assert.Equal(10, StampedDay(f, doubleKey));

        f.Restart();
        f.WaitForLogin();
        Assert.True(f.Hub.newDaySetForVideo);         // the 11th's double
    }
}
