namespace Korvelin.Engine;

public sealed class EngineOptions
{
    public required IClock Clock { get; init; }
    public required string DataFolder { get; init; }
    public required string ContentRoot { get; init; }

    /// <summary>The hold on the data folder, when the host took it already (the engine then owns it);
    /// otherwise the engine claims the folder itself.</summary>
    public DataFolderClaim? Claim { get; init; }
}

/// <summary>Points of the frame where engine systems (gestures, UI events, tweens, camera) run.</summary>
public enum FramePhase
{
    /// <summary>After the frame's input was taken in, before Start and Update.</summary>
    Input,
    /// <summary>After timed steps and delayed calls, before LateUpdate (tweens run here).</summary>
    Animate,
    /// <summary>After LateUpdate (the camera follows here).</summary>
    Late,
}

/// <summary>
/// The engine: one world of scene objects driven frame by frame on the main thread.
///
/// Order of one frame (<see cref="Tick"/>):
/// 1. time advances (frame count, delta, game and real time);
/// 2. the main-thread queue delivers the answers posted before this frame that are due;
/// 3. the frame's raw input is taken in and <see cref="FramePhase.Input"/> systems run (the back key goes
///    to the open panel that claims it, then gestures and UI clicks);
/// 4. Start of behaviours that came on since the last frame (and of those that come on during this step);
/// 5. Update of every active behaviour, in creation order;
/// 6. timed steps resume (frame, game-time, real-time and condition waits), then delayed calls run;
/// 7. <see cref="FramePhase.Animate"/> systems (tweens);
/// 8. LateUpdate, then <see cref="FramePhase.Late"/> systems;
/// 9. end of frame: steps waiting for the end of the frame resume, delayed destroys fall due,
///    destroyed objects are torn down (OnDisable, OnDestroy), and a requested scene load happens;
/// 10. a save that play asked for (<see cref="SaveStoresSoon"/>) and that is due is handed to the writers.
/// The window draws after <see cref="Tick"/> returns.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? current;
    private readonly Dictionary<FramePhase, List<Action>> systems = new();
    private bool inBackground;
    private bool focused = true;
    private bool quitDone;

    /// <summary>The engine's own files in the data folder: the two stores, their last good copies and
    /// the mark of the stores saved with checks.</summary>
    public static readonly string[] DataFiles =
    {
        PlainStoreFile, PlainPrefs.LastGoodCopy(PlainStoreFile), ProtectedStoreFile, PlainPrefs.LastGoodCopy(ProtectedStoreFile), StoreChecks.FileName,
    };

    private const string PlainStoreFile = "prefs.json";
    private const string ProtectedStoreFile = "secure-prefs.json";

    /// <summary>Starts an engine on its data folder, which it holds until disposed; throws
    /// <see cref="DataFolderException"/> when the folder cannot be used or another game holds it.</summary>
    public GameEngine(EngineOptions options)
    {
        Clock = options.Clock;
        Claim = options.Claim ?? Korvelin.Engine.DataFolder.Claim(options.DataFolder, DataFiles);
        DataFolder = Claim.Folder;
        DataNotices = new DataNotices();
        Time = new TimeState(Clock);
        World = new World(Time);
        MainThread = new MainThreadQueue(() => Time.RealTimeNow, () => Time.FrameCount, waitForWork: Clock is VirtualClock);
        Input = new InputState(() => Time.RealTimeNow);
        Scenes = new SceneManager(this);
        Localization = new Localization();
        var writes = new StoreWriteLine();
        Prefs = new PlainPrefs(Path.Combine(DataFolder, PlainStoreFile), DataNotices, writes);
        SecurePrefs = new ProtectedPrefs(Path.Combine(DataFolder, ProtectedStoreFile), DataNotices, writes);
        Assets = new AssetStore(options.ContentRoot, MainThread);
        Platform = new PlatformServices();
        Platform.Set<IAudioOutput>(new RecordingAudioOutput());
        Platform.Set<Korvelin.Engine.Platform.IClipboard>(new Korvelin.Engine.Platform.MemoryClipboard());
        Tweens = new TweenRunner(Time);
        BackKey = new BackKeyRouter(Input);
        Gestures = new GestureSystem(this);
        AddSystem(FramePhase.Input, BackKey.Route);
        AddSystem(FramePhase.Input, Gestures.Step);
        AddSystem(FramePhase.Animate, Tweens.Step);
        current = this;
        ProcessStarted?.Invoke();
    }

    /// <summary>The running engine. Game code reaches time, stores and scenes through it.</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("No game engine is running.");

    public static bool IsRunning => current is not null;

    /// <summary>Raised when a new engine starts, as a new process of the game would. Classes that keep
    /// process-wide static state reset it here, so that each run (and each test) starts fresh.</summary>
    public static event Action? ProcessStarted;

    public IClock Clock { get; }
    public string DataFolder { get; }

    /// <summary>This engine's hold on its data folder.</summary>
    public DataFolderClaim Claim { get; }

    /// <summary>Saved data restored or started afresh in this run, for the player to be told.</summary>
    public DataNotices DataNotices { get; }

    public TimeState Time { get; }
    public World World { get; }
    public MainThreadQueue MainThread { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public Localization Localization { get; }
    public PlainPrefs Prefs { get; }
    public ProtectedPrefs SecurePrefs { get; }
    public AssetStore Assets { get; }
    public PlatformServices Platform { get; }
    public TweenRunner Tweens { get; }
    public GestureSystem Gestures { get; }

    /// <summary>Who answers the back key: the open panel on top, else the scene's screen.</summary>
    public BackKeyRouter BackKey { get; }

    /// <summary>The window's shape; the host keeps it up to date (<see cref="SetWindowSize"/>).</summary>
    public ScreenShape Screen { get; } = new();

    /// <summary>Text measuring for layout; the window puts its font's metrics here.</summary>
    public Text.IFontMetrics FontMetrics { get; set; } = new Text.EstimatedFontMetrics();

    public bool InBackground => inBackground;

    /// <summary>Whether the game's window has the input focus.</summary>
    public bool HasFocus => focused;

    /// <summary>Set when the game asked to quit; the host then closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the app quits, after every behaviour's OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>Raised with true when the app goes to the background, false when it returns.</summary>
    public event Action<bool>? BackgroundChanged;

    /// <summary>The window is now <paramref name="width"/> x <paramref name="height"/> pixels; when that is a
    /// change, the main camera raises its resize event.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (Screen.Set(width, height)) Camera2D.Main?.NotifyResized();
    }

    public void AddSystem(FramePhase phase, Action step)
    {
        if (!systems.TryGetValue(phase, out var list)) systems[phase] = list = new List<Action>();
        list.Add(step);
    }

    public void RemoveSystem(FramePhase phase, Action step)
    {
        if (systems.TryGetValue(phase, out var list)) list.Remove(step);
    }

    /// <summary>Runs one frame; see the class comment for the order.</summary>
    public void Tick()
    {
        current = this;
        Time.BeginFrame();
        MainThread.Drain();
        Input.BeginFrame();
        RunSystems(FramePhase.Input);
        World.RunStarts();
        World.RunUpdates();
        World.Routines.ResumeFrame();
        World.Invokes.Run();
        RunSystems(FramePhase.Animate);
        World.RunLateUpdates();
        RunSystems(FramePhase.Late);
        World.Routines.ResumeEndOfFrame();
        World.RunDelayedDestroys();
        World.FlushDestroyed();
        Scenes.RunPendingLoad();
        if (Saves.TakeDue(Time.RealTimeNow))
        {
            // In this order, as at once: the plain store's part of the save reaches the disk first.
            Prefs.SaveInBackground();
            SecurePrefs.SaveInBackground();
        }
    }

    /// <summary>
    /// Real seconds from now until the engine next needs a frame for what it has scheduled: none while a
    /// tween runs, input or a scene load waits, the pointer is held or a step waits for the end of the
    /// frame; otherwise until the first timed wait, delayed call, delayed destroy, tween delay, pending
    /// tap, due answer or save that play asked for; infinity when nothing is scheduled. What runs every frame (updates, steps
    /// that wait a frame or for a condition) is not counted: it changes nothing a clock could foretell,
    /// so a host that draws only when the picture changes runs it at a rate of its own while the screen
    /// stands still (see the window host).
    /// </summary>
    public double SecondsToNextFrame()
    {
        if (Input.HasQueued || Scenes.IsLoadPending) return 0;
        double next = Math.Min(Tweens.SecondsToNext(), Gestures.SecondsToNext());
        if (next <= 0) return 0;
        next = Math.Min(next, World.Routines.SecondsToNextWait());
        next = Math.Min(next, World.Invokes.SecondsToNext());
        next = Math.Min(next, World.SecondsToDelayedDestroy());
        next = Math.Min(next, MainThread.SecondsToNext());
        next = Math.Min(next, Saves.Due - Time.RealTimeNow);
        return Math.Max(0, next);
    }

    private void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list)) return;
        foreach (var step in list.ToArray())
        {
            try { step(); }
            catch (Exception e) { Log.Exception(e, $"engine system in the {phase} phase"); }
        }
    }

    /// <summary>The app goes to the background (true) or returns (false). Going to the background
    /// writes both stores.</summary>
    public void SetBackground(bool background)
    {
        if (inBackground == background) return;
        inBackground = background;
        World.Broadcast(b => b.OnApplicationPause(background), "OnApplicationPause");
        BackgroundChanged?.Invoke(background);
        if (background) SaveStores();
    }

    /// <summary>The window lost (false) or regained (true) the input focus. Losing it is not leaving
    /// the app: behaviours store what they would store on a pause, and both stores are written, but
    /// nothing that belongs to leaving and returning (reminders, the foreground notifier) happens.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (focused == hasFocus) return;
        focused = hasFocus;
        // Only behaviours past their first frame: one that has not read its stored state yet must not write it.
        World.Broadcast(b => b.OnApplicationFocus(hasFocus), "OnApplicationFocus", startedOnly: true);
        if (!hasFocus) SaveStores();
    }

    /// <summary>The app quits: OnApplicationQuit, the quitting event, and both stores written.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        World.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quitting"); }
        SaveStores();
    }

    /// <summary>Asks the host to close the app.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Writes both stores now, and returns once they are on the disk.</summary>
    public void SaveStores()
    {
        Prefs.Save();
        SecurePrefs.Save();
        Saves.Saved();
    }

    /// <summary>When the stores are written after play changed them.</summary>
    public SaveSchedule Saves { get; } = new();

    /// <summary>Play changed the stores: both are written soon (see <see cref="SaveSchedule"/>), off the
    /// frame, so that a crash or a power cut loses at most the last moment of play.</summary>
    public void SaveStoresSoon() => Saves.Ask(Time.RealTimeNow);

    /// <summary>Ends this engine as a process that simply ends: no further callbacks run, every object
    /// counts as destroyed, and nothing more is written. Call <see cref="SetBackground"/> and
    /// <see cref="Quit"/> first for an orderly close.</summary>
    public void Dispose()
    {
        World.Abandon();
        MainThread.Clear();
        // Writes handed off before the end finish (or not) before the folder is let go, as a process's
        // own writes end with it.
        Prefs.FinishWrites();
        SecurePrefs.FinishWrites();
        Platform.DisposeAll();
        Claim.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }
}
