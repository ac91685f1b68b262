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

    /// <summary>A game server that many players share (http or https); null plays on the backend embedded in
    /// the data folder.</summary>
    public Uri? BackendUrl { get; init; }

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
    /// <summary>The stand-ins' files in the data folder: each must be a file where it stands.</summary>
    public static readonly string[] DataFiles =
    {
        Backend.DeviceIdentity.FileName, Backend.DeviceIdentity.CopyFileName,
        Backend.LocalBackend.DefaultFileName, Backend.LocalBackend.DefaultFileName + "-wal",
        Backend.LocalBackend.DefaultFileName + "-shm", Backend.LocalBackend.DefaultFileName + "-journal",
        Analytics.EventAnalyticsSink.FileName, Analytics.ReportAnalyticsSink.FileName,
        Native.LocalNotifications.ScheduleFileName, Native.LocalNotifications.PermissionFileName,
        CrashReporter.FileName, Ads.SimulatedConsent.FileName,
    };

    /// <summary>The stand-ins' folders in the data folder.</summary>
    public static readonly string[] DataFolders = { Native.ShareSheet.FolderName };

    public static void Install(GameEngine engine, StandInOptions? options = null)
    {
        options ??= new StandInOptions();
        engine.Claim.Expect(DataFiles, DataFolders);
        engine.Platform.Set<Korvelin.Engine.Platform.IDeviceInfo>(new DeviceInfo(engine.DataFolder, options.Place));
        engine.Platform.Set<Korvelin.Engine.Platform.IEventAnalytics>(new Analytics.EventAnalyticsSink(engine.MainThread, engine.Clock, engine.DataFolder));
        engine.Platform.Set<Korvelin.Engine.Platform.IReportAnalytics>(new Analytics.ReportAnalyticsSink(engine.Clock, engine.DataFolder));
        engine.Platform.Set<Korvelin.Engine.Platform.ICrashReporter>(new CrashReporter(engine.DataFolder));

        // The device's own window layer (alerts, share toast, notification banners) and the network.
        var overlay = new Native.NativeOverlay(engine);
        engine.Platform.Set(overlay);
        engine.Platform.Set<Korvelin.Engine.Platform.IToast>(overlay);
        engine.Platform.Set(new DataNoticeAlert(engine, overlay));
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

        // The cloud backend, answering with network errors while the simulated network is offline:
        // a game server when one is named, else the backend embedded on a database in the data folder.
        var switches = new Backend.BackendSwitches { Offline = network.Offline };
        if (options.BackendLatency is { } latency) switches.Latency = latency;
        Backend.BackendClient backend;
        bool titleBroken = false;
        if (options.BackendUrl is { } server)
        {
            backend = new Backend.HttpBackendClient(engine.MainThread, server, switches);
            Log.Info($"The game plays on the game server at {server}.");
        }
        else
        {
            // A title file that cannot be read leaves a backend that is never reachable: the game plays on offline.
            Backend.TitleConfig title;
            try { title = Backend.TitleConfig.Load(Path.Combine(engine.Assets.ContentRoot, "backend", "title.json")); }
            catch (Backend.TitleConfigException e)
            {
                Log.Error(e.Message + " The game runs without its backend.");
                title = new Backend.TitleConfig { TitleId = "unavailable" };
                titleBroken = true;
            }
            var dbPath = options.BackendDatabase ?? Path.Combine(engine.DataFolder, Backend.LocalBackend.DefaultFileName);
            var local = new Backend.LocalBackend(engine.MainThread, dbPath, title, engine.Clock, switches);
            local.StoreReplaced += aside => TellStoreReplaced(engine, aside);
            backend = local;
            switches.Offline |= titleBroken;
        }
        network.OfflineChanged += offline => switches.Offline = offline || titleBroken;
        engine.Platform.Set<Korvelin.Engine.Platform.IBackendClient>(backend);
        if (titleBroken) TellTitleBroken(engine);
    }

    public static readonly (string Title, string Body) TitleBrokenEnglish =
        ("Game files damaged", "A file the game needs for leaderboards, gifts and invitations is damaged, so they are not available. Your progress is kept; reinstalling the game mends the file.");
    public static readonly (string Title, string Body) TitleBrokenPersian =
        ("فایل‌های بازی آسیب دیده است", "فایلی که بازی برای جدول امتیازها، هدیه‌ها و دعوت‌ها لازم دارد آسیب دیده، پس این بخش‌ها در دسترس نیستند. پیشرفت شما سر جایش است؛ نصب دوباره‌ی بازی فایل را درست می‌کند.");

    /// <summary>The player hears, once the first scene has chosen the interface's language, that the
    /// backend's parts of the game are out of reach because its title file is broken.</summary>
    private static void TellTitleBroken(GameEngine engine)
    {
        void Step()
        {
            engine.RemoveSystem(FramePhase.Late, Step);
            Tell(engine, TitleBrokenEnglish, TitleBrokenPersian);
        }
        engine.AddSystem(FramePhase.Late, Step);
    }

    /// <summary>The player hears, in the interface's language, that the account database was damaged
    /// and a fresh one started: the old account is not lost, it is kept beside the new one.</summary>
    private static void TellStoreReplaced(GameEngine engine, string aside) => Tell(engine,
        ("Account data damaged", "The game's account file was damaged and has been set aside; the game goes on with a new account. The old file is kept as " + Path.GetFileName(aside)),
        ("خطا در داده‌های حساب", "پرونده حساب بازی آسیب دیده بود و کنار گذاشته شد. بازی با حساب تازه ادامه می‌یابد."));

    /// <summary>An alert in the interface's current language, its button too.</summary>
    private static void Tell(GameEngine engine, (string Title, string Body) english, (string Title, string Body) persian)
    {
        bool fa = engine.Localization.CurrentLanguage == Localization.Persian;
        var (title, body) = fa ? persian : english;
        engine.Platform.Get<Korvelin.Engine.Platform.INativeAlerts>()?.ShowAlert(title, body, fa ? DataNoticeAlert.OkPersian : DataNoticeAlert.OkEnglish, null);
    }
}
