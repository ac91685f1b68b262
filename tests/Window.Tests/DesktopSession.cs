using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Korvelin.Drawing;

namespace Korvelin.Window.Tests;

/// <summary>
/// A player's desktop on a virtual screen: openbox manages the game's window (its frame, title bar and
/// buttons), and the test plays on it as the player's hands and the desktop do, through xdotool (the X
/// server's test extension): clicks, drags, the wheel, keys and typing, minimising, restoring and the
/// window's close button. Points are given on the game's 1080 x 1920 canvas.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    // Runs "$@" once openbox manages the screen, writing the display's name to the file named first;
    // openbox ends with the game, and the game's status is the script's. The status is also written
    // down: xvfb-run ends with 1 in place of it when its X server is gone (a test cut the display).
    private const string Script = """
        file=$1; shift
        openbox --sm-disable >/dev/null 2>&1 &
        wm=$!
        n=0
        until xdotool get_num_desktops >/dev/null 2>&1 || [ $n -ge 400 ]; do sleep 0.05; n=$((n+1)); done
        printf '%s\n' "$DISPLAY" > "$file.tmp" && mv "$file.tmp" "$file"
        "$@"
        status=$?
        printf '%s\n' "$status" > "$file.status"
        kill $wm 2>/dev/null
        wait $wm 2>/dev/null
        exit $status
        """;

    private readonly string authFile;
    private readonly string displayFile = Path.Combine(Path.GetTempPath(), "korvelin-desktop-" + Guid.NewGuid().ToString("N"));
    private string? display;
    private string? window;

    internal DesktopSession(string authFile) => this.authFile = authFile;

    /// <summary>What runs the game inside the session, in front of its command.</summary>
    internal IEnumerable<string> Command => new[] { "sh", "-c", Script, "desktop-session", displayFile };

    /// <summary>The session's display, once the window manager runs on it.</summary>
    public string Display
    {
        get
        {
            if (display is not null) return display;
            var clock = Stopwatch.StartNew();
            while (!File.Exists(displayFile))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the desktop session did not start");
                Thread.Sleep(50);
            }
            return display = File.ReadAllText(displayFile).Trim();
        }
    }

    /// <summary>Runs a program of the desktop (xdotool, xprop, xwininfo) and gives what it printed.</summary>
    public string Tool(string tool, params string[] args) => Tool(tool, args, mayLoseScreen: false);

    /// <param name="mayLoseScreen">The program's action may end the game, and with it the session's screen,
    /// before the program is done: its failure then means nothing.</param>
    private string Tool(string tool, string[] args, bool mayLoseScreen)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XAUTHORITY"] = authFile;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not end");
        }
        Assert.True(p.ExitCode == 0 || mayLoseScreen, $"{tool} {string.Join(' ', args)}: exit status {p.ExitCode}: {errors.Result}");
        return output.Result;
    }

    private string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>The game's window, once it is on the screen.</summary>
    public string Window
    {
        get
        {
            if (window is not null) return window;
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (Shown() is { } found) return window = found;
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the game's window did not show");
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>The game's window if it is on the screen now, else null.</summary>
    public string? Shown()
    {
        var psi = new ProcessStartInfo("xdotool", new[] { "search", "--onlyvisible", "--name", "^Korvelin$" })
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XAUTHORITY"] = authFile;
        using var p = Process.Start(psi)!;
        var found = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        return found.Length > 0 ? found[0].Trim() : null;
    }

    /// <summary>Where the window's drawing area is on the screen, and its size.</summary>
    public (int x, int y, int width, int height) Area()
    {
        var info = Tool("xwininfo", "-id", Window);
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>A canvas point on the screen.</summary>
    public (int x, int y) OnScreen(Vector2 canvas)
    {
        var (x, y, w, h) = Area();
        var p = Vector2.Transform(canvas, Letterbox.Fit(w, h).CanvasToWindow);
        return (x + (int)MathF.Round(p.X), y + (int)MathF.Round(p.Y));
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Click(Vector2 canvas)
    {
        var (x, y) = OnScreen(canvas);
        Xdotool("mousemove", N(x), N(y), "click", "1");
    }

    public void DoubleClick(Vector2 canvas)
    {
        var (x, y) = OnScreen(canvas);
        Xdotool("mousemove", N(x), N(y), "click", "--repeat", "2", "--delay", "80", "1");
    }

    /// <summary>A press, a move to <paramref name="to"/> in steps, and the release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        var (x0, y0) = OnScreen(from);
        var (x1, y1) = OnScreen(to);
        var args = new List<string> { "mousemove", N(x0), N(y0), "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
        {
            args.AddRange(new[] { "sleep", "0.03", "mousemove", N(x0 + (x1 - x0) * i / steps), N(y0 + (y1 - y0) * i / steps) });
        }
        args.AddRange(new[] { "sleep", "0.05", "mouseup", "1" });
        Xdotool(args.ToArray());
    }

    /// <summary>Turns the wheel over a point: notches towards the player (down) when positive.</summary>
    public void Wheel(Vector2 canvas, int notches)
    {
        var (x, y) = OnScreen(canvas);
        Xdotool("mousemove", N(x), N(y), "click", "--repeat", N(Math.Abs(notches)), "--delay", "40", notches > 0 ? "5" : "4");
    }

    /// <summary>Keys by their X names (Escape, BackSpace, a), to the window that has the focus.</summary>
    public void Key(params string[] keys) => Xdotool(new[] { "key", "--delay", "60" }.Concat(keys).ToArray());

    /// <summary>Text typed as the desktop's keyboard would type it, letter by letter.</summary>
    public void Type(string text) => Xdotool("type", "--delay", "80", text);

    /// <summary>Minimises the window, as its title bar's button does.</summary>
    public void Minimise() => Xdotool("windowminimize", "--sync", Window);

    /// <summary>Brings the minimised window back and gives it the focus, as the task bar does.</summary>
    public void Restore() => Xdotool("windowactivate", "--sync", Window);

    /// <summary>Clicks the close button at the right end of the window's title bar.</summary>
    public void ClickCloseButton()
    {
        var (x, y, w, _) = Area();
        var extents = Tool("xprop", "-id", Window, "_NET_FRAME_EXTENTS");
        var m = Regex.Match(extents, @"=\s*(\d+),\s*(\d+),\s*(\d+),\s*(\d+)");
        Assert.True(m.Success, "the window has no frame: " + extents);
        int right = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), top = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // The button is about as wide as the title bar is high, with its centre that far in from the frame's corner.
        Xdotool("mousemove", N(x + w + right - top / 2), N(y - top / 2));
        Tool("xdotool", new[] { "click", "1" }, mayLoseScreen: true);
    }

    /// <summary>The game's own exit status, once it has ended inside the session.</summary>
    internal int? GameStatus =>
        File.Exists(displayFile + ".status") && int.TryParse(File.ReadAllText(displayFile + ".status").Trim(), out int status) ? status : null;

    public void Dispose()
    {
        try
        {
            File.Delete(displayFile);
            File.Delete(displayFile + ".tmp");
            File.Delete(displayFile + ".status");
        }
        catch (IOException) { }
    }
}
