using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Analytics;
using Korvelin.Game.Tests.Frame;
using Korvelin.Services;
using Korvelin.Services.Analytics;
using Korvelin.Services.Backend;
using Korvelin.Services.Native;
using Korvelin.Services.Network;
using Microsoft.Data.Sqlite;

namespace Korvelin.Game.Tests.Backend;

/// <summary>
/// The game's long-lived objects made by a first scene as the game makes them (the backend hub with
/// its clock, checks, wheel and warning, the analytics object), on the stand-ins and virtual time.
/// "Menu" makes them; "Board" adds a board scene's connectivity check; "MenuWithHelp" adds a main-menu
/// handler whose help view is open; "Empty" holds nothing.
/// What the local backend recorded is read from its database file.
/// </summary>
public sealed class HubFixture : IDisposable
{
    public HubFixture(bool offline = false, double? latency = null, DateTime? startUtc = null, TimeZoneInfo? zone = null,
        string? database = null, Action<GameEngine>? beforeScenes = null)
    {
        Offline = offline;
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine, new StandInOptions { Offline = Offline, BackendLatency = latency, BackendDatabase = database });
            beforeScenes?.Invoke(engine);
            engine.Scenes.Register(new LambdaScene("Menu", () => AppObjects.Ensure(LevelList.Load())));
            engine.Scenes.Register(new LambdaScene("Board", () =>
            {
                AppObjects.Ensure(LevelList.Load());
                InternetCheck.Create(Canvas.Create("Canvas").Transform);
            }));
            engine.Scenes.Register(new LambdaScene("MenuWithHelp", () =>
            {
                var app = AppObjects.Ensure(LevelList.Load());
                var help = SceneObject.CreateUI("Help", Canvas.Create("MenuCanvas").Transform);
                new SceneObject("MenuHandler").Add(new MenuHandler { helpElements = help.AddComponent<UIView>(), services = app });
            }));
            engine.Scenes.Register(new LambdaScene("Empty", () => new SceneObject("Nothing")));
        }, clock: new VirtualClock(startUtc, zone));
        DatabasePath = database ?? Path.Combine(Host.DataFolder, LocalBackend.DefaultFileName);
    }

    /// <summary>Whether the next start (and restart) begins offline.</summary>
    public bool Offline { get; set; }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public string DatabasePath { get; }

    public PlayFabConnection Hub => PlayFabConnection.instance!;
    public MyClock Clock => MyClock.instance!;
    public LocalBackend Backend => (LocalBackend)Engine.Platform.Get<IBackendClient>()!;
    public SimulatedNetwork Network => (SimulatedNetwork)Engine.Platform.Get<INetwork>()!;
    public LocalNotifications Notifications => (LocalNotifications)Engine.Platform.Get<ILocalNotifications>()!;
    public EventAnalyticsSink Firebase => (EventAnalyticsSink)Engine.Platform.Get<IEventAnalytics>()!;
    public ReportAnalyticsSink AppMetrica => (ReportAnalyticsSink)Engine.Platform.Get<IReportAnalytics>()!;

    public bool LoggedIn => Backend.IsClientLoggedIn();

    public UIView Warning => Hub.internetWarning!;
    public UIView Wheel => Hub.dailyReward!.parentUiElement!;
    public UIView? Help => SceneObject.FindAll<MenuHandler>().FirstOrDefault()?.helpElements;

    /// <summary>The roles of the app's objects, as a scene's builder hands them to what it builds.</summary>
    public AppRoles Roles() => AppObjects.Ensure(LevelList.Load());

    /// <summary>Loads the first scene and runs its first frame.</summary>
    public void Start(string scene = "Menu") => Host.LoadScene(scene);

    /// <summary>Starts the game again on the same data, as the window does, and loads the first scene.</summary>
    public void Restart(string scene = "Menu")
    {
        Host.Restart();
        Start(scene);
    }

    /// <summary>Runs until logged in and every answer of the login's after-steps has come.</summary>
    public void WaitForLogin()
    {
        Assert.True(Host.RunUntil(() => LoggedIn, 30), "no login");
        Host.Advance(2);
    }

    public int? Queued(string name) => Hub.StatisticUpdates?.FirstOrDefault(s => s.StatisticName == name)?.Value;

    // ---- what the local backend recorded ----

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    private Dictionary<string, string> Rows(string sql, string playerId)
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(DatabasePath)) return rows;
        using var conn = Open();
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$p", playerId);
        using var r = c.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)!;
        return rows;
    }

    /// <summary>The player's statistics as the backend holds them.</summary>
    public Dictionary<string, long> StoredStatistics(string? playerId = null) =>
        Rows("SELECT name, value FROM statistics WHERE player_id = $p;", playerId ?? Hub.playfabID).ToDictionary(kv => kv.Key, kv => long.Parse(kv.Value));

    /// <summary>The player's user data as the backend holds it.</summary>
    public Dictionary<string, string> StoredUserData(string? playerId = null) =>
        Rows("SELECT key, value FROM user_data WHERE player_id = $p;", playerId ?? Hub.playfabID);

    /// <summary>Every account of the backend.</summary>
    public int Players()
    {
        if (!File.Exists(DatabasePath)) return 0;
        using var conn = Open();
        using var c = conn.CreateCommand();
        c.CommandText = "SELECT COUNT(*) FROM players;";
        return Convert.ToInt32(c.ExecuteScalar());
    }

    public List<string> PlayerEvents(string? playerId = null) => Backend.RecordedEvents(playerId ?? Hub.playfabID).Select(e => e.Name).ToList();

    // ---- what the analytics sinks recorded ----

    public List<string> FirebaseEvents() =>
        AnalyticsFixture.Read(Firebase.FilePath, "event").Select(e => e.GetProperty("name").GetString()!).ToList();

    public List<string> AppMetricaEvents() =>
        AnalyticsFixture.Read(AppMetrica.FilePath, "event").Select(e => e.GetProperty("name").GetString()!).ToList();

    public List<(string Name, string Value)> FirebaseUserProperties() =>
        AnalyticsFixture.Read(Firebase.FilePath, "userProperty").Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("value").GetString()!)).ToList();

    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    public void Dispose() => Host.Dispose();
}
