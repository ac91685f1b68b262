/*
 * Checks how the facade's calls reach Firebase and AppMetrica: which calls wait for Firebase's
 * dependency answer, how each back-end shapes the data, and in what order they are called. Most
 * tests boot a fixture, advance the host when Firebase must be ready, call the facade and read the
 * sink files; the call-order test records the calls in memory instead. Key-value records come from
 * a shared pool and go back to it once an event is sent, so a test must not reuse a record after
 * sending it.
 */
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Analytics;

namespace Korvelin.Game.Tests.Analytics;

public class AnalyticsServiceTests
{
    /// <summary>
    /// The pairs arrive boxed, so the switch recovers the static type that selects the Get
    /// overload. An int such as 7 matches no typed arm and takes the any-value form.
    /// </summary>
    private static AnalyticsKeyValue Record(string key, object value) => value switch
    {
        string s => AnalyticsKeyValue.Get(key, s),
        long l => AnalyticsKeyValue.Get(key, l),
        double d => AnalyticsKeyValue.Get(key, d),
        _ => AnalyticsKeyValue.Get(key, (object)value), // the any-value form
    };

    /// <summary>
    /// Reads a flat key, value, key, value list: { "a", 1L, "b", 2L } gives two records. An odd
    /// last item would be dropped by the integer division.
    /// </summary>
    private static AnalyticsKeyValue[] Records(object[] pairs) =>
        Enumerable.Range(0, pairs.Length / 2).Select(i => Record((string)pairs[2 * i], pairs[2 * i + 1])).ToArray();

    /// <summary>
    /// Flattens an event's parameters to name:kind:value joined by "|", in written order, so one
    /// string comparison covers order, type and value. A long 4 under "level" becomes
    /// "level:long:4".
    /// </summary>
    private static string Parameters(JsonElement firebaseEvent) => string.Join("|",
        firebaseEvent.GetProperty("parameters").EnumerateArray().Select(p =>
            $"{p.GetProperty("name").GetString()}:{p.GetProperty("kind").GetString()}:{p.GetProperty("value")}"));

    [Fact]
    public void A_named_event_before_readiness_reaches_AppMetrica_only()
    {
        // One frame after the boot is still too early for the dependency answer; the later
        // one-second advance brings it.
        using var f = new AnalyticsFixture();
        f.Host.Frame();
        Assert.False(f.Firebase.firebaseInitialized);

        f.Facade.SendAnalyticEvent("early", new[] { AnalyticsKeyValue.Get("level", 3L) });
        f.Facade.SendLoginEvent("device");
        f.Host.Advance(1);
        Assert.True(f.Firebase.firebaseInitialized);
        f.Facade.SendAnalyticEvent("late", new[] { AnalyticsKeyValue.Get("level", 4L) });

        // Read after Firebase became ready, so this also shows that early events are dropped for
        // Firebase, not queued and sent later.
        Assert.Empty(f.FirebaseEvents("early"));
        Assert.Empty(f.FirebaseEvents("login"));
        Assert.Equal("{\"level\":3}", f.AppMetricaEvents("early").Single().GetProperty("parameters").GetString());
        Assert.Single(f.AppMetricaEvents("login"));
        Assert.Equal("level:long:4", Parameters(f.FirebaseEvents("late").Single()));
        Assert.Equal("{\"level\":4}", f.AppMetricaEvents("late").Single().GetProperty("parameters").GetString());
    }

    /// <summary>
    /// First case: a repeated key keeps its first place but takes the last value in the JSON, while
    /// Firebase gets all three records. Second: the record with an empty key is left out of the
    /// JSON but still goes to Firebase. Third: the int 7 stays a number in the JSON but is text for
    /// Firebase.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "a", 1L, "b", 2L, "a", 3L }, "{\"a\":3,\"b\":2}", "a:long:1|b:long:2|a:long:3")]
    [InlineData(new object[] { "", "x", "k", "v" }, "{\"k\":\"v\"}", ":text:x|k:text:v")]
    [InlineData(new object[] { "t", "سلام", "d", 1.5, "o", 7 }, "{\"t\":\"سلام\",\"d\":1.5,\"o\":7}", "t:text:سلام|d:double:1.5|o:text:7")]
    public void Records_become_ordered_JSON_for_AppMetrica_and_one_parameter_each_for_Firebase(object[] pairs, string json, string firebase)
    {
        using var f = new AnalyticsFixture();
        // Without this the named event would reach AppMetrica only, and the Firebase check would
        // find nothing.
        f.Host.Advance(1);

        f.Facade.SendAnalyticEvent("ev", Records(pairs));

        Assert.Equal(json, f.AppMetricaEvents("ev").Single().GetProperty("parameters").GetString());
        Assert.Equal(firebase, Parameters(f.FirebaseEvents("ev").Single()));
    }

