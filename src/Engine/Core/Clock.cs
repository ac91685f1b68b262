namespace Korvelin.Engine;

/// <summary>
/// The one source of time for the engine: a monotonic real-time counter and the wall clock.
/// The window uses <see cref="SystemClock"/>; tests use <see cref="VirtualClock"/> so that every
/// wait, countdown and day change runs on time they control.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock was made; never goes backwards.</summary>
    double RealSeconds { get; }

    /// <summary>The wall clock in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The zone that local time is read in.</summary>
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public double RealSeconds => watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only when told to; real time and the wall clock move together.</summary>
public sealed class VirtualClock : IClock
{
    // The wall clock is derived from the real-time counter so that many small steps add up exactly.
    private DateTime wallBase;

    public VirtualClock(DateTime? startUtc = null, TimeZoneInfo? zone = null)
    {
        wallBase = DateTime.SpecifyKind(startUtc ?? new DateTime(2026, 3, 10, 9, 0, 0), DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    public double RealSeconds { get; private set; }
    public DateTime UtcNow => wallBase.AddTicks((long)Math.Round(RealSeconds * TimeSpan.TicksPerSecond));
    public TimeZoneInfo LocalZone { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        RealSeconds += seconds;
    }

    /// <summary>Moves the wall clock alone, as a user changing the device's date would.</summary>
    public void SetWallClock(DateTime newUtc) =>
        wallBase = DateTime.SpecifyKind(newUtc, DateTimeKind.Utc).AddTicks(-(long)Math.Round(RealSeconds * TimeSpan.TicksPerSecond));
}
