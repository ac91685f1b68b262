/*
 * Tests the paced full-screen ad: PlayBanner plays through one of the two ready chains and then
 * blocks further plays until the minimum delay has passed. The backend's video switch selects the
 * rewarded chain when on and the interstitial chain when off, and after the latter a close leads
 * to a second interstitial. StartedWith prepares the loaded kinds, PlayVideoInVexa sets the
 * switch, and both must run before PlayBanner. The tests then step virtual time past the delay or
 * through the follow-up.
 */
using Korvelin.Engine;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The paced full-screen ad: the minimum delay, the chain the backend switch picks, and the
/// progress view with the second interstitial after a closed interstitial-chain ad.</summary>
public sealed class AdPacingTests : IDisposable
{
    private readonly AdFixture f = new();
    private readonly KorvelinAdController pacing;
    private AdMobController ads = null!;

    public AdPacingTests()
    {
        // Field initialisers run before this body, so the fixture's host already exists when the
        // scene object is made.
        pacing = new SceneObject("KorvelinAdController").Add(new KorvelinAdController { minimumDelayBetweenInterstisial = 60 });
    }

    public void Dispose() => f.Dispose();

    /// <summary>The backend's "PlayVideoInVexa" switch, on a connection that is not started (no login
    /// would then overwrite it from the title data).</summary>
    private void PlayVideoInVexa(bool on)
    {
        var hub = new SceneObject("PlayFabConnection");
        // Must come before Add, so that the component joins an object that is already inactive and
        // does not start. The static instance is then set by hand.
        hub.SetActive(false);
        PlayFabConnection.instance = hub.Add(new PlayFabConnection { PlayVideoInVexa = on });
    }

    private void StartedWith(string kinds)
    {
        ads = f.Started(preloading: false);
        f.Settle();
        // Kinds are single letters here and are looked up by character: "RI" would load a rewarded
        // ad and an interstitial, not a rewarded interstitial.
        if (kinds.Contains('R')) ads.RequestAndLoadRewardedAd(adPlacementEnum.defaultAd, null, null);
        if (kinds.Contains('I')) ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, null);
        if (!kinds.Contains('A')) f.AppOpen.DestroyAd();
        f.Settle();
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60.5, true)]
    public void A_second_paced_ad_waits_for_the_minimum_delay(double after, bool plays)
    {
        PlayVideoInVexa(true);
        StartedWith("R");
        // Turned on only now, so the start stayed bare but the close below loads the next rewarded
        // ad. Without it the second play would have nothing to show in either row.
        ads._isPreloading = true;
        pacing.PlayBanner();   // the first after start plays at once
        double t0 = f.Engine.Time.GameTime;
        f.Host.Frame();
        Assert.Equal(AdKind.Rewarded, f.ShowingKind);
        f.Close();
        f.Settle();          // the next rewarded ad is in

        // The delay counts from the first play, so the time already spent on the frame, the close
        // and the load is taken off: had those used 2 s, the 59 s row would advance by 57 s.
        f.Host.Advance(t0 + after - f.Engine.Time.GameTime);
        pacing.PlayBanner();
        f.Host.Frame();
        Assert.Equal(plays, f.ShowingKind == AdKind.Rewarded);
    }

    [Fact]
    public void A_paced_ad_that_finds_nothing_ready_still_blocks_the_next_ones()
    {
        StartedWith("");
        pacing.PlayBanner();
        Assert.False(pacing.isAllowPlayInterstisial);
        ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, null);
        // At 10 s the interstitial is loaded but still blocked by the empty play; 51 s more makes
        // 61 s, past the 60 s delay.
        f.Host.Advance(10);
        pacing.PlayBanner();
        f.Host.Frame();
        Assert.Null(f.ShowingKind);
        f.Host.Advance(51);
        Assert.True(pacing.isAllowPlayInterstisial);
        pacing.PlayBanner();
        f.Host.Frame();
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);
    }

    [Fact]
    public void The_English_board_gets_no_paced_ads_and_the_pacing_is_untouched()
    {
        StartedWith("I");
        f.Engine.Localization.SetLanguage(Localization.English);
        // Clears the history so that the message found below can only come from this call.
        Log.ClearHistory();
        pacing.PlayBanner();
        f.Host.Frame();

        Assert.True(Log.Contains("Not Playing ad"));
        Assert.True(pacing.isAllowPlayInterstisial);
        Assert.Equal(0f, pacing._counterDelayInterstisial);
        Assert.Null(f.ShowingKind);
    }

    [Fact]
    public void With_the_video_switch_on_the_rewarded_chain_shows_an_interstitial_and_nothing_follows_its_close()
    {
        var (timer, _) = AdObjects.BuildSceneViews();
        PlayVideoInVexa(true);
        StartedWith("I");
        pacing.PlayBanner();
        f.Host.Frame();
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();
        // Loads another interstitial so that a follow-up would have an ad to show. The 8 s outlast
        // the 6 s that a follow-up takes.
        ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, null);
        f.Host.Advance(8);

        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.Single(f.Network.ShownAds);
    }

    [Fact]
    public void A_closed_paced_app_open_ad_brings_the_progress_view_and_a_second_interstitial_5_s_later()
    {
        var (timer, loading) = AdObjects.BuildSceneViews();
        PlayVideoInVexa(false);
        StartedWith("A");
        pacing.PlayBanner();
        f.Host.Frame();
        Assert.Equal(AdKind.AppOpen, f.ShowingKind);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        // Closes through the network because the fixture's Close would also run a frame. This way
        // the interstitial is asked for first, and the single frame after it finds the progress
        // view still at zero.
        f.Network.CloseShowingAd();
        ads.RequestAndLoadInterstitialAd(adPlacementEnum.defaultAd, null, null);
        f.Host.Frame();

        // The progress view counts the seconds up and hides itself after 4.9 s.
        Assert.True(timer.SceneObject.ActiveSelf);
        Assert.Equal(PersianDigits.Of("0:00"), timer.text!.Text);
        // At 2.5 s the text drops the fraction and reads 0:02, while the slider is about half
        // full.
        f.Host.Advance(2.5);
        Assert.Equal(PersianDigits.Of("0:02"), timer.text.Text);
        Assert.InRange(timer.slider!.FillAmount, 0.45f, 0.55f);
        // Makes 4.95 s in all, between the view hiding at 4.9 s and the loading view at 5 s, so
        // neither is visible.
        f.Host.Advance(2.45);
        Assert.False(timer.SceneObject.ActiveSelf);

        // At 5 s the loading view, at 6 s the second interstitial.
        Assert.Null(f.ShowingKind);
        f.Host.Advance(0.2);
        Assert.True(loading.view!.IsVisible);
        f.Host.Advance(1);
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);

        // That second interstitial has no close callback: nothing follows it.
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();
        f.Host.Advance(8);
        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.Equal(2, f.Network.ShownAds.Count);
    }

    [Fact]
    public void Without_a_progress_view_the_second_interstitial_is_asked_for_at_once()
    {
        PlayVideoInVexa(false);
        StartedWith("I");
        ads._isPreloading = true;
        // The reload must land within the 1 s loading step, since the follow-up shows only an ad
        // that is ready when that step ends: 0.5 s is in time, and the check at 1.1 s finds it
        // showing.
        f.Switches.LoadDelay = 0.5;
        pacing.PlayBanner();
        f.Host.Frame();
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();      // the close reloads (0.5 s); the next interstitial comes behind the 1 s loading step
        f.Host.Advance(1.1);
        Assert.Equal(2, f.Network.ShownAds.Count);
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);
    }
}
