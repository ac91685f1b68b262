using Korvelin.Engine;

namespace Korvelin.Game.Tests.Analytics;

public class ActivationTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "korvelin-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The first test never creates the folder; the DirectoryNotFoundException that Delete then
        // throws is an IOException, so it is swallowed here.
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    [Fact]
    public void AppMetrica_is_activated_once_from_its_asset_before_the_first_scene_is_built()
    {
        using var f = new AnalyticsFixture();
        GameApp.Boot(f.Host.Engine, AnalyticsFixture.Scene); // a second boot in the same process
        f.Host.Frame();

        Assert.Equal(1, f.ActivationsWhenSceneBuilt);
        Assert.Equal(1, f.ReportAnalyticsSink.ActivationCount);
        var settings = f.ReportAnalyticsSink.Settings!;
        var asset = AppMetricaConfig.Instance!;
        Assert.Equal(asset.API_Key, settings.ApiKey);
        Assert.False(string.IsNullOrEmpty(settings.ApiKey));
        Assert.Equal((asset.LocationTracking, asset.CrashReporting, asset.Logs, asset.DataSendingEnabled, asset.SessionTimeout, false),
            (settings.LocationTracking, settings.CrashReporting, settings.Logs, settings.DataSendingEnabled, settings.SessionTimeout, settings.FirstActivationAsUpdate));

        var line = f.AppMetricaLines("activation").Single();
        Assert.True(line.GetProperty("apiKeySet").GetBoolean());
        Assert.DoesNotContain(settings.ApiKey, File.ReadAllText(f.ReportAnalyticsSink.FilePath)); // the key stays out of the file
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"API_Key\": \"k\", \"SessionTimeout\": \"ten\"}")]
    [InlineData("not json")]
    public void A_missing_or_unreadable_asset_is_logged_and_the_defaults_are_used(string? assetText)
    {
        // The folder is made for null too, so that case has a missing file rather than a missing
        // folder.
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        if (assetText is not null) File.WriteAllText(Path.Combine(content, "assets", "AppMetricaConfig.json"), assetText);
        // Must come before the fixture, whose constructor already boots the game and may log the
        // error.
        Log.ClearHistory();

        using var f = new AnalyticsFixture(contentRoot: content);
        f.Host.Advance(1);
        f.Facade.LogEvent("still-sent");

        Assert.True(Log.Contains("AppMetrica: the configuration asset \"AppMetricaConfig\" is missing or unreadable", LogLevel.Error));
        var settings = f.ReportAnalyticsSink.Settings!;
        // In the second case "k" is readable but is still not used: one bad field discards the
        // whole asset.
        Assert.Equal(("", true, true, false, true, 10), (settings.ApiKey, settings.LocationTracking, settings.CrashReporting, settings.Logs, settings.DataSendingEnabled, settings.SessionTimeout));
        Assert.Single(f.AppMetricaEvents("still-sent"));
    }
}
