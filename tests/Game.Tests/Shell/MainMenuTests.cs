/*
 * Drives the real menu scene through a fixture that owns the engine, its stores and a simulated
 * clock, and reads the results from the live singletons, the stored preferences and the active
 * scene. Anything the menu reads while it is built, such as the level, the first-run mark or a
 * configuration asset, is written before Start, Restart or a new load of the menu. Button clicks
 * and back presses are followed by frames or advances, because scene changes, fades and key
 * handling need them. Tests of the back key usually store the first-run mark first, since
 * otherwise the help opens and takes a press. Reloading the menu starts a new visit, while
 * app-wide objects such as the banner live on from the first one.
 */
using Korvelin.Engine;
using Korvelin.Game.Tests.Frame;

namespace Korvelin.Game.Tests.Shell;

/// <summary>The main menu as the game starts in it: first run and help, play and daily buttons, the level
/// buttons, tabs, the back key's staged exit, and what its buttons open and pay.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Stores the player's progress as a zero-based index, so 4 makes the fifth level the current
    /// one. The store's key is applied before the write because this runs ahead of Start.
    /// </summary>
    private void StoreLevel(int level)
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, level);
    }

    [Fact]
    public void The_game_starts_in_the_menu_with_the_app_objects_of_the_first_scene()
    {
        Assert.Equal(GameApp.MenuScene, GameApp.FirstScene);
        f.Start();
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        Assert.True(PlayFabConnection.instance != null && MyClock.instance != null && GlobalInternetCheck.instance != null);
        Assert.True(LoadingError.instance != null && ForceOptionaUpdateView.instance != null && MyRateUS.instance != null);
        Assert.True(BannerAdvertise.instance != null && PelorLifeCycleService.Instance != null && FirebaseInit.instance != null);
        Assert.True(StageManager.instanceManager != null && Shop.instance != null && AdMobController.instance != null);
        // The update prompt made by the menu has its pages: the hub did not make a bare one first.
        Assert.NotNull(ForceOptionaUpdateView.instance!.forceUpdate);

        // Coming back keeps the first instances.
        var hub = PlayFabConnection.instance;
        // The references are taken before leaving the menu, so the checks after the return compare
        // object identity and would fail if the second build had replaced an instance.
        var prompt = ForceOptionaUpdateView.instance;
        var banner = BannerAdvertise.instance;
        // A round trip through a board makes the menu build itself a second time, which is when
        // duplicates of the app objects could appear.
        f.Menu.LoadGameScene();
        f.Host.Frame(2);
        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        Assert.Same(hub, PlayFabConnection.instance);
        Assert.Same(prompt, ForceOptionaUpdateView.instance);
        Assert.Same(banner, BannerAdvertise.instance);
        Assert.Single(SceneObject.FindAll<ForceOptionaUpdateView>());
    }

    [Theory]
    [InlineData("{ \"levelsName\": null }")]
    [InlineData("{ \"levelsName\": [\"new1\", null, \"new3\"] }")]
    [InlineData("{ \"levelsName\": [\"new1\"], \"levelsNameEng\": null }")]
    public void A_level_list_holding_nothing_where_a_list_or_an_id_belongs_plays_the_levels_found(string json)
    {
        // The broken asset replaces the fixture's own before Start, because the level list is read
        // while the menu is being built.
        File.WriteAllText(Path.Combine(f.Content, "assets", LevelList.AssetName + ".json"), json);
        // Messages logged before this point would otherwise count in the two log checks below, one
        // of which expects an error and the other none.
        Log.ClearHistory();

        f.Start();

        Assert.False(Log.Contains("building the scene", LogLevel.Error));
        Assert.True(Log.Contains($"Configuration asset {LevelList.AssetName} cannot be used", LogLevel.Error));
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        Assert.NotNull(StageManager.instanceManager);
        // The whole asset is dropped, not just its bad member: in the third case levelsName is a
        // valid list of one id, yet the result is still every level found, from new1 up to the
        // fixture's level count.
        Assert.Equal(Enumerable.Range(1, MenuFixture.Levels).Select(i => "new" + i), LevelList.Load().levelsName);
    }

    [Theory]
    [InlineData("{ \"levelname\": null, \"texts\": null }")]
    [InlineData("{ \"levelname\": [\"new1\", null], \"texts\": [\"vexa/new/new1.txt\", null] }")]
    public void Letter_count_lists_holding_nothing_where_a_list_or_an_entry_belongs_leave_the_menu_whole(string json)
    {
        File.WriteAllText(Path.Combine(f.Content, "assets", LetterCountList.AssetName + ".json"), json);
        Log.ClearHistory();

        f.Start();

        Assert.False(Log.Contains("building the scene", LogLevel.Error));
        // The error must name this asset, which shows that the bad list was noticed and reported
        // while the menu was still built in full.
        Assert.True(Log.Contains($"Configuration asset {LetterCountList.AssetName} cannot be used", LogLevel.Error));
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
        Assert.NotNull(StageManager.instanceManager);
    }

    [Fact]
    public void A_board_started_on_its_own_makes_the_app_objects_that_are_absent()
    {
        // The board is loaded without passing through the menu, so it has to make the app objects
        // itself. Entering the menu afterwards must then adopt them and not add a second hub.
        f.Host.LoadScene("Game");
        f.Host.Frame();
        Assert.True(PlayFabConnection.instance != null && ForceOptionaUpdateView.instance != null && MyRateUS.instance != null);
        Assert.NotNull(ForceOptionaUpdateView.instance!.forceUpdate);
        var hub = PlayFabConnection.instance;
        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        Assert.Same(hub, PlayFabConnection.instance);
        Assert.Single(SceneObject.FindAll<PlayFabConnection>());
    }

    [Fact]
    public void Entering_the_menu_hides_a_loading_overlay_left_showing()
    {
        f.Start();
        LoadingError.instance!.ShowLoading();
        Scenes.Load(GameApp.MenuScene);
        // Half a second passes so that the panel's hiding is over. The flag and the panel are
        // checked separately because the flag alone would not show that the picture has gone.
        f.Host.Advance(0.5);
        Assert.False(LoadingError.instance.inShowLoadig);
        Assert.False(LoadingError.instance.panel!.IsVisible);
    }

    [Fact]
    public void The_first_visit_marks_a_new_player_and_opens_the_help_1_s_later_a_later_visit_does_not()
    {
        f.Start();
        Assert.Equal(1, f.Engine.Prefs.GetInt(MenuHandler.NewKey, 0));
        Assert.True(PlayFabConnection.instance!.newPlayer);
        // The two advances bracket the delay: at 0.9 s the help is still closed, at 1.1 s it is
        // open.
        f.Host.Advance(0.9);
        Assert.False(f.Menu.helpElements!.IsVisible);
        f.Host.Advance(0.2);
        Assert.True(f.Menu.helpElements.IsVisible);
        Assert.True(f.Menu.helpElements1!.IsVisible);

        // The restart keeps the stored preferences, so the mark written by the first visit is
        // found and the player no longer counts as new. Two seconds is well past the help's delay.
        f.Restart();
        f.Host.Advance(2);
        Assert.False(f.Menu.helpElements!.IsVisible);
        Assert.False(PlayFabConnection.instance!.newPlayer);
    }

    [Theory]
    [InlineData(Localization.Persian, "Game", "daily")]
    [InlineData(Localization.English, "GameEn1", GameApp.MenuScene)]
    public void Play_and_daily_buttons_follow_the_interface_language(string language, string played, string daily)
    {
        f.Start();
        // The language is set after Start because building the menu chooses one itself from the
        // country.
        f.Engine.Localization.SetLanguage(language);
        f.Menu.LoadDailyScene();
        f.Host.Frame(2);
        // In English the daily button leads nowhere and the menu stays the active scene; in
        // Persian it opens the daily board.
        Assert.Equal(daily, f.Engine.Scenes.ActiveScene);

        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        // The menu was built again in between and, with the country counting as Iran, may have
        // gone back to Persian, so the language under test is set once more.
        f.Engine.Localization.SetLanguage(language);
        MenuParts.PlayButton.Click();
        f.Host.Frame(2);
        Assert.Equal(played, f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_daily_panel_s_under_way_face_leads_back_to_today_s_board()
    {
        // An entry stored under today's text before the start is what makes the daily panel come
        // up with its under-way face.
        f.Engine.Prefs.SetString(Answer.TodayText(), "3");
        f.Start();
        f.Host.Frame();
        var underWay = MenuParts.DailyPlace.Find("DailyPanel/UnderWayFace")!;
        Assert.True(underWay.SceneObject.ActiveSelf);
        underWay.Find("Continue")!.SceneObject.GetComponent<Button>()!.Click();
        f.Host.Frame(2);
        Assert.Equal("daily", f.Engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// The cases cover the first level, one in the middle and Levels - 1. That last value equals
    /// the number of buttons, so no button is the current one and all of them show as passed.
    /// </summary>
    public static TheoryData<int> Stages => new() { 0, 4, MenuFixture.Levels - 1, 40 };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Level_buttons_show_passed_levels_the_current_one_pressable_and_later_ones_locked(int stage)
    {
        StoreLevel(stage);
        f.Start();
        MenuParts.Tabs.Clicked(MainMenuScene.LevelsTab);
        // Opening the tab already builds the list, so these two further calls must find it made
        // and add nothing.
        f.Menu.LoadStages();
        f.Menu.LoadStages();
        // One button per level index up to the last playable one, made once per visit.
        int count = StageManager.instanceManager!.numberOfStages;
        Assert.Equal(MenuFixture.Levels - 1, count);
        Assert.Equal(count, f.Menu.allStage.Count);
        Assert.Equal(count, f.Menu.stageParent!.Transform.Children.Count);
        for (int i = 0; i < count; i++)
        {
            var button = f.Menu.allStage[i].GetComponent<Button>()!;
            var text = f.Menu.allStage[i].GetComponentInChildren<Label>(includeInactive: true)!.Text;
            // A second listener would start the level twice on one tap, so repeated loading must
            // not add one.
            Assert.Equal(1, button.OnClick.Count);
            // With stage 4, buttons 0 to 3 show 1 to 4 and cannot be pressed, button 4 shows 5 and
            // can, and from button 5 on the text is empty and the picture is the locked one.
            Assert.Equal(i == stage, button.Interactable);
            Assert.Equal(i <= stage ? PersianDigits.Of(i + 1) : "", text);
            Assert.Equal(i > stage, f.Menu.allStage[i].GetComponent<Image>()!.Sprite == f.Menu.lockedStage);
        }
        // A stage at or past the count has no button of its own, so there is nothing to press.
        if (stage < count)
        {
            f.Menu.allStage[stage].GetComponent<Button>()!.Click();
            f.Host.Frame(2);
            Assert.Equal("Game", f.Engine.Scenes.ActiveScene);
        }
    }

    [Fact]
    public void The_levels_tab_builds_the_list_and_scrolls_it_to_the_top()
    {
        StoreLevel(2);
        f.Start();
        MenuParts.Tab(MainMenuScene.LevelsTab).Click();
        f.Host.Advance(0.5);
        Assert.Equal(MenuFixture.Levels - 1, f.Menu.allStage.Count);
        // A normalized position of 1 is the top of the list, where the first level stands.
        Assert.Equal(1f, f.Menu.scrollRect!.VerticalNormalizedPosition);
        Assert.True(MenuParts.Tabs.datas[1].view!.IsVisible);
        Assert.False(MenuParts.Tabs.datas[0].view!.IsVisible);
        Assert.False(MenuParts.Tabs.datas[1].offBtn!.ActiveSelf);
        Assert.True(MenuParts.Tabs.datas[1].onBtn!.ActiveSelf);
        // The button for the selected tab is scaled while it appears; after the half second it
        // must have reached full height, compared to three decimals to allow for rounding.
        Assert.Equal(1f, MenuParts.Tabs.datas[1].onBtn!.Transform.LocalScale.Y, 3);
        Assert.True(MenuParts.Tabs.datas[0].offBtn!.ActiveSelf);
        Assert.False(MenuParts.Tabs.datas[0].onBtn!.ActiveSelf);

        // A name of no tab changes nothing.
        MenuParts.Tabs.Clicked("Nowhere");
        f.Host.Advance(0.5);
        Assert.True(MenuParts.Tabs.datas[1].view!.IsVisible);
    }

    [Fact]
    public void Help_slides_advance_on_a_tap_and_the_last_one_fades_out_and_closes()
    {
        f.Start();
        // The help opens by itself after 1 s, so 1.5 s leaves it open and ready for taps.
        f.Host.Advance(1.5);
        var slides = f.Menu.helpSlide;
        Assert.Equal(HelpSlides.Slides.Length, slides.Length);
        var next = f.Menu.helpElements1!.GetComponent<Button>()!;
        for (int i = 1; i < slides.Length; i++)
        {
            next.Click();
            // The fade between two slides must be finished by now, since the colours are compared
            // exactly: the slide just left is fully clear and the new one fully white.
            f.Host.Advance(0.6);
            Assert.Equal(i, f.Menu.count);
            Assert.Equal(Color.Clear, slides[i - 1].Color);
            Assert.Equal(Color.White, slides[i].Color);
        }
        next.Click();
        f.Host.Advance(0.6);
        // The tap on the last slide closes the help without raising the count, which therefore
        // stays a valid index into the slides.
        Assert.Equal(slides.Length - 1, f.Menu.count);
        Assert.Equal(Color.Clear, slides[^1].Color);
        Assert.False(f.Menu.helpElements!.IsVisible);

        // The help button starts the slides again from the first.
        MenuParts.HelpButton.Click();
        f.Host.Advance(0.6);
        Assert.True(f.Menu.helpElements.IsVisible);
        Assert.Equal(0, f.Menu.count);
        Assert.Equal(Color.White, slides[0].Color);
        // The restart must also clear the slides shown earlier, or one of them would cover the
        // first.
        Assert.All(slides.Skip(1), s => Assert.Equal(Color.Clear, s.Color));
    }

    [Fact]
    public void The_back_key_while_the_help_is_open_only_closes_the_help()
    {
        f.Start();
        f.Host.Advance(1.5);
        // The gift is opened beside the help so that two things could answer the same press. The
        // first press may close only the help, and the second then closes the gift.
        f.Menu.gift!.SceneObject.SetActive(true);
        f.Host.PressBack();
        f.Host.Advance(0.5);
        Assert.False(f.Menu.helpElements!.IsVisible);
        Assert.True(f.Menu.gift.SceneObject.ActiveSelf);
        Assert.False(f.Menu.inExitToast);

        f.Host.PressBack();
        f.Host.Frame();
        Assert.False(f.Menu.gift.SceneObject.ActiveSelf);
        Assert.False(f.Menu.inExitToast);
    }

    [Fact]
    public void The_back_key_first_closes_an_open_panel_of_the_menu_and_does_nothing_else()
    {
        // Being offline takes the banner and ad steps out of the way, so a press that no panel
        // takes goes straight to the exit window. That makes the final check below meaningful.
        f.Offline = true;
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Restart();
        var leaderBoard = LeaderBoard.instance!;
        var free = FreeCoinManager.instance!;
        // Without this the shop might not open while offline, and the loop would have nothing to
        // close.
        Shop.instance!.showShopWithoutInternet = true;
        // Each entry pairs the way to open a panel with the way to tell that it is open, so that
        // one loop can run the same open, press and closed sequence for each of them.
        var opened = new (Action open, Func<bool> isOpen)[]
        {
            (() => Shop.instance!.ShowShop(), () => Shop.instance!.isOpen),
            (() => free.ShowFreeCoinCanvas(), () => free.uiElement!.IsVisible),
            (() => leaderBoard.parentLeadeboard!.Show(), () => leaderBoard.parentLeadeboard!.IsVisible),
        };
        foreach (var (open, isOpen) in opened)
        {
            open();
            f.Host.Advance(0.5);
            Assert.True(isOpen());
            f.Host.PressBack();
            f.Host.Advance(0.5);
            Assert.False(isOpen());
            Assert.False(f.Menu.inExitToast);
        }
        // With all panels closed, the same key now reaches the exit step, so the presses before it
        // were really used up by the panels.
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.inExitToast);
    }

    [Fact]
    public void Offline_without_a_banner_the_back_key_opens_the_exit_window_and_a_second_press_within_2_s_quits()
    {
        f.Offline = true;
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Restart();
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.inExitToast);
        // The hint that a second press quits is shown to the player.
        Assert.Equal("برای خروج دوباره دکمه بازگشت را فشار دهید ", f.Engine.Platform.Get<Korvelin.Services.Native.NativeOverlay>()!.ToastText);
        // After 2.1 s the window has closed again, and letting it run out must not quit.
        f.Host.Advance(2.1);
        Assert.False(f.Menu.inExitToast);
        Assert.False(f.Engine.QuitRequested);

        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.inExitToast);
        // At 1.5 s the window is still open, so the next press counts as the second one and quits.
        f.Host.Advance(1.5);
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void The_exit_hint_shows_for_as_long_as_a_second_press_would_quit()
    {
        f.Offline = true;
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Restart();
        var overlay = f.Engine.Platform.Get<Korvelin.Services.Native.NativeOverlay>()!;
        f.Host.PressBack();
        // The checks lie 0.1 s on either side of the window's end, so the hint and the flag must
        // go at nearly the same moment. A hint that stayed longer would promise an exit that the
        // key no longer gives.
        f.Host.Advance(MenuHandler.ExitWindowSeconds - 0.1);
        Assert.True(f.Menu.inExitToast);
        Assert.Equal(MenuHandler.ExitHint, overlay.ToastText);

        f.Host.Advance(0.2);
        Assert.False(f.Menu.inExitToast);
        Assert.Null(overlay.ToastText);
    }

    [Fact]
    public void Online_with_a_banner_the_back_key_shows_the_banner_then_asks_for_an_ad_then_opens_the_window_then_quits()
    {
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Start();
        var banner = BannerAdvertise.instance!;
        // The banner is marked as available by hand, so the test need not wait for its picture.
        banner.avaiableAdd = true;

        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(banner.panel!.ActiveSelf);
        Assert.True(f.Menu.isPlayerSeeTheAdd);
        Assert.False(f.Menu.videoAdShowedEnd);

        // The stages are told apart by their flags: the first press sets isPlayerSeeTheAdd, the
        // second videoAdShowedEnd, the third inExitToast, and only the fourth quits.
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.videoAdShowedEnd);
        Assert.False(f.Menu.inExitToast);

        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.inExitToast);
        Assert.False(f.Engine.QuitRequested);
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void The_back_key_shows_the_house_banner_only_with_its_downloaded_picture_on_it()
    {
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Start();
        var banner = BannerAdvertise.instance!;

        // Before the picture is there, the first back press shows no empty banner.
        Assert.False(banner.avaiableAdd);
        f.Host.PressBack();
        f.Host.Frame();
        Assert.False(banner.panel!.ActiveSelf);

        // A new visit gives the back key its stages again, so the banner can be the answer to the
        // first press once its picture has arrived.
        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        Assert.True(f.Host.RunUntil(() => banner.avaiableAdd, 30));
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(banner.panel.ActiveSelf);
        var shown = banner.imageToShow!.Sprite!.Picture!;
        var downloaded = Korvelin.Services.Ads.SimulatedWebImages.Banner();
        Assert.Equal((downloaded.Width, downloaded.Height), (shown.Width, shown.Height));
        // Equal size alone would also fit another picture, so the pixels are compared as well.
        Assert.True(shown.Rgba.SequenceEqual(downloaded.Rgba));
        Assert.Equal(Color.White, banner.imageToShow.Color);   // in its own colours
    }

    [Fact]
    public void The_banner_and_the_ad_request_come_once_per_visit_and_again_on_the_next_visit()
    {
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Start();
        BannerAdvertise.instance!.avaiableAdd = true;
        f.Host.PressBack();
        f.Host.Frame();
        f.Host.PressBack();
        f.Host.Frame();
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.inExitToast);

        // The flags belong to one visit and start again as false. The banner object itself lives
        // on, so it is still available and the next press shows it without being prepared again.
        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        Assert.False(f.Menu.isPlayerSeeTheAdd || f.Menu.videoAdShowedEnd || f.Menu.inExitToast);
        f.Host.PressBack();
        f.Host.Frame();
        Assert.True(f.Menu.isPlayerSeeTheAdd);
    }

    [Fact]
    public void The_back_key_closes_an_open_invite_page_first()
    {
        f.Engine.Prefs.SetInt(MenuHandler.NewKey, 1);
        f.Start();
        // The invite page is opened while the banner and ad stages are still unused, so the flags
        // below show that closing the page spent none of them.
        ReferralCodeDemo.instance!.EnableCanvasGroup();
        f.Host.PressBack();
        f.Host.Frame();
        Assert.False(ReferralCodeDemo.instance.show);
        Assert.False(f.Menu.isPlayerSeeTheAdd || f.Menu.videoAdShowedEnd || f.Menu.inExitToast);
    }

    [Fact]
    public void The_rate_and_channel_buttons_open_their_links_and_send_their_events()
    {
        f.Start();
        MenuParts.RateButton.Click();
        MenuParts.TelegramButton.Click();
        // The whole list is compared, so the order of the clicks counts and neither button may
        // open a second link.
        Assert.Equal(new[] { "https://myket.ir/app/com.korvelin.vexa?tab=comments", MainMenuScene.TelegramLink }, f.Links);
        var events = f.Events();
        Assert.Contains(GameEvents.RateUsClicked, events);
        Assert.Contains(GameEvents.TelegramClicked, events);
    }

    [Fact]
    public void The_menu_s_video_reward_goes_into_the_stored_balance_and_is_queued()
    {
        f.Start();
        f.Menu.OnVideoFinish();
        // The balance before the reward is 500. The sum has to agree in three places: the secure
        // store, the gold held by the running display object and the statistic queued for the
        // server.
        Assert.Equal(500 + MainMenuScene.RewardVideo, f.Engine.SecurePrefs.GetInt(CoinBalance.Key, 0));
        Assert.Equal(500 + MainMenuScene.RewardVideo, GoldUpdate.instance!.gold);
        Assert.Contains(PlayFabConnection.instance!.StatisticUpdates!, s => s.StatisticName == "gold" && s.Value == 500 + MainMenuScene.RewardVideo);
    }

    [Fact]
    public void The_feedback_hooks_record_the_answer_and_offer_the_form_from_the_fourth_level()
    {
        // Index 2 is the third level, one short of the fourth, where the form is first offered;
        // index 3 below is the fourth.
        StoreLevel(2);
        f.Start();
        Assert.False(f.Menu.CheckConnectionCondition());
        var result = new Dictionary<string, object>();
        f.Menu.SendEventFeedBack(result, 4);
        Assert.Equal("y", f.Engine.Prefs.GetString(MenuHandler.AskRateKey, ""));
        // The score is written into the dictionary passed in, so the caller's own object must
        // carry it afterwards.
        Assert.Equal(4, result["Score"]);

        StoreLevel(3);
        Scenes.Load(GameApp.MenuScene);
        f.Host.Frame(2);
        // The answer "y" is already stored at this point, so it does not keep the form from being
        // offered.
        Assert.True(f.Menu.CheckConnectionCondition());
    }

    [Fact]
    public void The_sf_component_sends_the_back_key_to_the_menu_whatever_is_open()
    {
        f.Engine.Scenes.Register(new LambdaScene("Other", () => new SceneObject("Back").AddComponent<sf>()));
        f.Host.LoadScene("Other");
        f.Host.PressBack();
        f.Host.Frame(2);
        Assert.Equal(GameApp.MenuScene, f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_language_buttons_follow_the_language_choice()
    {
        // The menu comes up in Persian here, so only the Persian mark is lit before the button is
        // pressed.
        f.Start();
        var persianOn = MenuParts.Geo.persianOn!;
        var englishOn = MenuParts.Geo.englishOn!;
        Assert.True(persianOn.ActiveSelf);
        Assert.False(englishOn.ActiveSelf);
        // With the country counting as Iran the Persian interface stays.
        MenuParts.EnglishButton.Click();
        Assert.Equal(Localization.Persian, f.Engine.Localization.CurrentLanguage);
        // A refused choice must leave nothing behind, or the next start would find a manual choice
        // that was never applied.
        Assert.False(f.Engine.Prefs.HasKey(GeoData.LangSetManuallyKey));
    }
}