    /// <summary>
    /// AppMetrica gets a reduced set of types, with interstitial and app-open ads both falling to
    /// "other". Firebase gets the enum member's own name, so its spelling is part of what is sent.
    /// </summary>
    [Theory]
    [InlineData(IAnalyticService.AdType.Banner, "banner")]
    [InlineData(IAnalyticService.AdType.Rewarded, "rewarded")]
    [InlineData(IAnalyticService.AdType.Interstisial, "other")]
    [InlineData(IAnalyticService.AdType.RewardedIntersitisal, "rewarded")]
    [InlineData(IAnalyticService.AdType.AppOpen, "other")]
    public void Ad_revenue_is_typed_by_each_back_end(IAnalyticService.AdType type, string appMetricaType)
    {
        using var f = new AnalyticsFixture();
        // Sent straight after the boot, with no advance: ad revenue does not wait for Firebase to
        // be ready.
        f.Facade.TrackAdRevenue(0.0125, "AdMob", "unit-7", "Mintegral", type, "USD", "PRECISE");

        Assert.Equal(
            $"ad_platform:text:AdMob|ad_source:text:Mintegral|ad_unit_name:text:unit-7|ad_format:text:{type}|value:double:0.0125|currency:text:USD|ad_preciseType:text:PRECISE",
            Parameters(f.FirebaseEvents("ad_impression").Single()));
        var revenue = f.AppMetricaLines("adRevenue").Single();
        Assert.Equal(appMetricaType, revenue.GetProperty("adType").GetString());
        Assert.Equal(0.0125, revenue.GetProperty("revenue").GetDouble());
        Assert.Equal("USD", revenue.GetProperty("currency").GetString());
        Assert.Equal("AdMob", revenue.GetProperty("adNetwork").GetString());
        Assert.Equal("unit-7", revenue.GetProperty("adUnitId").GetString());
        Assert.Equal("Mintegral", revenue.GetProperty("adPlacementName").GetString());
        Assert.Equal("PRECISE", revenue.GetProperty("precision").GetString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dependency_answer_raises_one_event_once_and_a_failure_keeps_Firebase_not_ready(bool fails)
    {
        using var f = new AnalyticsFixture(
            e => ((EventAnalyticsSink)e.Platform.Get<IEventAnalytics>()!).DependencyAnswer =
                fails ? AnalyticsDependencyStatus.UnavailableOther : AnalyticsDependencyStatus.Available,
            isDebug: true);
        // Cleared after the boot, so the messages checked below must come from the answer arriving
        // during the advance.
        Log.ClearHistory();
        f.Host.Advance(10);

        Assert.Equal((fails ? 0 : 1, fails ? 1 : 0), (f.InitRaised, f.FailedRaised));
        Assert.Equal(!fails, f.Firebase.firebaseInitialized);
        Assert.Equal(fails ? AnalyticsDependencyStatus.UnavailableOther : AnalyticsDependencyStatus.Available, f.Firebase.dependencyStatus);
        Assert.Single(f.FirebaseLines("dependencyCheck"));
        // Collection is switched on only after a good answer; a failure writes no such line.
        Assert.Equal(fails ? 0 : 1, f.FirebaseLines("collection").Count);
        Assert.True(fails
            ? Log.Contains("Could not resolve all Firebase dependencies: UnavailableOther", LogLevel.Error)
            : Log.Contains("resolve all Firebase dependencies Available"));

        // Only the login and the named events wait for readiness; the rest go to the SDK at once.
        f.Facade.SendLoginEvent("device");
        f.Facade.SendAnalyticEvent("named", new[] { AnalyticsKeyValue.Get("k", "v") });
        f.Facade.LogEvent("plain");
        f.Facade.SetFirebaseUserProperty("PlayersGold", "500");
        Assert.Equal(fails ? 0 : 1, f.FirebaseEvents("login").Count);
        Assert.Equal(fails ? 0 : 1, f.FirebaseEvents("named").Count);
        // "plain" is written in both cases, so the ready flag on its line is what tells them
        // apart.
        Assert.Equal(!fails, f.FirebaseEvents("plain").Single().GetProperty("ready").GetBoolean());
        Assert.Equal("500", f.FirebaseLines("userProperty").Single().GetProperty("value").GetString());
        // Firebase's failure holds nothing back from AppMetrica: the same three events arrive
        // either way.
        Assert.Equal(new[] { "login", "named", "plain" },
            f.AppMetricaLines("event").Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void Screen_views_button_clicks_and_install_source_carry_their_parameters()
    {
        using var f = new AnalyticsFixture();
        Log.ClearHistory();
        f.Facade.LogScreenView("Menu");
        f.Facade.LogButtonClickEvent("Play");
        f.Facade.LogInstallSource();
        f.Facade.SendShareEvent("code");

        // The host is never advanced, so these calls don't wait for readiness. One screen view
        // makes two Firebase events, and so does the install source.
        Assert.Equal(
            new[] { "screen_view", "ScreenViewChanged", "ButtonClick", "campaign_details", "app_open" },
            f.FirebaseLines("event").Select(e => e.GetProperty("name").GetString()));
        var screen = $"screen_name:text:Menu|screen_class:text:{FirebaseAnalyticService.MainActivityClassName}";
        Assert.Equal(screen, Parameters(f.FirebaseEvents("screen_view")[0]));
        Assert.Equal(screen, Parameters(f.FirebaseEvents("ScreenViewChanged")[0]));
        Assert.Equal("name:text:Play", Parameters(f.FirebaseEvents("ButtonClick")[0]));
        const string source = "source:text:MYKETT|medium:text:Market|campaign:text:Publish";
        Assert.Equal(source, Parameters(f.FirebaseEvents("campaign_details")[0]));
        Assert.Equal(source, Parameters(f.FirebaseEvents("app_open")[0]));
        // AppMetrica gets the button's own name as the event name, where Firebase gets
        // "ButtonClick" with the name as a parameter.
        Assert.Equal(new[] { "Play", "share" }, f.AppMetricaLines("event").Select(e => e.GetProperty("name").GetString()));
        Assert.False(Log.Contains("AppMetrica Dosent have")); // isDebug off: nothing at all
    }

    /// <summary>Both SDKs in one, so the order of calls across the two back-ends shows.</summary>
    private sealed class Recorder(MainThreadQueue queue) : IEventAnalytics, IReportAnalytics
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The answer is posted to the main-thread queue, not given inside the call, so frames must
        /// run before Firebase is ready.
        /// </summary>
        public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onDone) => queue.Post(() => onDone(AnalyticsDependencyStatus.Available));
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name, params AnalyticsParameter[] parameters) => Calls.Add("firebase " + name);
        public void SetUserProperty(string name, string? value) => Calls.Add("firebase property " + name);
        public void Activate(ReportAnalyticsSettings settings) { }
        public void ReportEvent(string name, string? json = null) => Calls.Add("appmetrica " + name);
        public void ReportAdRevenue(AdRevenueReport revenue) => Calls.Add("appmetrica revenue");
    }

    [Fact]
    public void The_facade_passes_each_call_to_Firebase_first_then_AppMetrica()
    {
        Recorder? recorder = null;
        using var f = new AnalyticsFixture(e =>
        {
            recorder = new Recorder(e.MainThread);
            // One object under both interfaces gives a single list, which shows the order across
            // back-ends that two separate files could not.
            e.Platform.Set<IEventAnalytics>(recorder);
            e.Platform.Set<IReportAnalytics>(recorder);
        });
        // Lets the posted answer arrive; otherwise "firebase two" would be missing, since named
        // events wait for readiness.
        f.Host.Frame(3);
        f.Facade.LogEvent("one");
        f.Facade.SendAnalyticEvent("two", new[] { AnalyticsKeyValue.Get("k", 1L) });
        f.Facade.TrackAdRevenue(1, "n", "u", "s", IAnalyticService.AdType.Banner, "USD", "p");

        Assert.Equal(new[] { "firebase one", "appmetrica one", "firebase two", "appmetrica two", "firebase ad_impression", "appmetrica revenue" },
            recorder!.Calls);
    }

    [Fact]
    public void Records_go_back_to_the_pool_and_are_handed_out_again()
    {
        using var f = new AnalyticsFixture();
        var first = AnalyticsKeyValue.Get("a", "x");
        var second = AnalyticsKeyValue.Get("b", 2L);
        // Firebase is not ready yet, so the records must return to the pool even when only
        // AppMetrica takes the event.
        f.Facade.SendAnalyticEvent("ev", new[] { first, second });

        var again = new[] { AnalyticsKeyValue.Get("c", 1.5), AnalyticsKeyValue.Get("d", (object)5) };
        // Compared as sets, because the order in which the pool hands records out is not part of
        // the rule.
        Assert.Equal(new HashSet<AnalyticsKeyValue> { first, second }, again.ToHashSet());
        // A reused record must carry nothing over: these two last held a string and a long. The
        // any-value form sets isString but keeps the boxed int as its value.
        Assert.Equal(("c", (object)1.5, false, true, false), (again[0].key, again[0].value!, again[0].isString, again[0].isDouble, again[0].isLong));
        Assert.Equal(("d", (object)5, true, false, false), (again[1].key, again[1].value!, again[1].isString, again[1].isDouble, again[1].isLong));
        var fresh = AnalyticsKeyValue.Get("e", 1L); // the pool is empty again: a new record
        Assert.DoesNotContain(fresh, new[] { first, second });
    }

    [Fact]
    public void Entering_the_first_scene_again_keeps_the_first_facade_and_back_ends()
    {
        using var f = new AnalyticsFixture();
        f.Host.Frame();
        var facade = f.Facade;
        var appMetrica = AppMetricaAnalyticService.instance;

        // Runs Builder again, which makes a second object with its own back-ends and facade; the
        // first ones must stay registered.
        f.Host.LoadScene(AnalyticsFixture.Scene);

        Assert.Same(facade, PelorAnalycticService.Instance);
        Assert.Same(facade, PelorApp.Services.Get<IAnalyticService>());
        Assert.Single(SceneObject.FindAll<PelorAnalycticService>());
        Assert.True(AppMetricaAnalyticService.instance != null);
        Assert.Same(appMetrica, AppMetricaAnalyticService.instance);
        facade.LogEvent("after");
        // Exactly one line: a second live AppMetrica back-end must not double the event.
        Assert.Single(f.AppMetricaEvents("after"));
    }
}
