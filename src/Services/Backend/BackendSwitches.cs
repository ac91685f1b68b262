using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>Knobs that tests and the window turn to make the local backend slow, fail or go
/// offline. Main thread only.</summary>
public sealed class BackendSwitches
{
    private readonly Dictionary<string, Queue<(BackendErrorCode Code, string Message)>> failures = new(StringComparer.Ordinal);
    private double latency = 0.3;

    /// <summary>Every call fails as an unreachable service would: HttpCode 0, ConnectionError.</summary>
    public bool Offline { get; set; }

    /// <summary>Real seconds from a call to its answer on the embedded backend, standing for the
    /// network; a game server's answers come when they arrive.</summary>
    public double Latency
    {
        get => latency;
        set => latency = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "latency is a finite number of seconds, 0 or more");
    }

    /// <summary>The next <paramref name="count"/> calls of <paramref name="api"/> (a call name such
    /// as "GetUserData") fail with <paramref name="code"/> and change nothing.</summary>
    public void FailNext(string api, int count = 1, BackendErrorCode code = BackendErrorCode.ServiceUnavailable, string? message = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(api);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!failures.TryGetValue(api, out var queue)) failures[api] = queue = new();
        for (int i = 0; i < count; i++) queue.Enqueue((code, message ?? $"{api} failed (injected {code})"));
    }

    internal bool TakeFailure(string api, out BackendErrorCode code, out string message)
    {
        if (failures.TryGetValue(api, out var queue) && queue.TryDequeue(out var f))
        {
            (code, message) = f;
            return true;
        }
        code = default;
        message = "";
        return false;
    }
}
