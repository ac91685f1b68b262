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
///
/// While the window is being made, the loss is also watched for from a thread of its own (see
/// <see cref="WatchDuringStartUp"/>): the GL library reads the server's answers there without Xlib and
/// without checking them (Mesa's software renderer takes a missing answer to its MIT-SHM query for one,
/// and crashes), so a server gone at that moment would end the game with a segmentation fault before
/// Xlib's handler could run.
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

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(IntPtr display);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const short PollErr = 0x008, PollHup = 0x010, PollNval = 0x020;

    // The watch's C functions, looked up before it starts. A call through [DllImport] finds its function
    // at the first call, with dlsym, which waits for the loader's lock; the window's thread holds that lock
    // while it loads the GL driver, the very moment the watch is for, and the driver could run on and
    // crash before the watch got its exit.
    private static delegate* unmanaged<PollFd*, nuint, int, int> poll;
    private static delegate* unmanaged<int, byte*, nuint, nint> write;
    private static delegate* unmanaged<int, void> endProcess;

    /// <summary>The line a loss before anything was played ends the game with.</summary>
    public const string BeforePlayLine = "Korvelin: the connection to the display was lost; nothing had been played yet.";

    private static readonly object watchGate = new();
    private static bool watching;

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

    /// <summary>
    /// Until <see cref="StopWatching"/>, waits on the connection of <paramref name="display"/> (one the game
    /// keeps open and otherwise leaves alone) and, the moment the X server hangs up, ends the game with the
    /// line of a loss before play and exit status 1, at once: nothing has been played yet, so nothing is
    /// saved, and a moment later the GL library could crash on the missing answers. A loss that Xlib's
    /// handler met first is left to it.
    /// </summary>
    public static void WatchDuringStartUp(IntPtr display)
    {
        if (display == IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        int fd = XConnectionNumber(display);
        if (poll == null)
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
                || !NativeLibrary.TryGetExport(libc, "poll", out var pollAt)
                || !NativeLibrary.TryGetExport(libc, "write", out var writeAt)
                || !NativeLibrary.TryGetExport(libc, "_exit", out var exitAt))
                return;   // not glibc: Xlib's handler alone meets a loss
            write = (delegate* unmanaged<int, byte*, nuint, nint>)writeAt;
            endProcess = (delegate* unmanaged<int, void>)exitAt;
            poll = (delegate* unmanaged<PollFd*, nuint, int, int>)pollAt;
        }
        lock (watchGate) watching = true;
        // The window is made only once the watch runs its loop: its code is compiled and nothing of its
        // start can wait on the loader behind the window's thread.
        var running = new ManualResetEventSlim(false);
        var thread = new Thread(() => Watch(fd, running)) { IsBackground = true, Name = "display watch" };
        thread.Start();
        running.Wait();
    }

    /// <summary>The window is up: from here on Xlib's handler meets every loss.</summary>
    public static void StopWatching()
    {
        lock (watchGate) watching = false;
    }

    private static void Watch(int fd, ManualResetEventSlim running)
    {
        // Made before it is needed: at the loss nothing runs but the write and the exit.
        var line = System.Text.Encoding.UTF8.GetBytes(BeforePlayLine + "\n");
        var wait = new PollFd { Fd = fd };   // no events asked for: a hang-up and an error are always told
        poll(&wait, 1, 0);
        running.Set();
        while (true)
        {
            int ready = poll(&wait, 1, 50);
            lock (watchGate)
            {
                if (!watching) return;
                if (ready <= 0 || (wait.Revents & (PollHup | PollErr | PollNval)) == 0) continue;
                if (Interlocked.Exchange(ref met, 1) != 0) return;
            }
            // At once, straight to standard error and without the process's exit handlers: the window's
            // thread may be inside the GL library, which must not run on. The folder's lock goes with the process.
            fixed (byte* text = line) write(2, text, (nuint)line.Length);
            endProcess(1);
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
