/*
 * Plays videos against the quota counter on a headless host and checks the count, the refill time
 * and what is stored in the preferences. The host clock stands in for real waiting, and Restart
 * followed by Make plays the next run from the stored values. Count and refill time are kept under
 * two keys and must be read together: a stored count of 0 means empty only while the refill time
 * lies ahead.
 */
using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The rewarded-video quota: five a window, refilled 10 minutes after the video that emptied it, kept across restarts.</summary>
public sealed class VideoCounterTests : IDisposable
{
    private const string CountKey = "videoCoutner";
    private const string TimeKey = "videoCoutnerNextTime";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private VideoCounter Make(string timeKey = TimeKey)
    {
        // The frame lets the component start, so a test gets a counter that has already taken in
        // its stored values.
        var quota = new SceneObject("VideoCounter").Add(new VideoCounter { prefsKey = CountKey, prefsKeyNextTime = timeKey });
        host.Frame();
        return quota;
    }

    /// <summary>
    /// Read from the counter's own clock, which moves with host.Advance. Comparing with exactly Now
    /// + 600 works because no time passes between the video and the check.
    /// </summary>
    private double Now => VideoCounter.UnixNow;

    [Fact]
    public void Five_videos_empty_the_quota_until_10_minutes_after_the_fifth_and_both_values_are_stored()
    {
        var quota = Make();
        Assert.Equal(5, quota.currentVideoAvailable);
        for (int i = 0; i < 4; i++)
        {
            quota.VideoPlayed();
            // The pauses set the first and the fifth video 120 s apart. A refill counted from the
            // first would come 480 s after the fifth, and the check at 599 s would catch it.
            host.Advance(30);
        }
        Assert.False(host.Engine.Prefs.HasKey(TimeKey));
        quota.VideoPlayed();
        double fifth = Now;

        Assert.Equal(0, quota.currentVideoAvailable);
        Assert.Equal(fifth + 600, quota.NextResetTime);
        Assert.Equal(0, host.Engine.Prefs.GetInt(CountKey, -1));
        var stored = host.Engine.Prefs.GetString(TimeKey);
        // The time is stored as plain digits, with no decimal separator or exponent, so it reads
        // back the same under any culture.
        Assert.Matches("^[0-9]+$", stored);
        Assert.Equal(fifth + 600, double.Parse(stored, CultureInfo.InvariantCulture));

        host.Advance(599);
        Assert.False(quota.isVideoAvailable());
        host.Advance(1.1);
        Assert.True(quota.isVideoAvailable());
        Assert.Equal(5, quota.currentVideoAvailable);
    }

    [Fact]
    public void A_video_with_the_quota_already_empty_moves_the_refill_to_10_minutes_from_then()
    {
        var quota = Make();
        for (int i = 0; i < 5; i++) quota.VideoPlayed();
        host.Advance(300);
        // The refill was 300 s away; this sixth video pushes it back to 600 s, and the count stays
        // at 0 rather than going negative.
        quota.VideoPlayed();
        Assert.Equal(0, quota.currentVideoAvailable);
        Assert.Equal(Now + 600, quota.NextResetTime);
    }

    /// <summary>
    /// Parts are not padded and leading empty ones are left out: 545 s is 9 min 5 s. From one day
    /// up the seconds are dropped: 90060 s reads as 1 day, 1 hour, 1 minute.
    /// </summary>
    [Theory]
    [InlineData(9 * 60 + 5, "9':5''")]
    [InlineData(3600 + 2 * 60 + 3, "1:2':3''")]
    [InlineData(86400 + 3600 + 60, "1:1:1'")]
    public void The_remaining_time_reads_in_the_countdown_form(int seconds, string text)
    {
        var quota = Make();
        for (int i = 0; i < 5; i++) quota.VideoPlayed();
        quota.NextResetTime = Now + seconds;
        host.Frame();
        Assert.Equal(text, quota.GetRemainingTime());
    }

    [Fact]
    public void The_refilled_count_is_not_written_back_and_a_restart_refills_from_the_past_refill_time()
    {
        var quota = Make();
        for (int i = 0; i < 5; i++) quota.VideoPlayed();
        host.Advance(601);
        Assert.Equal(5, quota.currentVideoAvailable);
        host.Restart();

        // Memory holds 5 while the store still holds 0. The next run gets its 5 only because the
        // stored refill time has passed, so that time must stay stored.
        Assert.Equal(0, host.Engine.Prefs.GetInt(CountKey, -1));
        var again = Make();
        Assert.Equal(5, again.currentVideoAvailable);
    }

    [Fact]
    public void A_stored_count_is_read_back_after_a_restart()
    {
        var quota = Make();
        quota.VideoPlayed();
        quota.VideoPlayed();
        host.Restart();
        Assert.Equal(3, Make().currentVideoAvailable);
    }

    [Fact]
    public void One_key_given_for_both_values_is_refused_so_the_count_and_the_refill_time_never_overwrite_each_other()
    {
        var quota = Make(timeKey: CountKey);
        for (int i = 0; i < 5; i++) quota.VideoPlayed();

        Assert.NotEqual(CountKey, quota.prefsKeyNextTime);
        Assert.Equal(0, host.Engine.Prefs.GetInt(CountKey, -1));
        Assert.Equal(quota.NextResetTime, double.Parse(host.Engine.Prefs.GetString(quota.prefsKeyNextTime), CultureInfo.InvariantCulture));
        host.Restart();
        // The same clash after a restart still reads 0, so the count key was not overwritten by
        // the refill time.
        Assert.Equal(0, Make(timeKey: CountKey).currentVideoAvailable);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(40, 5)]
    public void A_stored_count_outside_the_quota_is_read_as_its_nearest_end_and_an_empty_one_refills(int stored, int read)
    {
        host.Engine.Prefs.SetInt(CountKey, stored);
        // A refill time still ahead keeps the start from refilling, so the value read is the
        // stored count after clamping: -3 becomes 0 and 40 becomes 5.
        host.Engine.Prefs.SetString(TimeKey, (Now + 60).ToString(CultureInfo.InvariantCulture));
        var quota = Make();
        Assert.Equal(read, quota.currentVideoAvailable);

        host.Advance(61);
        Assert.Equal(5, quota.currentVideoAvailable);
        Assert.True(quota.isVideoAvailable());
    }
}
