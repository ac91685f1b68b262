using System.Runtime.InteropServices;
using Korvelin.Engine;
using Korvelin.Game;
using Korvelin.Services;

namespace Korvelin;

/// <summary>
/// What must hold before the game touches the data folder or opens its window; each failure is one
/// clear line and a non-zero exit instead of a crash.
/// </summary>
public static class StartupChecks
{
    public const long MaxFontBytes = 64 * FileCheck.Megabyte;

    /// <summary>The files named on the command line: a script, a font file and screenshots must be
    /// regular files (an output may also not exist yet).</summary>
    public static void CheckFiles(HostOptions options, RunScript? script, string? fontSetting)
    {
        try
        {
            if (options.Screenshot is { } shot) FileCheck.Output(shot, "the screenshot");
            foreach (var step in script?.Steps.Where(s => s.Kind == RunScript.StepKind.Screenshot) ?? Enumerable.Empty<RunScript.Step>())
                FileCheck.Output(step.Text!, "the script's screenshot");
            // A setting that names a path is a font file; anything else is a family for fontconfig.
            if (fontSetting is { Length: > 0 } font && (font.Contains('/') || Posix.Entry(font).Exists))
                if (Posix.Target(font).Exists) FileCheck.Input(font, MaxFontBytes, "the font");
        }
        catch (FileRefusedException e) { throw new UsageException(e.Message); }
    }

    /// <summary>Persian lines are laid out with ICU's bidirectional algorithm, which must be there.</summary>
    public static void CheckTextShaping()
    {
        if (Korvelin.Engine.Text.PersianShaper.Unavailable is { } problem) throw new StartupException(problem);
    }

    /// <summary>The game's content folder, with its store key checked.</summary>
    public static string FindContent()
    {
        var contentRoot = AssetStore.FindContentRoot()
            ?? throw new StartupException($"Korvelin: the game's content folder was not found above {AppContext.BaseDirectory} (set KORVELIN_CONTENT_DIR to it).");
        CheckStoreKey(contentRoot);
        return contentRoot;
    }

    /// <summary>The store key must be in the content: without it stored coins and levels cannot be checked.</summary>
    public static void CheckStoreKey(string contentRoot)
    {
        var assets = new AssetStore(contentRoot, new MainThreadQueue(() => 0, () => 0));
        if (ProtectedStoreKey.Problem(assets) is { } problem) throw new StartupException(problem);
    }

    /// <summary>How long a start waits for a data folder that another copy of the game holds: two copies
    /// started together (a double click) each find the other starting, and the one that cannot open its
    /// window lets the folder go once it has tried the display for <see cref="DisplayWait"/>.</summary>
    public static readonly TimeSpan FolderWait = TimeSpan.FromSeconds(8);

    /// <summary>How long a start tries to open the display before it gives up: an X server that resets as
    /// its last client leaves (another program's window just closed) refuses connections for a moment.</summary>
    public static readonly TimeSpan DisplayWait = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan DisplayRetry = TimeSpan.FromMilliseconds(100);

    /// <summary>Resolves and holds the data folder, checking every file the game keeps in it; <paramref name="lockTried"/>
    /// is told whether the folder's lock was taken at the first try or is waited for.</summary>
    public static DataFolderClaim ClaimDataFolder(string? option, Action<bool>? lockTried = null) =>
        DataFolder.Claim(DataFolder.Resolve(option), GameEngine.DataFiles.Concat(StandIns.DataFiles), StandIns.DataFolders, FolderWait, lockTried);

    /// <summary>Runs <paramref name="connect"/> until it succeeds, for at most <see cref="DisplayWait"/>;
    /// false when it never did.</summary>
    public static bool TryDisplay(Func<bool> connect)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!connect())
        {
            if (waited.Elapsed >= DisplayWait) return false;
            Thread.Sleep(DisplayRetry);
        }
        return true;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>The window needs an X display; without one the window library would crash. The check's
    /// connection is returned open (zero where there is no X): the game watches it while its window is
    /// made (<see cref="DisplayLoss.WatchDuringStartUp"/>), and holding it keeps a server that resets as
    /// its last client leaves from resetting under a copy of the game started beside this one.</summary>
    public static IntPtr CheckDisplay()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new StartupException("Korvelin: there is no display to open the window on (DISPLAY is not set). " +
                                       "Start the game from a desktop session, or run it under xvfb-run.");
        IntPtr display = IntPtr.Zero;
        try { TryDisplay(() => (display = XOpenDisplay(IntPtr.Zero)) != IntPtr.Zero); }
        catch (DllNotFoundException)
        {
            throw new StartupException("Korvelin: the X11 library (libX11.so.6) is missing, so no window can be opened. Install the libx11-6 package.");
        }
        if (display == IntPtr.Zero)
            throw new StartupException($"Korvelin: the display \"{name}\" cannot be opened. Check that it is running and that " +
                                       "this user may use it, or run the game under xvfb-run.");
        return display;
    }

    /// <summary>Closes the connection <see cref="CheckDisplay"/> left open.</summary>
    public static void CloseDisplay(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }
}
