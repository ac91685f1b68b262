/*
 * Exercises the app-open, banner and consent parts of the ad service against the simulated
 * network, on virtual time. Tests that need a running SDK go through Started with preloading off,
 * so the interstitial and rewarded kinds add no requests of their own; the consent tests stop at
 * Build, because the start itself is what they watch. Time moves when a test advances the host or
 * its clock, and results are read from the records of the simulated network and consent.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The app-open, banner and consent back-ends on the ad service's object.</summary>
public sealed class AdBackEndTests : IDisposable
{
    private readonly AdFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// One frame runs in the background and two after the return, so a show started by the return
    /// has had time to reach the network before the caller reads ShowingKind.
    /// </summary>
    private void BackAndForth()
    {
        f.Host.GoToBackground();
        f.Host.Frame();
        f.Host.ReturnFromBackground();
        f.Host.Frame();
        f.Host.Frame();
    }

    /// <summary>
    /// The rows lie a minute either side of the limit: 239 minutes is 14,340 s and 241 minutes is
    /// 14,460 s, against 14,400 s for 4 hours.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60 + 1, false)]
    public void An_app_open_ad_shows_on_a_return_within_4_hours_of_its_load_and_an_older_one_is_neither_shown_nor_reloaded(int minutes, bool shown)
    {
        f.Started(preloading: false);
        f.Settle();
        Assert.True(f.AppOpen.IsAppOpenAdReady());
        int requests = f.Requests(AdKind.AppOpen).Count();

        f.Host.Clock.Advance(minutes * 60.0);
        f.Host.Frame();
        BackAndForth();

        Assert.Equal(shown ? AdKind.AppOpen : null, f.ShowingKind);
        // An ad on the screen need not count as ready, so either state passes for the fresh ad;
        // for the old one both must be false.
        Assert.Equal(shown, f.AppOpen.IsAppOpenAdReady() || f.ShowingKind == AdKind.AppOpen);
        if (shown) return;
        f.Host.Advance(5);
        Assert.Equal(requests, f.Requests(AdKind.AppOpen).Count());
        // No interstitial was loaded, so the chain could be ready through the app-open ad alone,
        // and an expired one must not count there either.
        Assert.False(f.Ads.isInterstisialChainReady());
    }

    [Fact]
    public void With_app_open_ads_switched_off_a_return_shows_nothing()
    {
        var ads = f.Started(preloading: false);
        f.Settle();
        ads.DisableAppOpen();
        BackAndForth();
        Assert.Null(f.ShowingKind);
        ads.EnableAppOpen();
        // The control round: the same trip now shows an ad, so it was the switch that held the
        // first one back.
        BackAndForth();
        Assert.Equal(AdKind.AppOpen, f.ShowingKind);
    }

    [Fact]
    public void Closing_a_shown_app_open_ad_calls_the_caller_back_and_starts_the_next_load_at_once()
    {
        f.Started(preloading: false);
        f.Settle();
        int closed = 0;
        f.AppOpen.ShowAd(() => closed++);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        // Counted just before the close, so the one extra request belongs to it. Close runs a
        // single frame, which is all the time the next load gets to go out.
        int requests = f.Requests(AdKind.AppOpen).Count();
        f.Close();

        Assert.Equal(1, closed);
        Assert.Equal(requests + 1, f.Requests(AdKind.AppOpen).Count());
        f.Settle();
        Assert.True(f.AppOpen.IsAppOpenAdReady());
    }

    /// <summary>
    /// No frame runs after the request, so the answer must come inside the call. The forced failure
    /// wins even over an ad that is ready.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, AdMobController.TestFail)]
    public void A_requested_app_open_load_with_a_ready_ad_answers_at_once_or_fails_when_forced(bool forceFail, string? error)
    {
        var ads = f.Started(preloading: false);
        f.Settle();
        ads.ForceFailAppOpenLoad = forceFail;
        int requests = f.Network.Requests.Count;
        int loaded = 0;
        string? failure = null;
        ads.RequestAndLoadApOpenAdAd(adPlacementEnum.defaultAd, () => loaded++, e => failure = e);

        Assert.Equal(forceFail ? 0 : 1, loaded);
        Assert.Equal(error, failure);
        Assert.Equal(requests, f.Network.Requests.Count);
    }

    [Fact]
    public void An_expired_app_open_ad_is_replaced_by_a_requested_load()
    {
        f.Started(preloading: false);
        f.Settle();
        f.Host.Clock.Advance(5 * 3600);
        f.Host.Frame();
        int loaded = 0;
        // An expired ad is not reloaded by itself, but a caller's request does replace it. The
        // readiness check at the end tells a new ad from a callback answered with the stale one.
        f.AppOpen.RequestLoadAd(() => loaded++, null);
        f.Settle();
        Assert.Equal(1, loaded);
        Assert.True(f.AppOpen.IsAppOpenAdReady());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_hide_show_of_the_banner_makes_two_views_in_turn_and_nothing_when_banners_are_off(bool enabled)
    {
        var ads = f.Started(a => a.BannerViewController!.enableBanner = enabled, preloading: false);
        ads.ShowBanner();
        f.Settle();
        // Hiding destroys the view, so the second show has to create a new one, found at index 1.
        ads.HideBanner();
        ads.ShowBanner();
        f.Settle();

        if (!enabled)
        {
            Assert.Empty(f.Network.Banners);
            return;
        }
        Assert.Equal(2, f.Network.Banners.Count);
        Assert.True(f.Network.Banners[0].Destroyed);
        var shown = f.Network.Banners[1];
        Assert.True(shown.Visible);
        Assert.Equal("korvelin/banner/default", shown.AdUnitId);
        Assert.Equal(AdScreenPosition.Bottom, shown.Position);
        Assert.Equal(1080, shown.Size.Width);
        Assert.Equal(ads.BannerHeight(), shown.Size.Height);
        Assert.Contains(f.Network.Paid, p => p.Kind == AdKind.Banner);
    }

    [Fact]
    public void When_ads_may_be_requested_right_after_the_update_no_form_is_shown()
    {
        var ads = f.Build();
        // The starting text tells a callback that brought null, meaning no error, from one that
        // never came.
        string? result = "not called";
        ads.consent!.GatherConsent(e => result = e);
        f.Host.Advance(1);
        Assert.Null(result);
        Assert.Equal(0, f.Consent.FormsShown);
        Assert.False(f.Consent.LastParameters!.TagForUnderAgeOfConsent);
        Assert.Null(f.Consent.LastParameters.ConsentDebugSettings);
    }

    [Fact]
    public void Testing_consent_sends_the_debug_geography_and_the_test_devices()
    {
        var ads = f.Build(a =>
        {
            a.consent!.isTestingConsent = true;
            a.consent.debugGeography = DebugGeography.EEA;
        });
        // The test never calls GatherConsent; the service does so while starting. With the form
        // still unanswered, the SDK must not have been started.
        f.Host.Advance(1);
        var debug = f.Consent.LastParameters!.ConsentDebugSettings!;
        Assert.Equal(DebugGeography.EEA, debug.DebugGeography);
        Assert.Equal(AdMobController.TEST_DEVICE_IDS, debug.TestDeviceHashedIds);
        Assert.NotNull(f.Consent.Form);
        Assert.False(ads.isInitilized);
    }
}
