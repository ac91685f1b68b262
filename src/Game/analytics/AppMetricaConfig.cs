using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Activation settings of AppMetrica, from the configuration asset "AppMetricaConfig".</summary>
public class AppMetricaConfig : PackageConfigSO
{
    public const string AssetName = "AppMetricaConfig";

    private static AppMetricaConfig? _instance;

    public string API_Key = "";
    public bool CrashReporting = true;

    /// <summary>Seconds.</summary>
    public int SessionTimeout = 10;

    public bool LocationTracking = true;
    public bool Logs;
    public bool DataSendingEnabled = true;

    static AppMetricaConfig() => GameEngine.ProcessStarted += () => _instance = null;

    /// <summary>The asset, loaded when first found and kept; null while the app has none.</summary>
    public static AppMetricaConfig? Instance => _instance ??= LoadOrCreate<AppMetricaConfig>(AssetName);
}
