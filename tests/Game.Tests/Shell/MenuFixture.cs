using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Play;
using Korvelin.Services;
using Korvelin.Services.Ads;
using Korvelin.Services.Analytics;
using Korvelin.Services.Network;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// The game as it starts, in "MainMenu", on a content folder of small levels (<see cref="Levels"/> unless asked) and a
/// build number of its own, on virtual time and the device stand-ins. Links opened are what the link
/// stand-in recorded; events sent are what the AppMetrica stand-in wrote.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const int Levels = 12;

    /// <param name="place">Where the system says the player is; by default it says nothing.</param>
    /// <param name="levels">How many levels the content has.</param>
    public MenuFixture(bool offline = false, string buildId = "120", SystemPlace? place = null, int levels = Levels)
    {
        Content = LevelFixture.NewContentRoot();
        var ids = Enumerable.Range(1, levels).Select(i => "new" + i).ToArray();
        var small = LevelFixture.Small();
        foreach (var id in ids) small.Write(Content, id, wrongText: string.Join(",", BoardFixture.SmallWrong) + ",");
        LevelFixture.WriteLevelList(Content, ids);
        File.WriteAllText(Path.Combine(Content, "assets", "BuildRuntimeInfoSettings.json"),
            "{ \"Version\": \"1.2.0\", \"BuildId\": " + JsonSerializer.Serialize(buildId) + " }");
        Offline = offline;
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine, new StandInOptions { Offline = Offline, Place = place });
            GameApp.RegisterScenes(engine);
        }, contentRoot: Content);
    }

    public string Content { get; }
    public bool Offline { get; set; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MenuHandler Menu => MenuParts.Menu;
    public SimulatedNetwork Network => (SimulatedNetwork)Engine.Platform.Get<INetwork>()!;
    public IReadOnlyList<string> Links => ((DesktopLinks)Engine.Platform.Get<ILinkOpener>()!).Opened;

    /// <summary>Starts the game in the menu and runs its first frame. The first run's notification
    /// permission dialog is answered, as a player would before anything else: while it is open it keeps
    /// the back key from the menu.</summary>
    public void Start()
    {
        Host.LoadScene(GameApp.MenuScene);
        Host.Frame();
        Notifications.AnswerPermissionDialog(allow: true);
    }

    public Korvelin.Services.Native.LocalNotifications Notifications =>
        (Korvelin.Services.Native.LocalNotifications)Engine.Platform.Get<ILocalNotifications>()!;

    /// <summary>Closes the game as the window does and starts it again on the same data.</summary>
    public void Restart()
    {
        Host.Restart();
        Start();
    }

    /// <summary>The game events sent so far, in order.</summary>
    public List<string> Events()
    {
        var sink = (ReportAnalyticsSink)Engine.Platform.Get<IReportAnalytics>()!;
        if (!File.Exists(sink.FilePath)) return new List<string>();
        return File.ReadAllLines(sink.FilePath)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString()!)
            .ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Content, recursive: true); }
        catch (IOException) { }
    }
}
