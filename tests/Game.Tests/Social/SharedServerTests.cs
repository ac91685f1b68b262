/*
 * Runs whole games against a game server hosted in the test process, to check what players share
 * through it and how a game copes when it stops or lets a session expire. LocalGameServer owns the
 * server and its data, ServerPlayers opens logged-in games at its address, and SharedServerTests
 * brings the two together. Players take turns: one game is closed before the next opens, so what
 * one sees of the other has come through the server. The server has to be up before ServerPlayers
 * is asked for a game, because that call waits for the login.
 */
using Korvelin.Engine.Platform;
using Korvelin.Server;
using Microsoft.AspNetCore.Builder;
using TextReader = Korvelin.Game.Pelor.TextReader;

namespace Korvelin.Game.Tests.Social;

/// <summary>A game server on a loopback port with its SQLite store in a folder of its own; it can be
/// stopped and started again on the same port and data, as an operator restarts it.</summary>
public sealed class LocalGameServer : IDisposable
{
    /// <summary>
    /// Null while the server is stopped, which lets Stop be called twice, as when a test stops the
    /// server and Dispose follows.
    /// </summary>
    private WebApplication? app;
    /// <summary>
    /// 0 until the first start, which asks the system for a free port; from then on it keeps the
    /// number received.
    /// </summary>
    private int port;

    private readonly TimeSpan sessions;

    /// <summary>
    /// The server is already listening when the constructor returns. Sessions last 24 hours unless
    /// a test asks for less.
    /// </summary>
    public LocalGameServer(TimeSpan? sessionLifetime = null)
    {
        DataDir = SocialFixture.NewFolder();
        sessions = sessionLifetime ?? TimeSpan.FromHours(24);
        Start();
    }

    public string DataDir { get; }
    /// <summary>
    /// Of use only after the first start. Since the port is kept, an address given to a game still
    /// holds after a restart.
    /// </summary>
    public Uri Url => new($"http://127.0.0.1:{port}");

    /// <summary>
    /// Expects a stopped server: it replaces app, and two servers could not listen on the same
    /// port. It returns once connections are accepted.
    /// </summary>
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
            ConnectionsPerAddress = 100_000,
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Has to come after the start, because only then does Urls show the real port in place of
        // the requested 0.
        port = new Uri(app.Urls.First()).Port;
    }

    /// <summary>
    /// Leaves the port and DataDir as they are, so the next Start continues with the same players
    /// and data.
    /// </summary>
    public void Stop()
    {
        if (app is null) return;
        // WebApplication implements Dispose only through the interface, hence the cast that
        // follows.
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        app = null;
    }

    public void Dispose()
    {
        // The server goes first, since it works on the database inside the folder deleted next.
        Stop();
        SocialFixture.Delete(DataDir);
    }
}

/// <summary>Players' games on the game server at one address, each on a data folder of its own,
/// which goes when this does.</summary>
public sealed class ServerPlayers(Uri server) : IDisposable
{
    private readonly List<string> folders = new();

    public string Folder()
    {
        var folder = SocialFixture.NewFolder();
        folders.Add(folder);
        return folder;
    }

    /// <summary>A player's game, logged in; on a data folder of its own unless given one.</summary>
    public SocialFixture Game(string? folder = null)
    {
        // Only the folder is remembered here; the game belongs to the caller, who disposes it.
        // Passing a folder used before brings back the same player.
        var game = new SocialFixture(dataFolder: folder ?? Folder(), server: server);
        game.Start();
        game.WaitForLogin();
        return game;
    }

    public void Dispose()
    {
        foreach (var folder in folders) SocialFixture.Delete(folder);
    }
}

/// <summary>Two players' games, each with a data folder of its own, on one game server.</summary>
public sealed class SharedServerTests : IDisposable
{
    private readonly LocalGameServer server = new();
    private readonly ServerPlayers players;

    /// <summary>
    /// Field initialisers run before this body, so the server has started and its address carries
    /// the real port.
    /// </summary>
    public SharedServerTests() => players = new ServerPlayers(server.Url);

    public void Dispose()
    {
        server.Dispose();
        players.Dispose();
    }

    private string Folder() => players.Folder();

    private SocialFixture Game(string folder) => players.Game(folder);

