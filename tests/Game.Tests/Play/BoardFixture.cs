using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services;
using Korvelin.Services.Native;
using Korvelin.Services.Network;

namespace Korvelin.Game.Tests.Play;

/// <summary>
/// The "Game" scene on a content folder of fixture levels, on virtual time and the device stand-ins.
/// Cells are tapped where a player would tap them: the camera is panned to the cell, then its canvas
/// point is tapped.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    /// <summary>The small fixture's scrambled letters, in build order: two pairs that are each other's
    /// letters (cells 0 and 1, cells 5 and 6) and a cycle through the rest.</summary>
    public static readonly string[] SmallWrong = { "ا", "ب", "ر", "د", "ا", "ب", "آ", "و", "ن", "ه", "د" };

    public BoardFixture(bool offline = false, Action<string>? content = null, params string[] levelIds)
        : this(null, offline, content, levelIds)
    {
    }

    /// <summary>The game's own content, as shipped: nothing is written into it.</summary>
    public static BoardFixture Shipped() => new(AssetStore.FindContentRoot()!, false, null, Array.Empty<string>());

    private BoardFixture(string? shipped, bool offline, Action<string>? content, string[] levelIds)
    {
        owned = shipped is null;
        Content = shipped ?? LevelFixture.NewContentRoot();
        Offline = offline;
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine, new StandInOptions { Offline = Offline });
            GameApp.RegisterScenes(engine);
        }, contentRoot: Content);
        if (!owned) return;
        var ids = levelIds.Length > 0 ? levelIds : new[] { "new1", "new2" };
        var small = LevelFixture.Small();
        foreach (var id in ids)
            small.Write(Content, id, wrongText: string.Join(",", SmallWrong) + ",");
        LevelFixture.WriteLevelList(Content, ids);
        content?.Invoke(Content);
    }

    private readonly bool owned;

    public string Content { get; }
    public bool Offline { get; set; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public BoardManager Board => BoardManager.instance!;

    /// <summary>The board the open scene plays, the level board or the daily board, found in the scene.</summary>
    public CrosswordBoard Live => SceneObject.FindAll<CrosswordBoard>().Single();
    public NativeAlerts Alerts => (NativeAlerts)Engine.Platform.Get<INativeAlerts>()!;
    public SimulatedNetwork Network => (SimulatedNetwork)Engine.Platform.Get<INetwork>()!;
    public LocalNotifications Notifications => (LocalNotifications)Engine.Platform.Get<ILocalNotifications>()!;
    public ShareSheet Shares => (ShareSheet)Engine.Platform.Get<IShareSheet>()!;
    public Korvelin.Services.Ads.SimulatedAdNetwork AdNetwork => (Korvelin.Services.Ads.SimulatedAdNetwork)Engine.Platform.Get<IMobileAds>()!;

    /// <summary>The game events sent so far, in order (as the AppMetrica stand-in recorded them).</summary>
    public List<string> Events()
    {
        var sink = (Korvelin.Services.Analytics.ReportAnalyticsSink)Engine.Platform.Get<IReportAnalytics>()!;
        if (!File.Exists(sink.FilePath)) return new List<string>();
        return File.ReadAllLines(sink.FilePath)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString()!)
            .ToList();
    }

    /// <summary>The simulated ad network fills every request from now on (the fixture starts with none filled).</summary>
    public void FillAds() => AdNetwork.Switches.FillRate = 1;

    /// <summary>The scene <see cref="Open"/> loads.</summary>
    public string Scene { get; set; } = "Game";

    /// <summary>Today's wheel counts as spun unless a test stamped otherwise: a new day's wheel would cover
    /// the board. Today's double-coin video counts as paid too, so that a video pays the ordinary amount
    /// whenever the start-up's day checks happen to end.</summary>
    private void WheelSpunToday()
    {
        foreach (var key in new[] { BackendHubScene.DailyRewardStampKey, BackendHubScene.DoubleVideoStampKey })
            if (!Engine.Prefs.HasKey(key)) Engine.Prefs.SetString(key, MyClock.StampText(Engine.Time.UtcNow));
    }

    /// <summary>The first scene asks for the notification permission; its dialog would cover the board.</summary>
    private void AllowNotifications() => Notifications.AnswerPermissionDialog(allow: true);

    /// <summary>Loads the board scene and runs until its level is built and restored (or a few seconds have passed).</summary>
    public BoardManager Open()
    {
        WheelSpunToday();
        Host.LoadScene(Scene);
        Host.RunUntil(() => BoardManager.instance != null && BoardManager.instance.userProgressFilled, 5);
        AllowNotifications();
        Host.Advance(0.3);   // the loading overlay's hide animation
        return Board;
    }

    public BoardManagerDaily Daily => BoardManagerDaily.instance!;

    /// <summary>Loads the daily scene and runs until today's level is built and restored (or a few seconds have passed).</summary>
    public BoardManagerDaily? OpenDaily()
    {
        WheelSpunToday();
        Host.LoadScene(CheckDailyLevel.DailyScene);
        Host.RunUntil(() => BoardManagerDaily.instance != null && BoardManagerDaily.instance.userProgressFilled, 5);
        AllowNotifications();
        Host.Advance(0.3);
        return BoardManagerDaily.instance;
    }

    /// <summary>Closes the game as the window does and starts it again on the same data, then opens the board.</summary>
    public BoardManager Restart()
    {
        Host.Restart();
        return Open();
    }

    /// <summary>Runs until the board scene's connectivity check has answered.</summary>
    public void WaitForConnectivity(bool expected) =>
        Assert.True(Host.RunUntil(() => InternetCheck.instance != null && InternetCheck.instance.hasInternet == expected, 15));

    public Answer Cell(int buildIndex) => Live.answers[buildIndex];

    /// <summary>Pans to the cell (as a double tap or a drag would), taps it on the canvas and lets the time
    /// of a possible second tap pass (a tap that would swap waits that long).</summary>
    public void Tap(Sell cell)
    {
        SetCameraBoundriesWhenCameraResize.instance!.MoveToSpeceficSell(cell);
        Host.Advance(0.4);
        var at = Camera2D.Main!.WorldToCanvas(cell.position);
        Assert.False(Engine.Gestures.IsPointerOverUi(at), $"cell {cell.sellId} lies under the HUD at {at}");
        Host.Tap(at);
        Host.Advance(GestureSystem.DoubleTapTime + 0.05, dt: 0.1);
    }

    /// <summary>Two taps in quick succession: a double tap.</summary>
    public void DoubleTap(Sell cell)
    {
        SetCameraBoundriesWhenCameraResize.instance!.MoveToSpeceficSell(cell);
        Host.Advance(0.4);
        var at = Camera2D.Main!.WorldToCanvas(cell.position);
        Host.Tap(at);
        Host.Tap(at);
    }

    /// <summary>Taps one cell, then the other: a swap.</summary>
    public void Swap(int first, int second)
    {
        Tap(Cell(first));
        Tap(Cell(second));
    }

    public int StoredGold => Engine.SecurePrefs.GetInt("gold", -999);
    public int StoredLevel => Engine.SecurePrefs.GetInt("selectedLevel", -999);

    /// <summary>The level and coins that the protected store's file holds now, as a crash would leave them
    /// (-999 for none). Read from a copy of the file, so the game's own store is not touched.</summary>
    public (int level, int gold) OnDisk()
    {
        Engine.SecurePrefs.FinishWrites();
        var folder = Path.Combine(Path.GetTempPath(), "korvelin-on-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, Path.GetFileName(Engine.SecurePrefs.FilePath));
            if (File.Exists(Engine.SecurePrefs.FilePath)) File.Copy(Engine.SecurePrefs.FilePath, file);
            var store = new ProtectedPrefs(file);
            store.SetCryptoKey(ProtectedStoreKey.Load(Engine.Assets)!);
            return (store.GetInt("selectedLevel", -999), store.GetInt("gold", -999));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    public int? QueuedStatistic(string name) =>
        PlayFabConnection.instance?.StatisticUpdates?.FirstOrDefault(s => s.StatisticName == name)?.Value;

    public string[] Shown => Live.answers.Select(a => a.currentAlphabet).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        if (!owned) return;
        try { Directory.Delete(Content, recursive: true); } catch (IOException) { }
    }
}
