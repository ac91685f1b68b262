namespace Korvelin.Engine.Platform;

/// <summary>Activation settings of the report analytics service (the "AppMetricaConfig" asset's).</summary>
public sealed class ReportAnalyticsSettings
{
    public ReportAnalyticsSettings(string apiKey) => ApiKey = apiKey ?? "";

    public string ApiKey { get; }
    public bool LocationTracking { get; init; } = true;
    public bool CrashReporting { get; init; } = true;
    public bool Logs { get; init; }
    public bool DataSendingEnabled { get; init; } = true;
    public int SessionTimeout { get; init; } = 10;

    /// <summary>Whether the first activation counts as an update of the app rather than an install.</summary>
    public bool FirstActivationAsUpdate { get; init; }
}

public enum ReportedAdType { Native, Banner, Rewarded, Interstitial, Mrec, Other }

/// <summary>One ad impression's revenue, as the report analytics service takes it.</summary>
public sealed class AdRevenueReport
{
    public AdRevenueReport(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency ?? "";
    }

    public double Revenue { get; }
    public string Currency { get; }
    public ReportedAdType? AdType { get; init; }
    public string? AdNetwork { get; init; }
    public string? AdUnitId { get; init; }
    public string? AdPlacementName { get; init; }
    public string? Precision { get; init; }
}

/// <summary>The report analytics service, which the game's AppMetrica back-end speaks to: activated once
/// with settings, it takes events with their parameters as one JSON text, and ad revenue reports. Calls
/// made before activation do not throw.</summary>
public interface IReportAnalytics
{
    void Activate(ReportAnalyticsSettings settings);

    /// <summary>Reports an event, with its parameters as one JSON text when it has any.</summary>
    void ReportEvent(string name, string? json = null);

    void ReportAdRevenue(AdRevenueReport revenue);
}
