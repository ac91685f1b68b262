using System.Runtime.InteropServices;

namespace Korvelin;

/// <summary>
/// Every signal that would end the game (Ctrl+C, closing the terminal, a terminate or quit from
/// outside, a power failure, the user, timer, limit and real-time signals) asks it to close as the
/// window's close button does, so the save on pause runs, whatever the window's state: the first one
/// wakes the frame loop's wait. A later signal lets the closing that is under way finish (a burst of
/// signals from a session's end must not cut its save short), and ends the process itself only when
/// the game has not ended within <see cref="EndingWait"/>.
/// </summary>
public static class StopSignals
{
    /// <summary>How long a later signal waits for the game to end before its own action ends the process.</summary>
    public static readonly TimeSpan EndingWait = TimeSpan.FromSeconds(5);

    private static readonly List<PosixSignalRegistration> registrations = new();
    private static readonly ManualResetEventSlim ended = new(false);
    private static volatile bool requested;
    private static volatile Action? wake;

    // Linux numbers of the other signals whose default action ends the process: SIGUSR1, SIGUSR2,
    // SIGALRM, SIGSTKFLT, SIGXCPU, SIGXFSZ, SIGVTALRM, SIGPROF, SIGIO, SIGPWR (a power failure the UPS
    // reports), and the real-time signals above the one the runtime keeps for itself (SIGRTMIN, 34).
    // The signals of a program fault (SIGSEGV, SIGBUS, SIGILL, SIGFPE, SIGTRAP, SIGSYS, SIGABRT) stay
    // the runtime's: the process is broken by then.
    private static readonly int[] RawLinuxSignals =
        new[] { 10, 12, 14, 16, 24, 25, 26, 27, 29, 30 }.Concat(Enumerable.Range(35, 30)).ToArray();

    /// <summary>Set once a signal asked the game to close.</summary>
    public static bool Requested => requested;

    /// <summary>Called (on the signal's thread) when a signal asks the game to close: the frame loop
    /// sets it to end its wait for events.</summary>
    public static Action? Wake
    {
        get => wake;
        set
        {
            wake = value;
            if (requested) value?.Invoke();
        }
    }

    public static void Listen()
    {
        if (registrations.Count > 0) return;
        var signals = new List<PosixSignal> { PosixSignal.SIGHUP, PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM };
        if (OperatingSystem.IsLinux()) signals.AddRange(RawLinuxSignals.Select(n => (PosixSignal)n));
        foreach (var signal in signals)
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>The game has ended: its stores are saved and its data folder released. A signal that
    /// waits for this lets the process end on its own.</summary>
    public static void Ended() => ended.Set();

    private static void Handle(PosixSignalContext context)
    {
        if (!requested)
        {
            requested = true;
            context.Cancel = true;
            wake?.Invoke();
            return;
        }
        // Each signal is handled on a thread of its own, so waiting here holds up nothing but this signal.
        // Not cancelled when the wait runs out: the signal's own action ends the process then.
        context.Cancel = ended.Wait(EndingWait);
    }
}
