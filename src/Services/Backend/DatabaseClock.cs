using System.Diagnostics;
using Korvelin.Engine;

namespace Korvelin.Services.Backend;

/// <summary>
/// A database server's clock, for server processes that share the database: each reads the time
/// from it, so they agree on the game day to within a round trip however their own clocks stand.
/// The time is read once a minute and carried on by this process's monotonic timer in between (a
/// step of the machine's clock changes nothing); while the database cannot be read, the last
/// reading carries on, and before the first one the machine's clock stands in.
/// </summary>
public sealed class DatabaseClock(Func<DateTime> readDatabase) : IClock
{
    private static readonly TimeSpan Resync = TimeSpan.FromMinutes(1);

    private sealed record Reading(DateTime Time, TimeSpan At);

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private Reading? reading;
    private int busy;   // a reading is under way

    public double RealSeconds => watch.Elapsed.TotalSeconds;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    public DateTime UtcNow
    {
        get
        {
            var last = Volatile.Read(ref reading);
            if ((last is null || watch.Elapsed - last.At >= Resync) && Interlocked.CompareExchange(ref busy, 1, 0) == 0)
            {
                try { last = Read() ?? last; }
                finally { Volatile.Write(ref busy, 0); }
            }
            return last is null ? DateTime.UtcNow : last.Time + (watch.Elapsed - last.At);
        }
    }

    private Reading? Read()
    {
        var before = watch.Elapsed;
        DateTime time;
        try { time = DateTime.SpecifyKind(readDatabase(), DateTimeKind.Utc); }
        catch (BackendStoreException) { return null; }
        var after = watch.Elapsed;
        // The database read its clock somewhere in the round trip: its middle is the best guess.
        var fresh = new Reading(time, before + (after - before) / 2);
        Volatile.Write(ref reading, fresh);
        return fresh;
    }
}
