using Korvelin.Engine.Platform;
using Korvelin.TestSupport;

namespace Korvelin.Game.Tests.Social;

/// <summary>
/// Games on a game server behind a proxy that loses answers after the server has committed them:
/// what the server granted is paid once, whether the player asks again, the game closes or crashes.
/// </summary>
public sealed class LostAnswerTests : IDisposable
{
    private readonly LocalGameServer server = new();
    private readonly LossyProxy proxy;
    private readonly ServerPlayers players;

    public LostAnswerTests()
    {
        proxy = new LossyProxy(server.Url);
        players = new ServerPlayers(proxy.Url);
    }

    public void Dispose()
    {
        proxy.Dispose();
        server.Dispose();
        players.Dispose();
    }

    private string Folder() => players.Folder();

    private SocialFixture Game(string? folder = null) => players.Game(folder);

    /// <summary>Starts the game again on the same data: closed as the window closes it, or crashed with nothing saved.</summary>
    private static void Again(SocialFixture game, bool crash)
    {
        if (crash) game.Host.CrashAndRestart();
        else game.Host.Restart();
        game.Start();
        game.WaitForLogin();
    }

    [Fact]
    public void A_gift_whose_answer_is_lost_shows_the_error_and_is_paid_once_when_submitted_again()
    {
        using var a = Game();
        proxy.CutAnswers("PurchaseItem");
        a.RedeemGift("KORVELIN250");
        Assert.Equal(1, proxy.Cut);
        Assert.True(a.GiftError);
        Assert.Null(a.StoredGold);
        Assert.True(a.LoggedIn);

        // The server answers the second try with the grant it made.
        a.Gift.DisableError();
        SocialFixture.ButtonIn(a.GiftCanvas, "Submit").Click();
        a.Settle();
        Assert.Equal(750, a.StoredGold);
        Assert.Equal(750, a.CoinView);
        Assert.False(a.GiftOpen);

        // Held now: a third try is refused on the device, and a later login pays nothing more.
        a.RedeemGift("KORVELIN250");
        Assert.True(a.GiftError);
        Assert.Equal(2, a.Calls.Count("PurchaseItem"));
        Again(a, crash: false);
        Assert.Equal(750, a.StoredGold);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gift_whose_answer_is_lost_is_paid_at_the_next_login_and_never_again(bool crash)
    {
        using var a = Game();
        proxy.CutAnswers("PurchaseItem");
        a.RedeemGift("NOWRUZ500");
        Assert.Null(a.StoredGold);

        Again(a, crash);
        Assert.Equal(1000, a.StoredGold);   // the starting 500 and the gift's 500
        Assert.Equal(1000, a.CoinView);
        a.RedeemGift("NOWRUZ500");
        Assert.True(a.GiftError);
        Assert.Equal(0, a.Calls.Count("PurchaseItem"));

        // A crash right after the payment keeps it, and its mark with it.
        Again(a, crash: true);
        Again(a, crash: false);
        Assert.Equal(1000, a.StoredGold);
    }

    [Fact]
    public void A_gift_paid_at_once_is_not_paid_again_at_the_login_after_a_crash()
    {
        using var a = Game();
        a.RedeemGift("KORVELIN100");
        Assert.Equal(600, a.StoredGold);
        Again(a, crash: true);
        Assert.Equal(600, a.StoredGold);
    }

    [Fact]
    public void Gifts_paid_by_a_build_that_kept_no_marks_are_not_paid_again_after_the_update()
    {
        using var a = Game();
        a.RedeemGift("KORVELIN100");
        // As an older build left the store: the balance, and no marks.
        var id = a.Hub.inventory!.Single(i => i.ItemId == "KORVELIN100").ItemInstanceId;
        a.Engine.SecurePrefs.DeleteKey(GrantLedger.PaidPrefix + id);
        a.Engine.SecurePrefs.DeleteKey(GrantLedger.BegunKey);

        Again(a, crash: false);
        Assert.Equal(600, a.StoredGold);
        Assert.True(a.Engine.SecurePrefs.HasKey(GrantLedger.PaidPrefix + id));

        // From then on, a lost answer is paid at the next login.
        proxy.CutAnswers("PurchaseItem");
        a.RedeemGift("KORVELIN250");
        Again(a, crash: false);
        Assert.Equal(850, a.StoredGold);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invite_container_opened_and_never_paid_is_asked_for_again_at_the_next_login_and_paid_once(bool crash)
    {
        string ownerFolder = Folder();
        string ownerId;
        using (var first = Game(ownerFolder)) ownerId = first.PlayerId;
        using (var friend = Game()) friend.RedeemReferral(ownerId);

        // The owner's next run finds the container and has it opened; the coins never reach the
        // balance: every answer of the opening is lost, or the game crashes while the wheel keeps
        // the reward waiting.
        if (!crash) proxy.CutAnswers("UnlockContainerInstance", count: 10);
        using var owner = new SocialFixture(dataFolder: ownerFolder, server: proxy.Url);
        owner.Start();
        if (crash) owner.Wheel.Show(instant: true);
        Assert.True(owner.Host.RunUntil(() => owner.Calls.Count("UnlockContainerInstance") > 0, 10), "the container was not asked to open");
        owner.Settle(3);
        Assert.Null(owner.StoredGold);
        proxy.Heal();

        // The server opened it, so it is gone from the inventory: it is asked for again, and the
        // server answers with what the opening granted.
        Again(owner, crash);
        owner.Settle(1);
        Assert.Equal(700, owner.StoredGold);
        var row = owner.Invites.parent!.GetComponentsInChildren<InviteItemPrefab>().Single();
        Assert.Equal(Korvelin.Game.Pelor.TextReader.ConvertToPersian("دوستت با کد دعوت تو وارد بازی شد"), row.descriptionText!.Text);

        Again(owner, crash: true);
        Again(owner, crash: false);
        owner.Settle(1);
        Assert.Equal(700, owner.StoredGold);
        Assert.Equal(0, owner.Calls.Count("UnlockContainerInstance"));
    }

    [Fact]
    public void Two_pauses_in_quick_succession_leave_the_server_the_later_statistics_however_slow_the_first()
    {
        using var a = Game();
        proxy.HoldRequests("UpdatePlayerStatistics", TimeSpan.FromSeconds(1));
        a.Hub.UpdateStatistic("gold", 520);
        a.Host.GoToBackground();
        a.Host.ReturnFromBackground();
        a.Hub.UpdateStatistic("gold", 530);
        a.Host.GoToBackground();
        a.Settle(2);

        GetPlayerStatisticsResult? stats = null;
        a.Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest { StatisticNames = new() { "gold" } }, r => stats = r, e => Assert.Fail(e.ToString()));
        a.Settle(1);
        Assert.Equal(530, Assert.Single(stats!.Statistics).Value);
    }
}
