using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Frame;

namespace Korvelin.Game.Tests.Shell;

/// <summary>
/// The menu side takes the roles of the app's objects from its scene's builder: the real menu, built on
/// roles of its own, reports each press to them, and nothing of it reaches the app's backend hub, its shop
/// or the stored balance. The game runs offline, so every login the menu asks for is its own.
/// </summary>
public sealed class MenuRolesTests : IDisposable
{
    private const string Scene = "MenuOnRecordedRoles";

    private readonly MenuFixture f = new(offline: true);
    private readonly RecordedRoles roles = new();

    public MenuRolesTests() => f.Engine.Scenes.Register(new LambdaScene(Scene, () =>
    {
        var levels = LevelList.Load();
        var app = AppObjects.Ensure(levels);
        MainMenuScene.Build(levels, app with
        {
            Statistics = roles,
            Payouts = roles,
            Events = roles,
            Player = roles,
            Account = roles,
            Connectivity = roles,
            AdPacing = roles,
            Shop = roles,
            // No house banner: the back key's first press asks for a paced ad.
            HouseBanner = null,
        });
    }));

    public void Dispose() => f.Dispose();

    private void Start()
    {
        f.Host.LoadScene(Scene);
        f.Host.Frame();
        f.Notifications.AnswerPermissionDialog(allow: true);
        f.Host.Advance(0.5);
    }

    private static void Press(string path)
    {
        var button = SceneObject.FindPath(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at {path}");
        button.Click();
    }

    /// <summary>The hub, the shop and the store as the app made them: the menu's presses left them alone.</summary>
    private void AssertAppUntouched(IEnumerable<string> events)
    {
        Assert.Empty(f.Events().Intersect(events));
        Assert.False(PlayFabConnection.instance!.newPlayer);
        Assert.DoesNotContain(PlayFabConnection.instance.StatisticUpdates!, s => s.StatisticName == "gold");
        Assert.False(Shop.instance!.isOpen);
        Assert.False(f.Engine.SecurePrefs.HasKey("gold"));
    }

    [Theory]
    [InlineData("MainMenu/TopBar/Shop", "ShowShop")]
    [InlineData("MainMenu/HomePage/Shortcuts/ShopShortcut", "ShowShop")]
    [InlineData("MainMenu/HomePage/Shortcuts/Telegram", "event Telegram_Clicked")]
    [InlineData("MainMenu/HomePage/Shortcuts/Rate", "event RateUs_Clicked")]
    [InlineData("MainMenu/TabBar/TabRewards/Rewards|MainMenu/RewardsPage/LeaderBoard", "event LeaderBoard_Clicked", "HasInternet", "Login")]
    [InlineData("MainMenu/TabBar/TabRewards/Rewards|MainMenu/RewardsPage/Gift", "HasInternet", "Login", "event Gift_Clicked")]
    [InlineData("MainMenu/TabBar/TabRewards/Rewards|MainMenu/RewardsPage/Invite", "HasInternet", "Login")]
    [InlineData("MainMenu/TabBar/TabRewards/Rewards|MainMenu/RewardsPage/FreeCoins|MenuPopups/FreeCoinManager/Panel/Card/Channel", "reward 10", "event Telegram_Clicked")]
    [InlineData("MainMenu/TabBar/TabSettings/Settings|MainMenu/SettingsPage/Rows/BackupRow", "PlayerId")]
    [InlineData("MainMenu/HomePage/DailyPlace/DailyPanel/NewFace/Take", "HasInternet")]
    public void Each_press_reaches_the_roles_the_menu_was_built_on(string presses, params string[] calls)
    {
        Start();
        roles.Calls.Clear();

        foreach (var path in presses.Split('|'))
        {
            Press(path);
            f.Host.Advance(0.5);
        }

        Assert.Equal(calls, roles.Calls.Distinct());
        AssertAppUntouched(calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c[6..]));
    }

    [Fact]
    public void A_first_visit_marks_the_new_player_and_the_back_key_asks_the_ad_pacing_on_those_roles()
    {
        Start();
        Assert.Contains("NewPlayer = True", roles.Calls);
        f.Host.Advance(1);
        Assert.True(MenuParts.Menu.helpElements!.IsVisible);
        f.Host.PressBack();   // closes the help
        f.Host.Advance(0.5);

        f.Network.Offline = false;   // the back key asks for a paced ad only while the device has a network
        roles.Calls.Clear();
        f.Host.PressBack();
        Assert.Equal(new[] { "PlayBanner" }, roles.Calls);
        AssertAppUntouched(Array.Empty<string>());
    }

    /// <summary>The roles of the hub, the connectivity check, the ad pacing and the shop, each call written down.</summary>
    private sealed class RecordedRoles : IStatisticsQueue, IVideoPayout, IGameEvents, IPlayerMarks, IPlayerAccount, IConnectivity, IAdPacing, IShop
    {
        public List<string> Calls { get; } = new();

        private void Add(string call) => Calls.Add(call);

        public void UpdateStatistic(string name, int value) => Add($"statistic {name} = {value}");
        public void IncreamentStatistic(string name) => Add($"increment {name}");
        public void CountSolvedLetter(bool boardOnline) => Add("solved letter");

        public void VideoReward() => Add("video reward");
        public void _Reward(ProtectedInt gold) => Add($"reward {(int)gold}");
        public bool EndOfLevelNext { get; set; }
        public bool DoubledVideoWaiting => false;

        public bool FirebaseReady => true;
        public void SendFirebaseAnalyticsEvent(string eventLog) => Add("event " + eventLog);
        public void IncrementFirebaseUserProperty(PropertyKey proprty, int number) => Add($"property {proprty} + {number}");
        public void LastLoginFirebaseUserProperty() => Add("last login");

        public bool NewPlayer { get => false; set => Add($"NewPlayer = {value}"); }
        public bool AskedToRate => true;
        public bool FeedbackFormShown => false;

        public void Login() => Add("Login");
        public string PlayerId
        {
            get
            {
                Add("PlayerId");
                return "RECORDED";
            }
        }
        public List<ItemInstance>? Inventory { get; set; }
        public bool InventoryArrived => false;
        public string InviteContainerItem => BackendHubScene.FriendInviteItem;
        public IJsonSerializer? Json => null;
        public void UpdateGoldFromServer(Label? text) => Add("restore");

        public bool HasInternet
        {
            get
            {
                Add("HasInternet");
                return true;
            }
        }

        public int Stage { get; set; }
        public void PlayBanner() => Add("PlayBanner");

        public void ShowShop() => Add("ShowShop");
        public void AutomaticShowShop() => Add("AutomaticShowShop");
    }
}
