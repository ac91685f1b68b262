using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services;
using Korvelin.Services.Analytics;

namespace Korvelin.Game.Tests.Analytics;

/// <summary>
/// The game booted on the stand-ins into a first scene that makes the long-lived analytics object
/// as the menu does (both back-ends, then the facade), with counters on the Firebase events.
/// </summary>
public sealed class AnalyticsFixture : IDisposable
{
    public const string Scene = "AnalyticsProbe";

    public AnalyticsFixture(Action<GameEngine>? beforeBoot = null, string? contentRoot = null, bool isDebug = false)
    {
        Host = new HeadlessHost(engine =>
        {
            StandIns.Install(engine);
            engine.Scenes.Register(new Builder(this));
            beforeBoot?.Invoke(engine);
        }, contentRoot: contentRoot);
        // Set before Boot, because Builder reads it while making the back-ends.
        IsDebug = isDebug;
        GameApp.Boot(Host.Engine, Scene);
    }

    public HeadlessHost Host { get; }
    public bool IsDebug { get; }
    public int InitRaised { get; private set; }
    public int FailedRaised { get; private set; }

    /// <summary>Activations the AppMetrica stand-in had seen when the first scene's objects were made.</summary>
    public int ActivationsWhenSceneBuilt { get; private set; } = -1;

    public IAnalyticService Facade => PelorApp.Services.Get<IAnalyticService>()!;
    public FirebaseAnalyticService Firebase => SceneObject.FindAll<FirebaseAnalyticService>().Single();
    public EventAnalyticsSink FirebaseSink => (EventAnalyticsSink)Host.Engine.Platform.Get<IEventAnalytics>()!;
    public ReportAnalyticsSink ReportAnalyticsSink => (ReportAnalyticsSink)Host.Engine.Platform.Get<IReportAnalytics>()!;

    public List<JsonElement> FirebaseLines(string? type = null) => Read(FirebaseSink.FilePath, type);
    public List<JsonElement> AppMetricaLines(string? type = null) => Read(ReportAnalyticsSink.FilePath, type);

    public List<JsonElement> FirebaseEvents(string name) => FirebaseLines("event").Where(e => e.GetProperty("name").GetString() == name).ToList();
    public List<JsonElement> AppMetricaEvents(string name) => AppMetricaLines("event").Where(e => e.GetProperty("name").GetString() == name).ToList();

    /// <summary>
    /// Parses one JSON object per line, in file order, and keeps those of the given type, or all
    /// when type is null. A file not yet written gives an empty list. Clone detaches each element
    /// from its JsonDocument.
    /// </summary>
    public static List<JsonElement> Read(string file, string? type = null)
    {
        if (!File.Exists(file)) return new();
        return File.ReadAllLines(file)
            .Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => type is null || e.GetProperty("type").GetString() == type)
            .ToList();
    }

    public void Dispose() => Host.Dispose();

    private sealed class Builder(AnalyticsFixture fixture) : ISceneBuilder
    {
        public string SceneName => Scene;

        public void Build()
        {
            // Only the first build records the count; later ones find it at 0 or above. A replaced
            // service fails the cast and counts as 0.
            if (fixture.ActivationsWhenSceneBuilt < 0)
                fixture.ActivationsWhenSceneBuilt = (GameEngine.Current.Platform.Get<IReportAnalytics>() as ReportAnalyticsSink)?.ActivationCount ?? 0;
            var obj = new SceneObject("Analytics");
            var firebase = new FirebaseAnalyticService { isDebug = fixture.IsDebug };
            // Subscribed before AddComponent, so an event raised while the component is being
            // added is counted too.
            firebase.onFirebaseInit += () => fixture.InitRaised++;
            firebase.onFirebaseFailedInit += () => fixture.FailedRaised++;
            obj.AddComponent(firebase);
            obj.AddComponent(new AppMetricaAnalyticService { isDebug = fixture.IsDebug });
            obj.AddComponent<PelorAnalycticService>();
        }
    }
}
