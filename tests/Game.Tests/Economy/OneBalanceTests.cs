using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Game.Tests.Play;
using Korvelin.Game.Tests.Social;

namespace Korvelin.Game.Tests.Economy;

/// <summary>
/// Coins come in many ways, and each reaches the one balance the backend hub holds, once: with a level
/// board open its live balance and the stored one move together (and the board keeps no balance of its
/// own beside it when the player leaves); with none open, the stored one does. What the player sees is
/// checked with it: the coin counter, and the floating amount of a challenged clue solved by a move.
/// </summary>
public sealed class OneBalanceTests : IDisposable
{
    private const int Start = 200;
    private const int Prize = 10;   // the challenged clue "نفی" lacks two letters, 5 coins each
    private const int GiftAtLogin = 100;   // KORVELIN100
    private const int GiftOnMenu = 250;    // KORVELIN250

    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    private PlayFabConnection Hub => PlayFabConnection.instance!;
    private IBackendClient Backend => f.Engine.Platform.Get<IBackendClient>()!;

    /// <summary>Where the balance shows: the store, the scene's coin counter, the queued "gold" statistic
    /// (when the way it came reports it) and, while a board is open, the board's live balance.</summary>
    private void Holds(int coins, bool reported = true)
    {
        Assert.Equal(coins, f.StoredGold);
        Assert.Equal(coins, GoldUpdate.instance!.gold);
        if (reported) Assert.Equal(coins, f.QueuedStatistic("gold"));
        if (BoardManager.instance is { } board) Assert.Equal(coins, (int)board.initGold);
    }

    private void LoggedIn() => Assert.True(f.Host.RunUntil(() => Backend.IsClientLoggedIn() && Hub.inventoryCallback, 30), "no login");

