/*
 * Checks the sink files as a run leaves them on disk: which lines, in what order and with what
 * times. The test sends a few calls at known moments of the host's clock, restarts the host, reads
 * both files from its data folder, then boots again to see that the files grow.
 */
using Korvelin.Services.Analytics;

namespace Korvelin.Game.Tests.Analytics;

public class SinkFileTests
{
    [Fact]
    public void A_short_run_leaves_both_sink_files_with_what_it_sent_in_order_and_a_restart_appends()
    {
        using var f = new AnalyticsFixture();
        var start = f.Host.Clock.UtcNow;
        f.Host.Advance(1);
        f.Facade.TrackAdRevenue(0.5, "AdMob", "u", "s", IAnalyticService.AdType.Rewarded, "USD", "ESTIMATED");
        f.Host.Advance(2);
        // Called on the back-end itself, past the facade, so "LevelEnd" is absent from the
        // Firebase list below.
        AppMetricaAnalyticService.instance!.LogEvent("LevelEnd");
        f.Facade.SetFirebaseUserProperty("viewVideo", "1");
        f.Host.Restart();

        var firebase = AnalyticsFixture.Read(Path.Combine(f.Host.DataFolder, EventAnalyticsSink.FileName));
        Assert.Equal(new[] { "dependencyCheck", "collection", "event", "userProperty" }, firebase.Select(l => l.GetProperty("type").GetString()));
        Assert.Equal("ad_impression", firebase[2].GetProperty("name").GetString());
        var appMetrica = AnalyticsFixture.Read(Path.Combine(f.Host.DataFolder, ReportAnalyticsSink.FileName));
        Assert.Equal(new[] { "activation", "adRevenue", "event" }, appMetrica.Select(l => l.GetProperty("type").GetString()));
        Assert.Equal("LevelEnd", appMetrica[2].GetProperty("name").GetString());

        var times = firebase.Concat(appMetrica).Select(l => l.GetProperty("time").GetDateTime().ToUniversalTime()).ToList();
        // The host advanced 1 + 2 = 3 seconds in all, so 4 leaves a margin.
        Assert.All(times, t => Assert.InRange(t, start, start.AddSeconds(4)));
        var revenueTime = appMetrica[1].GetProperty("time").GetDateTime().ToUniversalTime();
        // Revenue was sent after the first second, so its line must carry the time of the call,
        // not that of the restart at about 3.
        Assert.InRange((revenueTime - start).TotalSeconds, 0.9, 1.1);

        // The next run adds to the same files.
        GameApp.Boot(f.Host.Engine, AnalyticsFixture.Scene);
        // One activation from each run: the once-only rule for repeated boots starts afresh after
        // a restart.
        Assert.Equal(2, AnalyticsFixture.Read(Path.Combine(f.Host.DataFolder, ReportAnalyticsSink.FileName), "activation").Count);
    }
}
