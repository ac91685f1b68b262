using Korvelin.Engine;

namespace Korvelin.Services;

/// <summary>Settings of the device and cloud stand-ins for one run of the game.</summary>
public sealed class StandInOptions
{
    /// <summary>Start with the simulated network offline (the window's --offline).</summary>
    public bool Offline { get; init; }

    /// <summary>The local backend's database; by default backend.db in the data folder. Two players on one
    /// machine can share one database by pointing both at the same file.</summary>
    public string? BackendDatabase { get; init; }

    /// <summary>Seconds before each backend answer arrives (null: the backend's default).</summary>
    public double? BackendLatency { get; init; }

    /// <summary>The simulated ad network fills ad requests and asks for consent where its rules want it
    /// (the window). Off, as tests that are not about ads leave it, every ad request goes unfilled and no
    /// consent is asked, so no ad ever covers the game.</summary>
    public bool Ads { get; init; }

    /// <summary>Hand opened links to the desktop's link opener (the window; tests leave it off).</summary>
    public bool DesktopLinks { get; init; }

    /// <summary>Where the system says the player is. The window reads the desktop's settings; left out,
    /// as tests leave it unless they are about it, the system says nothing.</summary>
    public Korvelin.Engine.Platform.SystemPlace? Place { get; init; }
}

/// <summary>
/// Wires the stand-ins of the phone's and the cloud's services into an engine, in place of the real
/// ones: the window and the tests call <see cref="Install"/> right after making the engine.
/// Each service keeps its state in the engine's data folder.
/// </summary>
public static class StandIns
{
    public static void Install(GameEngine engine, StandInOptions? options = null)
    {
        options ??= new StandInOptions();
        engine.Platform.Set<Korvelin.Engine.Platform.IDeviceInfo>(new DeviceInfo(engine.DataFolder, options.Place));
        engine.Platform.Set<Korvelin.Engine.Platform.IFirebaseAnalytics>(new Analytics.FirebaseAnalyticsSink(engine.MainThread, engine.Clock, engine.DataFolder));
        engine.Platform.Set<Korvelin.Engine.Platform.IAppMetrica>(new Analytics.AppMetricaSink(engine.Clock, engine.DataFolder));
        engine.Platform.Set<Korvelin.Engine.Platform.ICrashReporter>(new CrashReporter(engine.DataFolder));

        // The device's own window layer (alerts, share toast, notification banners) and the network.
        var overlay = new Native.NativeOverlay(engine);
        engine.Platform.Set(overlay);
        engine.Platform.Set<Korvelin.Engine.Platform.IToast>(overlay);
        // The clipboard is the host's: the window's own, or the engine's in-memory one in tests.
        var clipboard = engine.Platform.Require<Korvelin.Engine.Platform.IClipboard>();
        var network = new Network.SimulatedNetwork(engine, options.Offline, overlay);
        engine.Platform.Set<Korvelin.Engine.Platform.INetwork>(network);
        engine.Platform.Set<Korvelin.Engine.Platform.INativeAlerts>(new Native.NativeAlerts(overlay));
        engine.Platform.Set<Korvelin.Engine.Platform.IShareSheet>(new Native.ShareSheet(engine, clipboard, overlay));
        engine.Platform.Set<Korvelin.Engine.Platform.ILocalNotifications>(new Native.LocalNotifications(engine, overlay));

        // The ad network with its consent kit, picture downloads and links.
        var ads = new Ads.SimulatedAdNetwork(engine, network, options.Ads ? new Ads.AdNetworkSwitches() : Ads.AdNetworkSwitches.Unfilled());
        engine.Platform.Set<Korvelin.Engine.Platform.IMobileAds>(ads);
        engine.Platform.Set<Korvelin.Engine.Platform.IAdConsent>(new Ads.SimulatedConsent(engine, overlay, ads.Switches, network));
        engine.Platform.Set<Korvelin.Engine.Platform.IWebImages>(new Ads.SimulatedWebImages(engine, network));
        engine.Platform.Set<Korvelin.Engine.Platform.ILinkOpener>(new Ads.DesktopLinks(overlay) { UseDesktopOpener = options.DesktopLinks });

        // The cloud backend, answering with network errors while the simulated network is offline.
        // A title file that cannot be read leaves a backend that is never reachable: the game plays on offline.
        Backend.TitleConfig title;
        bool titleBroken = false;
        try { title = Backend.TitleConfig.Load(Path.Combine(engine.Assets.ContentRoot, "backend", "title.json")); }
        catch (Backend.TitleConfigException e)
        {
            Log.Error(e.Message + " The game runs without its backend.");
            title = new Backend.TitleConfig { TitleId = "unavailable" };
            titleBroken = true;
        }
        var dbPath = options.BackendDatabase ?? Path.Combine(engine.DataFolder, Backend.LocalBackend.DefaultFileName);
        var switches = new Backend.BackendSwitches { Offline = network.Offline || titleBroken };
        if (options.BackendLatency is { } latency) switches.Latency = latency;
        Backend.LocalBackend backend;
        try { backend = new Backend.LocalBackend(engine.MainThread, dbPath, title, engine.Clock, switches); }
        catch (Backend.BackendStoreException e) when (File.Exists(dbPath))
        {
            AtomicFile.MoveAside(dbPath, e.Message);
            // The journal files belong to the old database; a fresh one must not replay them.
            foreach (var side in new[] { dbPath + "-wal", dbPath + "-shm" })
                if (File.Exists(side)) File.Move(side, side + ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss"));
            backend = new Backend.LocalBackend(engine.MainThread, dbPath, title, engine.Clock, switches);
        }
        network.OfflineChanged += offline => switches.Offline = offline || titleBroken;
        engine.Platform.Set<Korvelin.Engine.Platform.IBackendClient>(backend);
    }
}
