namespace Korvelin.Engine.Platform;

/// <summary>Answer of the event analytics service's dependency check.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

public enum AnalyticsParameterKind { Text, Long, Double }

/// <summary>One parameter of an analytics event: a name and a text, 64-bit integer or double value.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? "";
        Kind = AnalyticsParameterKind.Text;
        Text = value ?? "";
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name ?? "";
        Kind = AnalyticsParameterKind.Long;
        Long = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? "";
        Kind = AnalyticsParameterKind.Double;
        Double = value;
    }

    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public string Text { get; } = "";
    public long Long { get; }
    public double Double { get; }

    public object Value => Kind switch
    {
        AnalyticsParameterKind.Text => Text,
        AnalyticsParameterKind.Long => Long,
        _ => Double,
    };
}

/// <summary>
/// The event analytics service, which the game's Firebase back-end speaks to: named events with
/// typed parameters, and user properties. It is usable only after its dependency check answered
/// <see cref="AnalyticsDependencyStatus.Available"/> and collection was turned on; calls made earlier
/// do not throw.
/// </summary>
public interface IEventAnalytics
{
    /// <summary>Checks, and where it can fixes, the service's dependencies. The answer comes on a later
    /// frame through the main-thread queue, never inside this call.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onDone);

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Logs an event; the parameters are read during the call only.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);

    void SetUserProperty(string name, string? value);
}
