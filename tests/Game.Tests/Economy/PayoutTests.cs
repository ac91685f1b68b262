using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Play;
using Korvelin.Game.Tests.Social;

namespace Korvelin.Game.Tests.Economy;

/// <summary>Coins earned on a board, outside its swaps, are still there in the menu after the player leaves;
/// every payout stops at the largest balance, the most the backend's "gold" holds.</summary>
public sealed class PayoutTests
{
    private const int StartingGold = 200;

    /// <summary>The most the backend title's "gold" holds (checked against the title below).</summary>
    private const int Top = 100_000_000;

    /// <summary>A balance that any payout takes past the largest.</summary>
    private const int NearTheTop = Top - 3;

    /// <summary>What a balance of <paramref name="coins"/> is held as: the largest at most.</summary>
    private static int Held(long coins) => (int)Math.Min(coins, Top);

    private static BoardFixture Fixture(string scene) => scene switch
    {
        "GameEn1" => new BoardFixture(content: EnglishBoardTests.WriteEnglishLevel) { Scene = "GameEn1" },
        _ => new BoardFixture(),
    };

    private static CrosswordBoard Open(BoardFixture f, string scene, int startingGold)
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", startingGold);
        // The English board is the English interface's: its shop opens the English panel.
        if (scene == "GameEn1") f.Engine.Localization.SetLanguage(Localization.English);
        if (scene == "daily") return f.OpenDaily()!;
        return f.Open();
    }

    private static Button HudButton(string path) =>
        SceneObject.Find("HUD")!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    /// <summary>Pays one payout of <paramref name="kind"/> the way the player meets it; returns its coins.</summary>
    internal static int Earn(BoardFixture f, CrosswordBoard board, string kind)
    {
        var hub = PlayFabConnection.instance!;
        switch (kind)
        {
            case "wheel":
                Assert.True(f.Host.RunUntil(() => hub.internetAvailiblity, 15), "no connection found");
                var wheel = hub.dailyReward!;
                for (int i = 0; i < wheel.items.Length; i++) wheel.items[i].chance = i == 3 ? 1 : 0;
                MyClock.instance!.nextDay = true;   // a new game day comes while the board is open
                Assert.True(f.Host.RunUntil(() => wheel.parentUiElement!.IsVisible, 5), "no wheel");
                wheel.btn!.Click();
                Assert.True(f.Host.RunUntil(() => !wheel.IsSpinning, 30), "the wheel did not stop");
                f.Host.Advance(1.5);
                return wheel.items[3].reward;
            case "video":
                PlayVideo(f, board.videoBtn!);
                return BoardSceneBuilder.VideoRewardAmount;
            case "end-of-level video":
                Win(f, (BoardManager)board);
                PlayVideo(f, ((BoardManager)board).videoBtnEndGame!);
                return BoardSceneBuilder.EndRewardAmount;
            case "channel":
                HudButton("TopBar/Shop").Click();
                var shop = Shop.instance!;
                var panel = new[] { shop.defultShop, shop.appStoreShop }.Single(p => p!.ActiveSelf)!;
                panel.Transform.Find("Channel")!.SceneObject.GetComponent<Button>()!.Click();
                f.Host.Advance(0.5);
                return shop.telegramPrice;
            case "invite":
                // The unlocked invite container of a friend's code, as the backend answers it.
                FreindInvites.instance!.ShowYouAreRedeemed(new UnlockContainerInstanceResult { VirtualCurrency = new() { ["GD"] = 200 } }, "reward");
                f.Host.Frame(2);
                return 200;
            default: throw new ArgumentException(kind);
        }
    }

    private static void PlayVideo(BoardFixture f, Button button)
    {
        Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 20), "no rewarded ad was loaded");
        PlayFabConnection.instance!.newDaySetForVideo = false;   // not the day's doubled first video
        button.Click();
        Assert.NotNull(f.AdNetwork.Showing);
        f.Host.Advance(f.AdNetwork.Switches.RewardSeconds + 0.2);
        Assert.True(f.AdNetwork.CloseShowingAd());   // watched to the end, then closed
        f.Host.Advance(0.8);
    }

    /// <summary>Wins the level on the board with swaps, as the player would.</summary>
    internal static void Win(BoardFixture f, BoardManager board)
    {
        // The pacing holds back the win's paced ad, which would cover the win panel.
        KorvelinAdController.instance!.isAllowPlayInterstisial = false;
        KorvelinAdController.instance.minimumDelayBetweenInterstisial = 100000;
        if (board.isEnglishScene)
        {
            f.Swap(0, 2);
            f.Swap(1, 2);
        }
        else
        {
            var right = LevelFixture.Small().LettersInBuildOrder();
            while (!board.winCanvas!.ActiveSelf)
            {
                var wrong = board.answers.First(a => !a.done);
                var partner = board.answers.First(a => !a.done && a != wrong && a.currentAlphabet == right[board.answers.IndexOf(wrong)]);
                f.Swap(board.answers.IndexOf(wrong), board.answers.IndexOf(partner));
            }
        }
        Assert.True(board.winCanvas!.ActiveSelf);
        f.Host.Advance(0.5);
    }

    [Theory]
    [InlineData("Game", "wheel", StartingGold)]
    [InlineData("Game", "video", StartingGold)]
    [InlineData("Game", "end-of-level video", StartingGold)]
    [InlineData("Game", "channel", StartingGold)]
    [InlineData("Game", "invite", StartingGold)]
    [InlineData("GameEn1", "wheel", StartingGold)]
    [InlineData("GameEn1", "video", StartingGold)]
    [InlineData("GameEn1", "end-of-level video", StartingGold)]
    [InlineData("GameEn1", "channel", StartingGold)]
    [InlineData("GameEn1", "invite", StartingGold)]
    [InlineData("daily", "wheel", StartingGold)]
    [InlineData("daily", "video", StartingGold)]
    [InlineData("daily", "channel", StartingGold)]
    [InlineData("daily", "invite", StartingGold)]
    [InlineData("Game", "wheel", NearTheTop)]
    [InlineData("Game", "video", NearTheTop)]
    [InlineData("Game", "end-of-level video", NearTheTop)]   // the swaps' own rewards reach the top first
    [InlineData("Game", "channel", NearTheTop)]
    [InlineData("Game", "invite", NearTheTop)]
    [InlineData("GameEn1", "video", NearTheTop)]
    [InlineData("GameEn1", "invite", NearTheTop)]
    [InlineData("daily", "wheel", NearTheTop)]
    [InlineData("daily", "video", NearTheTop)]
    [InlineData("daily", "channel", NearTheTop)]
    public void A_payout_on_a_board_is_in_the_balance_the_menu_shows_after_leaving(string scene, string kind, int startingGold)
    {
        using var f = Fixture(scene);
        f.FillAds();
        var board = Open(f, scene, startingGold);
        var level = board as BoardManager;
        int live = level != null ? level.initGold : startingGold;

        int amount = Earn(f, board, kind);

        if (level != null)
        {
            // The board's own counter shows the payout at once, on top of whatever its swaps did.
            int swaps = kind == "end-of-level video" ? level.rewardAmount * level.answers.Count(a => a.done) : 0;
            Assert.Equal(Held((long)live + swaps + amount), (int)level.initGold);
            Assert.Equal((int)level.initGold, level.goldUpdate!.gold);
        }
        // What the Persian board's swaps earned is kept with it; the English board's swaps are play only.
        int expected = scene == "Game" ? level!.initGold : Held((long)startingGold + amount);

        HudButton("TopBar/Back").Click();
        Assert.True(f.Host.RunUntil(() => SceneObject.FindAll<MenuHandler>().Any(), 5), "the menu did not open");
        f.Host.Frame(2);

        Assert.Equal(expected, f.StoredGold);
        Assert.Equal(expected, GoldUpdate.instance!.gold);
        Assert.Equal(expected, f.QueuedStatistic("gold"));
    }

    /// <summary>Pays one payout of <paramref name="kind"/> in the menu, the way the player meets it.</summary>
    private static void EarnInTheMenu(SocialFixture f, string kind)
    {
        switch (kind)
        {
            case "gift":
                f.RedeemGift("KORVELIN100");
                break;
            case "menu video":
                f.Menu.rewardVideo = MainMenuScene.RewardVideo;   // the menu's own setting
                f.Menu.OnVideoFinish();
                break;
            case "feedback":
                f.Menu.RewardFeedBack();
                break;
            case "wheel":
                var wheel = f.Hub.dailyReward!;
                MyClock.instance!.nextDay = true;   // a first run's player sees the new day's wheel a minute later
                Assert.True(f.Host.RunUntil(() => f.Wheel.IsVisible, 70), "no wheel");
                wheel.btn!.Click();
                Assert.True(f.Host.RunUntil(() => !wheel.IsSpinning, 30), "the wheel did not stop");
                f.Host.Advance(1.5);
                break;
            case "invite":
                f.Invites.ShowYouAreRedeemed(new UnlockContainerInstanceResult { VirtualCurrency = new() { ["GD"] = 200 } }, "reward");
                f.Host.Frame(2);
                break;
            case "reward text":
                f.Hub.ShowRewardText(uint.MaxValue, 0.5f, "");
                f.Host.Advance(1);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("gift", false)]
    [InlineData("menu video", true)]
    [InlineData("feedback", true)]
    [InlineData("wheel", true)]
    [InlineData("invite", true)]
    [InlineData("reward text", true)]
    public void A_payout_in_the_menu_onto_a_balance_near_the_top_stops_at_the_largest_and_the_board_still_takes_swaps(string kind, bool queuesGold)
    {
        using var f = new SocialFixture();
        f.Start();
        f.WaitForLogin();
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", NearTheTop);

        EarnInTheMenu(f, kind);

        Assert.Equal(Top, f.StoredGold);
        Assert.Equal(Top, f.CoinView);
        if (queuesGold) Assert.Equal(Top, f.Hub.StatisticUpdates!.Single(u => u.StatisticName == "gold").Value);

        // The board opens on that balance and does not refuse a swap for want of coins.
        f.Host.LoadScene("Game");
        Assert.True(f.Host.RunUntil(() => BoardManager.instance is { userProgressFilled: true }, 10), "the board did not open");
        var board = BoardManager.instance!;
        Assert.Equal(Top, (int)board.initGold);
        Assert.True(board.CanMoveAnswer());
    }

    [Fact]
    public void The_largest_balance_is_the_most_the_backend_s_gold_holds()
    {
        var title = Korvelin.Services.Backend.TitleConfig.Load(Path.Combine(AssetStore.FindContentRoot()!, "backend", "title.json"));
        Assert.Equal(Top, title.Statistics["gold"].Max);
        Assert.Equal(CoinBalance.Most, Top);
    }
}
