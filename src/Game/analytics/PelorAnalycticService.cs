using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The analytics facade: passes every call, unchanged, to the back-ends on its scene object
/// (Firebase first, then AppMetrica). Registered as <see cref="IAnalyticService"/> when created;
/// one instance lives until the process ends. The back-end components must already be on the
/// object when the facade wakes.
/// </summary>
public class PelorAnalycticService : Behaviour, IAnalyticService
{
    public static IAnalyticService? Instance;

    public List<IAnalyticService>? services;
    public bool enableLogInEditor = true;

    static PelorAnalycticService() => GameEngine.ProcessStarted += () => Instance = null;

    protected override void Awake()
    {
        if (!ClaimInstance(ref Instance, keepAcrossLoads: true)) return;
        AddServices();
        PelorApp.Services.Register<IAnalyticService>(this);
    }

    public void AddServices()
    {
        AddAnalycticService(GetComponent<FirebaseAnalyticService>());
        AddAnalycticService(GetComponent<AppMetricaAnalyticService>());
    }

    public void AddAnalycticService(IAnalyticService? service)
    {
        // An absent back-end would make every later call fail; leave it out and say so.
        if (service is null)
        {
            Log.Warning($"Analytics: a back-end is missing on {Name}; calls go to the others only.");
            return;
        }
        (services ??= new List<IAnalyticService>()).Add(service);
    }

    private void Walk(Action<IAnalyticService> call)
    {
        if (services is null) return;
        foreach (var service in services) call(service);
    }

    public void SendLoginEvent(string loginMethod) => Walk(s => s.SendLoginEvent(loginMethod));

    public void SendShareEvent(string content) => Walk(s => s.SendShareEvent(content));

    public void SendAnalyticEvent(string eventName, AnalyticsKeyValue[] values)
    {
        Walk(s => s.SendAnalyticEvent(eventName, values));
        foreach (var record in values ?? Array.Empty<AnalyticsKeyValue>()) AnalyticsKeyValue.Release(record);
    }

    public void LogScreenView(string screenClass, string screenName) => Walk(s => s.LogScreenView(screenClass, screenName));

    public void LogScreenView(string screenName) => Walk(s => s.LogScreenView(screenName));

    public void LogButtonClickEvent(string value) => Walk(s => s.LogButtonClickEvent(value));

    public void LogEvent(string value) => Walk(s => s.LogEvent(value));

    public void LogInstallSource() => Walk(s => s.LogInstallSource());

    public void SetFirebaseUserProperty(string key, string value) => Walk(s => s.SetFirebaseUserProperty(key, value));

    public void TrackAdRevenue(double value, string adNetwork, string adUnit, string adSource, IAnalyticService.AdType adType, string currency, string percision) =>
        Walk(s => s.TrackAdRevenue(value, adNetwork, adUnit, adSource, adType, currency, percision));
}
