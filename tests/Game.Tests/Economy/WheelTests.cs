/*
 * Tests the fortune wheel from the weighted draw to the paid prize. The first two tests call Pick
 * and Draw on bare items, without a host. The others run a whole game through HubFixture or
 * BoardFixture: they bring the wheel up with a new day, press its button, run frames until
 * IsSpinning falls, and then compare the balance with what it was before. Rig fixes the outcome
 * where a test needs a known segment, and has to be called before the spin. The day's stamp, held
 * on the device and on the backend, decides whether a later start may pay again.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Backend;
using Korvelin.Game.Tests.Play;
using FortuneItem = Korvelin.Game.WheelOfFortune.FortuneItem;

namespace Korvelin.Game.Tests.Economy;

public sealed class WheelTests
{
    /// <summary>
    /// Rewards rise with the position, so a segment can be told from its neighbours: Segments(50,
    /// 30, 20) gives s0 paying 10, s1 paying 20 and s2 paying 30.
    /// </summary>
    private static FortuneItem[] Segments(params float[] weights) =>
        weights.Select((w, i) => new FortuneItem { name = "s" + i, chance = w, reward = 10 * (i + 1) }).ToArray();

    /// <summary>
    /// Draws count from 1, and a segment owns the draws up to and including the running sum of the
    /// weights. With 50, 30, 20 the sums are 50, 80 and 100, so 50 is still segment 0 and 51 is the
    /// first draw of segment 1. With 0, 5, 0, 5 the draws 1 to 5 belong to segment 1 and 6 opens
    /// segment 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50f, 30f, 20f }, 1, 0)]
    [InlineData(new[] { 50f, 30f, 20f }, 50, 0)]
    [InlineData(new[] { 50f, 30f, 20f }, 51, 1)]
    [InlineData(new[] { 50f, 30f, 20f }, 80, 1)]
    [InlineData(new[] { 50f, 30f, 20f }, 81, 2)]
    [InlineData(new[] { 50f, 30f, 20f }, 100, 2)]
    [InlineData(new[] { 0f, 0f, 0f }, 1, 0)]         // weights all 0: the first segment
    [InlineData(new[] { 0f, 5f, 0f, 5f }, 1, 1)]     // a weight of 0 covers no draw
    [InlineData(new[] { 0f, 5f, 0f, 5f }, 6, 3)]
    public void The_draw_falls_in_the_run_of_one_segment(float[] weights, int draw, int picked)
    {
        var items = Segments(weights);
        // Same compares references: the prize must be the very item of the array, not an equal
        // one.
        Assert.Same(items[picked], WheelOfFortune.Pick(items, draw));
    }

    /// <summary>
    /// The fixed seed makes the run repeatable, so the shares below cannot fail now and then by
    /// chance.
    /// </summary>
    [Fact]
    public void Seeded_draws_pick_each_segment_by_its_weight_and_never_one_of_weight_0()
    {
        var wheel = new WheelOfFortune { items = Segments(0, 50, 0, 30, 20), random = new Random(20260310) };
        var counts = new int[5];
        const int draws = 20000;
        // The item is turned back into its index to be counted. An item from outside the array
        // would give -1 and stop the test with an index error.
        for (int i = 0; i < draws; i++) counts[Array.IndexOf(wheel.items, WheelOfFortune.Pick(wheel.items, wheel.Draw()))]++;

        // Counts cannot be negative, so a sum of 0 means both weightless segments were left out.
        Assert.Equal(0, counts[0] + counts[2]);
        // The weights add up to 100, so weight 50 should take half of the 20000 draws. The bounds
        // allow 9600 to 10400, more than five standard deviations (about 71 draws) to either side.
        Assert.InRange(counts[1] / (double)draws, 0.48, 0.52);
        Assert.InRange(counts[3] / (double)draws, 0.28, 0.32);
        Assert.InRange(counts[4] / (double)draws, 0.18, 0.22);
    }

    /// <summary>Makes segment <paramref name="index"/> the only one that can be drawn.</summary>
    private static FortuneItem Rig(WheelOfFortune wheel, int index)
    {
        // A weight of 0 covers no draw, so the single weight of 1 takes whatever is drawn. This
        // changes the wheel's own items, and they stay changed for later spins of the same wheel.
        for (int i = 0; i < wheel.items.Length; i++) wheel.items[i].chance = i == index ? 1 : 0;
        return wheel.items[index];
    }

    /// <summary>
    /// Callers read the balance straight after this, so they also rely on the prize being paid by
    /// the time IsSpinning turns false.
    /// </summary>
    private static void SpinToTheEnd(HeadlessHost host, WheelOfFortune wheel)
    {
        wheel.btn!.Click();
        // Without this check a refused press would pass for a finished spin, because the wait
        // below ends at once when nothing turns.
        Assert.True(wheel.IsSpinning);
        Assert.True(host.RunUntil(() => !wheel.IsSpinning, 30), "the wheel did not stop");
    }

    private static float DistanceToSegment(WheelOfFortune wheel, int index)
    {
        // The shorter way round the circle counts: a wheel at 359 degrees is 359 from segment 0
        // one way and 1 the other, so the result is 1.
        float d = Math.Abs(wheel.wheelOfFortune!.LocalRotationZ - index * WheelOfFortune.SegmentDegrees) % 360f;
        return Math.Min(d, 360f - d);
    }

    [Theory]
    [InlineData(0)]     // reached from just below a full turn
    [InlineData(7)]
    [InlineData(15)]
    public void A_spin_eases_onto_its_segment_pays_it_into_the_stored_balance_and_stamps_the_day_once(int index)
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        Assert.True(f.Wheel.IsVisible);   // a first start: no stamp, a new day
        // With the key gone the balance counts from 500, which is where the 500 in the sums below
        // comes from.
        f.Engine.SecurePrefs.DeleteKey("gold");
        var wheel = f.Hub.dailyReward!;
        var prize = Rig(wheel, index);

        // Taken before the press, because the clock runs on during the spin and the stamp has to
        // carry the time of the press.
        var pressed = f.Clock.time;
        wheel.btn!.Click();
        f.Host.Advance(2);
        wheel.btn.Click();                // a second tap during the spin does nothing
        // This goes past the button, so switching the button off would not be enough to stop a
        // second spin.
        wheel._Rotate();
        Assert.True(f.Host.RunUntil(() => !wheel.IsSpinning, 30));

        Assert.Same(prize, wheel.stopItem);
        Assert.InRange(DistanceToSegment(wheel, index), 0, WheelOfFortune.StopTolerance);
        Assert.Equal(500 + prize.reward, f.Engine.SecurePrefs.GetInt("gold"));
        Assert.Equal(500 + prize.reward, f.Queued("gold"));
        // A single event, like the single reminder below, shows that the extra presses started no
        // second payment.
        Assert.Single(f.AppMetricaEvents(), e => e == GameEvents.DailyReward);
        Assert.Equal(MyClock.StampText(pressed), f.Engine.Prefs.GetString(f.Clock.keyForClock), StringComparer.Ordinal);   // the spin's time, not the prize's
        Assert.Single(f.Notifications.Scheduled, n => n.Body == MyClock.RewardReminderBody);

        f.Host.Advance(1.5);
        Assert.False(f.Wheel.IsVisible);  // hidden 1 s after the prize
        Assert.False(wheel.btn.Interactable);
    }

    [Fact]
    public void A_prize_taken_on_the_menu_is_on_the_disk_soon_after_and_a_crash_keeps_it_with_the_day_s_stamp()
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        var wheel = f.Hub.dailyReward!;
        var prize = Rig(wheel, 3);
        SpinToTheEnd(f.Host, wheel);
        int gold = f.Engine.SecurePrefs.GetInt("gold");
        Assert.Equal(500 + prize.reward, gold);
        string key = f.Clock.keyForClock, stamp = f.Engine.Prefs.GetString(key);

        // The time given to the save. A crash right after the prize would test something else.
        f.Host.Advance(1.5);
        f.Host.CrashAndRestart();
        // The protected store needs its key again in the new run before the balance can be read.
        ProtectedStoreKey.Apply();
        // The default of -1 tells a lost key from a real balance.
        Assert.Equal(gold, f.Engine.SecurePrefs.GetInt("gold", -1));
        Assert.Equal(stamp, f.Engine.Prefs.GetString(key));
    }

    [Fact]
    public void The_wheel_turns_once_a_game_day_and_a_run_left_open_past_the_day_s_change_gets_a_wheel_that_turns()
    {
        using var f = new HubFixture();
        var steps = new Steps(f.Host);
        f.Start();
        f.WaitForLogin();
        var wheel = f.Hub.dailyReward!;
        SpinToTheEnd(f.Host, wheel);
        f.Host.Advance(1.5);
        int gold = f.Engine.SecurePrefs.GetInt("gold"), prize = 0;

        steps.Step("another day event on the same game day shows the wheel, but it does not turn again", () =>
        {
            // Raises the day event by hand while the game's date stays the same, so only the stamp
            // can hold the wheel back.
            f.Clock.nextDay = true;
            f.Host.Frame(2);
            Assert.True(f.Wheel.IsVisible);
            wheel.btn!.Click();
            wheel._Rotate();
            Assert.False(wheel.IsSpinning);
            // Long enough for a wrongly started spin to end and show up in the balance.
            f.Host.Advance(12);
            Assert.Equal(gold, f.Engine.SecurePrefs.GetInt("gold"));
            // No prize was paid to hide the wheel, so it is closed by hand. Left open, it would
            // satisfy the wait for the new day's wheel at once.
            wheel.Close();
        });

        // Left open past the game's midnight: the new day's wheel turns and pays once.
        f.Clock.time = f.Clock.time.Date.AddDays(1).AddSeconds(-2);
        // Two seconds were left before midnight, so three carry the clock one second into the new
        // day.
        f.Host.Advance(3);
        steps.Until("the new day brings a wheel", () => f.Wheel.IsVisible, 5);
        steps.Step("the new day's wheel turns and pays once", () =>
        {
            Assert.True(wheel.btn!.Interactable);
            SpinToTheEnd(f.Host, wheel);
            // This spin is not rigged, so the prize is read from the wheel and kept for the sum
            // after the restart.
            prize = wheel.stopItem!.reward;
            wheel.btn.Click();
            wheel._Rotate();
            Assert.False(wheel.IsSpinning);
            f.Host.Advance(1.5);
            Assert.Equal(gold + prize, f.Engine.SecurePrefs.GetInt("gold"));
            Assert.False(f.Wheel.IsVisible);
        });

        steps.Step("the next day's run has a wheel that turns again", () =>
        {
            // Only the game's clock was moved forward above, not the wall clock. One day on could
            // therefore land on the day already stamped; two days go past it.
            f.Host.Clock.SetWallClock(f.Engine.Time.UtcNow.AddDays(2));
            f.Restart();
            f.WaitForLogin();
            // The restart builds a new hub, and the old variable would still point at the wheel of
            // the ended run.
            wheel = f.Hub.dailyReward!;
            Assert.True(f.Wheel.IsVisible);
            Assert.True(wheel.btn!.Interactable);
            SpinToTheEnd(f.Host, wheel);
            Assert.Equal(gold + prize + wheel.stopItem!.reward, f.Engine.SecurePrefs.GetInt("gold"));
        });
    }

    [Fact]
    public void A_prize_taken_while_the_backend_cannot_be_reached_is_not_paid_again_at_the_next_online_start()
    {
        using var f = new HubFixture();
        f.Start();
        f.WaitForLogin();
        string key = f.Clock.keyForClock;
        string yesterday = MyClock.StampText(f.Clock.time.AddDays(-1));
        // Yesterday's stamp goes to the backend and to the device, so the restart sees a new day
        // whichever of the two it reads.
        f.Backend.UpdateUserData(new UpdateUserDataRequest { Data = new() { [key] = yesterday } }, null, null);
        f.Engine.Prefs.SetString(key, yesterday);
        f.Restart();
        f.WaitForLogin();
        Assert.True(f.Wheel.IsVisible);

        f.Network.Offline = true;          // the connection drops while the wheel is up
        var wheel = f.Hub.dailyReward!;
        SpinToTheEnd(f.Host, wheel);
        f.Host.Advance(2);
        int gold = f.Engine.SecurePrefs.GetInt("gold");
        string stamp = f.Engine.Prefs.GetString(key);
        Assert.Equal(yesterday, f.StoredUserData()[key]);   // the backend did not hear of it

        f.Restart();
        var newDays = 0;
        // Subscribed after the restart and before the login, so that a day event raised by the
        // login itself is counted.
        f.Clock.newDayComing += () => newDays++;
        f.WaitForLogin();
        f.Host.Advance(3);

        Assert.Equal(0, newDays);
        Assert.False(f.Wheel.IsVisible);
        Assert.Equal(gold, f.Engine.SecurePrefs.GetInt("gold"));
        Assert.Equal(stamp, f.StoredUserData()[key]);       // the device's stamp reached the backend
    }

    [Fact]
    public void On_a_level_board_a_new_day_shows_the_wheel_at_once_and_its_prize_goes_into_the_board_s_balance()
    {
        using var f = new BoardFixture();
        var board = f.Open();
        Assert.True(f.Host.RunUntil(() => PlayFabConnection.instance!.internetAvailiblity, 15));
        // The balance before the prize. The board's own figure, the queued statistic and the store
        // must all end at this plus the reward.
        int live = board.initGold;
        var wheel = PlayFabConnection.instance!.dailyReward!;

        MyClock.instance!.nextDay = true;
        f.Host.Frame(2);
        Assert.True(wheel.parentUiElement!.IsVisible);
        var prize = Rig(wheel, 3);
        SpinToTheEnd(f.Host, wheel);

        Assert.Equal(live + prize.reward, (int)board.initGold);
        Assert.Equal(live + prize.reward, f.QueuedStatistic("gold"));
        // The board keeps its balance in the store as it changes, and the disk has it soon after.
        Assert.Equal(live + prize.reward, f.StoredGold);
        f.Host.Advance(1.5);
        Assert.Equal(live + prize.reward, f.OnDisk().gold);
    }
}
