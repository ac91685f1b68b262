using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

// The game's own analytics: plain named events to Firebase (once it is ready) and AppMetrica (always),
// and Firebase user properties. Event names are listed in GameEvents.
public partial class PlayFabConnection
{
    public const string InstallEventKey = "InstallEvent_Mine";

    /// <summary>The day numbers count from here.</summary>
    public static readonly DateTime DayNumberEpoch = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static IEventAnalytics? Firebase => GameEngine.Current.Platform.Get<IEventAnalytics>();

    bool IGameEvents.FirebaseReady => fireBaseDependencyEnable;

    /// <summary>A game event without parameters: to Firebase once it is ready, to AppMetrica always.</summary>
    public void SendFirebaseAnalyticsEvent(string eventLog)
    {
        if (fireBaseDependencyEnable) Firebase?.LogEvent(eventLog);
        if (AppMetricaAnalyticService.instance != null) AppMetricaAnalyticService.instance.LogEvent(eventLog);
        else Log.Warning($"Game event {eventLog}: there is no AppMetrica back-end.");
    }

    /// <summary>A Firebase event with its parameters, once Firebase is ready.</summary>
    public void SendFirebaseAnalyticsEvent(string key, AnalyticsParameter[] list)
    {
        if (fireBaseDependencyEnable) Firebase?.LogEvent(key, list ?? Array.Empty<AnalyticsParameter>());
    }

    /// <summary>Sets a custom key of the crash reporter.</summary>
    public static void SetCrashReportKey(string key, string value) =>
        GameEngine.Current.Platform.Get<ICrashReporter>()?.SetCustomKey(key, value);

    /// <summary>Sets a Firebase user property, once Firebase is ready.</summary>
    public void SetFirebaseUserProperty(string key, string value)
    {
        if (fireBaseDependencyEnable) Firebase?.SetUserProperty(key, value);
    }

    /// <summary>Advances a counted user property kept in the plain store, only while Firebase is ready.</summary>
    public void IncrementFirebaseUserProperty(PropertyKey proprty, int number)
    {
        if (!fireBaseDependencyEnable) return;
        var name = proprty.ToString();
        int sum = Prefs.GetInt(name, 0) + number;
        SetFirebaseUserProperty(name, sum.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(name, sum);
    }

    /// <summary>Firebase is ready (its back-end's ready event): events and properties go to it from now on.</summary>
    public void SetFireBaseEnable()
    {
        fireBaseDependencyEnable = true;
        FirstLoginFirebaseUserProperty();
    }

    /// <summary>Once after install: the install source and the first login's day number.</summary>
    public void FirstLoginFirebaseUserProperty()
    {
        if (Prefs.GetInt(InstallEventKey, 0) != 0) return;
        LogInstallSource();
        Prefs.SetInt(InstallEventKey, 1);
        SetFirebaseUserProperty(PropertyKey.firstLogin.ToString(), DayNumber(Time.UtcNow));
    }

    /// <summary>A returning player's login day, set by the main menu on its first frame.</summary>
    public void LastLoginFirebaseUserProperty()
    {
        if (fireBaseDependencyEnable) SetFirebaseUserProperty(PropertyKey.lastLogin.ToString(), DayNumber(Time.UtcNow));
    }

    /// <summary>The build's store as the install source, straight to Firebase.</summary>
    public void LogInstallSource()
    {
        var sdk = Firebase;
        if (sdk is null) return;
        AnalyticsParameter[] source =
        {
            new("source", "MYKETT"),
            new("medium", "Market"),
            new("campaign", "Publish"),
        };
        sdk.LogEvent("campaign_details", source);
        sdk.LogEvent("app_open", source);
    }

    /// <summary>Days from 2018-01-01 UTC to <paramref name="utcNow"/>, rounded to the nearest whole day
    /// (halves to the even neighbour), in decimal.</summary>
    public static string DayNumber(DateTime utcNow) =>
        Math.Round((utcNow - DayNumberEpoch).TotalDays, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}
