/*
 * Covers four small pieces around the ads: the border that sizes itself to the screen, the star
 * row, the native overlay prototype and the button harness. Each test puts the component on a
 * fresh scene object and drives it with the fixture's host clock. The two that load ads start the
 * service first, without preloading, so the requests they see are their own.
 */
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Ads;

/// <summary>The banner border, the native ad prototype with its stars, and the ad test harness.</summary>
public sealed class AdSmallPartsTests : IDisposable
{
    private readonly AdFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_border_becomes_12_percent_of_a_1920_pixel_screen_one_second_after_its_first_frame()
    {
        var canvas = Canvas.Create("Hud");
        var panel = UiKit.Node(canvas.Transform, "Border", UiKit.TopCenter, Vector2.Zero, new Vector2(1080, 100));
        // No padding, so the height is the bare share of the screen: 1920 * 0.12 = 230.4.
        var border = panel.Add(new SetTopBorderSizeScript { padding = 0 });
        var heard = new List<float>();
        border.onSizeChanged.AddListener(heard.Add);

        // The two steps bracket the one-second delay: nothing at 0.9 s, resized by 1.1 s.
        f.Host.Advance(0.9);
        Assert.Empty(heard);
        f.Host.Advance(0.2);
        Assert.Equal(230.4f, panel.RectTransform!.Size.Y, 3);
        Assert.Equal(1080f, panel.RectTransform.Size.X);
        // Listeners get the whole number 230 while the panel keeps 230.4, and they are called
        // once.
        Assert.Equal(new[] { 230f }, heard);
    }

    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(3, 5, 3)]
    [InlineData(5, 5, 5)]
    // A score out of range shows what the row has, never more or fewer.
    [InlineData(7, 5, 5)]
    [InlineData(-2, 5, 0)]
    [InlineData(3, 0, 0)]
    public void A_star_score_shows_the_first_n_stars(int score, int stars, int shown)
    {
        var row = new SceneObject("Stars");
        var objects = Enumerable.Range(0, stars).Select(i => new SceneObject("Star" + i, row.Transform)).ToArray();
        var controller = row.Add(new NativeStarController { stars = objects });
        controller.SetScore(score);
        // Compares the whole row in order, not just a count. A score of 3 with five stars expects
        // on, on, on, off, off; lighting the last three would fail.
        Assert.Equal(Enumerable.Range(0, stars).Select(i => i < shown), objects.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void The_native_prototype_shows_its_ad_and_destroys_a_held_one_before_the_next_request()
    {
        f.Started(preloading: false);
        var native = new SceneObject("Native").Add(new NativeAdController());
        native.LoadAd();
        f.Settle();
        var first = Assert.IsType<SimulatedNativeOverlayAd>(native._nativeOverlayAd);
        Assert.Equal(AdMobController.SampleNativeUnit, first.AdUnitId);
        native.RenderAd();
        Assert.True(first.Visible);

        // Clearing the log ties the message to the second LoadAd. The destroy is checked before
        // Settle, so the old overlay must go within the call and not when the next ad arrives.
        Log.ClearHistory();
        native.LoadAd();
        Assert.True(Log.Contains("Destroying Native Overlay ad."));
        Assert.True(first.Destroyed);
        f.Settle();
        Assert.NotSame(first, native._nativeOverlayAd);
    }

    [Fact]
    public void The_ad_test_scene_does_nothing_visible_on_its_first_frame_and_its_buttons_reach_the_service()
    {
        var ads = f.Started(a => a.BannerViewController!.enableBanner = true, preloading: false);
        var test = new SceneObject("AdMobTest").Add(new AdMobTest());
        f.Host.Advance(1);
        Assert.Empty(f.Network.ShownAds);

        Log.ClearHistory();
        test.RequestInterstisial();
        f.Settle();
        // One button press both loads and shows: the ad is on screen with no second call. The
        // "showed" message is looked for after the close.
        Assert.True(Log.Contains("Interstisial Loaded"));
        Assert.Equal(AdKind.Interstitial, f.ShowingKind);
        f.Host.Advance(f.Switches.SkipSeconds + 0.1);
        f.Close();
        Assert.True(Log.Contains("Interstisial showed"));

        test.ShowBanner();
        f.Settle();
        Assert.True(f.Network.Banners.Single().Visible);
        test.HideBanner();
        Assert.False(f.Network.Banners.Single().Visible);
        // Hiding keeps the banner view, so it is not destroyed along with its visibility.
        Assert.NotNull(ads.BannerViewController!._bannerView);
    }
}
