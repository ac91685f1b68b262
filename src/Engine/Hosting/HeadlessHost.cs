using System.Numerics;

namespace Korvelin.Engine.Hosting;

/// <summary>
/// Runs the engine with no window, on virtual time: tests build scenes, advance frames and time,
/// and send input as a player would. Each host has its own data folder (a fresh temporary one
/// unless given), which a restart keeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly bool ownsDataFolder;
    private readonly Action<GameEngine>? setup;

    /// <param name="setup">Runs on every start (and restart) of the engine: registers scenes and services.</param>
    public HeadlessHost(Action<GameEngine>? setup = null, string? dataFolder = null, string? contentRoot = null, VirtualClock? clock = null)
    {
        this.setup = setup;
        ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "korvelin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        ContentRoot = contentRoot ?? AssetStore.FindContentRoot()
            ?? throw new DirectoryNotFoundException("The game's content folder was not found above " + AppContext.BaseDirectory);
        Clock = clock ?? new VirtualClock();
        Engine = Start();
    }

    public string DataFolder { get; }
    public string ContentRoot { get; }
    public VirtualClock Clock { get; }
    public GameEngine Engine { get; private set; }

    private GameEngine Start()
    {
        var engine = new GameEngine(new EngineOptions { Clock = Clock, DataFolder = DataFolder, ContentRoot = ContentRoot });
        setup?.Invoke(engine);
        return engine;
    }

    // ---- time ----

    /// <summary>Runs frames of <paramref name="dt"/> seconds each.</summary>
    public void Frame(int count = 1, double dt = FrameSeconds)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Engine.Tick();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds, double dt = FrameSeconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / dt - 1e-9));
        Frame(frames, seconds / frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, double dt = FrameSeconds)
    {
        double elapsed = 0;
        while (!condition())
        {
            if (elapsed >= maxSeconds) return false;
            Frame(1, dt);
            elapsed += dt;
        }
        return true;
    }

    public void LoadScene(string name)
    {
        Engine.Scenes.LoadNow(name);
        Frame();
    }

    // ---- input ----

    public void PointerDown(Vector2 canvasPoint) => Engine.Input.QueuePointer(PointerAction.Down, canvasPoint);
    public void PointerMove(Vector2 canvasPoint) => Engine.Input.QueuePointer(PointerAction.Move, canvasPoint);
    public void PointerUp(Vector2 canvasPoint) => Engine.Input.QueuePointer(PointerAction.Up, canvasPoint);

    /// <summary>A quick tap: down, one frame, up, one frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        PointerDown(canvasPoint);
        Frame();
        PointerUp(canvasPoint);
        Frame();
    }

    /// <summary>A drag from one point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        PointerUp(to);
        Frame();
    }

    public void Wheel(float delta, Vector2 at)
    {
        Engine.Input.QueueWheel(delta, at);
        Frame();
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Engine.Input.QueueKey(key, modifiers);
        Frame();
    }

    /// <summary>A key with Control held, as an editing shortcut (Ctrl+V pastes).</summary>
    public void PressControl(Key key) => PressKey(key, KeyModifiers.Control);

    /// <summary>A press and its release that fall within one frame (a touchpad tap, a fast mouse).</summary>
    public void QuickTap(Vector2 canvasPoint)
    {
        PointerDown(canvasPoint);
        PointerUp(canvasPoint);
        Frame();
    }

    public void PressBack() => PressKey(Key.Back);

    /// <summary>The window is resized (or opened at that size), then a frame runs.</summary>
    public void ResizeWindow(int width, int height)
    {
        Engine.SetWindowSize(width, height);
        Frame();
    }

    public void Type(string text)
    {
        Engine.Input.QueueText(text);
        Frame();
    }

    // ---- app life ----

    public void GoToBackground() => Engine.SetBackground(true);
    public void ReturnFromBackground() => Engine.SetBackground(false);

    /// <summary>Another window takes the input focus (switching windows); the game stays in the foreground.</summary>
    public void LoseFocus() => Engine.SetFocus(false);
    public void RegainFocus() => Engine.SetFocus(true);

    /// <summary>The desktop's clipboard, as another program sees it.</summary>
    public Korvelin.Engine.Platform.IClipboard Clipboard => Engine.Platform.Require<Korvelin.Engine.Platform.IClipboard>();

    /// <summary>Closes the game as the window does (background, then quit) and starts it again on the
    /// same data folder and clock. Returns the new engine.</summary>
    public GameEngine Restart()
    {
        Engine.SetBackground(true);
        Engine.Quit();
        Engine.Dispose();
        Engine = Start();
        return Engine;
    }

    /// <summary>Ends the game with no callbacks and nothing saved, as a crash would, and starts it again.</summary>
    public GameEngine CrashAndRestart()
    {
        Engine.Dispose();
        Engine = Start();
        return Engine;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
