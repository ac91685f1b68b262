using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;
using Raylib_cs;

namespace Korvelin.Window.Probe;

/// <summary>
/// Plays the desktop as a player's hands and other programs would, through the X server the window
/// runs on: a click whose press and release reach the window together, a key tapped as quickly,
/// Ctrl+V of a text another program holds on the clipboard, Ctrl+A and Ctrl+C of a field read by
/// another program, and the focus taken by another window and given back. It prints one
/// "probe NAME=VALUE" line per finding and closes the game.
/// </summary>
internal sealed class DesktopProbe : Behaviour
{
    public const string Pasted = "a friend's code 7Q2";

    private static readonly Vector2 ButtonAt = new(540, 500);
    private static readonly Vector2 FieldAt = new(540, 900);

    private Button? button;
    private InputField? field;
    private int clicks, quickKeys;
    private readonly string self;

    public DesktopProbe(string selfPath) => self = selfPath;

    protected override void Start()
    {
        DontDestroyOnLoad(SceneObject);
        var canvas = Canvas.Create("ProbeCanvas", 30000);
        DontDestroyOnLoad(canvas.SceneObject);
        button = UiKit.Button(canvas.Transform, "ProbeButton", "Probe", UiKit.TopLeft, ButtonAt - new Vector2(200, 100), new Vector2(400, 200));
        button.OnClick.AddListener(() => clicks++);
        var box = UiKit.Panel(canvas.Transform, "ProbeField", UiKit.TopLeft, FieldAt - new Vector2(400, 75), new Vector2(800, 150), Palette.Card, 30);
        var text = UiKit.FillLabel(box.Transform, "Text", "", Palette.BodySize, Palette.Ink, 18);
        text.BestFit = false;
        text.Wrap = false;
        field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        StartRoutine(Play());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) quickKeys++;
    }

    private IEnumerator Play()
    {
        using var x = new XServer();
        yield return Wait.RealSeconds(1.5f);

        // A click whose press and release reach the window in one go.
        x.MoveTo(OnScreen(ButtonAt));
        yield return Within(3, () => Vector2.Distance(GameEngine.Current.Input.PointerPosition, ButtonAt) < 2);
        x.Button(press: true);
        x.Button(press: false);
        x.Sync();
        yield return Within(3, () => clicks > 0);
        yield return Frames(10);
        Report("quick-click", clicks);

        // A key tapped as quickly.
        x.Key(XServer.F12, press: true);
        x.Key(XServer.F12, press: false);
        x.Sync();
        yield return Within(3, () => quickKeys > 0);
        yield return Frames(10);
        Report("quick-key", quickKeys);

        // Another program holds a text on the clipboard; the field takes it with Ctrl+V.
        using (var holder = Peer("--clipboard-hold", Pasted))
        {
            var held = holder.StandardOutput.ReadLineAsync();
            yield return Within(20, () => held.IsCompleted);
            x.MoveTo(OnScreen(FieldAt));
            yield return Within(3, () => Vector2.Distance(GameEngine.Current.Input.PointerPosition, FieldAt) < 2);
            x.Button(press: true);
            x.Button(press: false);
            x.Sync();
            yield return Within(3, () => field!.IsFocused);
            Report("field-focused", field!.IsFocused);
            x.Chord(XServer.ControlL, XServer.V);
            yield return Within(5, () => field.Text.Length > 0);
            Report("pasted", field.Text);
            holder.StandardInput.WriteLine("done");
            holder.StandardInput.Flush();
            holder.WaitForExit(5000);
        }

        // Letters and an erasing key that reach the window together, as from a quick typist on a busy machine.
        field.Text = "";
        field.Focus();
        foreach (var key in new[] { XServer.A, XServer.C, XServer.BackSpace, XServer.V })
        {
            x.Key(key, press: true);
            x.Key(key, press: false);
        }
        x.Sync();
        yield return Within(3, () => field.Text.Length >= 2);
        yield return Frames(10);
        Report("typed-together", field.Text);

        // The field's text, selected and copied, is read by another program.
        field.Text = "copied from Korvelin";
        field.Focus();
        x.Chord(XServer.ControlL, XServer.A);
        yield return Within(3, () => field.Selection.Length == field.Text.Length);
        x.Chord(XServer.ControlL, XServer.C);
        yield return Wait.RealSeconds(0.5f);
        using (var reader = Peer("--clipboard-read", ""))
        {
            var read = reader.StandardOutput.ReadLineAsync();
            yield return Within(20, () => read.IsCompleted);
            Report("read-by-another-program", read.IsCompleted ? read.Result ?? "" : "(no answer)");
            reader.WaitForExit(5000);
        }

        // Another window takes the focus, then gives it back.
        var engine = GameEngine.Current;
        var mine = x.Focused;
        var other = x.NewWindow();
        yield return Within(3, () => !engine.HasFocus);
        Report("focus-away", $"{engine.HasFocus} {engine.InBackground}");
        x.Focus(mine);
        yield return Within(3, () => engine.HasFocus);
        Report("focus-back", $"{engine.HasFocus} {engine.InBackground}");
        x.Destroy(other);

        Console.Out.Flush();
        engine.RequestQuit();
    }

    // Waits until the condition holds, or the seconds of real time have passed: events from another
    // client of the X server may take a few frames to reach the window.
    private static Wait Within(float seconds, Func<bool> condition)
    {
        double until = GameEngine.Current.Time.RealTimeNow + seconds;
        return Wait.Until(() => condition() || GameEngine.Current.Time.RealTimeNow > until);
    }

    private static IEnumerable Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private static void Report(string name, object value) => Console.WriteLine($"probe {name}={value}");

    // A canvas point in the X screen's pixels.
    private static Vector2 OnScreen(Vector2 canvas)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Raylib.GetWindowPosition() + Vector2.Transform(canvas, box.CanvasToWindow);
    }

    private Process Peer(string mode, string text)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(mode);
        if (text.Length > 0) psi.ArgumentList.Add(text);
        return Process.Start(psi) ?? throw new InvalidOperationException("the clipboard peer did not start");
    }
}

