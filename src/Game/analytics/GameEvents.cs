namespace Korvelin.Game;

/// <summary>
/// The names of the game's plain events, each sent with <see cref="PlayFabConnection.SendFirebaseAnalyticsEvent(string)"/>
/// and no parameters. Events marked "ready only" are sent by their caller only while
/// <see cref="PlayFabConnection.fireBaseDependencyEnable"/> is on; all others in every case (before
/// Firebase is ready they reach AppMetrica alone).
/// </summary>
public static class GameEvents
{
    /// <summary>The level board has loaded its level (ready only).</summary>
    public const string OpenCrowsWordScene = "Open_CrowsWord_Scene";
    /// <summary>The level board opens its win panel.</summary>
    public const string LevelEnd = "LevelEnd";
    /// <summary>The letter keyboard opens.</summary>
    public const string OpenKeyboard = "OpenCrowsWord_Keyboard";
    /// <summary>The letter keyboard opens in its keyed form.</summary>
    public const string OpenKeyboardWithKey = "OpenCrowsWord_Keyboard_WithKey";
    /// <summary>Every press of the solve button on its free path, also with no cell selected.</summary>
    public const string SolveFree = "SolveManual_CrowsWord_Sell_Free";
    /// <summary>Every press of the solve button on its paid path, also with no cell selected.</summary>
    public const string SolvePaid = "Solve_CrowsWord_Sell";
    /// <summary>Every press of the share-question button, also with no clue selected.</summary>
    public const string ShareQuestion = "ShareQuestion";
    /// <summary>The timed clue challenge is accepted.</summary>
    public const string ChallengeAccepted = "challenge_Accepted";
    /// <summary>The timed clue challenge is won.</summary>
    public const string RewardChallenge = "Reward_Challenge";
    /// <summary>The timed clue challenge runs out.</summary>
    public const string PunishChallenge = "Punish_Challenge";
    /// <summary>The daily board has loaded its level (ready only).</summary>
    public const string OpenDailyGameScene = "Open_DailyGame_Scene";
    /// <summary>A rewarded video is paid.</summary>
    public const string RewardVideo = "RewardVideo";
    /// <summary>A rewarded video is paid double.</summary>
    public const string DoubleRewardVideo = "DoubleRewardVideo";
    /// <summary>The daily wheel's prize is paid.</summary>
    public const string DailyReward = "DailyReward";
    /// <summary>The shop opens (ready only).</summary>
    public const string ShopClicked = "Shop_Clicked";
    /// <summary>The shop opens because the coins ran out (ready only).</summary>
    public const string ZeroGoldShop = "ZeroGoldShop";
    /// <summary>The messaging-channel button is pressed.</summary>
    public const string TelegramClicked = "Telegram_Clicked";
    /// <summary>The player id shown in the backup panel is long-pressed.</summary>
    public const string GetPlayFabCode = "GetPlayFabCode";
    /// <summary>The leaderboard is opened.</summary>
    public const string LeaderBoardClicked = "LeaderBoard_Clicked";
    /// <summary>The gift-code module shows an error.</summary>
    public const string GiftError = "Gift_Error";
    /// <summary>A gift code is redeemed (by the gift-code module and again by the main menu's success handler).</summary>
    public const string GiftSuccess = "Gift_Success";
    /// <summary>The referral module shares the player's code.</summary>
    public const string ShareRefreallCode = "Share_RefreallCode";
    /// <summary>The redeem request of a referral code answers.</summary>
    public const string AcceptRefrallCode = "AcceptRefrallCode";
    /// <summary>The house banner is shown.</summary>
    public const string ShowAdvertiseBanner = "Show_AdvertiseBanner";
    /// <summary>The house banner is clicked.</summary>
    public const string ClickOnAdvertiseBanner = "ClickOn_AdvertiseBanner";
    /// <summary>The main menu's rate button is pressed.</summary>
    public const string RateUsClicked = "RateUs_Clicked";
    /// <summary>The gift-code entry is opened.</summary>
    public const string GiftClicked = "Gift_Clicked";
    /// <summary>The invite code is shared from the main menu.</summary>
    public const string ShareRefrallCode = "ShareRefrallCode";
    /// <summary>The main menu's handler of a gift code that has no gift.</summary>
    public const string GiftNoExist = "Gift_NoExist";
    /// <summary>The main menu's handler of a used gift code.</summary>
    public const string GiftAlreadyUsed = "Gift_AlreadyUsed";
}
