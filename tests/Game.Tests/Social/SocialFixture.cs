using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Frame;
using Korvelin.Services;
using Korvelin.Services.Backend;
using Korvelin.Services.Native;
using Korvelin.Services.Network;

namespace Korvelin.Game.Tests.Social;

/// <summary>
/// The main menu's social side on the stand-ins and virtual time: "Menu" makes the game's long-lived
/// objects (backend hub, invite page and rewards) and a menu with its coin view and the social panels;
/// "Empty" leaves it. Each fixture is one player with a data folder of its own; players given the same
/// database share one backend. The fixture's folders are removed when it is disposed, unless given.
/// </summary>
public sealed class SocialFixture : IDisposable
{
    public const int GiftOrder = 26;

    private readonly bool ownsFolder;

    public SocialFixture(string? database = null, string? dataFolder = null, bool offline = false, double? latency = null, Uri? server = null)
    {
        Offline = offline;
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? NewFolder();
        DatabasePath = database ?? Path.Combine(DataFolder, LocalBackend.DefaultFileName);
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine, new StandInOptions { Offline = Offline, BackendLatency = latency, BackendDatabase = DatabasePath, BackendUrl = server });
            // Every call the game makes is recorded on its way to the local backend.
            engine.Platform.Set<IBackendClient>(new RecordingBackend((BackendClient)engine.Platform.Get<IBackendClient>()!));
            engine.Scenes.Register(new LambdaScene("Menu", BuildMenu));
            engine.Scenes.Register(new LambdaScene("Empty", () => new SceneObject("Nothing")));
            engine.Scenes.Register(new GameScene());
        }, DataFolder);
    }

    public static string NewFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "korvelin-social-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private static void BuildMenu()
    {
        var app = AppObjects.Ensure(LevelList.Load());
        var canvas = Canvas.Create("MenuCanvas", 5);
        var coins = UiKit.Label(canvas.Transform, "Coins", "", Palette.BodySize, Palette.Snow, UiKit.TopLeft, new System.Numerics.Vector2(20, 20), new System.Numerics.Vector2(300, 80));
        coins.SceneObject.Add(new GoldUpdate { text = coins });
        var holder = new SceneObject("MenuHandler");
        holder.SetActive(false);
        var menu = holder.Add(new MenuHandler { click = Sounds.Click, services = app });
        MenuHandler.BuildSocialPanels(menu, canvas.Transform, GiftOrder);
        holder.SetActive(true);
    }

    /// <summary>Whether a restart begins offline (the first start follows the constructor's switch).</summary>
    public bool Offline { get; set; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public string DataFolder { get; }
    public string DatabasePath { get; }

    public PlayFabConnection Hub => PlayFabConnection.instance!;
    public RecordingBackend Calls => (RecordingBackend)Engine.Platform.Get<IBackendClient>()!;
    public BackendClient Backend => Calls.Inner;
    public SimulatedNetwork Network => (SimulatedNetwork)Engine.Platform.Get<INetwork>()!;
    public NativeAlerts Alerts => (NativeAlerts)Engine.Platform.Get<INativeAlerts>()!;
    public ShareSheet Share => (ShareSheet)Engine.Platform.Get<IShareSheet>()!;
    public IClipboard Clipboard => Engine.Platform.Get<IClipboard>()!;
    public MenuHandler Menu => SceneObject.FindAll<MenuHandler>().Single();
    public ReferralCodeDemo Page => ReferralCodeDemo.instance!;
    public FreindInvites Invites => FreindInvites.instance!;
    public LeaderBoard Board => LeaderBoard.instance!;
    public Setting Setting => SceneObject.FindAll<Setting>(includeInactive: true).Single();
    public PlayFabGift_Module Gift => Menu.GiftModule!;
    public LoadingError Loading => LoadingError.instance!;
    public UIView Wheel => Hub.dailyReward!.parentUiElement!;

    public bool LoggedIn => Backend.IsClientLoggedIn();
    public string PlayerId => Hub.playfabID;

    /// <summary>The stored coin balance, or null when none is stored.</summary>
    public int? StoredGold => Engine.SecurePrefs.HasKey("gold") ? Engine.SecurePrefs.GetInt("gold", 0) : null;
    public int StoredLevel => Engine.SecurePrefs.GetInt("selectedLevel", -1);
    public int CoinView => GoldUpdate.instance!.gold;

    /// <summary>Loads the scene; the first run's notification permission dialog is answered, as a player
    /// would before anything else (while it is open it keeps the back key from the game).</summary>
    public void Start(string scene = "Menu")
    {
        Host.LoadScene(scene);
        ((Korvelin.Services.Native.LocalNotifications)Engine.Platform.Get<Korvelin.Engine.Platform.ILocalNotifications>()!).AnswerPermissionDialog(allow: true);
    }

    /// <summary>Answers the notification question the first scene asks, which covers the menu until answered.</summary>
    public void AllowNotifications() => ((LocalNotifications)Engine.Platform.Get<ILocalNotifications>()!).AnswerPermissionDialog(allow: true);

    /// <summary>The button on the object named <paramref name="name"/> under <paramref name="root"/>, hidden ones included.</summary>
    public static Button ButtonIn(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == name);

    public static InputField FieldIn(SceneObject root, string name) =>
        root.GetComponentsInChildren<InputField>(includeInactive: true).First(f => f.SceneObject.Name == name);

    // ---- the gift canvas ----

    public SceneObject GiftCanvas => Menu.gift!.SceneObject;
    public InputField GiftField => FieldIn(GiftCanvas, "Code");
    public bool GiftOpen => GiftCanvas.ActiveSelf;
    public bool GiftError => Gift.errorShow!.ActiveSelf;

    /// <summary>Opens the gift canvas, types the code, presses submit and waits for every answer.</summary>
    public void RedeemGift(string code)
    {
        Menu.LoadGift();
        GiftField.Text = code;
        ButtonIn(GiftCanvas, "Submit").Click();
        Settle();
    }

    // ---- the invite page ----

    public SceneObject PageRoot => Page.uiElement!.SceneObject;
    public InputField ReferralField => Page.inputReferralCode!;
    public string ErrorText => Page.error!.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>Opens the invite page, types a friend's code, presses Redeem and waits for every answer.</summary>
    public void RedeemReferral(string code)
    {
        Menu.OpenRefrallPage();
        Page.ShowImportCode();
        ReferralField.Text = code;
        Page.redeem!.Click();
        Settle();
    }

    /// <summary>Types <paramref name="text"/> into <paramref name="field"/> of a panel just opened, as a player
    /// does (a tap on the field once the panel is up, then the keys), presses Enter and waits for every answer.</summary>
    public void TypeAndEnter(InputField field, string text)
    {
        Host.Advance(0.5);
        Host.Tap(field.RectTransform!.CanvasBounds.Center);
        Host.Type(text);
        Host.PressKey(Key.Enter);
        Settle();
    }

    /// <summary>Runs until logged in and every answer of the login's after-steps (the second login's
    /// too) has come, with the wheel that a new day brings put away.</summary>
    public void WaitForLogin()
    {
        Assert.True(Host.RunUntil(() => LoggedIn, 30), "no login");
        Host.Advance(3);
        CloseWheel();
    }

    /// <summary>Answers the dialogs the device shows at start-up (the notification permission), as a
    /// player would before touching the game.</summary>
    public void AnswerStartDialogs()
    {
        var overlay = Engine.Platform.Get<NativeOverlay>()!;
        foreach (var modal in overlay.Modals.ToList()) modal.GetComponentsInChildren<Button>().LastOrDefault()?.Click();
        Host.Frame();
    }

    public void CloseWheel()
    {
        if (Wheel.IsVisible) Wheel.Hide(instant: true);
    }

    /// <summary>Closes the game and starts it again on the same data, in the menu.</summary>
    public void Restart()
    {
        Host.Restart();
        Start();
    }

    /// <summary>Answers every pending backend call (latency 0.3 s) and what they lead to.</summary>
    public void Settle(double seconds = 2) => Host.Advance(seconds);

    public Dictionary<string, string> StoredUserData(string? playerId = null) =>
        new HubFixtureReader(DatabasePath).UserData(playerId ?? PlayerId);

    public List<string> AppMetricaEvents() =>
        Korvelin.Game.Tests.Analytics.AnalyticsFixture.Read(((Korvelin.Services.Analytics.ReportAnalyticsSink)Engine.Platform.Get<IReportAnalytics>()!).FilePath, "event")
            .Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>Closes the game as the window does (so the stores are written), then removes the host.</summary>
    public void Dispose()
    {
        Engine.SetBackground(true);
        Engine.Quit();
        Host.Dispose();
        if (ownsFolder) Delete(DataFolder);
    }

    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Reads the backend's user data from its database file.</summary>
internal sealed class HubFixtureReader(string databasePath)
{
    public Dictionary<string, string> UserData(string playerId)
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(databasePath)) return rows;
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        { DataSource = databasePath, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        using var c = conn.CreateCommand();
        c.CommandText = "SELECT key, value FROM user_data WHERE player_id = $p;";
        c.Parameters.AddWithValue("$p", playerId);
        using var r = c.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetString(1);
        return rows;
    }
}