/// <summary>Another program of the desktop, with a hidden window of its own, that puts a text on the
/// clipboard and holds it until told, or prints what the clipboard holds.</summary>
internal static unsafe class ClipboardPeer
{
    public static int Hold(string text)
    {
        Open();
        Raylib.SetClipboardText(text);
        Console.WriteLine("held");
        Console.Out.Flush();
        bool done = false;
        new Thread(() => { Console.ReadLine(); done = true; }) { IsBackground = true }.Start();
        var until = DateTime.UtcNow.AddSeconds(30);
        // The owner answers the other programs' requests while it pumps its events.
        while (!Volatile.Read(ref done) && DateTime.UtcNow < until)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    public static int Read()
    {
        Open();
        var text = Marshal.PtrToStringUTF8((IntPtr)Raylib.GetClipboardText()) ?? "";
        Console.WriteLine(text);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "clipboard peer");
        Raylib.SetTargetFPS(60);
    }
}

/// <summary>The X server the window runs on, as a second client: fake input (XTest), windows and focus.</summary>
internal sealed class XServer : IDisposable
{
    public const ulong ControlL = 0xFFE3, F12 = 0xFFC9, BackSpace = 0xFF08, A = 0x61, C = 0x63, V = 0x76;

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    private readonly IntPtr display;

    public XServer()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to probe");
    }

    public void MoveTo(Vector2 screen)
    {
        XTestFakeMotionEvent(display, -1, (int)MathF.Round(screen.X), (int)MathF.Round(screen.Y), 0);
        Sync();
    }

    public void Button(bool press) => XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);

    public void Key(ulong keysym, bool press) => XTestFakeKeyEvent(display, XKeysymToKeycode(display, (UIntPtr)keysym), press ? 1 : 0, 0);

    /// <summary>A modifier held while a key is tapped, all sent at once.</summary>
    public void Chord(ulong modifier, ulong key)
    {
        Key(modifier, true);
        Key(key, true);
        Key(key, false);
        Key(modifier, false);
        Sync();
    }

    public IntPtr Focused
    {
        get
        {
            XGetInputFocus(display, out var w, out _);
            return w;
        }
    }

    public IntPtr NewWindow()
    {
        var w = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 50, 50, 0, UIntPtr.Zero, UIntPtr.Zero);
        XMapWindow(display, w);
        XSync(display, 0);
        // A window manager maps it in its own time, and only a window on the screen can take the focus.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!IsViewable(w) && DateTime.UtcNow < until) Thread.Sleep(20);
        Focus(w);
        return w;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public UIntPtr BackingPlanes, BackingPixel;
        public int SaveUnder;
        public IntPtr Colormap;
        public int MapInstalled, MapState;
        public IntPtr AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    private bool IsViewable(IntPtr window) => XGetWindowAttributes(display, window, out var a) != 0 && a.MapState == 2 /* IsViewable */;

    public void Focus(IntPtr window)
    {
        XSetInputFocus(display, window, 2 /* RevertToParent */, IntPtr.Zero);
        XSync(display, 0);
    }

    public void Destroy(IntPtr window)
    {
        XDestroyWindow(display, window);
        XSync(display, 0);
    }

    /// <summary>The whole screen as a PNG, as the player sees it.</summary>
    public unsafe void Grab(string path)
    {
        var root = XDefaultRootWindow(display);
        XGetGeometry(display, root, out _, out _, out _, out uint w, out uint h, out _, out _);
        var image = XGetImage(display, root, 0, 0, w, h, ~0UL, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
        try
        {
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    ulong p = (ulong)XGetPixel(image, x, y);
                    int i = (int)((y * w + x) * 4);
                    rgba[i] = (byte)(p >> 16);
                    rgba[i + 1] = (byte)(p >> 8);
                    rgba[i + 2] = (byte)p;
                    rgba[i + 3] = 255;
                }
            fixed (byte* data = rgba)
            {
                var picture = new Raylib_cs.Image { Data = data, Width = (int)w, Height = (int)h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (!Raylib.ExportImage(picture, path)) throw new IOException($"{path} could not be written");
            }
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>Sends what was asked and waits until the server has done it.</summary>
    public void Sync() => XSync(display, 0);

    public void Dispose() => XCloseDisplay(display);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, UIntPtr borderPixel, UIntPtr background);
    [DllImport(X11)] private static extern int XMapWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);
    [DllImport(X11)] private static extern int XGetInputFocus(IntPtr display, out IntPtr window, out int revertTo);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out WindowAttributes attributes);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern UIntPtr XGetPixel(IntPtr image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