    /// <summary>A player with <see cref="Start"/> coins who has spun today's wheel and watched today's
    /// doubled video (neither comes over what the test plays), with every ad filled.</summary>
    private void Begin()
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(CoinBalance.Key, Start);
        foreach (var key in new[] { BackendHubScene.DailyRewardStampKey, BackendHubScene.DoubleVideoStampKey })
            f.Engine.Prefs.SetString(key, MyClock.StampText(f.Engine.Time.UtcNow));
        f.FillAds();
    }

    /// <summary>A gift granted to the account whose answer never reached the game (the game was closed
    /// meanwhile): the next login pays it. Started again twice, in <paramref name="scene"/>.</summary>
    private void GrantAtLogin(Steps steps, string scene, int before)
    {
        steps.Step("a gift is granted while the game does not hear of it", () =>
        {
            Backend.PurchaseItem(new PurchaseItemRequest { ItemId = "KORVELIN100", StoreId = GiftPanel.GiftShop, VirtualCurrency = GiftPanel.Currency }, null, null);
            f.Host.Advance(1);
            Holds(before);
        });
        foreach (var time in new[] { "the login after it pays it", "a later login pays nothing more" })
            steps.Step(time, () =>
            {
                f.Host.Restart();
                if (scene == GameApp.BoardScene) f.Open();
                else f.Host.LoadScene(scene);
                LoggedIn();
                f.Host.Advance(2);
                Assert.Equal(scene == GameApp.BoardScene, Hub.Coins.BoardOpen);
                Holds(before + GiftAtLogin, reported: time.Contains("pays it"));
            });
    }

    [Fact]
    public void With_a_board_open_a_challenge_a_video_and_a_gift_at_login_are_each_in_its_balance_and_the_stored_one_once()
    {
        var steps = new Steps(f.Host);
        BoardManager board = null!;
        steps.Step("the board opens on the stored balance and hands its live balance to the hub's", () =>
        {
            Begin();
            board = f.Open();
            f.WaitForConnectivity(true);
            LoggedIn();
            KorvelinAdController.instance!.isAllowPlayInterstisial = false;   // no paced ad over the board
            Assert.True(Hub.Coins.BoardOpen);
            Assert.Same(Hub.Coins, board.services.Coins);
            Assert.Equal(Start, (int)board.initGold);
        });
        Question clue = null!;
        steps.Step("a challenge on a clue is accepted", () =>
        {
            clue = board.questions.Single(q => q.questionText == "نفی");
            var c = board.challenge!;
            c.selectedSell = clue;
            c.SetPrizeAndTimer();
            c.SetPopUpContetn();
            c.challengePopUp!.SceneObject.SetActive(true);
            c.btn!.Click();
            Assert.Equal(Prize, c.prize);
        });
        steps.Step("the move that solves the clue pays its letters and the prize together", () =>
        {
            f.Swap(8, 9);
            Holds(Start + 1);
            f.Swap(10, 8);
            Assert.True(clue.done);
            Holds(Start + 2 + Prize);
            var shown = SceneObject.FindAll<FloatingText>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();
            Assert.Contains(shown, t => t.text!.Text == "+" + PersianDigits.Of(Prize) && t.Transform.Position == new System.Numerics.Vector3(clue.position, 0));
            Assert.Single(f.Events(), e => e == GameEvents.RewardChallenge);
        });
        steps.Step("a video pays once", () =>
        {
            PayoutTests.Earn(f, board, "video");
            Holds(Start + 2 + Prize + BoardSceneBuilder.VideoRewardAmount);
        });
        int played = Start + 2 + Prize + BoardSceneBuilder.VideoRewardAmount;
        GrantAtLogin(steps, GameApp.BoardScene, played);
        steps.Step("leaving, the menu shows the one balance", () =>
        {
            SceneObject.Find("HUD")!.Transform.Find("TopBar/Back")!.SceneObject.GetComponent<Button>()!.Click();
            Assert.True(f.Host.RunUntil(() => SceneObject.FindAll<MenuHandler>().Any(), 5), "the menu did not open");
            f.Host.Frame(2);
            Assert.False(Hub.Coins.BoardOpen);
            Holds(played + GiftAtLogin, reported: false);   // this run paid nothing to report
        });
    }

    [Fact]
    public void With_no_board_open_a_gift_on_the_menu_a_video_and_a_gift_at_login_are_each_in_the_stored_balance_once()
    {
        var steps = new Steps(f.Host);
        var menu = (MenuHandler)null!;
        steps.Step("the menu opens on the stored balance", () =>
        {
            Begin();
            f.Host.LoadScene(GameApp.MenuScene);
            f.Notifications.AnswerPermissionDialog(allow: true);
            LoggedIn();
            f.Host.Advance(2);
            menu = SceneObject.FindAll<MenuHandler>().Single();
            if (menu.helpElements is { IsVisible: true } help) help.Hide(instant: true);
            if (Hub.dailyReward!.parentUiElement is { IsVisible: true } wheel) wheel.Hide(instant: true);
            Assert.False(Hub.Coins.BoardOpen);
            Assert.Same(Hub.Coins, menu.services.Coins);
            Holds(Start, reported: false);
        });
        steps.Step("a gift code redeemed on the menu pays once, and is not reported", () =>
        {
            menu.LoadGift();
            SocialFixture.FieldIn(menu.gift!.SceneObject, "Code").Text = "KORVELIN250";
            SocialFixture.ButtonIn(menu.gift.SceneObject, "Submit").Click();
            f.Host.Advance(2);
            Assert.False(menu.gift.SceneObject.ActiveSelf);
            Holds(Start + GiftOnMenu, reported: false);
        });
        steps.Step("a video from the free-coin panel pays once", () =>
        {
            Assert.True(f.Host.RunUntil(() => AdMobController.instance!.isRewardedAdReady(), 20), "no rewarded ad was loaded");
            Hub.newDaySetForVideo = false;   // not the day's doubled first video
            menu._OpenFreeCoinManager();
            f.Host.Advance(0.5);
            menu.freeCoinPanel!.videoButton!.Click();
            f.Host.Advance(f.AdNetwork.Switches.RewardSeconds + 0.2);
            f.AdNetwork.CloseShowingAd();
            f.Host.Advance(0.8);
            Holds(Start + GiftOnMenu + BoardSceneBuilder.VideoRewardAmount);
        });
        GrantAtLogin(steps, GameApp.MenuScene, Start + GiftOnMenu + BoardSceneBuilder.VideoRewardAmount);
    }
}
