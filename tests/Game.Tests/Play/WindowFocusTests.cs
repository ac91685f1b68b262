using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Play;

/// <summary>
/// On the desktop, switching to another window is not leaving the game: the board stores what a pause
/// stores, but no reminders are scheduled and coming back brings no app-open ad. Minimising the
/// window is leaving, and restoring it shows the ad.
/// </summary>
public sealed class WindowFocusTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Switching_windows_stores_the_board_but_brings_no_app_open_ad_while_minimising_does()
    {
        f.FillAds();
        var board = f.Open();
        var ads = AdMobController.instance!;
        Assert.True(f.Host.RunUntil(() => ads.AppOpenAdController!.IsAppOpenAdReady(), 20), "no app-open ad was loaded");
        // Only the focus loss may write the swap here: the save soon after play is put off.
        f.Engine.Saves.QuietSeconds = f.Engine.Saves.LongestWait = 3600;
        f.Swap(0, 1);   // puts two letters right: 500 + 2
        Assert.Equal(502, (int)board.initGold);
        Assert.Equal((-999, -999), f.OnDisk());

        // Another window takes the focus, then gives it back.
        f.Host.LoseFocus();
        f.Host.Frame();
        Assert.Equal((0, 502), f.OnDisk());
        Assert.Empty(f.Notifications.Scheduled);
        f.Host.RegainFocus();
        f.Host.Frame(3);
        Assert.Null(f.AdNetwork.Showing);

        // Minimised and restored: the game was left, and the ad shows on the return.
        f.Host.GoToBackground();
        f.Host.Frame();
        Assert.NotEmpty(f.Notifications.Scheduled);
        f.Host.ReturnFromBackground();
        f.Host.Frame(3);
        Assert.Equal(AdKind.AppOpen, f.AdNetwork.Showing?.Kind);
    }
}