    /// <summary>The player's name and all-time figure go up the way the game sends them: the name
    /// straight away, the figure with the statistics queue when the game goes to the background.</summary>
    private static void Solve(SocialFixture game, string name, int total)
    {
        game.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, null, e => Assert.Fail(e.ToString()));
        game.Hub.UpdateStatistic("totalSolve", total);
        // UpdateStatistic only queues the figure; without this trip to the background it would not
        // reach the server and the board would lack it.
        game.Host.GoToBackground();
        game.Host.ReturnFromBackground();
        game.Settle(1);
    }

    /// <summary>
    /// Reads the rows as the player sees them, from the top. The text called position is the place,
    /// and the one called rank is the figure.
    /// </summary>
    private static List<(string Place, string Name, string Value)> Board(SocialFixture game)
    {
        game.Board.ShowLeaderBoard();
        game.Settle();
        return game.Board.parent!.GetComponentsInChildren<EachEntires>().Select(r => (r.position!.Text, r.name!.Text, r.rank!.Text)).ToList();
    }

    /// <summary>
    /// Both players end at 800 by different routes: A has 500 + 100 from the gift + 200 from the
    /// invite at the next login, B has 500 + 200 from the invite + 100 from the same gift.
    /// </summary>
    [Fact]
    public void Two_players_meet_on_one_server_through_invites_gifts_and_the_leaderboard_and_keep_their_data_apart()
    {
        var steps = new Steps();
        string aFolder = Folder(), bFolder = Folder();
        string aId;
        using (var a = Game(aFolder))
        {
            aId = a.PlayerId;
            steps.Step("A redeems the gift", () =>
            {
                a.RedeemGift("KORVELIN100");
                Assert.Equal(600, a.StoredGold);
            });
            Solve(a, "Arash", 40);
        }

        string bId;
        using (var b = Game(bFolder))
        {
            bId = b.PlayerId;
            Assert.NotEqual(aId, bId);

            steps.Step("A's invite code pays B once; a second redeem is refused", () =>
            {
                b.RedeemReferral(aId);
                Assert.Equal(700, b.StoredGold);
                b.RedeemReferral(aId);
                Assert.Equal(TextReader.ConvertToPersian(ReferralCodeDemo.InvalidMessage), b.ErrorText);
                Assert.Equal(700, b.StoredGold);
                // Clears the message so that the refusal does not carry over into the next steps.
                b.Page.DisableError();
            });

            steps.Step("the gift A redeemed still works for B", () =>
            {
                b.RedeemGift("KORVELIN100");
                Assert.Equal(800, b.StoredGold);
                Assert.False(b.GiftError);
            });

            steps.Step("B's name and figure lead the board", () =>
            {
                Solve(b, "Bahar", 55);
                // Gives A's later read something it could wrongly find; an empty answer would
                // prove nothing if B had stored no data.
                b.Backend.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["secret"] = "B's own" } }, null, e => Assert.Fail(e.ToString()));
                b.Settle(1);
                Assert.Equal(new[] { ("1", "Bahar", "55"), ("2", "Arash", "40") }, Board(b).Select(r => (r.Place, r.Name, r.Value)));
            });
        }

        using (var a = Game(aFolder))
        {
            steps.Step("A's invite pays at A's next login, once", () =>
            {
                a.Settle(1);
                Assert.Equal(800, a.StoredGold);
                Assert.Equal(1, a.Calls.Count("UnlockContainerInstance"));
            });

            // Refused on the device; asked directly, the server answers with the grant it made, and grants
            // nothing more.
            steps.Step("the gift is not A's again", () =>
            {
                a.RedeemGift("KORVELIN100");
                Assert.True(a.GiftError);
                Assert.Equal(800, a.StoredGold);
                PurchaseItemResult? repeat = null;
                a.Backend.PurchaseItem(new PurchaseItemRequest { ItemId = "KORVELIN100", StoreId = "GiftShop", VirtualCurrency = "GD" }, r => repeat = r, e => Assert.Fail(e.ToString()));
                a.Settle(1);
                Assert.Equal(a.Hub.inventory!.Single(i => i.ItemId == "KORVELIN100").ItemInstanceId, repeat!.Items[0].ItemInstanceId);
                Assert.Single(a.Hub.inventory!, i => i.ItemId == "KORVELIN100");
            });

            steps.Step("A cannot read B's user data", () =>
            {
                GetUserDataResult? others = null;
                a.Backend.GetUserData(new GetUserDataRequest { PlayFabId = bId }, r => others = r, e => Assert.Fail(e.ToString()));
                a.Settle(1);
                // The request succeeds and returns no entries; an error answer would have failed
                // the test in the callback.
                Assert.Empty(others!.Data);
            });

            steps.Step("A sees the same board", () =>
                Assert.Equal(new[] { ("1", "Bahar", "55"), ("2", "Arash", "40") }, Board(a).Select(r => (r.Place, r.Name, r.Value))));
        }
    }

    [Fact]
    public void A_server_restarted_mid_play_costs_the_calls_made_while_it_was_down_and_the_session_goes_on()
    {
        using var a = Game(Folder());
        string id = a.PlayerId;
        a.RedeemGift("KORVELIN100");
        Assert.Equal(600, a.StoredGold);
        // Compared again at the end to show that the game made no second login call of its own.
        int logins = a.Calls.Count("LoginWithAndroidDeviceID");

        server.Stop();
        a.Host.GoToBackground();          // the statistics send fails: the server is gone
        a.Host.ReturnFromBackground();
        a.Settle(1);
        Assert.True(a.LoggedIn);          // its ticket is still good
        Assert.Equal(600, a.StoredGold);

        // The queue was kept and goes up whole with the next pause, on the same session.
        server.Start();
        // Copied before the pause that sends the queue, as the comparison needs the values from
        // before it. The check that it is not empty keeps two empty sets from passing as equal.
        var queued = a.Hub.StatisticUpdates!.ToDictionary(u => u.StatisticName!, u => u.Value);
        Assert.NotEmpty(queued);
        a.Host.GoToBackground();
        a.Settle(1);
        GetPlayerStatisticsResult? stats = null;
        a.Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest { StatisticNames = queued.Keys.ToList() }, r => stats = r, e => Assert.Fail(e.ToString()));
        a.Settle(1);
        Assert.Equal(queued, stats!.Statistics.ToDictionary(s => s.StatisticName, s => s.Value));
        Assert.Equal((logins, id), (a.Calls.Count("LoginWithAndroidDeviceID"), a.Backend.LoggedInPlayerId));
        Assert.Equal(600, a.StoredGold);
    }

    [Fact]
    public void A_game_started_while_the_server_is_down_plays_on_and_logs_in_once_it_is_up()
    {
        server.Stop();
        // Built directly and not through Game, which would wait for a login that cannot come while
        // the server is down.
        using var a = new SocialFixture(dataFolder: Folder(), server: server.Url);
        a.Start();
        a.Settle(5);
        Assert.False(a.LoggedIn);
        // Possibly null; what matters is that the late login leaves it unchanged.
        int? gold = a.StoredGold;

        server.Start();
        // The test does nothing to bring this about: the game must keep trying by itself and
        // succeed within 15 seconds.
        Assert.True(a.Host.RunUntil(() => a.LoggedIn, 15), "no login once the server was up");
        a.Settle();
        Assert.Matches("^[0-9A-F]{16}$", a.PlayerId);
        Assert.Equal(gold, a.StoredGold);
    }

    [Fact]
    public void A_session_the_server_lets_expire_is_renewed_unseen_and_the_pause_after_it_sends_the_statistics_queue()
    {
        // A second server with sessions of one second, so the expiry can be waited for without
        // touching the one all tests here get.
        using var shortSessions = new LocalGameServer(TimeSpan.FromSeconds(1));
        using var a = new SocialFixture(dataFolder: Folder(), server: shortSessions.Url);
        a.Start();
        a.WaitForLogin();
        string id = a.PlayerId;
        int logins = a.Calls.Count("LoginWithAndroidDeviceID");
        // One and a half seconds of real time outlasts the one-second session.
        Thread.Sleep(1500);

        // The pause's send meets the expired ticket: the client logs in again and sends it once more.
        a.Hub.UpdateStatistic("totalSolve", 12);
        a.Host.GoToBackground();
        bool loggedOut = false;
        // The condition returns false each time, so the run lasts its full second while the login
        // state is looked at over and over. A brief logout would be caught here but missed by one
        // check at the end.
        a.Host.RunUntil(() => { loggedOut |= !a.LoggedIn; return false; }, 1);
        Assert.False(loggedOut);
        // The count stays the same although the client did log in again: it renews the session
        // below the recorder, which sees only the calls the game makes.
        Assert.Equal((logins, id), (a.Calls.Count("LoginWithAndroidDeviceID"), a.Backend.LoggedInPlayerId));

        GetPlayerStatisticsResult? stats = null;
        a.Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest { StatisticNames = new() { "totalSolve" } }, r => stats = r, e => Assert.Fail(e.ToString()));
        a.Settle(1);
        // One statistic was asked for, so exactly one must come back, with the value queued before
        // the pause.
        Assert.Equal(12, Assert.Single(stats!.Statistics).Value);
    }
}
