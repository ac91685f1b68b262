using Korvelin.Engine;
using Microsoft.Extensions.Logging;

namespace Korvelin.Server;

/// <summary>A refused request as the log tells it: never a header or the body, which hold tickets and device ids.</summary>
internal readonly record struct Refusal(string Method, string Path, int Status, string Error, string Reason, string Client);

/// <summary>
/// Logs refused requests so that no stranger can fill the log: the first refusal of a kind from a
/// client address is logged at once, the rest of that kind from there within the interval are
/// counted and logged as one line with their count when it ends. A kind is the status, the error
/// and the call (or "unknown call", "no call"): never text the request chose, or each made-up path
/// would be a kind of its own.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    private sealed class Window
    {
        public double Start;   // the clock's real seconds
        public int More;
        public Refusal Last;
    }

    /// <summary>Past this many kinds and addresses in one interval, new addresses are counted together.</summary>
    private const int MostWindows = 10_000;
    private const string ManyClients = "many other addresses";

    private readonly Dictionary<(string Kind, string Client), Window> windows = new();
    private readonly ILogger logger;
    private readonly IClock clock;
    private readonly double interval;
    private readonly Timer timer;

    public RefusalLog(ILogger logger, IClock clock, TimeSpan interval)
    {
        this.logger = logger;
        this.clock = clock;
        this.interval = interval.TotalSeconds;
        var tick = TimeSpan.FromSeconds(Math.Clamp(interval.TotalSeconds / 4, 0.1, 5));
        timer = new Timer(_ => Flush(), null, tick, tick);
    }

    public void Refused(string kind, Refusal refusal)
    {
        // Intervals are measured on the clock's real time, which a step of the wall clock leaves alone.
        double now = clock.RealSeconds;
        var key = (kind, refusal.Client);
        bool atOnce;
        Window? ended = null;
        lock (windows)
        {
            if (!windows.ContainsKey(key) && windows.Count >= MostWindows) key = (kind, ManyClients);
            if (!windows.TryGetValue(key, out var window))
            {
                windows[key] = new Window { Start = now, Last = refusal };
                atOnce = true;
            }
            else if (now - window.Start >= interval && window.More == 0)
            {
                // The kind went quiet for an interval: it is news again.
                window.Start = now;
                window.Last = refusal;
                atOnce = true;
            }
            else
            {
                if (now - window.Start >= interval)
                {
                    ended = new Window { Start = window.Start, More = window.More, Last = window.Last };
                    window.Start = now;
                    window.More = 0;
                }
                window.More++;
                window.Last = refusal;
                atOnce = false;
            }
        }
        if (ended is not null) Summary(key, ended, now);
        if (atOnce)
            logger.LogInformation("{Method} {Path} refused: {Status} {Error}: {Reason} (client {Client})",
                refusal.Method, Printable(refusal.Path), refusal.Status, refusal.Error, Printable(refusal.Reason), refusal.Client);
    }

    /// <summary>Logs the counts of the intervals that have ended, and forgets the kinds that went quiet.</summary>
    public void Flush()
    {
        double now = clock.RealSeconds;
        var ended = new List<((string, string) Key, Window Window)>();
        lock (windows)
        {
            foreach (var (key, window) in windows.ToList())
            {
                if (now - window.Start < interval) continue;
                if (window.More == 0)
                {
                    windows.Remove(key);
                    continue;
                }
                ended.Add((key, new Window { Start = window.Start, More = window.More, Last = window.Last }));
                window.Start = now;
                window.More = 0;
            }
        }
        foreach (var (key, window) in ended) Summary(key, window, now);
    }

    private void Summary((string Kind, string Client) key, Window window, double now)
    {
        var last = window.Last;
        logger.LogInformation("{Count} more refused like that from {Client} in the last {Seconds} s ({Kind}); the last: {Method} {Path} refused: {Status} {Error}: {Reason}",
            window.More, key.Client, (int)Math.Round(now - window.Start), key.Kind, last.Method, Printable(last.Path), last.Status, last.Error, Printable(last.Reason));
    }

    /// <summary>A request's path or what the rules made of its text, with no control character that
    /// could start a line of its own in the log.</summary>
    private static string Printable(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? '?' : c)) : text;

    public void Dispose()
    {
        timer.Dispose();
        Flush();
    }
}
