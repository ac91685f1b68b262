using System.Runtime.InteropServices;

namespace Korvelin;

/// <summary>
/// Every signal that would end the game (Ctrl+C, closing the terminal, a terminate or quit from
/// outside, a power failure, the user, timer, limit and real-time signals) asks it to close as the window's close button
/// does, so the save on pause runs. A second signal while closing ends the process at once.
/// </summary>
public static class StopSignals
{
    private static readonly List<PosixSignalRegistration> registrations = new();
    private static volatile bool requested;

    // Linux numbers of the other signals whose default action ends the process: SIGUSR1, SIGUSR2,
    // SIGALRM, SIGSTKFLT, SIGXCPU, SIGXFSZ, SIGVTALRM, SIGPROF, SIGIO, SIGPWR (a power failure the UPS
    // reports), and the real-time signals above the one the runtime keeps for itself (SIGRTMIN, 34).
    // The signals of a program fault (SIGSEGV, SIGBUS, SIGILL, SIGFPE, SIGTRAP, SIGSYS, SIGABRT) stay
    // the runtime's: the process is broken by then.
    private static readonly int[] RawLinuxSignals =
        new[] { 10, 12, 14, 16, 24, 25, 26, 27, 29, 30 }.Concat(Enumerable.Range(35, 30)).ToArray();

    /// <summary>Set once a signal asked the game to close.</summary>
    public static bool Requested => requested;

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

    private static void Handle(PosixSignalContext context)
    {
        if (requested) return; // not cancelled: the signal's own action ends the process now
        requested = true;
        context.Cancel = true;
    }
}
