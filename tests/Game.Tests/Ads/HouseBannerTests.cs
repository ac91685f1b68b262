/*
 * Runs the house banner against a temporary copy of the shipped content, in which a test can
 * replace the title news. Start writes that copy, boots a headless host on it and builds the
 * banner; LogIn and Load then bring it to the point where a picture has been fetched. The
 * simulated image source and link opener record what was asked of them, and the analytics file
 * shows the reported events. Start must come first, since the host and the banner do not exist
 * before it.
 */
using System.Text.Json.Nodes;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services;
using Korvelin.Services.Ads;
using Korvelin.Services.Analytics;
using Korvelin.Services.Network;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The house banner from the backend's title news: picture, link, showing, tapping and closing.</summary>
public sealed class HouseBannerTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps runs side by side from sharing content, and lets
    /// Dispose delete the whole folder.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "korvelin-banner-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;
    private BannerAdvertise banner = null!;

    public void Dispose()
    {
        host?.Dispose();
        // The host goes first so that it lets go of the files. A folder that is missing or still
        // in use raises an IOException, which must not fail a finished test.
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped content with the title's news replaced by <paramref name="news"/> (title, body).</summary>
    private void Start(double backendLatency = 0.05, params (string title, string body)[] news)
    {
        var shipped = AssetStore.FindContentRoot()!;
        Directory.CreateDirectory(Path.Combine(content, "backend"));
        var title = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "backend", "title.json")))!;
        // Without arguments the shipped news stays as it is, which the test of the shipped banner
        // relies on.
        if (news.Length > 0)
        {
            var items = new JsonArray();
            for (int i = 0; i < news.Length; i++)
                items.Add(new JsonObject { ["newsId"] = "n" + i, ["title"] = news[i].title, ["body"] = news[i].body, ["timestamp"] = "2026-01-01T00:00:00Z" });
            title["news"] = items;
        }
        File.WriteAllText(Path.Combine(content, "backend", "title.json"), title.ToJsonString());
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        // GetFiles does not descend, so only files directly in the assets folder are copied.
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "assets")))
            File.Copy(file, Path.Combine(content, "assets", Path.GetFileName(file)));

        host = new HeadlessHost(engine => StandIns.Install(engine, new StandInOptions { BackendLatency = backendLatency }), contentRoot: content);
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<FirebaseAnalyticService>();
        analytics.AddComponent<AppMetricaAnalyticService>();
        analytics.AddComponent<PelorAnalycticService>();
        var hub = new SceneObject("PlayFabConnection");
        // The object is switched off before the component goes on it, and the static instance is
        // set by hand; the login is then made by LogIn or by the banner.
        hub.SetActive(false);
        PlayFabConnection.instance = hub.Add(new PlayFabConnection());
        var canvas = Canvas.Create("Menu", 10);
        banner = BannerAdvertise.Build(canvas.Transform);
        host.Frame();
    }

    private IBackendClient Backend => host!.Engine.Platform.Get<IBackendClient>()!;
    private SimulatedWebImages Images => (SimulatedWebImages)host!.Engine.Platform.Get<IWebImages>()!;
    private DesktopLinks Links => (DesktopLinks)host!.Engine.Platform.Get<ILinkOpener>()!;

    private void LogIn()
    {
        Backend.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "banner-test", CreateAccount = true }, null, null);
        // No callbacks are passed; the login is awaited by polling the client, because the answer
        // comes only after the backend latency.
        Assert.True(host!.RunUntil(Backend.IsClientLoggedIn, 5));
    }

    private void Load()
    {
        // One second covers the default latency of 0.05 s and the download. The test with a
        // latency of 2 s starts the routine itself instead.
        banner.StartRoutine(banner.LoadTitleNewsAndImage());
        host!.Advance(1);
    }

    private List<string> Events() =>
        Analytics.AnalyticsFixture.Read(((ReportAnalyticsSink)host!.Engine.Platform.Get<IReportAnalytics>()!).FilePath, "event")
            .Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// The body is cut at each "|": the first piece is the picture, the second the link. "p|b|c"
    /// gives p and b and ignores c; a body without "|" gives an empty link and still a valid
    /// banner.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/p.png|https://a.example/", "https://a.example/p.png", "https://a.example/")]
    [InlineData("https://a.example/p.png|https://b.example/|https://c.example/", "https://a.example/p.png", "https://b.example/")]
    [InlineData("https://a.example/p.png", "https://a.example/p.png", "")]
    public void The_news_body_names_the_picture_to_download_and_the_link(string body, string picture, string link)
    {
        Start(news: ("HouseBanner", body));
        LogIn();
        Load();

        Assert.Equal(new[] { picture }, Images.Downloads);
        Assert.Equal(link, banner.clickUrl);
        Assert.True(banner.avaiableAdd);
        Assert.NotNull(banner.texture);
        Assert.Equal(SimulatedWebImages.Width, banner.texture!.Width);
        Assert.Equal("HouseBanner", banner.imageToShow!.Sprite!.Name);
        Assert.Equal(Color.White, banner.imageToShow.Color);
    }

    [Fact]
    public void Only_the_item_whose_title_matches_exactly_is_taken()
    {
        // The near match stands first, so taking the first item or ignoring case would download
        // the wrong picture.
        Start(news: new[] { ("housebanner", "https://wrong.example/p.png|https://wrong.example/"), ("HouseBanner", "https://right.example/p.png|https://right.example/") });
        LogIn();
        Load();
        Assert.Equal(new[] { "https://right.example/p.png" }, Images.Downloads);
        Assert.Equal("https://right.example/", banner.clickUrl);
    }

    [Fact]
    public void The_shipped_title_news_carries_the_banner()
    {
        Start();
        LogIn();
        Load();
        Assert.True(banner.avaiableAdd);
        Assert.Equal("https://korvelin.example/", banner.clickUrl);
    }

    [Fact]
    public void Shown_tapped_and_closed_the_banner_reports_both_events_and_hides_only_at_the_animation_end()
    {
        Start(news: ("HouseBanner", "https://a.example/p.png"));
        // Nothing is loaded yet, so showing must leave the panel closed and report no event; a
        // false impression would otherwise be counted.
        banner.ShowAd();
        Assert.False(banner.panel!.ActiveSelf);
        Assert.DoesNotContain("Show_AdvertiseBanner", Events());

        LogIn();
        Load();
        banner.ShowAd();
        Assert.True(banner.panel.ActiveSelf);
        Assert.Contains("Show_AdvertiseBanner", Events());

        banner.imageToShow!.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { "" }, Links.Opened);   // an empty link is tried too
        Assert.Contains("ClickOn_AdvertiseBanner", Events());

        banner.CloseAd();
        host!.Frame();
        // One frame after the close the panel must still be active, or the closing animation would
        // be cut off. Half a second later it has ended and the panel is hidden.
        Assert.True(banner.panel.ActiveSelf);
        host.Advance(0.5);
        Assert.False(banner.panel.ActiveSelf);
    }

    [Fact]
    public void A_failed_download_leaves_no_banner_to_show()
    {
        Start(news: ("HouseBanner", "https://a.example/p.png|https://a.example/"));
        // Set after Start, because the image source belongs to the host that Start creates.
        Images.Fail = true;
        LogIn();
        Load();
        Assert.False(banner.avaiableAdd);
        banner.ShowAd();
        Assert.False(banner.panel!.ActiveSelf);
    }

    [Fact]
    public void Without_a_login_and_without_leave_to_log_in_nothing_is_loaded()
    {
        // The shipped news does carry a banner, so the missing login is what stops the load.
        Start();
        banner.debugEnable = true;
        Log.ClearHistory();
        Load();
        Assert.True(Log.Contains("Client DOsent Login and we Dont have Peremission or Internet"));
        Assert.False(banner.avaiableAdd);
        Assert.Empty(Images.Downloads);
    }

    [Fact]
    public void A_run_still_waiting_for_the_login_gives_way_to_a_later_one_so_the_picture_is_loaded_once()
    {
        // The login takes 2 s, so at 0.5 s the first run is still waiting when the second begins.
        // If both went on after the login, each would download the picture; the 3 s at the end
        // leave time for that to show.
        Start(backendLatency: 2);
        banner.loginAnonymousIfCliendDosentLogin = true;
        banner.StartRoutine(banner.LoadTitleNewsAndImage());
        host!.Advance(0.5);
        banner.StartRoutine(banner.LoadTitleNewsAndImage());
        Assert.True(host.RunUntil(Backend.IsClientLoggedIn, 5));
        host.Advance(3);
        Assert.Single(Images.Downloads);
        Assert.True(banner.avaiableAdd);
    }
}
