/*
 * Records activations, events and ad revenue as JSON lines, each written during the call that
 * reports it. Activation only counts and stores the settings; it gates nothing, since reports made
 * earlier are written too and differ only in their activated mark.
 */
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Analytics;

/// <summary>
/// The report analytics service, simulated: every activation, event and ad revenue report becomes one
/// JSON line of <see cref="FileName"/> in the data folder. Reports made before activation are kept,
/// marked <c>"activated":false</c>. The API key is never written, only whether one was given.
/// </summary>
public sealed class ReportAnalyticsSink : IReportAnalytics
{
    public const string FileName = "analytics-appmetrica.jsonl";

    private readonly JsonLinesFile file;

    public ReportAnalyticsSink(IClock clock, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        file = new JsonLinesFile(Path.Combine(dataFolder, FileName), clock);
    }

    public string FilePath => file.Path;

    /// <summary>How many times <see cref="Activate"/> was called in this run.</summary>
    public int ActivationCount { get; private set; }

    public bool IsActivated => ActivationCount > 0;

    public ReportAnalyticsSettings? Settings { get; private set; }

    /// <summary>
    /// May be called more than once: each call adds a line and raises the count, and Settings holds
    /// the latest. Null settings throw before anything changes, so a failed call does not count as
    /// an activation.
    /// </summary>
    public void Activate(ReportAnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ActivationCount++;
        Settings = settings;
        file.Append("activation", w =>
        {
            w.WriteBoolean("apiKeySet", settings.ApiKey.Length > 0);
            w.WriteBoolean("locationTracking", settings.LocationTracking);
            w.WriteBoolean("crashReporting", settings.CrashReporting);
            w.WriteBoolean("logs", settings.Logs);
            w.WriteBoolean("dataSendingEnabled", settings.DataSendingEnabled);
            w.WriteNumber("sessionTimeout", settings.SessionTimeout);
            w.WriteBoolean("firstActivationAsUpdate", settings.FirstActivationAsUpdate);
        });
    }

    public void ReportEvent(string name, string? json = null)
    {
        bool activated = IsActivated;
        file.Append("event", w =>
        {
            w.WriteString("name", name ?? "");
            // The caller's JSON is stored as an escaped string, not nested or parsed: {"level":3}
            // becomes "{\"level\":3}". Malformed text therefore cannot break the line, and a
            // reader has to parse this field a second time. No parameters gives JSON null.
            w.WriteString("parameters", json);
            w.WriteBoolean("activated", activated);
        });
    }

    public void ReportAdRevenue(AdRevenueReport revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        bool activated = IsActivated;
        file.Append("adRevenue", w =>
        {
            // The JSON writer refuses NaN and infinities, so such a revenue is written as a string
            // and the rest of the report is kept.
            if (double.IsFinite(revenue.Revenue)) w.WriteNumber("revenue", revenue.Revenue);
            else w.WriteString("revenue", revenue.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("currency", revenue.Currency);
            // Lower-cased by invariant rules, so the device's language cannot alter the spelling;
            // a missing type is written as null.
            w.WriteString("adType", revenue.AdType?.ToString().ToLowerInvariant());
            w.WriteString("adNetwork", revenue.AdNetwork);
            w.WriteString("adUnitId", revenue.AdUnitId);
            w.WriteString("adPlacementName", revenue.AdPlacementName);
            w.WriteString("precision", revenue.Precision);
            w.WriteBoolean("activated", activated);
        });
    }
}
