namespace Korvelin.Engine.Platform;

/// <summary>One ad request: empty, or tagged with keywords.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
}

/// <summary>Why an ad did not load or show.</summary>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>How exact a paid value is.</summary>
public enum AdPrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>What one impression earned: an amount in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdPrecision Precision);

/// <summary>What the user earns from a rewarded ad.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>Who served an ad.</summary>
public sealed class AdResponseInfo
{
    public AdResponseInfo(string responseId, string mediationAdapterClassName)
    {
        ResponseId = responseId;
        MediationAdapterClassName = mediationAdapterClassName;
    }

    public string ResponseId { get; }
    public string MediationAdapterClassName { get; }

    public override string ToString() => $"{{ResponseId: {ResponseId}, Adapter: {MediationAdapterClassName}}}";
}

/// <summary>Requests made before initialisation hold for every later request.</summary>
public sealed class RequestConfiguration
{
    public bool TagForChildDirectedTreatment { get; init; }
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();

    /// <summary>The highest content rating of the ads served ("G", "PG", "T" or "MA").</summary>
    public string MaxAdContentRating { get; init; } = "MA";
}

public enum AdapterState { NotReady, Ready }

/// <summary>The state of one mediation adapter after initialisation.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>The answer to a successful initialisation: each adapter's state by its name.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters) => AdapterStatusMap = adapters;

    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap { get; }
}

/// <summary>Where a banner or a native template sits on the screen.</summary>
public enum AdScreenPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner size in screen units; <see cref="FullWidth"/> asks for the width of the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;
}

/// <summary>The app as a whole going to the background or coming back.</summary>
public enum AppState { Background, Foreground }
