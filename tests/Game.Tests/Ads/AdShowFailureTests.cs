/*
 * Checks what happens when a loaded ad refuses to show, or the ad service itself cannot start,
 * from the controller up to the buttons a player presses. The first class works on the ad fixture
 * alone: it leaves one kind of ad available, turns on FailShow and watches callbacks, requests and
 * shown ads. The other two open real scenes through the board fixture and watch a video button go
 * from waiting to usable again. In each class the failure switch is set before the action under
 * test, and several tests turn it off again to prove that the service recovers.
 */
using Korvelin.Engine;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>A loaded ad that fails to show: its caller hears of it, nothing is paid or shown, and
/// the next ad of its kind still loads.</summary>
public sealed class AdShowFailureTests : IDisposable
{
    private readonly AdFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The service started with preloading, holding an ad of <paramref name="kind"/> alone:
    /// every other kind fails to load.</summary>
    private AdMobController HoldingOnly(AdKind kind)
    {
        // Every flag is true except the wanted kind's: for Rewarded they are false, true, true.
        // They are set while the service is being started, so the preloads already obey them.
        var ads = f.Started(a =>
        {
            a.ForceFailLoadRewarded = kind != AdKind.Rewarded;
            a.ForceFailInterstisialLoadRewarded = kind != AdKind.RewardedInterstitial;
            a.ForceFailInterstisialLoad = kind != AdKind.Interstitial;
        });
        f.Settle();
        // No flag here covers the app-open ad, so the loaded one is destroyed by hand unless it is
        // the kind wanted. Otherwise the chain could fall back to it and hide the failure under
        // test.
        if (kind != AdKind.AppOpen) f.AppOpen.DestroyAd();
        // Guards the setup: without a held ad the chain would fail for want of one, and the tests
        // would pass for the wrong reason.
        Assert.True(Ready(ads, kind));
        return ads;
    }

    /// <summary>
    /// The last arm takes every remaining kind as app-open, so a new kind needs its own arm before
    /// it is used here.
    /// </summary>
    private bool Ready(AdMobController ads, AdKind kind) => kind switch
    {
        AdKind.Rewarded => ads.isRewardedAdReady(),
        AdKind.RewardedInterstitial => ads.isRewardedInterstisialAdReady(),
        AdKind.Interstitial => ads.isInterstitialAdReady(),
        _ => f.AppOpen.IsAppOpenAdReady(),
    };

    [Theory]
    [InlineData(AdKind.Rewarded)]
    [InlineData(AdKind.RewardedInterstitial)]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.AppOpen)]
    public void A_rewarded_chain_ad_that_fails_to_show_answers_not_rewarded_and_the_next_one_loads(AdKind kind)
    {
        var ads = HoldingOnly(kind);
        // Counted before the show, so the later "requests + 1" means exactly one replacement load.
        int requests = f.Requests(kind).Count();
        f.Switches.FailShow = true;
        int rewarded = 0, notRewarded = 0;

        ads.ShowRewardedChain(() => rewarded++, () => notRewarded++);
        // Waits past the time a watched ad needs to pay, so that a reward sent by mistake would
        // have arrived before the counters are read.
        f.Host.Advance(f.Switches.RewardSeconds + 1);

        Assert.Null(f.ShowingKind);
        Assert.Empty(f.Network.ShownAds);
        Assert.Equal((0, 1), (rewarded, notRewarded));

        // The failed ad is used up; the next of its kind loads and shows.
        f.Switches.FailShow = false;
        f.Settle();
        Assert.Equal(requests + 1, f.Requests(kind).Count());
        Assert.True(Ready(ads, kind));
        ads.ShowRewardedChain(() => rewarded++, () => notRewarded++);
        f.Host.Frame();
        Assert.Equal(kind, f.ShowingKind);
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.AppOpen)]
    public void A_paced_ad_that_fails_to_show_is_followed_by_no_countdown_and_no_second_ad(AdKind kind)
    {
        HoldingOnly(kind);
        var pacing = new SceneObject("Pacing").Add(new KorvelinAdController());
        AdObjects.BuildSceneViews();
        f.Switches.FailShow = true;

        pacing.PlayBanner();
        f.Host.Advance(1);

        Assert.Empty(f.Network.ShownAds);
        Assert.False(AdTimerScript.instance!.SceneObject.ActiveSelf);
        f.Switches.FailShow = false;
        // Showing works again during these ten seconds, so a list that stays empty is not merely
        // the switch still blocking.
        f.Host.Advance(10);
        Assert.Empty(f.Network.ShownAds);   // no second interstitial was asked for
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chain_that_loads_on_demand_reports_a_failed_show_as_its_failure(bool rewardedChain)
    {
        // With preloading off and the app-open ad destroyed, the chain holds nothing and must load
        // before it can show. The failure therefore comes after a successful load, inside the same
        // request.
        var ads = f.Started(preloading: false);
        f.Settle();
        f.AppOpen.DestroyAd();
        f.Switches.FailShow = true;
        string? failure = null;
        int shown = 0;

        if (rewardedChain) ads.RequestRewardedOrIntersitialRwardedOrIntersitisalOrAppOpen(() => shown++, e => failure = e, false);
        else ads.RequestIntersitisalOrAppOpen(() => shown++, e => failure = e, false);
        f.Host.Advance(f.Switches.LoadDelay + 2);

        // Comparing the exact message tells a failed show from a failed load, which would also
        // have called the failure callback.
        Assert.Equal(SimulatedAdNetwork.ShowFailedMessage, failure);
        Assert.Equal(0, shown);
        Assert.Empty(f.Network.ShownAds);
    }
}

