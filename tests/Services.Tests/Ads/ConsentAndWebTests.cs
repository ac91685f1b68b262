using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services.Ads;
using Korvelin.Services.Network;

namespace Korvelin.Services.Tests.Ads;

[Collection(EngineCollection.Name)]
public sealed class ConsentAndWebTests : IDisposable
{
    private readonly HeadlessHost host = new(engine => StandIns.Install(engine, new StandInOptions { Ads = true }));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up at each use and not stored, so that after a restart the tests reach the service of
    /// the engine the host has then.
    /// </summary>
    private SimulatedConsent Consent => (SimulatedConsent)host.Engine.Platform.Get<IAdConsent>()!;
    private SimulatedNetwork Network => (SimulatedNetwork)host.Engine.Platform.Get<INetwork>()!;
    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the tests spell that one out
    /// in full.
    /// </summary>
    private string File => Path.Combine(host.DataFolder, SimulatedConsent.FileName);

    private string? Update(DebugGeography debug = DebugGeography.Disabled)
    {
        // Null is the answer for success, so the start value must be something else: a result of
        // "unanswered" shows that the callback did not run in the second allowed for it.
        string? result = "unanswered";
        Consent.Update(new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = debug } }, e => result = e);
        host.Advance(1);
        return result;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_EEA_the_first_run_needs_the_form_and_either_answer_is_kept_and_allows_ads(bool consent)
    {
        Assert.Null(Update());
        Assert.Equal(ConsentStatus.Required, Consent.ConsentStatus);
        Assert.False(Consent.CanRequestAds());

        string? formResult = "unanswered";
        Consent.LoadAndShowConsentFormIfRequired(e => formResult = e);
        host.Frame();
        Assert.NotNull(Consent.Form);
        // The form is open but the caller has heard nothing yet: the callback waits for the
        // player's answer.
        Assert.Equal("unanswered", formResult);
        Assert.True(Consent.Answer(consent));
        host.Frame();

        Assert.Null(formResult);
        // Holds for a refusal too. That an answer was given is what allows requests; which answer
        // it was is kept apart, in Consented and in the file.
        Assert.True(Consent.CanRequestAds());
        // The text is matched as written in the file, with no space after the colon. The words are
        // spelled out because C# would format a bool as "True" or "False".
        Assert.Contains($"\"consented\":{(consent ? "true" : "false")}", System.IO.File.ReadAllText(File));

        host.Restart();
        Assert.True(Consent.CanRequestAds());      // before any update
        Assert.Equal(consent, Consent.Consented);
        // A new update after the restart must not undo the kept answer: the call that follows
        // finds no form to show.
        Assert.Null(Update());
        Consent.LoadAndShowConsentFormIfRequired(_ => { });
        host.Frame();
        Assert.Null(Consent.Form);
    }

    [Fact]
    public void Outside_the_EEA_no_form_is_needed()
    {
        Assert.Null(Update(DebugGeography.NotEEA));
        Assert.Equal(ConsentStatus.NotRequired, Consent.ConsentStatus);
        Assert.True(Consent.CanRequestAds());
        Consent.LoadAndShowConsentFormIfRequired(_ => { });
        host.Frame();
        Assert.Equal(0, Consent.FormsShown);
    }

    [Fact]
    public void Offline_the_update_fails_with_a_message_and_ads_stay_unrequested()
    {
        Network.Offline = true;
        // Fails as well if no answer came, since "unanswered" does not contain the word.
        Assert.Contains("network", Update());
        Assert.False(Consent.CanRequestAds());
    }

    [Fact]
    public void Reset_forgets_the_kept_answer_and_an_unreadable_file_is_moved_aside()
    {
        Update();
        Consent.LoadAndShowConsentFormIfRequired(_ => { });
        Consent.Answer(true);
        Consent.Reset();
        Assert.False(System.IO.File.Exists(File));
        Assert.False(Consent.CanRequestAds());

        System.IO.File.WriteAllText(File, "{ not json");
        host.Restart();
        // Null means no answer is known, which differs from false, a refusal. The unreadable text
        // must count as neither answer.
        Assert.Null(Consent.Consented);
        // The file is kept under a new name that starts with the old one, and there must be
        // exactly one such copy.
        Assert.Single(Directory.GetFiles(host.DataFolder, SimulatedConsent.FileName + ".broken-*"));
    }

    [Theory]
    [InlineData("https://korvelin.example/banner/house.png", false, true)]
    [InlineData("http://korvelin.example/p.png", false, true)]
    [InlineData("https://korvelin.example/p.png", true, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("banner.png", false, false)]
    public void A_picture_download_answers_web_addresses_on_a_later_frame_while_online(string address, bool offline, bool succeeds)
    {
        var images = host.Engine.Platform.Get<IWebImages>()!;
        Network.Offline = offline;
        ImageDownloadResult? result = null;
        images.Download(address, r => result = r);
        // The callback must not run inside Download itself, even for an address that is refused at
        // once.
        Assert.Null(result);
        host.Advance(1);

        Assert.Equal(succeeds, result!.Succeeded);
        Assert.Equal(succeeds, result.Error is null);
        if (succeeds) Assert.Equal((SimulatedWebImages.Width, SimulatedWebImages.Height), (result.Picture!.Width, result.Picture.Height));
    }

    // The plain address is known without the URI parser; every other text still goes through it, so what
    // downloads stays what the parser takes for an http or https address.
    [Theory]
    [InlineData("https://korvelin.example/banner/house.png", true)]
    [InlineData("http://a", true)]
    [InlineData("HTTPS://Korvelin.Example/", true)]
    [InlineData(" https://korvelin.example/", true)]
    [InlineData("https://korvelin.example:8080/x", true)]
    [InlineData("https://korvelin.example/a b", true)]
    [InlineData("https://korvelin.example/%zz", true)]
    [InlineData("https://korvelin.example.", true)]
    [InlineData("https://1.2.3.4/", true)]
    [InlineData("http://-a.example/", true)]
    [InlineData("http://a_b.example/", true)]
    [InlineData("https://", false)]
    [InlineData("https://korvelin..example/", false)]
    [InlineData("ftp://korvelin.example/", false)]
    [InlineData("//korvelin.example/", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void A_picture_download_takes_what_the_URI_parser_takes_for_a_web_address(string address, bool web)
    {
        bool parsed = Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        Assert.Equal(web, parsed);
        Assert.Equal(web, SimulatedWebImages.IsWebAddress(address));
        ImageDownloadResult? result = null;
        host.Engine.Platform.Get<IWebImages>()!.Download(address, r => result = r);
        host.Advance(1);
        Assert.Equal(web, result!.Succeeded);
    }

    [Theory]
    [InlineData("https://korvelin.example/", true)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    public void Only_web_links_are_opened(string link, bool opened)
    {
        var links = (DesktopLinks)host.Engine.Platform.Get<ILinkOpener>()!;
        // The log is shared by the whole process, so a refusal logged earlier would otherwise be
        // found by the check below.
        Log.ClearHistory();
        links.OpenURL(link);
        // Opened records each link asked for, refused ones included, so the refusal has to be read
        // from the log.
        Assert.Equal(link, Assert.Single(links.Opened));
        Assert.Equal(!opened, Log.Contains("is not a web link"));
    }
}
