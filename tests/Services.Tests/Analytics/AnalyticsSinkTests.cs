/*
 * Exercises two analytics sinks that write one JSON object per line to a file in a temporary
 * folder, and reads that file back to check what was recorded. Time comes from a virtual clock
 * that moves only when a test advances it. The event sink also answers its dependency check
 * through a main-thread queue, which Frame drains, so a test decides in which frame the callback
 * runs. The class sits in the engine collection because one test listens to the process-wide log.
 */
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Analytics;

namespace Korvelin.Services.Tests.Analytics;

[Collection(Ads.EngineCollection.Name)]
public sealed class AnalyticsSinkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvelin-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualClock clock = new(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Built in the constructor, since its two lambdas read the instance fields clock and frame,
    /// which a field initializer may not do.
    /// </summary>
    private readonly MainThreadQueue queue;
    private long frame;

    public AnalyticsSinkTests()
    {
        Directory.CreateDirectory(folder);
        queue = new MainThreadQueue(() => clock.RealSeconds, () => frame);
    }

    public void Dispose()
    {
        // Removal is best effort: an IOException, such as from a file still held open, must not
        // fail a test that has passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Time moves before the drain, so work falling due within these seconds runs in this same
    /// call. With 0 only the frame number changes.
    /// </summary>
    private void Frame(double seconds)
    {
        clock.Advance(seconds);
        frame++;
        queue.Drain();
    }

    /// <summary>
    /// Clone copies each root element out of its JsonDocument, so the elements stay usable without
    /// the documents.
    /// </summary>
    private static List<JsonElement> Lines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Theory]
    [InlineData(AnalyticsDependencyStatus.Available, true)]
    [InlineData(AnalyticsDependencyStatus.UnavailableOther, false)]
    public void The_dependency_check_answers_later_with_the_switch_and_events_are_marked_by_readiness(AnalyticsDependencyStatus answer, bool ready)
    {
        var sink = new EventAnalyticsSink(queue, clock, folder) { DependencyAnswer = answer };
        var answers = new List<AnalyticsDependencyStatus>();
        sink.CheckAndFixDependencies(answers.Add);
        sink.LogEvent("early");
        Frame(0);
        Assert.Empty(answers); // never in the frame that asked
        // Advancing by the sink's own latency makes the answer exactly due, whatever that latency
        // is set to.
        Frame(sink.DependencyLatency);
        Assert.Equal(new[] { answer }, answers);

        sink.SetAnalyticsCollectionEnabled(true);
        sink.LogEvent("later", new AnalyticsParameter("t", "متن"), new AnalyticsParameter("n", 5L), new AnalyticsParameter("d", 0.25));

        var lines = Lines(sink.FilePath);
        // The check was asked for before "early" was logged, yet its record comes second: it is
        // written when the answer is given, not when the question is put.
        Assert.Equal(new[] { "event", "dependencyCheck", "collection", "event" }, lines.Select(l => l.GetProperty("type").GetString()));
        Assert.False(lines[0].GetProperty("ready").GetBoolean());
        Assert.Equal(ready, lines[3].GetProperty("ready").GetBoolean());
        Assert.Equal(answer.ToString(), lines[1].GetProperty("status").GetString());
        // Comparing raw text also pins the property order, the number format and that the Persian
        // text is written unescaped.
        Assert.Equal("[{\"name\":\"t\",\"kind\":\"text\",\"value\":\"متن\"},{\"name\":\"n\",\"kind\":\"long\",\"value\":5},{\"name\":\"d\",\"kind\":\"double\",\"value\":0.25}]",
            lines[3].GetProperty("parameters").GetRawText());
        Assert.Equal(clock.UtcNow, lines[3].GetProperty("time").GetDateTime().ToUniversalTime(), TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void AppMetrica_reports_before_activation_are_kept_and_marked()
    {
        var sink = new ReportAnalyticsSink(clock, folder);
        sink.ReportEvent("early");
        sink.Activate(new ReportAnalyticsSettings("secret-key"));
        sink.ReportEvent("later", "{\"a\":1}");

        var lines = Lines(sink.FilePath);
        Assert.Equal(new[] { false, true }, lines.Where(l => l.GetProperty("type").GetString() == "event").Select(l => l.GetProperty("activated").GetBoolean()));
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("parameters").ValueKind);
        // Lines[1] is the record Activate writes. The parameters are kept as a JSON string, not as
        // a nested object, hence GetString.
        Assert.Equal("{\"a\":1}", lines[2].GetProperty("parameters").GetString());
        Assert.DoesNotContain("secret-key", File.ReadAllText(sink.FilePath));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_never_throws()
    {
        Directory.CreateDirectory(Path.Combine(folder, ReportAnalyticsSink.FileName)); // a folder where the file should be
        var sink = new ReportAnalyticsSink(clock, folder);
        int reports = 0;
        void Count(LogEntry e)
        {
            // The log is shared by the whole process, so the folder name, unique through its GUID,
            // keeps other errors out of the count.
            if (e.Level == LogLevel.Error && e.Message.Contains("Analytics records cannot be written") && e.Message.Contains(folder)) reports++;
        }
        Log.Logged += Count;
        try
        {
            sink.ReportEvent("one");
            sink.ReportEvent("two");
        }
        finally { Log.Logged -= Count; }

        Assert.Equal(1, reports);
    }
}
