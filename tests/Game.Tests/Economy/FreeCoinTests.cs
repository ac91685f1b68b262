/*
 * Drives the free-coin panel through its video, channel and invite buttons, with a simulated ad
 * network and simulated platform links behind it. Each test gets its fixture and panel from Menu,
 * which prepares the ads and the day's stamp, starts the app objects, builds the panel and runs
 * one frame. The test then owns the fixture and disposes it. Ads, rewards and panel changes come
 * as the test advances the host, so the results are read after an Advance, a Frame or a RunUntil.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Backend;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Economy;

public sealed class FreeCoinTests
{
    /// <summary>The app objects with the simulated ad network filling every request, and a free-coin
    /// panel on a menu canvas, as the main menu holds it.</summary>
    private static (HubFixture f, FreeCoinManager panel) Menu()
    {
        var f = new HubFixture(beforeScenes: e => ((SimulatedAdNetwork)e.Platform.Get<IMobileAds>()!).Switches.FillRate = 1);
        // Today's double-coin video counts as paid: a day check ending during a video would double it.
        f.Engine.Prefs.SetString(BackendHubScene.DoubleVideoStampKey, MyClock.StampText(f.Engine.Time.UtcNow));
        f.Start();
        var panel = FreeCoinPanel.Build(Canvas.Create("MenuCanvas").Transform, f.Roles());
        f.Host.Frame();
        return (f, panel);
    }

    private static SimulatedAdNetwork Ads(HubFixture f) => (SimulatedAdNetwork)f.Engine.Platform.Get<IMobileAds>()!;

    [Fact]
    public void The_video_button_waits_for_the_ad_service_then_a_watched_video_pays_the_stored_balance_and_uses_the_quota()
    {
        var (f, panel) = Menu();
        using var _ = f;
        var video = panel.videoButton!;
        // The ad service may already be ready after Menu's frame; the waiting state is checked
        // only while it still lasts.
        if (!PelorApp.Services.Get<IAdController>()!.isInitilized)
        {
            Assert.True(panel.loading!.ActiveSelf);
            Assert.False(video.Interactable);
        }
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 30), "no rewarded ad was loaded");
        Assert.False(panel.loading!.ActiveSelf);
        Assert.True(video.Interactable);

        f.Hub.newDaySetForVideo = false;   // an ordinary video, not the day's doubled first one
        // Both values are read before the click, as the later checks are relative to them. The 500
        // stands in for a balance not stored yet.
        int gold = f.Engine.SecurePrefs.GetInt("gold", 500), quota = VideoCounter.instance!.currentVideoAvailable;
        panel.ShowFreeCoinCanvas();
        f.Host.Advance(0.5);
        Assert.Equal(PersianDigits.Of(quota), panel.currentVideoNumber!.Text);

        video.Click();
        Assert.False(video.Interactable);   // one tap, one video
        Assert.NotNull(Ads(f).Showing);
        f.Host.Advance(Ads(f).Switches.RewardSeconds + 0.2);
        Assert.True(video.Interactable);
        Assert.Equal(quota - 1, VideoCounter.instance.currentVideoAvailable);
        // The quota is already used when the reward time has passed, but the coins are checked
        // only after this further wait.
        f.Host.Advance(0.6);
        Assert.Equal(gold + BoardSceneBuilder.VideoRewardAmount, f.Engine.SecurePrefs.GetInt("gold"));
        Assert.Contains(GameEvents.RewardVideo, f.AppMetricaEvents());
    }

    [Fact]
    public void With_the_quota_used_up_the_panel_shows_0_and_its_video_button_does_nothing()
    {
        var (f, panel) = Menu();
        using var _ = f;
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 30), "no rewarded ad was loaded");
        var quota = VideoCounter.instance!;
        quota.currentVideoAvailable = 0;
        // A reset time 600 ahead of now keeps the emptied quota from being refilled while the test
        // runs.
        quota.NextResetTime = VideoCounter.UnixNow + 600;
        f.Host.Frame();
        Assert.Equal(PersianDigits.Of("0"), panel.currentVideoNumber!.Text);

        panel.videoButton!.Click();
        Assert.Null(Ads(f).Showing);
        // The button stays enabled on an empty quota; the refusal shows only in that no ad opens.
        Assert.True(panel.videoButton.Interactable);
    }

    [Fact]
    public void The_channel_button_pays_once_opens_the_channel_and_closes_the_panel_and_the_invite_button_opens_the_invite_page()
    {
        var (f, panel) = Menu();
        using var _ = f;
        // With nothing stored the balance counts as 500, so the one payment of 10 gives the 510
        // below.
        f.Engine.SecurePrefs.DeleteKey("gold");
        panel.ShowFreeCoinCanvas();
        f.Host.Advance(0.5);
        var badge = panel.uiElement!.Transform.Find("Card/Channel/Badge")!.SceneObject;
        Assert.True(badge.ActiveSelf);

        panel._Telegram();
        f.Host.Advance(0.5);
        Assert.False(panel.uiElement.IsVisible);
        Assert.Equal(510, f.Engine.SecurePrefs.GetInt("gold"));
        // Comparing the whole list also proves that the first visit opened the link just once.
        Assert.Equal(new[] { ShopPanel.ChannelLink }, ((DesktopLinks)f.Engine.Platform.Get<ILinkOpener>()!).Opened);
        Assert.Contains(GameEvents.TelegramClicked, f.AppMetricaEvents());

        panel.ShowFreeCoinCanvas();
        f.Host.Advance(0.5);
        Assert.False(badge.ActiveSelf);    // taken: no more coins on offer
        panel._Telegram();
        Assert.Equal(510, f.Engine.SecurePrefs.GetInt("gold"));

        // The panel is shown again first, so that its being hidden at the end is the invite
        // button's doing.
        panel.ShowFreeCoinCanvas();
        f.Host.Advance(0.5);
        panel._InviteFriend();
        f.Host.Advance(0.5);
        Assert.True(ReferralCodeDemo.instance!.show);
        Assert.False(panel.uiElement.IsVisible);
    }
}
