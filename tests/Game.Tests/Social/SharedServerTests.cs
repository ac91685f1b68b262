using Korvelin.Engine.Platform;
using Korvelin.Server;
using Microsoft.AspNetCore.Builder;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Social;

/// <summary>A game server on a loopback port with its SQLite store in a folder of its own; it can be
/// stopped and started again on the same port and data, as an operator restarts it.</summary>
public sealed class LocalGameServer : IDisposable
{
    private WebApplication? app;
    private int port;

    private readonly TimeSpan sessions;

    public LocalGameServer(TimeSpan? sessionLifetime = null)
    {
        DataDir = SocialFixture.NewFolder();
        sessions = sessionLifetime ?? TimeSpan.FromHours(24);
        Start();
    }

    public string DataDir { get; }
    public Uri Url => new($"http://127.0.0.1:{port}");

    public void Start()
    {
        app = ServerApp.Build(new ServerOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataDir = DataDir,
            TitleFile = Path.Combine(Korvelin.Engine.AssetStore.FindContentRoot()!, "backend", "title.json"),
            SessionLifetime = sessions,
            // Every player of a test comes from one address.
            AccountsPerHour = 100_000,
            LoginsPerMinute = 1_000_000,
            CallsPerMinute = 1_000_000,
        });
        app.StartAsync().GetAwaiter().GetResult();
        port = new Uri(app.Urls.First()).Port;
    }

    public void Stop()
    {
        if (app is null) return;
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        app = null;
    }

    public void Dispose()
    {
        Stop();
        SocialFixture.Delete(DataDir);
    }
}

/// <summary>Two players' games, each with a data folder of its own, on one game server.</summary>
public sealed class SharedServerTests : IDisposable
{
    private readonly LocalGameServer server = new();
    private readonly List<string> folders = new();

    public void Dispose()
    {
        server.Dispose();
        foreach (var folder in folders) SocialFixture.Delete(folder);
    }

    private string Folder()
    {
        var folder = SocialFixture.NewFolder();
        folders.Add(folder);
        return folder;
    }

    private SocialFixture Game(string folder)
    {
        var game = new SocialFixture(dataFolder: folder, server: server.Url);
        game.Start();
        game.WaitForLogin();
        return game;
    }

