namespace Korvelin.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log. Lines go to standard error (warnings and errors), to any listener, and to a
/// bounded in-memory history that tests read.
/// </summary>
public static class Log
{
    private const int HistoryLimit = 2000;
    private static readonly object gate = new();
    private static readonly List<LogEntry> history = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether info lines are echoed to standard error too.</summary>
    public static bool EchoInfo { get; set; }

    /// <summary>Whether lines are written to standard error at all; a host that hands every line to a
    /// logger of its own (the game server) turns it off.</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static IReadOnlyList<LogEntry> History
    {
        get { lock (gate) return history.ToArray(); }
    }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            return history.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));
    }

    public static void ClearHistory()
    {
        lock (gate) history.Clear();
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            history.Add(entry);
            if (history.Count > HistoryLimit) history.RemoveRange(0, history.Count - HistoryLimit);
        }
        if (EchoToStandardError && (level != LogLevel.Info || EchoInfo))
        {
            try { Console.Error.WriteLine($"[{level}] {message}"); } catch (IOException) { }
        }
        Logged?.Invoke(entry);
    }
}
