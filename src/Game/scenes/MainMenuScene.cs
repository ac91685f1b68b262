using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The main menu, "MainMenu": the app's long-lived objects (first scene), then the menu itself. A top
/// bar with the coins and the help button over four tab pages (home with the play button and the daily
/// panel, the level buttons, rewards, settings with the language), a tab bar at the bottom, the help
/// slides over everything, and the places where the other panels of the menu are built. Each panel is
/// built in a file of its own under menu/.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    public const string SceneNameValue = "MainMenu";

    public const int MenuOrder = 0;
    /// <summary>The menu's panels that open over its pages (free coins, leaderboard, invitations).</summary>
    public const int PopupOrder = 5;
    public const int GiftOrder = 6;
    public const int HelpOrder = 8;

    public const int RewardVideo = 30;
    public const string TelegramLink = "https://t.me/korvelin_game";

    public const string HomeTab = "Home";
    public const string LevelsTab = "Levels";
    public const string RewardsTab = "Rewards";
    public const string SettingsTab = "Settings";

    public const string DailyContinue = "ادامه";

    public string SceneName => SceneNameValue;

    public void Build()
    {
        var levels = LevelList.Load();
        Build(levels, AppObjects.Ensure(levels));
    }

    /// <summary>The menu itself, its parts taking <paramref name="app"/>'s roles of the app's objects.</summary>
    public static MenuHandler Build(LevelList levels, AppRoles app)
    {
        new SceneObject("Main Camera").Add(new Camera2D { BackgroundColor = Palette.Night });
        AdObjects.BuildSceneViews();

        var canvas = Canvas.Create("MainMenu", MenuOrder).Transform;
        Backdrop(canvas);

        // The handler's object stays inactive until its scene values are in place.
        var handler = new SceneObject("MenuHandler");
        handler.SetActive(false);
        var menu = handler.Add(new MenuHandler
        {
            rewardVideo = RewardVideo,
            click = Sounds.Click,
            lockedStage = LevelsPage.LockedTile,
            stagePrefab = LevelsPage.LevelButton(),
            telegramLink = TelegramLink,
            services = app,
        });

        var (home, dailyPlace) = HomePage.Build(canvas, menu);
        var levelsPage = LevelsPage.Build(canvas, menu);
        var (rewards, rewardButtons) = RewardsPage.Build(canvas);
        var (settings, backup) = SettingsPage.Build(canvas, menu, handler);
        MenuTopBar.Build(canvas, menu);
        MenuTabBar.Build(canvas, new[]
        {
            (HomeTab, "⌂", "خانه", home),
            (LevelsTab, "▦", "مراحل", levelsPage),
            (RewardsTab, "♦", "جوایز", rewards),
            (SettingsTab, "⚙", "تنظیمات", settings),
        }, handler.Add(new MainMenuHandler()), menu);

        var popups = Canvas.Create("MenuPopups", PopupOrder).Transform;
        PlacePanels(menu, levels, dailyPlace, popups, rewardButtons, backup);
        HelpSlides.Build(menu);

        handler.SetActive(true);
        return menu;
    }

    private static void Backdrop(Transform canvas)
    {
        var back = UiKit.Fill(canvas, "Backdrop").AddComponent<Image>();
        back.Sprite = new Sprite("menuBackdrop") { Shape = SpriteShape.Rectangle, Fill = Palette.Night, FillBottom = Palette.NightLight };
        back.RaycastTarget = false;
    }

    /// <summary>The panels other parts of the game build into the menu, each with the menu's roles: the daily
    /// panel on the home page; over the pages the leaderboard, the gift-code canvas, the free-coin panel and
    /// the cloud backup, opened from the rewards page's buttons (free coins, leaderboard, gift code,
    /// invitations) and the settings page's backup row.</summary>
    private static void PlacePanels(MenuHandler menu, LevelList levels, Transform dailyPlace, Transform popups, Button[] rewardButtons, Button backup)
    {
        var daily = DailyPanel.Create(dailyPlace, UiKit.Center, Vector2.Zero, levels, menu.services);
        // Today's puzzle under way: straight back to its board.
        var underWay = daily.SceneObject.Transform.Find("UnderWayFace");
        if (underWay is not null)
            UiKit.Button(underWay, "Continue", DailyContinue, UiKit.BottomRight, new Vector2(-40, -40), new Vector2(300, 110), ButtonStyle.Primary)
                .OnClick.AddListener(menu.LoadDailyScene);

        var (leaderBoard, setting) = MenuHandler.BuildSocialPanels(menu, popups, GiftOrder);
        var freeCoins = FreeCoinPanel.Build(popups, menu.services);
        menu.freeCoinPanel = freeCoins;
        // Each panel takes the back key while it shows, before the menu's own exit flow.
        if (freeCoins.uiElement != null) UiKit.ClosesOnBack(freeCoins.uiElement, freeCoins.CloseFreeCoinCanvas);
        if (leaderBoard.parentLeadeboard != null) UiKit.ClosesOnBack(leaderBoard.parentLeadeboard, leaderBoard.CloseLeaderBoard);
        if (setting.setting != null) UiKit.ClosesOnBack(setting.setting);
        // A backup's outcome shows over the settings panel (or alone, once a success has closed it); claimed
        // after the panel, it takes the key first.
        foreach (var notice in new[] { setting.successSave, setting.failSave, setting.successLoad, setting.failLoad })
            if (notice != null) UiKit.ClosesOnBack(notice);
        rewardButtons[0].OnClick.AddListener(menu._OpenFreeCoinManager);
        rewardButtons[1].OnClick.AddListener(menu.OpenLeaderBoard);
        rewardButtons[2].OnClick.AddListener(menu.LoadGift);
        rewardButtons[3].OnClick.AddListener(menu.OpenRefrallPage);
        backup.OnClick.AddListener(() =>
        {
            Audio.PlayClipAtPoint(Sounds.Click, MenuHandler.ClickPoint);
            setting.UpdatePlayfabId();
            if (setting.setting != null) setting.setting.Show();
        });
    }
}