    /// <summary>The player's name and all-time figure go up the way the game sends them: the name
    /// straight away, the figure with the statistics queue when the game goes to the background.</summary>
    private static void Solve(SocialFixture game, string name, int total)
    {
        game.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, null, e => Assert.Fail(e.ToString()));
        game.Hub.UpdateStatistic("totalSolve", total);
        game.Host.GoToBackground();
        game.Host.ReturnFromBackground();
        game.Settle(1);
    }

    private static List<(string Place, string Name, string Value)> Board(SocialFixture game)
    {
        game.Board.ShowLeaderBoard();
        game.Settle();
        return game.Board.parent!.GetComponentsInChildren<EachEntires>().Select(r => (r.position!.Text, r.name!.Text, r.rank!.Text)).ToList();
    }

    [Fact]
    public void Two_players_meet_on_one_server_through_invites_gifts_and_the_leaderboard_and_keep_their_data_apart()
    {
        string aFolder = Folder(), bFolder = Folder();
        string aId;
        using (var a = Game(aFolder))
        {
            aId = a.PlayerId;
            a.RedeemGift("KORVELIN100");
            Assert.Equal(600, a.StoredGold);
            Solve(a, "Arash", 40);
        }

        string bId;
        using (var b = Game(bFolder))
        {
            bId = b.PlayerId;
            Assert.NotEqual(aId, bId);

            // A's invite code pays B once; a second redeem is refused.
            b.RedeemReferral(aId);
            Assert.Equal(700, b.StoredGold);
            b.RedeemReferral(aId);
            Assert.Equal(TextReader.ConvertToPersian(ReferralCodeDemo.InvalidMessage), b.ErrorText);
            Assert.Equal(700, b.StoredGold);
            b.Page.DisableError();

            // The gift A redeemed still works for B.
            b.RedeemGift("KORVELIN100");
            Assert.Equal(800, b.StoredGold);
            Assert.False(b.GiftError);

            Solve(b, "Bahar", 55);
            b.Backend.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["secret"] = "B's own" } }, null, e => Assert.Fail(e.ToString()));
            b.Settle(1);
            Assert.Equal(new[] { ("1", "Bahar", "55"), ("2", "Arash", "40") }, Board(b).Select(r => (r.Place, r.Name, r.Value)));
        }

        using (var a = Game(aFolder))
        {
            // A's invite pays at A's next login, once.
            a.Settle(1);
            Assert.Equal(800, a.StoredGold);
            Assert.Equal(1, a.Calls.Count("UnlockContainerInstance"));

            // The gift is not A's again: refused on the device, and by the server when asked directly.
            a.RedeemGift("KORVELIN100");
            Assert.True(a.GiftError);
            Assert.Equal(800, a.StoredGold);
            BackendError? refused = null;
            a.Backend.PurchaseItem(new PurchaseItemRequest { ItemId = "KORVELIN100", StoreId = "GiftShop", VirtualCurrency = "GD" }, _ => Assert.Fail("granted twice"), e => refused = e);
            a.Settle(1);
            Assert.Equal(BackendErrorCode.ItemAlreadyGranted, refused!.Error);

            // A cannot read B's user data.
            GetUserDataResult? others = null;
            a.Backend.GetUserData(new GetUserDataRequest { PlayFabId = bId }, r => others = r, e => Assert.Fail(e.ToString()));
            a.Settle(1);
            Assert.Empty(others!.Data);

            Assert.Equal(new[] { ("1", "Bahar", "55"), ("2", "Arash", "40") }, Board(a).Select(r => (r.Place, r.Name, r.Value)));
        }
    }

    [Fact]
    public void A_server_restarted_mid_play_costs_failed_calls_then_a_new_login_and_nothing_kept_on_the_device()
    {
        using var a = Game(Folder());
        string id = a.PlayerId;
        a.RedeemGift("KORVELIN100");
        Assert.Equal(600, a.StoredGold);

        server.Stop();
        a.Host.GoToBackground();          // the statistics send fails: the server is gone
        a.Host.ReturnFromBackground();
        a.Settle(1);
        Assert.False(a.LoggedIn);
        Assert.Equal(600, a.StoredGold);

        server.Start();
        Assert.True(a.Host.RunUntil(() => a.LoggedIn, 15), "no login after the restart");
        a.Settle();
        Assert.Equal(id, a.PlayerId);
        Assert.Equal(600, a.StoredGold);
        Assert.Contains(a.Hub.inventory!, i => i.ItemId == "KORVELIN100");

        // The queue was kept and goes up whole with the next pause.
        var queued = a.Hub.StatisticUpdates!.ToDictionary(u => u.StatisticName!, u => u.Value);
        Assert.NotEmpty(queued);
        a.Host.GoToBackground();
        a.Settle(1);
        GetPlayerStatisticsResult? stats = null;
        a.Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest { StatisticNames = queued.Keys.ToList() }, r => stats = r, e => Assert.Fail(e.ToString()));
        a.Settle(1);
        Assert.Equal(queued, stats!.Statistics.ToDictionary(s => s.StatisticName, s => s.Value));
    }

    [Fact]
    public void A_game_started_while_the_server_is_down_plays_on_and_logs_in_once_it_is_up()
    {
        server.Stop();
        using var a = new SocialFixture(dataFolder: Folder(), server: server.Url);
        a.Start();
        a.Settle(5);
        Assert.False(a.LoggedIn);
        int? gold = a.StoredGold;

        server.Start();
        Assert.True(a.Host.RunUntil(() => a.LoggedIn, 15), "no login once the server was up");
        a.Settle();
        Assert.Matches("^[0-9A-F]{16}$", a.PlayerId);
        Assert.Equal(gold, a.StoredGold);
    }

    [Fact]
    public void A_session_the_server_lets_expire_mid_play_is_followed_by_a_new_login_of_the_same_player()
    {
        using var shortSessions = new LocalGameServer(TimeSpan.FromSeconds(1));
        using var a = new SocialFixture(dataFolder: Folder(), server: shortSessions.Url);
        a.Start();
        a.WaitForLogin();
        string id = a.PlayerId;
        Thread.Sleep(1500);

        // The first call after the expiry is refused, which ends the session; the next check logs in again.
        a.Backend.GetTime(new GetTimeRequest(), null, null);
        Assert.True(a.Host.RunUntil(() => !a.LoggedIn, 10), "the refused ticket did not end the session");
        Assert.True(a.Host.RunUntil(() => a.LoggedIn, 15), "no login after the session expired");
        Assert.Equal(id, a.PlayerId);
    }
}
