using Korvelin.Engine;
using Korvelin.Game.Tests.Play;

namespace Korvelin.Game.Tests.Shell;

/// <summary>The 2 s between taking today's puzzle and its board, under the loading overlay, on the real menu.</summary>
public sealed class DailyPickBackKeyTests : IDisposable
{
    // Enough levels for the daily pick to have candidates outside the band around the player's level.
    private readonly BoardFixture f = new(false, null, Enumerable.Range(1, 14).Select(i => "new" + i).ToArray());

    public void Dispose() => f.Dispose();

    [Fact]
    public void Back_presses_while_today_s_puzzle_loads_reach_nothing_under_the_overlay_and_the_daily_board_opens()
    {
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Engine.Prefs.SetString(BackendHubScene.DailyRewardStampKey, MyClock.StampText(f.Engine.Time.UtcNow));
        f.Host.LoadScene(GameApp.MenuScene);
        f.Notifications.AnswerPermissionDialog(allow: true);
        var backend = f.Engine.Platform.Get<Korvelin.Engine.Platform.IBackendClient>()!;
        Assert.True(f.Host.RunUntil(backend.IsClientLoggedIn, 10));
        f.Host.Advance(2);
        BannerAdvertise.instance!.avaiableAdd = true;   // the first free back press would show the house banner
        var menu = MenuParts.Menu;

        MenuParts.DailyPlace.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.SceneObject.Name == "Take").Click();
        Assert.True(LoadingError.instance!.inShowLoadig);
        for (int i = 0; i < 4; i++)
        {
            f.Host.PressBack();
            f.Host.Frame();
        }

        Assert.False(menu.isPlayerSeeTheAdd || menu.videoAdShowedEnd || menu.inExitToast);
        Assert.False(BannerAdvertise.instance!.panel!.ActiveSelf);
        Assert.False(f.Engine.QuitRequested);
        f.Host.Advance(2.5);
        Assert.Equal(CheckDailyLevel.DailyScene, f.Engine.Scenes.ActiveScene);
    }
}
