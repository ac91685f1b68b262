/*
 * Turns each analytics call into one appended JSON line and keeps just enough state to say whether
 * the service would have been ready. Two independent flags make it ready: one set when a posted
 * dependency check answers, the other set at once by the collection switch. Events and user
 * properties are written either way, with the readiness at the time of the call beside them, so
 * callers need not wait for the check.
 */
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Analytics;

/// <summary>
/// The event analytics service, simulated: every dependency answer, collection switch, event and user
/// property becomes one JSON line of <see cref="FileName"/> in the data folder. Events and properties
/// sent before the service is ready (dependencies available and collection on) are kept, marked
/// <c>"ready":false</c>, where a real service would not deliver them.
/// </summary>
public sealed class EventAnalyticsSink : IEventAnalytics
{
    public const string FileName = "analytics-firebase.jsonl";

    private readonly MainThreadQueue queue;
    private readonly JsonLinesFile file;
    /// <summary>
    /// Stays false until a check has answered, and a later check with another answer turns it off
    /// again.
    /// </summary>
    private bool dependenciesAvailable;
    private bool collectionEnabled;
    private double latency = 0.2;

    public EventAnalyticsSink(MainThreadQueue queue, IClock clock, string dataFolder)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        file = new JsonLinesFile(Path.Combine(dataFolder, FileName), clock);
    }

    public string FilePath => file.Path;

    /// <summary>Switch for tests: what the dependency check answers (available by default).</summary>
    public AnalyticsDependencyStatus DependencyAnswer { get; set; } = AnalyticsDependencyStatus.Available;

    /// <summary>Real seconds until the dependency check answers.</summary>
    public double DependencyLatency
    {
        get => latency;
        // NaN fails the first comparison, so it is refused along with negative and infinite
        // values.
        set => latency = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "latency is a finite number of seconds, 0 or more");
    }

    public bool IsReady => dependenciesAvailable && collectionEnabled;

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        // Read at the call, so changing DependencyAnswer during the wait affects only later
        // checks.
        var answer = DependencyAnswer;
        queue.PostAfter(latency, () =>
        {
            // Flag and line come before the callback, so a caller that tests IsReady or logs
            // events inside onDone already sees the new state and its lines follow the check's.
            dependenciesAvailable = answer == AnalyticsDependencyStatus.Available;
            file.Append("dependencyCheck", w => w.WriteString("status", answer.ToString()));
            onDone(answer);
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        collectionEnabled = enabled;
        file.Append("collection", w => w.WriteBoolean("enabled", enabled));
    }

    /// <summary>
    /// Bad input does not lose the event: a null name becomes an empty string, a null array gives
    /// an empty list, and null entries are skipped.
    /// </summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        bool ready = IsReady;
        file.Append("event", w =>
        {
            w.WriteString("name", name ?? "");
            w.WriteStartArray("parameters");
            foreach (var p in parameters ?? Array.Empty<AnalyticsParameter>())
                if (p is not null) WriteParameter(w, p);
            w.WriteEndArray();
            w.WriteBoolean("ready", ready);
        });
    }

    public void SetUserProperty(string name, string? value)
    {
        bool ready = IsReady;
        file.Append("userProperty", w =>
        {
            w.WriteString("name", name ?? "");
            // A null value is written as JSON null, which keeps it apart from an empty string.
            w.WriteString("value", value);
            w.WriteBoolean("ready", ready);
        });
    }

    private static void WriteParameter(Utf8JsonWriter w, AnalyticsParameter p)
    {
        w.WriteStartObject();
        w.WriteString("name", p.Name);
        switch (p.Kind)
        {
            case AnalyticsParameterKind.Text:
                w.WriteString("kind", "text");
                w.WriteString("value", p.Text);
                break;
            case AnalyticsParameterKind.Long:
                w.WriteString("kind", "long");
                w.WriteNumber("value", p.Long);
                break;
            default:
                w.WriteString("kind", "double");
                // The JSON writer throws on NaN and infinities, so these go out as strings such as
                // "NaN". A reader of the file must therefore accept both a number and a string
                // under the kind "double".
                if (double.IsFinite(p.Double)) w.WriteNumber("value", p.Double);
                else w.WriteString("value", p.Double.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        w.WriteEndObject();
    }
}
