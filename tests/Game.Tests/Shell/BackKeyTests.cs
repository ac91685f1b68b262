/*
 * Drives the back key through the test host and checks both what a press changed and what it left
 * alone. OpenMenu or the fixture opens a screen, OpenPanel or ReturnToAnAd puts something on top
 * of it, and PressBack sends the key. The tests then read the active scene, the menu's step flags,
 * the panels' own state and the stored level and gold. The ad test and the menu's panel test mark
 * a house banner as loaded beforehand, so that a press leaking through to the menu leaves a trace.
 */
using Korvelin.Engine;
using Korvelin.Game.Tests.Play;
using Korvelin.Services.Ads;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// Who gets the back key: a full-screen ad first, then an open panel (the wheel, the update prompt, the
/// shop and the others), then the screen below. A press goes to one of them alone: nothing opens, closes
/// or leaves behind what is on top.
/// </summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    private MenuHandler Menu => MenuParts.Menu;

    /// <summary>
    /// A frame follows each press, so several presses reach the game as separate ones and not as a
    /// single key held within one frame.
    /// </summary>
    private void PressBack(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            f.Host.PressBack();
            f.Host.Frame();
        }
    }

    /// <summary>A returning player's menu, once the login and what follows it (title data, news) are in.</summary>
    private void OpenMenu()
    {
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Engine.Prefs.SetString(BackendHubScene.DailyRewardStampKey, MyClock.StampText(f.Engine.Time.UtcNow));   // today's wheel is spun
        f.Host.LoadScene(GameApp.MenuScene);
        f.Notifications.AnswerPermissionDialog(allow: true);
        var backend = f.Engine.Platform.Get<Korvelin.Engine.Platform.IBackendClient>()!;
        // The login finishes some frames after the scene loads; the two seconds after it let the
        // follow-up answers arrive, so that they do not land in the middle of a test.
        Assert.True(f.Host.RunUntil(backend.IsClientLoggedIn, 10));
        f.Host.Advance(2);
    }

    /// <summary>A loaded house banner: the menu's first back press of a visit shows it.</summary>
    private static void BannerLoaded() => BannerAdvertise.instance!.avaiableAdd = true;

    /// <summary>
    /// The logged event also catches a banner that opened and was closed again by a later press,
    /// which the panel's state alone would miss.
    /// </summary>
    private bool BannerShown => BannerAdvertise.instance!.panel!.ActiveSelf || f.Events().Contains("Show_AdvertiseBanner");

    /// <summary>The player leaves the game and comes back: the app-open ad loaded meanwhile covers the screen.</summary>
    private SimulatedFullScreenAd ReturnToAnAd()
    {
        // The ad must be ready before the game is left, or the return would have nothing to show.
        // The caller fills the ad network first; otherwise this wait runs out after 20 seconds.
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.AppOpenAdController!.IsAppOpenAdReady(), 20), "no app-open ad was loaded");
        f.Host.GoToBackground();
        f.Host.Frame();
        f.Host.ReturnFromBackground();
        f.Host.Frame(2);
        return f.AdNetwork.Showing ?? throw new Xunit.Sdk.XunitException("no ad covers the screen");
    }

    /// <summary>
    /// The ad offers its close button only after a while, so the click waits for it. The back key
    /// cannot be used here, as the ad keeps it.
    /// </summary>
    private void CloseTheAd()
    {
        Assert.True(f.Host.RunUntil(() => f.AdNetwork.Screen.CloseButton != null, 10));
        f.AdNetwork.Screen.CloseButton!.Click();
        f.Host.Frame(2);
        Assert.Null(f.AdNetwork.Showing);
    }

    [Theory]
    [InlineData("board")]
    [InlineData("daily board")]
    [InlineData("menu")]
    [InlineData("shop")]
    public void While_a_full_screen_ad_shows_it_owns_the_back_key_and_nothing_below_sees_it(string screen)
    {
        // Ads are filled before any screen opens, because ReturnToAnAd waits for a loaded one.
        f.FillAds();
        string scene;
        switch (screen)
        {
            case "board":
            case "shop":
                f.Open();
                scene = "Game";
                if (screen == "shop") f.Board._ShowShop();
                break;
            case "daily board":
                f.Engine.Prefs.SetString(Answer.TodayText(), "1");
                f.OpenDaily();
                scene = CheckDailyLevel.DailyScene;
                break;
            default:
                OpenMenu();
                scene = GameApp.MenuScene;
                break;
        }
        var ad = ReturnToAnAd();
        // Read with the ad already up, so a difference later can only come from the presses.
        int level = f.StoredLevel, gold = f.StoredGold;
        BannerLoaded();
        // Five presses, because one might only reach the first of the menu's steps; a leak would
        // then go on to the later flags or to quitting.
        PressBack(5);

        // The same object is expected, so an ad that closed and was replaced by another fails too.
        Assert.Same(ad, f.AdNetwork.Showing);
        Assert.Equal(scene, f.Engine.Scenes.ActiveScene);
        Assert.False(f.Engine.QuitRequested);
        Assert.Equal((level, gold), (f.StoredLevel, f.StoredGold));
        if (screen == "shop") Assert.True(Shop.instance!.isOpen);
        if (screen == "menu")
            Assert.False(Menu.isPlayerSeeTheAdd || Menu.videoAdShowedEnd || Menu.inExitToast || BannerShown);

        // With the ad closed the key reaches the screen again, at its first step.
        CloseTheAd();
        // Marked again so that this press meets a loaded banner, whatever became of the flag while
        // the ad was up.
        BannerLoaded();
        PressBack();
        switch (screen)
        {
            case "shop":
                Assert.False(Shop.instance!.isOpen);
                Assert.Equal(scene, f.Engine.Scenes.ActiveScene);
                break;
            case "menu":
                Assert.True(Menu.isPlayerSeeTheAdd);
                Assert.False(Menu.videoAdShowedEnd || Menu.inExitToast);
                break;
            default:
                // Leaving a board changes the scene, which gets one frame more than PressBack
                // gives before it is checked.
                f.Host.Frame();
                Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
                break;
        }
    }

    /// <summary>
    /// Looked up at each use, so it follows the live hub; a scene must be open first.
    /// </summary>
    private static WheelOfFortune Wheel => PlayFabConnection.instance!.dailyReward!;

    private static ForceOptionaUpdateView Prompt => ForceOptionaUpdateView.instance!;

    /// <summary>A rule that asks this build for an update of the given kind.</summary>
    private static void AskForUpdate(string kind) =>
        Prompt.OnAnyUpdateType("AppVersion-GreaterThan-0-" + kind);

    /// <summary>
    /// The flag tells whether one back press closes the panel. With false the panel takes the key
    /// and stays open, as a turning wheel does. A new row needs its name in both OpenPanel and
    /// PanelOpen.
    /// </summary>
    public static IEnumerable<object[]> Panels() => new[]
    {
        new object[] { "wheel", true },
        new object[] { "turning wheel", false },
        new object[] { "optional update", true },
        new object[] { "forced update", false },
        new object[] { "shop", true },
        new object[] { "invite page", true },
        new object[] { "loading overlay", false },
        new object[] { "invite rewards", true },
    };

    private void OpenPanel(string panel)
    {
        switch (panel)
        {
            case "wheel": Wheel.Show(); break;
            case "turning wheel":
                Wheel.Show();
                // The wheel gets half a second to open before its button is clicked.
                f.Host.Advance(0.5);
                Wheel.btn!.Click();
                break;
            case "optional update": AskForUpdate("OptionalUpdate"); break;
            case "forced update": AskForUpdate("ForceUpdate"); break;
            case "shop": Shop.instance!.ShowShop(); break;
            case "invite page": ReferralCodeDemo.instance!.EnableCanvasGroup(); break;
            case "loading overlay": LoadingError.instance!.ShowLoading(); break;
            case "invite rewards":
                // A friend's invite pays: the list of rewards opens by itself.
                FreindInvites.instance!.ShowYouAreRedeemed(new Korvelin.Engine.Platform.UnlockContainerInstanceResult { VirtualCurrency = new() { ["GD"] = 200 } }, "reward");
                break;
        }
        f.Host.Advance(0.5);
    }

    /// <summary>
    /// The last arm stands for the invite page, and a name not listed above would be read as that
    /// page too.
    /// </summary>
    private static bool PanelOpen(string panel) => panel switch
    {
        "wheel" or "turning wheel" => Wheel.parentUiElement!.IsVisible,
        "optional update" or "forced update" => Prompt.view!.IsVisible,
        "shop" => Shop.instance!.isOpen,
        "loading overlay" => LoadingError.instance!.inShowLoadig,
        "invite rewards" => FreindInvites.instance!.obj!.ActiveSelf,
        _ => ReferralCodeDemo.instance!.show,
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void On_the_menu_an_open_panel_takes_the_back_key_first_and_nothing_opens_behind_it(string panel, bool closes)
    {
        OpenMenu();
        OpenPanel(panel);
        Assert.True(PanelOpen(panel));
        BannerLoaded();

        PressBack();
        f.Host.Advance(0.5);

        // A panel with closes true must now be shut, and one with false must still be open.
        Assert.Equal(!closes, PanelOpen(panel));
        Assert.False(Menu.isPlayerSeeTheAdd || Menu.videoAdShowedEnd || Menu.inExitToast || BannerShown);
        // A panel that stays open would take the next press as well, so the menu's turn is checked
        // only for those that close.
        if (!closes) return;

        // Closed, the next press is the menu's own again.
        PressBack();
        Assert.True(Menu.isPlayerSeeTheAdd);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void On_a_board_an_open_panel_takes_the_back_key_and_the_board_stays(string panel, bool closes)
    {
        f.Open();
        OpenPanel(panel);

        PressBack();
        // One more frame, so that a press that leaked to the board has time to show as a change of
        // scene.
        f.Host.Frame();

        Assert.Equal(!closes, PanelOpen(panel));
        Assert.Equal("Game", f.Engine.Scenes.ActiveScene);
        Assert.True(BoardManager.instance != null);
    }

    [Fact]
    public void A_turning_wheel_keeps_its_spin_and_pays_its_prize_whatever_the_back_key_does()
    {
        OpenMenu();
        // A balance not stored yet counts as 500 here. The final read falls back to 0, so a prize
        // that was never stored fails: from 500, a prize of 200 must read 700.
        int gold = f.Engine.SecurePrefs.GetInt(CoinBalance.Key, 500);
        OpenPanel("turning wheel");
        // At most 20 rounds of a press and half a second, about 10 seconds in all. The check after
        // the loop tells a wheel that stopped from one that ran out of rounds.
        for (int i = 0; i < 20 && Wheel.IsSpinning; i++)
        {
            PressBack();
            f.Host.Advance(0.5);
        }
        Assert.False(Wheel.IsSpinning);
        // The prize is paid and the wheel hides some time after it stops, so both are checked only
        // after this wait.
        f.Host.Advance(1.5);
        Assert.Equal(gold + Wheel.stopItem!.reward, f.Engine.SecurePrefs.GetInt(CoinBalance.Key, 0));
        Assert.False(Wheel.parentUiElement!.IsVisible);
        Assert.False(Menu.inExitToast);
    }

    [Fact]
    public void A_backup_s_outcome_takes_the_back_key_before_the_settings_panel_and_the_menu()
    {
        OpenMenu();
        BannerLoaded();
        var setting = SceneObject.FindAll<Setting>().Single();
        setting.setting!.Show();
        f.Host.Advance(0.5);
        // Clicking the real Save button runs the whole backup, so the success notice comes from
        // its outcome and is not shown by hand.
        setting.setting.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "Save").Click();
        Assert.True(f.Host.RunUntil(() => setting.successSave!.IsVisible, 10), "the backup did not succeed");
        f.Host.Advance(0.5);
        Assert.False(setting.setting.IsVisible);   // a success closes the panel and leaves its notice

        PressBack();
        f.Host.Advance(0.5);
        Assert.False(setting.successSave!.IsVisible);
        Assert.False(Menu.isPlayerSeeTheAdd || Menu.videoAdShowedEnd || Menu.inExitToast || BannerShown);

        // A failure's notice lies over the open panel: the first press closes the notice alone.
        setting.setting.Show();
        // The failure notice is shown directly, without a failing backup, since only the order of
        // closing matters here.
        setting.failSave!.Show();
        f.Host.Advance(0.5);
        PressBack();
        f.Host.Advance(0.5);
        Assert.False(setting.failSave.IsVisible);
        Assert.True(setting.setting.IsVisible);
        // With the notice gone the second press belongs to the settings panel, and the menu must
        // still have seen neither.
        PressBack();
        f.Host.Advance(0.5);
        Assert.False(setting.setting.IsVisible);
        Assert.False(Menu.isPlayerSeeTheAdd || BannerShown);
    }
}
