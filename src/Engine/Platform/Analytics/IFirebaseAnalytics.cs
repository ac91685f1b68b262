namespace Korvelin.Engine.Platform;

/// <summary>Answer of the Firebase dependency check.</summary>
public enum FirebaseDependencyStatus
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

/// <summary>One parameter of a Firebase event: a name and a text, 64-bit integer or double value.</summary>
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
/// What the game calls of the Firebase Analytics SDK. The SDK is usable only after its
/// dependency check answered <see cref="FirebaseDependencyStatus.Available"/> and collection was
/// turned on; calls made earlier do not throw.
/// </summary>
public interface IFirebaseAnalytics
{
    /// <summary>Checks, and where it can fixes, the SDK's dependencies. The answer comes on a later
    /// frame through the main-thread queue, never inside this call.</summary>
    void CheckAndFixDependencies(Action<FirebaseDependencyStatus> onDone);

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Logs an event; the parameters are read during the call only.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);

    void SetUserProperty(string name, string? value);
}
