using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Ads;
using Korvelin.Services.Backend;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// Every number a screen shows, found through the object tree as a player walks the game: the game's
/// Persian screens write Persian digits (۰ to ۹) in either interface language, never Latin or
/// Arabic-Indic ones; the English board and the coin panels in English write Latin digits. What a
/// player wrote (a name, a code) keeps its own digits.
/// </summary>
public sealed class ScreenDigitsTests
{
    private static readonly SystemPlace Tehran = new("Asia/Tehran", "IR", "IR");
    private static readonly SystemPlace Berlin = new("Europe/Berlin", "DE", "DE");

    private static bool IsLatinOrArabicIndic(char c) => c is (>= '0' and <= '9') or (>= '\u0660' and <= '\u0669');
    private static bool IsPersianOrArabicIndic(char c) => c is (>= '\u06F0' and <= '\u06F9') or (>= '\u0660' and <= '\u0669');

    /// <summary>What the open screens show (or the panel <paramref name="on"/> alone): every text of an
    /// active object, with its path.</summary>
    private static List<(string Path, string Text)> Shown(SceneObject? on) =>
        (on is null ? SceneObject.FindAll<Label>() : on.GetComponentsInChildren<Label>()).Select(l => (Path(l.Transform), l.Text))
            .Concat((on is null ? SceneObject.FindAll<TextMesh>() : on.GetComponentsInChildren<TextMesh>()).Select(t => (Path(t.Transform), t.Text)))
            .Where(t => t.Text.Length > 0)
            .ToList();

    private static string Path(Transform t) => t.Parent is null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;

    // The texts players wrote (typed text, names) and the codes they type (the invite code is the
    // player's id), shown as written.
    private static HashSet<string> PlayerWritten() =>
        SceneObject.FindAll<InputField>().Select(i => i.TextComponent)
            .Concat(SceneObject.FindAll<EachEntires>().Select(e => e.name))
            .Concat(SceneObject.FindAll<ReferralCodeDemo>().Select(r => r.playFabIDText))
            .Concat(SceneObject.FindAll<Setting>().Select(s => s.playfabIdText))
            .Where(l => l != null).Select(l => Path(l!.Transform))
            .ToHashSet();

    private static void ShowsNoDigitBut(string screen, Func<char, bool> wrong, int atLeast = 1, SceneObject? on = null)
    {
        var written = PlayerWritten();
        var shown = Shown(on).Where(t => !written.Contains(t.Path)).ToList();
        var bad = shown.Where(t => t.Text.Any(wrong)).Select(t => $"{t.Path}: \"{t.Text.Trim()}\"").ToList();
        Assert.True(bad.Count == 0, $"{screen} shows foreign digits: {string.Join("; ", bad)}");
        Assert.True(shown.Count(t => t.Text.Any(char.IsDigit)) >= atLeast, $"{screen} shows no number");
    }

    private static void ShowsPersianDigits(string screen, int atLeast = 1) => ShowsNoDigitBut(screen, IsLatinOrArabicIndic, atLeast);

    private static void ShowsLatinDigits(string screen, int atLeast = 1) => ShowsNoDigitBut(screen, IsPersianOrArabicIndic, atLeast);