/// <summary>A video button whose ad fails to show works again, and nothing is paid or counted.</summary>
public sealed class VideoButtonShowFailureTests : IDisposable
{
    private readonly Play.BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Game", "video")]
    [InlineData("Game", "end-of-level video")]
    [InlineData("daily", "video")]
    [InlineData("MainMenu", "free-coin video")]
    public void A_video_that_fails_to_show_gives_its_button_back_and_pays_nothing(string scene, string which)
    {
        f.FillAds();
        if (scene == "daily") f.OpenDaily();
        else if (scene == "Game") f.Open();
        else f.Host.LoadScene(GameApp.MenuSceneOrFallback());
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 20), "no rewarded ad was loaded");
        // Inactive objects are included because the panel may not be open yet. The result is null
        // in a scene without one, hence the null-conditional call further down; more than one
        // panel would throw.
        var panel = SceneObject.FindAll<FreeCoinManager>(includeInactive: true).SingleOrDefault();
        var (press, waiting) = which switch
        {
            "video" => ((Action)f.Live.videoBtn!.Click, f.Live.videoBtn!),
            // As its button on the win panel does; it waits the board's video button.
            "end-of-level video" => (f.Board._PlayRewardVideo, f.Board.videoBtn!),
            _ => (panel!.videoButton!.Click, panel.videoButton!),
        };
        panel?.ShowFreeCoinCanvas();
        // Gold and quota are read before the press, and the switch goes on only after the ad has
        // loaded, so the press meets a ready ad that then fails.
        int gold = f.Engine.SecurePrefs.GetInt("gold", 500), quota = VideoCounter.instance!.currentVideoAvailable;
        f.AdNetwork.Switches.FailShow = true;

        press();
        // No frame has run since the press: the button must lock within the click itself, so that
        // a second click cannot ask for another ad.
        Assert.False(waiting.Interactable);
        f.Host.Advance(1);

        Assert.Null(f.AdNetwork.Showing);
        Assert.True(waiting.Interactable);
        Assert.False(PlayFabConnection.instance!.isEndReward);
        // Six more seconds give a late payment or a late quota count time to show up.
        f.Host.Advance(6);
        Assert.Equal(quota, VideoCounter.instance.currentVideoAvailable);
        // With a board in the scene its own gold count is compared, otherwise the stored one. The
        // default of 500 matches the first read, so a key that was never written still compares
        // equal.
        Assert.Equal(gold, BoardManager.instance != null ? (int)BoardManager.instance.initGold : f.Engine.SecurePrefs.GetInt("gold", 500));
    }
}

/// <summary>The video buttons when the ad service could not start: they stop waiting, and work once a
/// later start succeeds.</summary>
public sealed class AdServiceRestartTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the offline case replaces the fixture; Dispose then releases the
    /// replacement.
    /// </summary>
    private Play.BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Game", "initialisation fails")]
    [InlineData("Game", "offline first run")]
    [InlineData("daily", "offline first run")]
    [InlineData("MainMenu", "initialisation fails")]
    [InlineData("MainMenu", "offline first run")]
    public void Video_buttons_stop_waiting_when_the_ad_service_cannot_start_and_work_once_it_starts_later(string scene, string cause)
    {
        if (cause == "offline first run")
        {
            // The online fixture is disposed before the offline one is built, so that two hosts
            // are never alive together.
            f.Dispose();
            f = new Play.BoardFixture(offline: true);   // consent cannot be asked without a connection
        }
        else f.AdNetwork.Switches.FailInitialization = true;
        if (scene == "daily") f.OpenDaily();
        else if (scene == "Game") f.Open();
        else f.Host.LoadScene(GameApp.MenuSceneOrFallback());
        var panel = SceneObject.FindAll<FreeCoinManager>(includeInactive: true).SingleOrDefault();
        var button = panel != null ? panel.videoButton! : f.Live.videoBtn!;
        // Stays null in a scene with neither panel nor board; the spinner checks allow for that
        // with their null test.
        SceneObject? spinner = panel != null ? panel.loading : (BoardManager.instance != null ? BoardManager.instance.loadingVideo : null);
        var ads = PelorApp.Services.Get<IAdController>()!;

        f.Host.Advance(5);
        // A failed start must end the wait without offering the video: the spinner stops, but the
        // button stays locked because no ad can come.
        Assert.True(ads.isInitFailed);
        Assert.False(button.Interactable);
        Assert.False(spinner != null && spinner.ActiveSelf);   // nothing left spinning

        // The cause goes away: the service starts again by itself.
        if (cause == "offline first run") f.Network.Offline = false;
        else f.AdNetwork.Switches.FailInitialization = false;
        // The test calls no start of its own. The 90 seconds are the limit for the service's own
        // retry to bring it up.
        Assert.True(f.Host.RunUntil(() => ads.isInitilized, 90), "the ad service did not start again");
        f.Host.Frame();
        Assert.False(ads.isInitFailed);
        Assert.True(button.Interactable);
        Assert.False(spinner != null && spinner.ActiveSelf);
    }
}
