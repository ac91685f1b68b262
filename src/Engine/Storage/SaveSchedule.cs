namespace Korvelin.Engine;

/// <summary>
/// When the stores are written after play changed them: once play has left them alone for
/// <see cref="QuietSeconds"/>, but no later than <see cref="LongestWait"/> after the first change that
/// waits, and no sooner than <see cref="ShortestGap"/> after the last such save, so a player who keeps
/// swapping has about one save a second. Times are the engine's real time.
/// </summary>
public sealed class SaveSchedule
{
    public double QuietSeconds { get; set; } = 0.5;
    public double LongestWait { get; set; } = 1.0;
    public double ShortestGap { get; set; } = 1.0;

    private double? firstAsked;
    private double lastAsked;
    private double lastSaved = double.NegativeInfinity;

    /// <summary>Something changed the stores at <paramref name="now"/>.</summary>
    public void Ask(double now)
    {
        firstAsked ??= now;
        lastAsked = now;
    }

    /// <summary>The stores were written whole (a pause, the quit, a payment): nothing waits any more.</summary>
    public void Saved() => firstAsked = null;

    /// <summary>When the waiting change is written; infinity when none waits.</summary>
    public double Due => firstAsked is { } first
        ? Math.Max(lastSaved + ShortestGap, Math.Min(lastAsked + QuietSeconds, first + LongestWait))
        : double.PositiveInfinity;

    /// <summary>True, once, when the waiting change is due at <paramref name="now"/>; it then counts as saved.</summary>
    public bool TakeDue(double now)
    {
        if (now < Due - 1e-9) return false;
        firstAsked = null;
        lastSaved = now;
        return true;
    }
}