    private static MenuFixture PlayerSomeWayIn(string language)
    {
        var f = new MenuFixture(place: language == Localization.English ? Berlin : Tehran);
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, 3);
        f.Engine.SecurePrefs.SetInt("gold", 1234);
        // Today's puzzle under way: the daily panel counts down to midnight.
        f.Engine.Prefs.SetString(Answer.TodayText(), "2");
        return f;
    }

    /// <summary>Another player of the same backend, with a name and a solve count.</summary>
    private static void Seed(MenuFixture f, string name, int solved)
    {
        var title = TitleConfig.Load(System.IO.Path.Combine(f.Engine.Assets.ContentRoot, "backend", "title.json"));
        using var other = new LocalBackend(f.Engine.MainThread, System.IO.Path.Combine(f.Engine.DataFolder, LocalBackend.DefaultFileName), title,
            f.Engine.Clock, new BackendSwitches { Latency = 0 });
        other.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = name, CreateAccount = true }, null, e => Assert.Fail(e.ToString()));
        f.Host.Frame();
        other.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = "totalSolve", Value = solved }, new() { StatisticName = "dailySolve", Value = solved } },
        }, null, e => Assert.Fail(e.ToString()));
        other.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, null, e => Assert.Fail(e.ToString()));
        f.Host.Frame();
    }

    private static void Tab(MenuFixture f, string name)
    {
        MenuParts.Tab(name).Click();
        f.Host.Advance(0.5);
    }

    [Theory]
    [InlineData(Localization.Persian)]
    [InlineData(Localization.English)]
    public void The_game_s_Persian_screens_show_Persian_digits_in_either_interface_language(string language)
    {
        using var f = PlayerSomeWayIn(language);
        f.Start();
        Assert.Equal(language, f.Engine.Localization.CurrentLanguage);

        // A new player's help slides open after a second; each counts its place among them.
        f.Host.Advance(1.5);
        Assert.True(f.Menu.helpElements!.IsVisible);
        for (int i = 0; i < f.Menu.helpSlide.Length; i++)
        {
            ShowsPersianDigits("help slide " + (i + 1));
            f.Menu.Clicked();
            f.Host.Advance(0.6);
        }
        f.Host.PressBack();
        f.Host.Advance(0.5);

        // The pages: the play button's level, the daily countdown and the coins; the level buttons.
        ShowsPersianDigits("home page", atLeast: 3);
        Tab(f, MainMenuScene.LevelsTab);
        ShowsPersianDigits("levels page", atLeast: 4);
        Tab(f, MainMenuScene.RewardsTab);
        ShowsPersianDigits("rewards page");
        Tab(f, MainMenuScene.SettingsTab);
        ShowsPersianDigits("settings page");

        // The leaderboard asks a name first; a name with digits keeps them, the ranks are Persian.
        Seed(f, "Dara 12", 50);
        Seed(f, "Mina", 7);
        Tab(f, MainMenuScene.RewardsTab);
        f.Menu.OpenLeaderBoard();
        Assert.True(f.Host.RunUntil(() => LeaderBoard.instance!.askName!.IsVisible, 30), "no name prompt");
        f.Host.Advance(0.5);
        ShowsPersianDigits("name prompt");
        var field = LeaderBoard.instance!.askName!.SceneObject.GetComponentInChildren<InputField>()!;
        f.Host.Tap(field.RectTransform!.CanvasBounds.Center);
        f.Host.Type("Sara 77");
        f.Host.PressKey(Key.Enter);
        Assert.True(f.Host.RunUntil(() => LeaderBoard.instance.leaderBoardEntriesList.Count == 2, 30), "no rows");
        f.Host.Advance(0.6);
        Assert.Equal("Sara 77", LeaderBoard.instance.playerEntires!.name!.Text);
        ShowsPersianDigits("leaderboard", atLeast: 2);
        LeaderBoard.instance.CloseLeaderBoard();
        f.Host.Advance(0.5);

        // The gift code and the invite page.
        f.Menu.LoadGift();
        f.Host.Advance(0.5);
        ShowsPersianDigits("gift code", atLeast: 0);
        f.Menu.DisableGift();
        f.Menu.OpenRefrallPage();
        f.Host.Advance(1);
        ShowsPersianDigits("invite page", atLeast: 0);
        f.Menu.CloseRefrallPage();
        f.Host.Advance(0.5);

        // The daily wheel comes a minute into a new player's first day.
        Assert.True(f.Host.RunUntil(() => PlayFabConnection.instance!.dailyReward!.parentUiElement!.IsVisible, 90), "no wheel");
        f.Host.Advance(0.5);
        ShowsPersianDigits("daily wheel", atLeast: 3);
        PlayFabConnection.instance!.dailyReward!.Hide();
        f.Host.Advance(0.5);

        // The Persian boards: the level board (the English interface plays the English one) and today's puzzle.
        if (language == Localization.Persian)
        {
            Tab(f, MainMenuScene.HomeTab);
            MenuParts.PlayButton.Click();
            f.Host.Advance(2);
            Assert.Equal(GameApp.BoardScene, f.Engine.Scenes.ActiveScene);
            ShowsPersianDigits("level board", atLeast: 2);
        }
        Scenes.Load(CheckDailyLevel.DailyScene);
        f.Host.Advance(2);
        ShowsPersianDigits("daily board", atLeast: 0);
    }

    [Theory]
    [InlineData(Localization.Persian)]
    [InlineData(Localization.English)]
    public void The_board_the_coin_panels_and_a_full_screen_ad_show_the_digits_of_the_interface_language(string language)
    {
        using var f = PlayerSomeWayIn(language);
        ((SimulatedAdNetwork)f.Engine.Platform.Get<IMobileAds>()!).Switches.FillRate = 1;
        f.Start();
        f.Host.Advance(1.5);
        f.Host.PressBack();   // the help slides
        f.Host.Advance(0.5);
        void Shows(string screen, SceneObject? on = null, int atLeast = 1) =>
            ShowsNoDigitBut(screen, language == Localization.Persian ? IsLatinOrArabicIndic : IsPersianOrArabicIndic, atLeast, on);

        // The free coins with the videos left, over the menu, then a video with its countdown ring.
        Tab(f, MainMenuScene.RewardsTab);
        f.Menu._OpenFreeCoinManager();
        var free = FreeCoinManager.instance!;
        Assert.True(f.Host.RunUntil(() => free.videoButton!.Interactable, 30), "no video to watch");
        f.Host.Advance(0.5);
        Shows("free coins", free.uiElement!.SceneObject, atLeast: 2);
        free.videoButton!.Click();
        f.Host.Advance(0.5);
        var ad = ((SimulatedAdNetwork)f.Engine.Platform.Get<IMobileAds>()!).Screen;
        Assert.NotNull(ad.FullScreen);
        Shows("full-screen ad", ad.FullScreen, atLeast: 2);
        Assert.True(f.Host.RunUntil(() => ad.CloseButton is not null, 60), "the ad cannot be closed");
        ad.CloseButton!.Click();
        f.Host.Advance(1);
        free.CloseFreeCoinCanvas();
        f.Host.Advance(0.5);

        // The board of the interface language and its shop.
        Tab(f, MainMenuScene.HomeTab);
        MenuParts.PlayButton.Click();
        f.Host.Advance(2);
        Assert.Equal(language == Localization.Persian ? GameApp.BoardScene : GameEn1Scene.Name, f.Engine.Scenes.ActiveScene);
        Shows("level board", atLeast: 2);
        Shop.instance!.ShowShop();
        f.Host.Advance(0.5);
        Shows("shop", new[] { Shop.instance.defultShop, Shop.instance.appStoreShop }.Single(p => p!.ActiveInHierarchy), atLeast: 1);
    }
}
