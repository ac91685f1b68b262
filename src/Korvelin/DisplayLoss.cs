using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvelin;

/// <summary>
/// The connection to the X server lost while the game runs: the player logged out of the desktop
/// without closing it, or the display's connection was cut. Xlib then calls its I/O error handler
/// and ends the process as soon as that returns; its own handler prints a line and ends it at once,
/// which would lose everything played since the last save. Ours runs the game's closing first (as the
/// window's close button does) and says one line.
///
/// The handler runs on the thread that met the loss, inside a call into the window library (the frame
/// loop's wait for events or its drawing, normally, on the main thread), so the closing it runs may
/// call nothing of the window, raylib or GL: the connection is gone and the library is in the middle
/// of a call. Should two threads meet the loss, the later one waits for the first one's closing.
///
/// Once the handler returns, Xlib calls exit(1) (from its default exit handler since libX11 1.7, and
/// directly before that): the game then ends with exit status 1, the status of a game that could not
/// go on, also when its progress was saved.
/// </summary>
internal static unsafe class DisplayLoss
{
    /// <summary>How long a second thread that met the loss waits for the first one's closing.</summary>
    private static readonly TimeSpan ClosingWait = TimeSpan.FromSeconds(20);

    private static Func<string>? close;
    private static int met;
    private static readonly ManualResetEventSlim closed = new(false);
    private static bool listening;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>Puts the handler in place of Xlib's, for the whole process (every display it opens).
    /// <paramref name="closing"/> runs the game's closing and says how it went, to follow "the
    /// connection to the display was lost; " on the player's line.</summary>
    public static void Listen(Func<string> closing)
    {
        close = closing;
        if (listening || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler(&OnLost);
            listening = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X11 library: the display check says so before any window is opened.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref met, 1) != 0)
        {
            closed.Wait(ClosingWait);
            return 0;
        }
        // No exception may leave the handler: the runtime would end the process there and then.
        string how;
        try { how = close?.Invoke() ?? "nothing had been played yet"; }
        catch (Exception e) { how = $"progress could not be saved ({e.Message})"; }
        try { Console.Error.WriteLine($"Korvelin: the connection to the display was lost; {how}."); }
        catch (Exception) { }
        closed.Set();
        return 0;
    }
}
