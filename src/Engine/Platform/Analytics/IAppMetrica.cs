namespace Korvelin.Engine.Platform;

/// <summary>Activation settings of the AppMetrica SDK.</summary>
public sealed class AppMetricaSettings
{
    public AppMetricaSettings(string apiKey) => ApiKey = apiKey ?? "";

    public string ApiKey { get; }
    public bool LocationTracking { get; init; } = true;
    public bool CrashReporting { get; init; } = true;
    public bool Logs { get; init; }
    public bool DataSendingEnabled { get; init; } = true;
    public int SessionTimeout { get; init; } = 10;

    /// <summary>Whether the first activation counts as an update of the app rather than an install.</summary>
    public bool FirstActivationAsUpdate { get; init; }
}

public enum AppMetricaAdType { Native, Banner, Rewarded, Interstitial, Mrec, Other }

/// <summary>One ad impression's revenue, as AppMetrica takes it.</summary>
public sealed class AppMetricaAdRevenue
{
    public AppMetricaAdRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency ?? "";
    }

    public double Revenue { get; }
    public string Currency { get; }
    public AppMetricaAdType? AdType { get; init; }
    public string? AdNetwork { get; init; }
    public string? AdUnitId { get; init; }
    public string? AdPlacementName { get; init; }
    public string? Precision { get; init; }
}

/// <summary>What the game calls of the AppMetrica SDK. Calls made before activation do not throw.</summary>
public interface IAppMetrica
{
    void Activate(AppMetricaSettings settings);

    /// <summary>Reports an event, with its parameters as one JSON text when it has any.</summary>
    void ReportEvent(string name, string? json = null);

    void ReportAdRevenue(AppMetricaAdRevenue revenue);
}
