/*
 * Covers the chains that load an ad when asked and move on to the next kind when a load fails, and
 * the splash page that can delay an ad. The force-fail switches steer a chain past chosen kinds,
 * and the test then checks which ad shows and which callback runs. The final argument of the chain
 * calls turns the splash page on; its timing is followed through the timer and loading views,
 * which BuildSceneViews makes before the service starts.
 */
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The chains that load on demand, kind after kind, and the splash page in front of an ad.</summary>
public sealed class AdOnDemandChainTests : IDisposable
{
    private readonly AdFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Keeps the callbacks it is handed and never runs them, so a test can check by reference which
    /// one the chain passed on.
    /// </summary>
    private sealed class HouseAd : IHouseAdService
    {
        public List<Action?> Shown { get; } = new();
        public void ShowAd(Action? onAdPlayed) => Shown.Add(onAdPlayed);
    }

    [Fact]
    public void With_both_rewarded_kinds_failing_the_rewarded_chain_shows_an_interstitial_and_pays_when_it_closes()
    {
        var ads = f.Started(preloading: false);
        ads.ForceFailLoadRewarded = true;
        ads.ForceFailInterstisialLoadRewarded = true;
        int rewards = 0;
        var failures = new List<string>();
        // One call both loads and shows. The forced failures answer at once, so only the
        // interstitial's load takes time and a single Settle is enough.
        ads.RequestRewardedOrIntersitialRwardedOrIntersitisalOrAppOpen(() => rewards++, failures.Add, false);
        f.Settle();

        Assert.Equal(AdKind.Interstitial, f.ShowingKind);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        Assert.Equal(0, rewards);
        f.Close();
        Assert.Equal(1, rewards);
        // The failures of the two rewarded kinds stay inside the chain; the caller hears of one
        // only when no kind is left.
        Assert.Empty(failures);
    }

    [Fact]
    public void With_every_kind_failing_the_rewarded_chain_reports_test_fail_shows_nothing_and_ends_with_a_hooked_house_ad()
    {
        var ads = f.Started(preloading: false);
        // The app-open switch is needed as well: that ad loads by itself at the start and would
        // otherwise be there as the chain's last resort.
        ads.ForceFailLoadRewarded = ads.ForceFailInterstisialLoadRewarded = ads.ForceFailInterstisialLoad = ads.ForceFailAppOpenLoad = true;
        var house = new HouseAd();
        ads.AddHouseAdToFailOfRewarded(house);
        var failures = new List<string>();
        // Held in a variable so that Assert.Same can show that the house ad got this very delegate
        // and not a wrapper.
        Action reward = () => { };
        ads.RequestRewardedOrIntersitialRwardedOrIntersitisalOrAppOpen(reward, failures.Add, false);
        f.Host.Advance(3);

        Assert.Equal(new[] { AdMobController.TestFail }, failures);
        Assert.Empty(f.Network.ShownAds);
        Assert.Same(reward, Assert.Single(house.Shown));
    }

    [Fact]
    public void The_interstitial_chain_calls_the_callbacks_it_was_given()
    {
        var ads = f.Started(preloading: false);
        f.Settle();
        int closed = 0;
        var failures = new List<string>();

        // No interstitial loads: the app-open ad of the start shows, and its close calls back.
        ads.ForceFailInterstisialLoad = true;
        ads.RequestIntersitisalOrAppOpen(() => closed++, failures.Add, false);
        f.Host.Frame();
        Assert.Equal(AdKind.AppOpen, f.ShowingKind);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();
        Assert.Equal(1, closed);

        // Both fail: the failure callback gets the reason.
        ads.ForceFailAppOpenLoad = true;
        // Closing the last ad has already started the next app-open load, so it is the switch and
        // not a missing ad that ends the chain here. The close count stays at 1: a failed chain
        // calls the failure callback alone.
        ads.RequestIntersitisalOrAppOpen(() => closed++, failures.Add, false);
        f.Host.Advance(2);
        Assert.Equal(new[] { AdMobController.TestFail }, failures);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Behind_the_splash_page_a_loaded_ad_shows_after_the_5_s_countdown_and_the_1_s_loading_view()
    {
        var (timer, loading) = AdObjects.BuildSceneViews();
        var ads = f.Started(preloading: true);
        f.Settle();
        ads.RequestIntersitisalOrAppOpen(() => { }, _ => { }, true);

        // The checks fall beside the two changes, at 5 s and 6 s: 4.5 s is still countdown, 5.2 s
        // is the loading view without an ad, and 6.1 s is the ad with the view gone.
        f.Host.Advance(4.5);
        Assert.True(timer.SceneObject.ActiveSelf);
        Assert.False(loading.view!.IsVisible);
        f.Host.Advance(0.7);
        Assert.True(loading.view.IsVisible);
        Assert.Null(f.ShowingKind);
        f.Host.Advance(0.9);
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);
        Assert.False(loading.view.IsVisible);
    }

    [Fact]
    public void The_splash_page_without_a_ready_interstitial_shows_the_loading_view_for_1_s_and_then_nothing()
    {
        var (_, loading) = AdObjects.BuildSceneViews();
        var ads = f.Started(preloading: false);
        // This entry point loads nothing and puts no other kind in the interstitial's place; the 3
        // s after the view closes are there to catch a late ad.
        ads.ShowInterstitialAdWithSplashPage();
        f.Host.Frame();
        Assert.True(loading.view!.IsVisible);
        f.Host.Advance(0.9);
        Assert.True(loading.view.IsVisible);
        f.Host.Advance(0.2);
        Assert.False(loading.view.IsVisible);
        f.Host.Advance(3);
        Assert.Empty(f.Network.ShownAds);
    }
}
