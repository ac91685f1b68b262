/*
 * Shows ads of each kind on a simulated network and reads back what the two analytics sinks wrote
 * to their files, to check that a paid impression arrives in both. The constructor builds the
 * analytics object first, then starts the ad service with preloading and lets the loads settle, so
 * a test can show an ad at once. A test shows through the controllers, steps the host so the paid
 * event is delivered, and compares the JSON entries that Revenue and Impressions return.
 */
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Analytics;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>Every paid impression reaches both analytics sinks as ad revenue.</summary>
public sealed class AdRevenueTests : IDisposable
{
    private readonly AdFixture f = new();
    private readonly AdMobController ads;

    public AdRevenueTests()
    {
        // The long-lived analytics object, as the first scene makes it.
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<FirebaseAnalyticService>();
        analytics.AddComponent<AppMetricaAnalyticService>();
        analytics.AddComponent<PelorAnalycticService>();
        ads = f.Started(preloading: true);
        f.Settle();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The interface is cast to the concrete sink because the test needs its file path; a platform
    /// with no such sink registered would throw here.
    /// </summary>
    private List<JsonElement> Revenue() =>
        Analytics.AnalyticsFixture.Read(((ReportAnalyticsSink)f.Engine.Platform.Get<IReportAnalytics>()!).FilePath, "adRevenue");

    /// <summary>
    /// The event sink's file can hold other events too, so the entries are narrowed to the
    /// ad_impression name before a test counts them.
    /// </summary>
    private List<JsonElement> Impressions() =>
        Analytics.AnalyticsFixture.Read(((EventAnalyticsSink)f.Engine.Platform.Get<IEventAnalytics>()!).FilePath, "event")
            .Where(e => e.GetProperty("name").GetString() == "ad_impression").ToList();

    /// <summary>
    /// Parameters are an array of name and value objects, not one object keyed by name. First
    /// throws when the name is absent, so a missing parameter fails the test. ToString gives text
    /// for a JSON number and a JSON string alike, so the micros can be compared as text.
    /// </summary>
    private static string Param(JsonElement e, string name) =>
        e.GetProperty("parameters").EnumerateArray().First(p => p.GetProperty("name").GetString() == name).GetProperty("value").ToString();

    /// <summary>
    /// Each row holds the show call, the expected ad type, the unit and the micros. Both rewarded
    /// kinds report as "rewarded", the interstitial and app-open kinds as "other". The interstitial
    /// comes twice because a null callback must not cost the revenue report.
    /// </summary>
    public static TheoryData<Action<AdMobController, AppOpenAdController>, string, string, long> Kinds => new()
    {
        { (ads, _) => ads.ShowRewardedAd(() => { }), "rewarded", "korvelin/rewarded/default", 8400 },
        { (ads, _) => ads.ShowRewardedInterstitialAd(() => { }), "rewarded", "korvelin/rewarded-interstitial/default", 6200 },
        { (ads, _) => ads.ShowInterstitialAd(() => { }), "other", "korvelin/interstitial/default", 2100 },
        { (ads, _) => ads.ShowInterstitialAd(null), "other", "korvelin/interstitial/default", 2100 },
        { (_, appOpen) => appOpen.ShowAd(() => { }), "other", "korvelin/app-open/default", 1700 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shown_ad_reports_its_micros_unit_network_and_adapter_to_both_sinks(Action<AdMobController, AppOpenAdController> show,
        string appMetricaType, string unit, long micros)
    {
        show(ads, f.AppOpen);
        // The ad is never closed here, so the report has to come from the showing itself and not
        // from the close.
        f.Host.Frame();
        f.Host.Frame();

        var line = Assert.Single(Revenue());
        // The sink gets the micros unscaled: 8400 is expected as 8400.0, not as 0.0084.
        Assert.Equal((double)micros, line.GetProperty("revenue").GetDouble());
        Assert.Equal("USD", line.GetProperty("currency").GetString());
        Assert.Equal(appMetricaType, line.GetProperty("adType").GetString());
        Assert.Equal("ADMOB", line.GetProperty("adNetwork").GetString());
        Assert.Equal(unit, line.GetProperty("adUnitId").GetString());
        Assert.Equal(SimulatedAdNetwork.AdapterName, line.GetProperty("adPlacementName").GetString());
        Assert.Equal("Estimated", line.GetProperty("precision").GetString());

        var impression = Assert.Single(Impressions());
        Assert.Equal(micros.ToString(), Param(impression, "value"));
        Assert.Equal(unit, Param(impression, "ad_unit_name"));
        Assert.Equal("ADMOB", Param(impression, "ad_platform"));
    }

    [Fact]
    public void With_reports_switched_off_nothing_is_sent()
    {
        ads.isSendTrackRevenue = false;
        ads.ShowRewardedAd(() => { });
        f.Host.Advance(1);
        // The network did count a paid impression, so the empty files below come from the switch
        // and not from an ad that failed to show.
        Assert.Single(f.Network.Paid);
        Assert.Empty(Revenue());
        Assert.Empty(Impressions());
    }

    [Fact]
    public void A_rewarded_interstitial_asked_for_while_another_ad_shows_stays_away_and_once_shown_reports_once()
    {
        ads.ShowInterstitialAd(null);
        f.Host.Frame();
        int rewards = 0, failures = 0;
        ads.ShowRewardedInterstitialAd(() => rewards++, _ => failures++);
        f.Host.Frame();
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);

        // The interstitial has to be closed before the second request, and the clock is first
        // taken just past its skip time.
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();
        ads.ShowRewardedInterstitialAd(() => rewards++, _ => failures++);
        f.Host.Frame();
        Assert.Equal(AdKind.RewardedInterstitial, f.ShowingKind);
        f.WatchToTheEnd();

        Assert.Equal(new[] { "korvelin/interstitial/default", "korvelin/rewarded-interstitial/default" },
            Revenue().Select(r => r.GetProperty("adUnitId").GetString()));
        // The counters span both requests. One reward and no failure mean the refused request
        // stayed silent, without calling its failure callback.
        Assert.Equal((1, 0), (rewards, failures));
    }
}
