/*
 * Exercises the simulated ad network through a headless host: loading, showing, paying, rewarding
 * and closing ads, and reporting the app's move to and from the background. The order is
 * initialise, load, show, and the callbacks and events come once the host has moved on. Tests
 * therefore attach their handlers first, act, check that nothing has happened yet, and then
 * advance the host by the delay in question. The network's Switches set delays, fill rate,
 * failures and payments, and the tests take most of their waiting times from them.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services.Ads;
using Korvelin.Services.Network;

namespace Korvelin.Services.Tests.Ads;

[Collection(EngineCollection.Name)]
public sealed class SimulatedAdNetworkTests : IDisposable
{
    private readonly HeadlessHost host = new(engine => StandIns.Install(engine, new StandInOptions { Ads = true }));

    public void Dispose() => host.Dispose();

    private SimulatedAdNetwork Ads => (SimulatedAdNetwork)host.Engine.Platform.Get<IMobileAds>()!;
    private SimulatedNetwork Network => (SimulatedNetwork)host.Engine.Platform.Get<INetwork>()!;

    private void Initialise()
    {
        Ads.Initialize(_ => { });
        // The small extra carries the clock past the delay, so the result does not hang on landing
        // exactly on its end.
        host.Advance(Ads.Switches.InitDelay + 0.05);
    }

    /// <summary>
    /// Asks for an interstitial and waits out the load delay. The separate flag is needed because
    /// an empty answer has neither ad nor error, which would look the same as no answer at all. It
    /// also proves that the callback does not run inside the load call.
    /// </summary>
    private (IInterstitialAd? ad, AdError? error, bool answered) LoadInterstitial()
    {
        IInterstitialAd? ad = null;
        AdError? error = null;
        bool answered = false;
        Ads.LoadInterstitialAd("unit/i", new AdRequest(), (a, e) => { ad = a; error = e; answered = true; });
        Assert.False(answered);
        host.Advance(Ads.Switches.LoadDelay + 0.05);
        return (ad, error, answered);
    }

    [Theory]
    // initialised, fill rate, empty answers, offline, error, filled
    [InlineData(true, 1.0, false, false, null, true)]
    [InlineData(true, 0.0, false, false, SimulatedAdNetwork.NoFillMessage, false)]
    [InlineData(true, 1.0, false, true, SimulatedAdNetwork.NetworkErrorMessage, false)]
    [InlineData(true, 1.0, true, false, null, false)]
    [InlineData(false, 1.0, false, false, "The ad SDK is not initialised.", false)]
    // Offline wins over an unfilled network, and an uninitialised SDK over both.
    [InlineData(true, 0.0, false, true, SimulatedAdNetwork.NetworkErrorMessage, false)]
    [InlineData(false, 0.0, false, true, "The ad SDK is not initialised.", false)]
    public void A_load_is_answered_after_the_delay_by_the_switches(bool initialised, double fillRate, bool emptyAnswers, bool offline, string? error, bool filled)
    {
        // The switches are set after initialising, so they act on the load alone. Left out, the
        // load must be refused whatever the other switches say.
        if (initialised) Initialise();
        Ads.Switches.FillRate = fillRate;
        Ads.Switches.EmptyAnswers = emptyAnswers;
        Network.Offline = offline;
        var (ad, e, answered) = LoadInterstitial();

        Assert.True(answered);
        // A null error does not mean an ad came: with empty answers on, both error and ad are
        // null, so the two are checked apart.
        Assert.Equal(error, e?.Message);
        Assert.Equal(filled, ad is not null);
        if (filled) Assert.True(ad!.CanShowAd());
    }

    [Fact]
    public void With_the_show_failure_switch_an_ad_reports_its_failure_on_a_later_frame_shows_nothing_and_is_used_up()
    {
        Initialise();
        var (ad, _, _) = LoadInterstitial();
        // Switched on after the ad has loaded, which shows that the switch is read when the ad is
        // shown.
        Ads.Switches.FailShow = true;
        AdError? failed = null;
        bool closed = false;
        ad!.OnAdFullScreenContentFailed += e => failed = e;
        ad.OnAdFullScreenContentClosed += () => closed = true;

        ad.Show();
        Assert.Null(failed);
        host.Frame();

        Assert.Equal(SimulatedAdNetwork.ShowFailedMessage, failed?.Message);
        Assert.Null(Ads.Showing);
        Assert.Null(Ads.Screen.FullScreen);
        Assert.Empty(Ads.Paid);
        Assert.False(ad.CanShowAd());
        // A failed show raises the failure event and not the closed one, so code that waits for an
        // ad to end has to listen for both.
        Assert.False(closed);
    }

    [Fact]
    public void A_fill_rate_below_one_draws_the_same_outcomes_from_the_same_seed()
    {
        // Each run builds its own host and disposes of it before returning, so both start from the
        // same seed and neither carries draws over to the other.
        List<bool> Run()
        {
            using var h = new HeadlessHost(engine => StandIns.Install(engine, new StandInOptions { Ads = true }));
            var ads = (SimulatedAdNetwork)h.Engine.Platform.Get<IMobileAds>()!;
            ads.Switches.FillRate = 0.5;
            ads.Initialize(_ => { });
            h.Advance(1);
            var filled = new List<bool>();
            // The 40 loads are asked for together and answered during the two seconds that follow;
            // the list keeps the outcomes in the order of the answers.
            for (int i = 0; i < 40; i++) ads.LoadRewardedAd("unit/r", new AdRequest(), (a, _) => filled.Add(a is not null));
            h.Advance(2);
            return filled;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // At a rate of one half, about 20 of 40 are expected. The wide range shows that both
        // outcomes occur, and since the draws repeat, the check does not pass one time and fail
        // the next.
        Assert.InRange(first.Count(x => x), 10, 30);
    }

    [Fact]
    public void An_interstitial_shows_full_window_pays_once_and_can_be_closed_after_its_countdown()
    {
        Initialise();
        var ad = LoadInterstitial().ad!;
        var paid = new List<AdValue>();
        int closed = 0;
        ad.OnAdPaid += paid.Add;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();

        Assert.Empty(paid);     // events come on a later frame
        host.Frame();
        // The amount is looked up in the switches by the kind of ad, and exactly one payment must
        // have come.
        Assert.Equal(new AdValue(Ads.Switches.PaidMicros[AdKind.Interstitial], "USD", AdPrecision.Estimated), Assert.Single(paid));
        Assert.NotNull(Ads.Screen.FullScreen);
        Assert.True(Ads.Screen.FullScreen!.IsKeptAcrossLoads);
        // Until the countdown ends there is no button, and a request to close is turned down with
        // false, leaving the ad up.
        Assert.Null(Ads.Screen.CloseButton);
        Assert.False(Ads.CloseShowingAd());

        host.Advance(Ads.Switches.SkipSeconds + 0.05);
        Assert.True(Ads.CloseShowingAd());
        // The close is accepted at once, but its event waits for the next frame like the others.
        Assert.Equal(0, closed);
        host.Frame();
        Assert.Equal(1, closed);
        Assert.Null(Ads.Screen.FullScreen);
        Assert.False(ad.CanShowAd());
        // An interstitial is good for one showing: a second Show on the same ad must bring no
        // second payment, even with a second to arrive in.
        ad.Show();
        host.Advance(1);
        Assert.Single(paid);
    }

    [Theory]
    [InlineData(true, Localization.English, "Reward granted")]
    [InlineData(false, Localization.English, "Reward in 1 s")]
    [InlineData(true, Localization.Persian, "جایزه داده شد")]
    [InlineData(false, Localization.Persian, "جایزه تا 1 ثانیه‌ی دیگر")]
    public void A_rewarded_ad_grants_its_reward_when_its_countdown_ends_and_not_when_closed_before(bool watched, string language, string caption)
    {
        host.Engine.Localization.SetLanguage(language);
        Initialise();
        IRewardedAd? ad = null;
        Ads.LoadRewardedAd("unit/r", new AdRequest(), (a, _) => ad = a);
        host.Advance(Ads.Switches.LoadDelay + 0.05);
        var rewards = new List<AdReward>();
        var order = new List<string>();
        ad!.OnAdFullScreenContentClosed += () => order.Add("closed");
        ad.Show(r => { rewards.Add(r); order.Add("reward"); });
        host.Frame();
        Assert.NotNull(Ads.Screen.CloseButton);   // a rewarded ad can be left at any time

        // The unwatched case stops one second short of the countdown, so with the frame already
        // run at most one second is left and the caption reads 1. The watched case goes just past
        // the end.
        host.Advance(watched ? Ads.Switches.RewardSeconds + 0.05 : Ads.Switches.RewardSeconds - 1);
        Assert.Equal(caption, Ads.Screen.CaptionText);
        Ads.CloseShowingAd();
        // Waits a full countdown more after closing. Had the countdown gone on behind the closed
        // ad, the late reward would show up in the list.
        host.Advance(Ads.Switches.RewardSeconds);

        // The order matters as well as the content: a watched ad grants its reward before it
        // reports that it closed.
        Assert.Equal(watched ? new[] { "reward", "closed" } : new[] { "closed" }, order);
        if (watched) Assert.Equal(new AdReward("coins", 1), Assert.Single(rewards));
    }

    [Fact]
    public void While_one_full_screen_ad_shows_no_other_can_show()
    {
        Initialise();
        var first = LoadInterstitial().ad!;
        var second = LoadInterstitial().ad!;
        first.Show();
        // The second ad is loaded and unused; it is held back just because the first one is on
        // screen.
        Assert.False(second.CanShowAd());
        second.Show();
        Assert.Single(Ads.ShownAds);
        host.Advance(Ads.Switches.SkipSeconds + 0.05);
        Ads.CloseShowingAd();
        // No frame has run since the close, so the screen is free at once, although the closed
        // event comes later. The Show that was ignored did not use up the second ad.
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void A_banner_shows_its_strip_after_loading_until_it_is_hidden_or_destroyed()
    {
        Initialise();
        var size = Ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        Assert.Equal(1080, size.Width);
        // The height is checked by range, so it may be tuned within these bounds while the width
        // stays exact.
        Assert.InRange(size.Height, 150, 190);
        var view = (SimulatedBannerView)Ads.CreateBannerView("unit/b", size, AdScreenPosition.Bottom);
        var paid = new List<AdValue>();
        view.OnAdPaid += paid.Add;
        view.LoadAd(new AdRequest());
        Assert.False(view.Visible);
        host.Advance(Ads.Switches.LoadDelay + 0.05);

        // Loading alone brings the banner up; no call to Show is needed the first time.
        Assert.True(view.Visible);
        Assert.Single(paid);
        // Each banner is a child of the shared canvas, so counting children counts the strips in
        // the scene.
        Assert.Single(SceneObject.FindAll<Canvas>().Where(c => c.Name == "TestBanners").SelectMany(c => c.Transform.Children));
        view.Hide();
        Assert.False(view.Visible);
        // Hiding keeps the loaded ad, so the banner comes back without another load.
        view.Show();
        Assert.True(view.Visible);
        view.Destroy();
        // The scene is looked at a frame after Destroy. The check below holds whether the canvas
        // is left empty or is gone too.
        host.Frame();
        Assert.Empty(SceneObject.FindAll<Canvas>().Where(c => c.Name == "TestBanners").SelectMany(c => c.Transform.Children));
    }

    [Fact]
    public void The_foreground_notifier_reports_going_away_and_coming_back_on_a_later_frame()
    {
        var states = new List<AppState>();
        Ads.AppStateChanged += states.Add;
        // Both changes fall between two frames. They must be reported one by one and in order, not
        // merged because the app ended up where it began. The SDK is not initialised here, so the
        // notifier works without it.
        host.GoToBackground();
        host.ReturnFromBackground();
        Assert.Empty(states);
        host.Frame();
        Assert.Equal(new[] { AppState.Background, AppState.Foreground }, states);
    }

    [Fact]
    public void Without_ads_asked_for_the_stand_ins_fill_nothing_and_need_no_consent()
    {
        using var plain = new HeadlessHost(engine => StandIns.Install(engine));
        var ads = (SimulatedAdNetwork)plain.Engine.Platform.Get<IMobileAds>()!;
        var consent = plain.Engine.Platform.Get<IAdConsent>()!;
        // Starts as a text because null means success: a null afterwards proves that the callback
        // ran.
        string? error = "none";
        consent.Update(new ConsentRequestParameters(), e => error = e);
        ads.Initialize(_ => { });
        plain.Advance(1);
        AdError? loadError = null;
        ads.LoadAppOpenAd("unit/a", new AdRequest(), (_, e) => loadError = e);
        plain.Advance(2);

        Assert.Null(error);
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds());
        // The SDK was initialised above, so the load gets as far as the fill and fails there, not
        // with the message for an uninitialised SDK.
        Assert.Equal(SimulatedAdNetwork.NoFillMessage, loadError?.Message);
    }
}
