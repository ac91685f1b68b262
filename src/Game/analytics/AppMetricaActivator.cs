/*
 * Turns the AppMetrica configuration asset into SDK settings and hands them to the platform's
 * analytics service; GameApp.Boot calls it ahead of loading a scene, because
 * AppMetricaAnalyticService sends events without checking for activation.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>Activates AppMetrica once per process, before the first scene is built.</summary>
public static class AppMetricaActivator
{
    private static bool activated;

    /// <summary>
    /// A static field outlives an engine run, so without this reset a later ProcessStarted in the
    /// same runtime would find the flag still true and skip activation.
    /// </summary>
    static AppMetricaActivator() => GameEngine.ProcessStarted += () => activated = false;

    public static void Activate()
    {
        if (activated) return;
        // Set ahead of the SDK lookup, so a call that finds no SDK also counts, and repeated calls
        // log nothing more.
        activated = true;

        var config = AppMetricaConfig.Instance;
        if (config == null)
        {
            // Analytics must never stop the game: run on the default settings instead.
            Log.Error($"AppMetrica: the configuration asset \"{AppMetricaConfig.AssetName}\" is missing or unreadable; activating with the default settings and no API key.");
            config = new AppMetricaConfig();
        }

        // FirstActivationAsUpdate is fixed here; the configuration asset cannot change it.
        var settings = new ReportAnalyticsSettings(config.API_Key)
        {
            LocationTracking = config.LocationTracking,
            CrashReporting = config.CrashReporting,
            Logs = config.Logs,
            DataSendingEnabled = config.DataSendingEnabled,
            SessionTimeout = config.SessionTimeout,
            FirstActivationAsUpdate = false,
        };

        var sdk = GameEngine.Current.Platform.Get<IReportAnalytics>();
        if (sdk is null)
        {
            Log.Warning("AppMetrica is not set up on this platform; its events are dropped.");
            return;
        }
        sdk.Activate(settings);
    }

    public static bool IsFirstLaunch() => true;
}
