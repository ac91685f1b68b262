/*
 * Checks which analytics sink gets the game's events and when counters and install events are
 * recorded. The tests that run the game start it headless, move virtual time on, then read back
 * the lines the sinks wrote and the stored prefs. The hub's fireBaseDependencyEnable flag decides
 * the outcome: events sent before Firebase is ready miss it for good. The sinks' records pile up
 * through a test, so a later assertion lists everything since its start.
 */
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Analytics;
using Korvelin.Services.Analytics;

namespace Korvelin.Game.Tests.Backend;

public sealed class GameEventTests
{
    /// <summary>
    /// The latency is set before the first scene loads, so the game runs for a while with Firebase
    /// not yet ready.
    /// </summary>
    private static HubFixture SlowFirebase() =>
        new(beforeScenes: e => ((EventAnalyticsSink)e.Platform.Get<IEventAnalytics>()!).DependencyLatency = 5);

    [Fact]
    public void Before_Firebase_is_ready_events_reach_AppMetrica_only_and_counters_stand_still_after_it_both_and_counters_advance()
    {
        using var f = SlowFirebase();
        f.Start();
        f.Host.Advance(0.5);
        Assert.False(f.Hub.fireBaseDependencyEnable);

        f.Hub.SendFirebaseAnalyticsEvent(GameEvents.LevelEnd);
        Shop.instance!.AutomaticShowShop();   // tests the flag itself: sent nowhere before readiness
        f.Hub.VideoReward();
        f.Host.Advance(0.6);
        Assert.Equal(new[] { "LevelEnd", "RewardVideo" }, f.AppMetricaEvents());
        Assert.Empty(f.FirebaseEvents());
        Assert.Empty(f.FirebaseUserProperties());
        // A view counted here would make the viewVideo expected below 2 instead of 1.
        Assert.False(f.Engine.Prefs.HasKey("viewVideo"));

        f.Host.Advance(5);   // Firebase's ready event turns the hub's flag on
        Assert.True(f.Hub.fireBaseDependencyEnable);
        f.Hub.SendFirebaseAnalyticsEvent(GameEvents.LevelEnd);
        Shop.instance.AutomaticShowShop();
        Shop.instance.AutomaticShowShop();
        f.Hub.newDaySetForVideo = false;   // the run's second login found the double-video day; an ordinary video here
        f.Hub.VideoReward();
        f.Host.Advance(0.6);

        // The LevelEnd and RewardVideo sent before readiness are absent: they are not replayed
        // once Firebase is ready.
        Assert.Equal(new[] { "campaign_details", "app_open", "LevelEnd", "ZeroGoldShop", "ZeroGoldShop", "RewardVideo" }, f.FirebaseEvents());
        Assert.Equal(new[] { "LevelEnd", "RewardVideo", "LevelEnd", "ZeroGoldShop", "ZeroGoldShop", "RewardVideo" }, f.AppMetricaEvents());
        // Three AutomaticShowShop calls give zeroGoldNumber 2, because the one before readiness
        // did not count.
        Assert.Equal(new[] { ("firstLogin", "2990"), ("zeroGoldNumber", "1"), ("zeroGoldNumber", "2"), ("viewVideo", "1") }, f.FirebaseUserProperties());
        Assert.Equal((2, 1), (f.Engine.Prefs.GetInt("zeroGoldNumber"), f.Engine.Prefs.GetInt("viewVideo")));
    }

    [Fact]
    public void The_install_source_and_the_first_login_day_are_sent_once_after_install()
    {
        using var f = new HubFixture();
        f.Start();
        f.Host.Advance(1);
        f.Restart();
        f.Host.Advance(1);
        Assert.True(f.Hub.fireBaseDependencyEnable);

        // The record spans both runs, so an install event sent again after the restart would fail
        // Assert.Single.
        var lines = AnalyticsFixture.Read(f.Firebase.FilePath, "event");
        foreach (var name in new[] { "campaign_details", "app_open" })
        {
            var e = Assert.Single(lines, l => l.GetProperty("name").GetString() == name);
            Assert.Equal(new[] { ("source", "MYKETT"), ("medium", "Market"), ("campaign", "Publish") },
                e.GetProperty("parameters").EnumerateArray().Select(p => (p.GetProperty("name").GetString()!, p.GetProperty("value").GetString()!)));
        }
        Assert.Single(f.FirebaseUserProperties(), p => p.Name == "firstLogin");
        Assert.Equal(1, f.Engine.Prefs.GetInt(PlayFabConnection.InstallEventKey));

        f.Hub.LastLoginFirebaseUserProperty();
        Assert.Contains(("lastLogin", "2990"), f.FirebaseUserProperties());
    }

    /// <summary>
    /// DateTime.Parse turns a text ending in Z into local time; ToUniversalTime restores the UTC
    /// instant, whatever the machine's zone.
    /// </summary>
    [Theory]
    [InlineData("2018-01-02T12:00:00Z", "2")]   // 1.5 days: halves go to the even neighbour
    [InlineData("2018-01-03T12:00:00Z", "2")]   // 2.5 days
    [InlineData("2018-01-02T11:00:00Z", "1")]   // about 1.46 days
    [InlineData("2018-01-01T00:00:00Z", "0")]
    public void The_day_number_counts_rounded_days_since_the_start_of_2018(string utc, string expected) =>
        Assert.Equal(expected, PlayFabConnection.DayNumber(DateTime.Parse(utc).ToUniversalTime()));
}
