using System.Numerics;
using System.Text;
using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Fonts;
using Korvelin.Game;
using Korvelin.Services;
using Raylib_cs;

namespace Korvelin;

/// <summary>The game cannot start; the message says why and what to do.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// The desktop window: wires engine, stand-ins and game together, then runs the frame loop —
/// window events and input in, <see cref="GameEngine.Tick"/>, then the frame drawn at window
/// resolution. Scripted runs (--frames, --script) take no input from the window and run on a
/// virtual clock advanced exactly one 60th of a second a frame, so they repeat exactly.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (KeyboardKey ray, Key key, bool repeats)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Back, false), (KeyboardKey.Enter, Key.Enter, false), (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true), (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true), (KeyboardKey.Right, Key.Right, true), (KeyboardKey.Up, Key.Up, true), (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false), (KeyboardKey.Tab, Key.Tab, false), (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.F1, Key.F1, false), (KeyboardKey.F2, Key.F2, false), (KeyboardKey.F3, Key.F3, false), (KeyboardKey.F4, Key.F4, false),
        (KeyboardKey.F5, Key.F5, false), (KeyboardKey.F6, Key.F6, false), (KeyboardKey.F7, Key.F7, false), (KeyboardKey.F8, Key.F8, false),
        (KeyboardKey.F9, Key.F9, false), (KeyboardKey.F10, Key.F10, false), (KeyboardKey.F11, Key.F11, false), (KeyboardKey.F12, Key.F12, false),
        (KeyboardKey.A, Key.A, false), (KeyboardKey.C, Key.C, false), (KeyboardKey.V, Key.V, false), (KeyboardKey.X, Key.X, false),
        (KeyboardKey.Insert, Key.Insert, false),
    };

    private static readonly Dictionary<KeyboardKey, Key> KeyOf = KeyMap.ToDictionary(m => m.ray, m => m.key);
    private static readonly HashSet<Key> Repeats = KeyMap.Where(m => m.repeats).Select(m => m.key).ToHashSet();

    private readonly HostOptions options;
    private readonly RunScript? script;
    private readonly Task<string> content;
    private FontSet? fonts;
    private RaylibAudioOutput? audio;
    private GameEngine? engine;
    private SceneDrawer? drawer;
    private VirtualClock? virtualClock;
    private bool windowOpen;
    private bool inBackground;
    private bool everFocused;
    private bool everShown;
    private Vector2 lastPointer = new(float.NaN);
    private Vector2 lastPointerWindow;
    private bool failed;
    private DataFolderClaim? dataFolder;
    private Task<(string root, DataFolderClaim claim)>? prepared;
    private Task<GameEngine>? gameTask;
    // Set once the game has had its first frame: from then on a lost display's closing saves. The closing
    // runs once, from the end of the frame loop or from a lost display, whichever comes first.
    private volatile bool playing;
    // Set once the data folder's lock has been tried; whether another copy of the game held it then.
    private readonly ManualResetEventSlim lockTried = new();
    private volatile bool folderHeld;
    private readonly object closeGate = new();
    private bool closed;

    /// <summary>How long a lost display's closing waits for the game being made, or for a closing under way on another thread.</summary>
    private static readonly TimeSpan LossWait = TimeSpan.FromSeconds(10);

    /// <param name="content">The content folder, being found and checked (<see cref="StartupChecks.FindContent"/>).</param>
    public WindowHost(HostOptions options, RunScript? script, Task<string> content)
    {
        this.options = options;
        this.script = script;
        this.content = content;
    }

    /// <summary>Runs the game until the window closes, the game quits, a stop signal comes or the scripted
    /// run ends. The exit status is 0, or 1 when a screenshot could not be saved.</summary>
    public int Run()
    {
        Start();
        var e = engine!;
        bool closedByRun = virtualClock is null ? RunLive(e) : RunScripted(e);

        if (!closedByRun && options.Screenshot is { } onClose)
        {
            // Closed from the window: draw the final state once more for the picture.
            Raylib.BeginDrawing();
            drawer!.Draw(e, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            SaveScreenshot(onClose);
            Raylib.EndDrawing();
        }

        CloseGame(e);
        return failed ? 1 : 0;
    }

    /// <summary>Closing is going to the background, then quitting, so every save-on-pause runs; once.</summary>
    private void CloseGame(GameEngine e)
    {
        lock (closeGate)
        {
            if (closed) return;
            e.SetBackground(true);
            e.Quit();
            closed = true;
        }
    }

    /// <summary>
    /// The display's connection is gone, and the process ends once this returns (see <see cref="DisplayLoss"/>):
    /// the closing save as the window's close button runs it, then the game and its data folder let go,
    /// all without a call to the window. Says how it went.
    /// </summary>
    private string OnDisplayLost()
    {
        if (!playing)
        {
            // During start-up nothing has been played, and a game before its first frame must not store what it
            // has not read yet: as when the window cannot be opened, the game is only let go.
            try { ((Task?)gameTask ?? prepared)?.Wait(LossWait); }
            catch (AggregateException) { }
            if (gameTask is { IsCompletedSuccessfully: true }) engine = gameTask.Result;
            if (prepared is { IsCompletedSuccessfully: true }) dataFolder ??= prepared.Result.claim;
            LetGo();
            return "nothing had been played yet";
        }
        // Normally on the main thread, inside a call to the window that the frame loop or the closing made: the
        // lock is then this thread's already, and a closing under way is run to its end here.
        if (!Monitor.TryEnter(closeGate, LossWait)) return "the closing under way did not end, so progress may not be saved";
        bool saved;
        try
        {
            CloseGame(engine!);
            // A store whose write failed has logged why and still holds its changes.
            saved = !engine!.Prefs.HasUnsavedChanges && !engine.SecurePrefs.HasUnsavedChanges;
        }
        finally
        {
            Monitor.Exit(closeGate);
            LetGo();
        }
        return saved ? "progress saved" : "progress could not be saved (see the lines above)";
    }

    /// <summary>The game and its data folder released, touching nothing of the window.</summary>
    private void LetGo()
    {
        engine?.Dispose();
        dataFolder?.Dispose();
        StopSignals.Ended();
    }

    private bool Closing(GameEngine e) => Raylib.WindowShouldClose() || e.QuitRequested || StopSignals.Requested;

    /// <summary>Frames on the virtual clock, every one drawn: true when the run ended by its frame count or script.</summary>
    private bool RunScripted(GameEngine e)
    {
        var pendingShots = new List<string>();
        int frames = 0;
        bool last = false;
        while (!last)
        {
            if (Closing(e)) break;
            e.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            virtualClock!.Advance(RunScript.Frame);
            if (script is not null) last |= PlaySteps(e, virtualClock.RealSeconds, pendingShots);

            e.Tick();
            playing = true;
            frames++;
            if (options.Frames is int n && frames >= n) last = true;
            if (script is not null && options.Frames is null && script.Done && !script.HasQuit) last = true;

            Raylib.BeginDrawing();
            drawer!.Draw(e, box);
            foreach (var shot in pendingShots) SaveScreenshot(shot);
            pendingShots.Clear();
            if (last && options.Screenshot is { } final) SaveScreenshot(final);
            Raylib.EndDrawing();
        }
        return last;
    }

    /// <summary>
    /// Frames on the real clock, as the player's window has them. A frame is drawn only when its picture
    /// differs from the one on the screen (or the window lost its picture); while the screen stands
    /// still, and while the window is minimised or hidden, the loop waits for the window's events,
    /// waking for the engine's next timer and at a slow rate of its own for what runs every frame (see
    /// <see cref="NextFrameAt"/>). It never waits without a bound, so timers, saves and a stop signal
    /// run in any state of the window. Returns false: only the window, the game or a signal ends it.
    /// </summary>
    private bool RunLive(GameEngine e)
    {
        int fps = -1;
        bool canWait = Glfw.CanWait;
        bool redraw = true;
        double frameStart = e.Time.RealTimeNow;
        while (!Closing(e))
        {
            if (e.Time.TargetFrameRate != fps) Raylib.SetTargetFPS(fps = e.Time.TargetFrameRate);
            if (Raylib.IsWindowResized()) redraw = true;
            e.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            redraw |= Glfw.TakeDamage();
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            bool wasBackground = inBackground;
            FollowWindowState(e);
            redraw |= wasBackground && !inBackground;
            // After a wait, the time it took is a frame of its own, before the input that ended it: what the
            // input starts (a panel's opening) then begins from its first step instead of a wait's worth in.
            double now = e.Time.RealTimeNow;
            if (now - frameStart > 1.5 * Math.Max(FrameSeconds(fps), 1.0 / 60) && InputWaiting()) e.Tick();
            frameStart = e.Time.RealTimeNow;
            FeedInput(e, box);
            e.Tick();
            playing = true;

            bool drawn = false, changed = false;
            if (!inBackground)
            {
                changed = drawer!.Make(e, box);
                if (changed || redraw)
                {
                    Raylib.BeginDrawing();
                    drawer.Present();
                    Raylib.EndDrawing();
                    drawn = true;
                    redraw = false;
                }
            }
            // Raylib takes the window's events at the end of a drawn frame; a frame not drawn takes them here.
            if (!drawn) Raylib.PollInputEvents();
            if (Closing(e)) break;

            double next = NextFrameAt(frameStart, e.Time.RealTimeNow, fps, changed, inBackground,
                e.SecondsToNextFrame(), drawer!.SecondsToCaretBlink);
            WaitUntil(e, frameStart, next, canWait);
        }
        return false;
    }

    /// <summary>How often what runs every frame (updates, steps waiting for a frame or a condition) is run
    /// while the screen stands still, and while the window is away; below the engine's longest frame,
    /// so game time keeps up with real time.</summary>
    private const double StillRate = 10, AwayRate = 4;

    /// <summary>
    /// When the next frame starts, on the engine's real clock: never sooner than a frame after the last
    /// one began; at once while the picture changes or something runs that needs every frame (a tween, a
    /// held pointer, input); while the screen stands still, at the engine's next timer or the caret's
    /// blink, and at least <see cref="StillRate"/> times a second; while the window is minimised or
    /// hidden nothing is drawn, and only timers and <see cref="AwayRate"/> frames a second run.
    /// </summary>
    private static double NextFrameAt(double frameStart, double now, int fps, bool pictureChanged, bool away, double engineDue, double caretDue)
    {
        double earliest = frameStart + FrameSeconds(fps);
        double wait = away ? (engineDue > 0 ? Math.Min(engineDue, 1 / AwayRate) : 1 / AwayRate)
            : pictureChanged || engineDue <= 0 ? 0
            : Math.Min(Math.Min(engineDue, caretDue), 1 / StillRate);
        return Math.Max(earliest, now + wait);
    }

    /// <summary>Waits until <paramref name="next"/>, taking the window's events as they come; an event (or
    /// a wake) ends the wait early, though never before a frame's time has passed since the last one began.</summary>
    private static void WaitUntil(GameEngine e, double frameStart, double next, bool canWait)
    {
        double earliest = frameStart + FrameSeconds(e.Time.TargetFrameRate);
        bool woken = false;
        while (!StopSignals.Requested)
        {
            double now = e.Time.RealTimeNow;
            if (now >= next || (woken && now >= earliest)) return;
            if (!canWait)
            {
                // Without the library's wait, a frame's time at most, so input is never long unread.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(next - now, 1.0 / 60)));
                return;
            }
            double until = now < earliest ? earliest : next;
            Glfw.WaitEvents(until - now);
            // Something came (an event, a wake): it is taken once a frame's time has passed.
            woken |= e.Time.RealTimeNow < until - 0.0005;
        }
    }

    private static double FrameSeconds(int fps) => fps > 0 ? 1.0 / fps : 0;

    /// <summary>Input the window has taken in that no frame has read yet.</summary>
    private bool InputWaiting() =>
        WindowEvents.HasPending || Raylib.GetMouseWheelMove() != 0 || Raylib.GetMousePosition() != lastPointerWindow;

    private void Start()
    {
        // From the first call to the display on, losing it ends the game through its closing.
        DisplayLoss.Listen(OnDisplayLost);
        // The content (with its store key) and then the data folder are taken up on another thread while
        // the display is checked and the window opens. Their problems are reported before the display's,
        // and the folder is claimed only once the key is known to be there, as if it were all in turn.
        prepared = Task.Run(() =>
        {
            var root = content.GetAwaiter().GetResult();
            return (root, claim: StartupChecks.ClaimDataFolder(options.DataDir, taken =>
            {
                folderHeld = !taken;
                lockTried.Set();
            }));
        });
        // The fonts are found beside the checks (a missing font is still reported after the display), and
        // before the window opens: without fontconfig's library, finding them starts its programs, and a
        // program started while the window made its GL context has left raylib's GL loader without its
        // functions (a crash at start on a busy machine).
        var fontSetting = options.Font ?? Environment.GetEnvironmentVariable("KORVELIN_FONT");
        var fontTask = Task.Run(() =>
        {
            var (over, persian, floor) = FontDiscovery.Find(fontSetting);
            return new FontSet(over, persian, floor);
        });
        IntPtr checkedDisplay;
        try { checkedDisplay = StartupChecks.CheckDisplay(); }
        catch (StartupException)
        {
            prepared.GetAwaiter().GetResult().claim.Dispose();
            throw;
        }
        DisplayLoss.WatchDuringStartUp(checkedDisplay);
        try { OpenWindow(fontTask); }
        finally { DisplayLoss.StopWatching(); }
        StartupChecks.CloseDisplay(checkedDisplay);
    }

    /// <summary>Opens the window while the game is made on another thread, and waits for the game.</summary>
    private void OpenWindow(Task<FontSet> fontTask)
    {
        // While the window opens, the game is made on another thread: none of that touches the window, and
        // the frame loop starts only once all of it is done. The game does not wait for the sound device
        // either: what it plays before the device is open plays once it is.
        var sound = new DeferredAudioOutput();
        var folder = prepared!;
        gameTask = Task.Run(() =>
        {
            var (contentRoot, claim) = folder.GetAwaiter().GetResult();
            dataFolder = claim;
            return MakeGame(contentRoot, claim, fontTask, sound);
        });

        try
        {
            _ = fontTask.GetAwaiter().GetResult();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Glfw.TryWindow() is { } refused)
                throw new StartupException($"Korvelin: the window could not be opened on the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" ({refused.TrimEnd('.')}). " +
                                           "Check that its X server offers OpenGL (GLX) and lets this user in, or run the game under xvfb-run.");
            // The window shows once the folder's lock has been tried (the hidden trial above gave it the time),
            // and a folder another copy holds is waited for first: the copy that does not get it leaves no
            // empty window on the screen while it waits, and says so without one.
            WaitHandle.WaitAny(new[] { lockTried.WaitHandle, ((IAsyncResult)folder).AsyncWaitHandle });
            if (folderHeld) _ = folder.GetAwaiter().GetResult();
            // No multisampling: the painter's shader fades every edge itself, which works on every screen, virtual ones too.
            // Raylib would stop the frame loop while the window is minimised (a wait for events without end):
            // the game goes on, to go to the background, run its timers and answer a stop signal.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(options.Width, options.Height, "Korvelin");
            if (!Raylib.IsWindowReady())
                throw new StartupException("Korvelin: the window could not be opened. Is there a display? Without one, run under xvfb-run.");
            windowOpen = true;
            Glfw.Attach();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            // Every press and release the window reports, also those that fall within one frame.
            if (!options.Virtual) WindowEvents.Install();

            audio = RaylibAudioOutput.Open();
            fonts = fontTask.GetAwaiter().GetResult();
            drawer = new SceneDrawer(fonts);
            drawer.Prepare();
        }
        finally
        {
            // The game is waited for whatever happened here, so nothing runs on after a failure, and what
            // it made is closed with the host.
            try { gameTask.Wait(); } catch (AggregateException) { }
            if (gameTask.IsCompletedSuccessfully) engine = gameTask.Result;
        }
        engine = gameTask.GetAwaiter().GetResult();
        sound.Attach(audio);
        if (!options.Virtual)
        {
            // A stop signal and an answer from another thread end the frame loop's wait for events.
            StopSignals.Wake = Glfw.Wake;
            engine.MainThread.Posted += Glfw.Wake;
        }
    }

    /// <summary>The engine with its stand-ins and the start scene built (off the window's thread).</summary>
    private GameEngine MakeGame(string contentRoot, DataFolderClaim dataFolder, Task<FontSet> fontTask, IAudioOutput sound)
    {
        IClock clock = options.Virtual ? virtualClock = new VirtualClock() : new SystemClock();
        var e = new GameEngine(new EngineOptions { Clock = clock, DataFolder = dataFolder.Folder, ContentRoot = contentRoot, Claim = dataFolder });
        // Scripted runs leave the player's desktop clipboard and browser alone, and get ads only when
        // KORVELIN_ADS=on asks for them (a scripted level would otherwise meet the consent form and ads).
        bool ads = !options.Virtual || Environment.GetEnvironmentVariable("KORVELIN_ADS") == "on";
        // The desktop's clipboard for a player's run; scripted runs keep the engine's own in memory.
        if (!options.Virtual) e.Platform.Set<Korvelin.Engine.Platform.IClipboard>(new WindowClipboard());
        StandIns.Install(e, new StandInOptions
        {
            Offline = options.Offline, BackendUrl = options.Backend, Ads = ads, DesktopLinks = !options.Virtual, Place = SystemPlaceReader.Read(),
        });
        e.FontMetrics = fontTask.GetAwaiter().GetResult();
        e.Platform.Set(sound);
        // The scene is built for the window it opens in; a window manager that gives it another size is followed from the first frame.
        e.SetWindowSize(options.Width, options.Height);

        var scene = options.Scene ?? GameApp.FirstScene;
        // The kit's showcase, for checking the window's drawing apart from the game.
        e.Scenes.Register(new DemoScene(DemoScene.Name));
        var names = GameApp.SceneNames.Append(DemoScene.Name).Order(StringComparer.Ordinal).ToList();
        if (!names.Contains(scene))
            throw new StartupException($"Korvelin: there is no scene named \"{scene}\"; the scenes are {string.Join(", ", names)}.");
        GameApp.Boot(e, scene);
        return e;
    }

    /// <summary>Minimised or hidden is the background, restored is the return. Losing the focus to
    /// another window is not leaving the game: it only saves.</summary>
    private void FollowWindowState(GameEngine e)
    {
        // Hidden is also off the screen without being minimised (unmapped, on another desktop), once the
        // window has been on it: before that, the window manager is still putting it there.
        bool? visible = Glfw.IsVisible();
        everShown |= visible == true;
        bool background = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || (everShown && visible == false);
        if (background != inBackground)
        {
            inBackground = background;
            e.SetBackground(background);
        }
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        // Until the window manager first gives the window focus, a missing focus means nothing.
        if (everFocused && focused != e.HasFocus) e.SetFocus(focused);
    }

    private void FeedInput(GameEngine e, Letterbox box)
    {
        var input = e.Input;
        void MoveTo(Vector2 at)
        {
            if (at == lastPointer) return;
            if (!float.IsNaN(lastPointer.X)) input.QueuePointer(PointerAction.Move, at);
            lastPointer = at;
        }
        // Every press and release counts, in order, each where it happened, however short.
        if (WindowEvents.Installed)
        {
            foreach (var ev in WindowEvents.Take())
            {
                if (ev.Codepoint != 0)
                {
                    input.QueueText(char.ConvertFromUtf32(ev.Codepoint));
                    continue;
                }
                if (ev.IsKey)
                {
                    if (ev.Down && KeyOf.TryGetValue((KeyboardKey)ev.Key, out var key) && (!ev.Repeat || Repeats.Contains(key)))
                        input.QueueKey(key, ev.Modifiers);
                    continue;
                }
                var c = box.WindowToCanvas(ev.At);
                MoveTo(c);
                input.QueuePointer(ev.Down ? PointerAction.Down : PointerAction.Up, c);
            }
        }
        lastPointerWindow = Raylib.GetMousePosition();
        var p = box.WindowToCanvas(lastPointerWindow);
        if (!WindowEvents.Installed)
        {
            MoveTo(p);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointer(PointerAction.Down, p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointer(PointerAction.Up, p);
            // Raylib queues every key that went down; the modifiers are the ones held at the frame's end.
            var held = Modifiers();
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                if (KeyOf.TryGetValue((KeyboardKey)k, out var key)) input.QueueKey(key, held);
            foreach (var (ray, key, repeats) in KeyMap)
                if (repeats && Raylib.IsKeyPressedRepeat(ray)) input.QueueKey(key, held);
        }
        MoveTo(p);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(wheel, p);

        // Raylib's own queue of typed characters is emptied every frame; it is the one read when the
        // characters do not come among the window's events.
        StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!WindowEvents.CharsInstalled && c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        if (typed is not null) input.QueueText(typed.ToString());
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>Queues the script's steps that are due; true when the script asks to quit.</summary>
    private bool PlaySteps(GameEngine e, double now, List<string> shots)
    {
        bool quit = false;
        foreach (var s in script!.Due(now))
        {
            switch (s.Kind)
            {
                case RunScript.StepKind.Pointer: e.Input.QueuePointer(s.Action, s.At); break;
                case RunScript.StepKind.Wheel: e.Input.QueueWheel(s.Amount, s.At); break;
                case RunScript.StepKind.Key: e.Input.QueueKey(s.Key, s.Modifiers); break;
                case RunScript.StepKind.Text: e.Input.QueueText(s.Text!); break;
                case RunScript.StepKind.Screenshot: shots.Add(s.Text!); break;
                case RunScript.StepKind.Quit: quit = true; break;
            }
        }
        return quit;
    }

    /// <summary>Saves what has been drawn of the current frame (before it is shown) as a PNG, written
    /// as every file of the game is (a temporary file renamed into place).</summary>
    private unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        byte[]? png = null;
        int size = 0;
        fixed (byte* type = ".png\0"u8)
        {
            byte* data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data != null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        Raylib.UnloadImage(image);
        try
        {
            if (png is null) throw new IOException("the picture could not be encoded");
            FileCheck.Output(full, "the screenshot");
            AtomicFile.WriteAllBytes(full, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FileRefusedException)
        {
            Console.Error.WriteLine($"Korvelin: cannot save the screenshot {full}: {ex.Message}");
            failed = true;
        }
    }

    public void Dispose()
    {
        StopSignals.Wake = null;
        Glfw.Detach();
        engine?.Dispose();
        dataFolder?.Dispose();
        audio?.Dispose();
        if (windowOpen)
        {
            drawer?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
