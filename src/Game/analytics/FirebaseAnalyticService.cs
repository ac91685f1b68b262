using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The Firebase Analytics back-end of the analytics facade. It becomes ready once, when the SDK's
/// dependency check (asked on the first frame) answers "available"; only the login event and named
/// events with records wait for that, every other call goes to the SDK at once.
/// </summary>
public class FirebaseAnalyticService : AnalyticBackEnd, IAnalyticService
{
    /// <summary>Sent as "screen_class" when a screen view names no class.</summary>
    public const string MainActivityClassName = "Korvelin.MainWindow";

    public const string editorScriptDefine = "FirebaseEnable";

    public bool isDebug;

    /// <summary>Raised once, when Firebase is ready.</summary>
    public Action? onFirebaseInit;

    /// <summary>Raised once, when Firebase cannot be used.</summary>
    public Action? onFirebaseFailedInit;

    public bool firebaseInitialized;
    public AnalyticsDependencyStatus dependencyStatus = AnalyticsDependencyStatus.UnavailableOther;
    public List<AnalyticsParameter>? paramters;

    private bool answered;

    private static IEventAnalytics? Sdk => GameEngine.Current.Platform.Get<IEventAnalytics>();

    protected override void Start()
    {
        var sdk = Sdk;
        if (sdk is null)
        {
            Log.Warning("Firebase analytics is not set up on this platform; its events are dropped.");
            OnDependencies(AnalyticsDependencyStatus.UnavailableMissing);
            return;
        }
        sdk.CheckAndFixDependencies(OnDependencies);
    }

    private void OnDependencies(AnalyticsDependencyStatus status)
    {
        // The answer comes once per run; readiness never goes back.
        if (answered) return;
        answered = true;
        dependencyStatus = status;
        if (status == AnalyticsDependencyStatus.Available)
        {
            if (isDebug) Log.Info("resolve all Firebase dependencies " + status);
            Sdk?.SetAnalyticsCollectionEnabled(true);
            firebaseInitialized = true;
            Raise(onFirebaseInit, nameof(onFirebaseInit));
        }
        else
        {
            if (isDebug) Log.Error("Could not resolve all Firebase dependencies: " + status);
            Raise(onFirebaseFailedInit, nameof(onFirebaseFailedInit));
        }
    }

    private static void Raise(Action? listeners, string name)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Log.Exception(e, $"a listener of {name}"); }
        }
    }

    private static void Send(string name, params AnalyticsParameter[] parameters) => Sdk?.LogEvent(name, parameters);

    public void SendLoginEvent(string loginMethod)
    {
        if (!firebaseInitialized) return;
        Send("login", new AnalyticsParameter("method", loginMethod));
    }

    public void SendShareEvent(string content)
    {
    }

    public void SendAnalyticEvent(string eventName, AnalyticsKeyValue[] values)
    {
        if (!firebaseInitialized) return;
        paramters ??= new List<AnalyticsParameter>();
        foreach (var record in values ?? Array.Empty<AnalyticsKeyValue>())
        {
            if (record is null) continue;
            if (record.isString)
                // A record made with the any-value Get is text even when it holds a number.
                paramters.Add(new AnalyticsParameter(record.key, Convert.ToString(record.value, CultureInfo.InvariantCulture) ?? ""));
            else if (record.isLong)
                paramters.Add(new AnalyticsParameter(record.key, Convert.ToInt64(record.value, CultureInfo.InvariantCulture)));
            else if (record.isDouble)
                paramters.Add(new AnalyticsParameter(record.key, Convert.ToDouble(record.value, CultureInfo.InvariantCulture)));
        }
        try { Send(eventName, paramters.ToArray()); }
        finally { paramters.Clear(); }
    }

    /// <summary>Logs an event with the SDK's own parameters as they are.</summary>
    public void SendAnalyticEvent(string eventName, AnalyticsParameter[] parameters) => Send(eventName, parameters);

    public void LogScreenView(string screenClass, string screenName)
    {
        Send("screen_view", new AnalyticsParameter("screen_name", screenName), new AnalyticsParameter("screen_class", screenClass));
        Send("ScreenViewChanged", new AnalyticsParameter("screen_name", screenName), new AnalyticsParameter("screen_class", screenClass));
    }

    public void LogScreenView(string screenName) => LogScreenView(MainActivityClassName, screenName);

    public void LogButtonClickEvent(string value) => Send("ButtonClick", new AnalyticsParameter("name", value));

    public void LogEvent(string value) => Send(value);

    public void LogInstallSource()
    {
        // The build's store is Myket.
        AnalyticsParameter[] source =
        {
            new("source", "MYKETT"),
            new("medium", "Market"),
            new("campaign", "Publish"),
        };
        Send("campaign_details", source);
        Send("app_open", source);
    }

    public void SetFirebaseUserProperty(string key, string value) => Sdk?.SetUserProperty(key, value);

    public void TrackAdRevenue(double value, string adNetwork, string adUnit, string adSource, IAnalyticService.AdType adType, string currency, string percision) =>
        Send("ad_impression",
            new AnalyticsParameter("ad_platform", adNetwork),
            new AnalyticsParameter("ad_source", adSource),
            new AnalyticsParameter("ad_unit_name", adUnit),
            new AnalyticsParameter("ad_format", adType.ToString()),
            new AnalyticsParameter("value", value),
            new AnalyticsParameter("currency", currency),
            new AnalyticsParameter("ad_preciseType", percision));
}
