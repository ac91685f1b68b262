/*
 * Races HTTP requests against a backend server to see whether its limits, one-time grants and
 * account creation hold under contention. A test that needs a player first calls Login, then
 * releases the contested calls through AtOnce. Most then read the totals back, since a lost or
 * doubled write may show there and not in the answers. The tests stand in an abstract class that
 * takes a BackendKind, and the two sealed classes at the end run the same set on SQLite and on
 * Postgres.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Requests of real players arriving at the same moment: each rule holds as it does one at a time.</summary>
public abstract class ServerRaceTests(BackendKind kind) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this fixture and the client below serve one
    /// test and are released by Dispose after it.
    /// </summary>
    private readonly BackendFixture f = new(kind);
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Sends and reads synchronously, holding the caller's thread until the answer is in, which is
    /// what lets AtOnce count threads as requests in flight. A refusal does not throw: its status
    /// comes back with its body, which must be JSON too or Parse throws.
    /// </summary>
    private (HttpStatusCode Status, JsonElement Body) Post(string call, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(f.ServerUrl, "/Client/" + call))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        using var response = http.Send(message);
        // Clone copies the element out of its JsonDocument, so callers can read it whatever
        // becomes of the document.
        return (response.StatusCode, JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone());
    }

    /// <summary>
    /// Calls request with 0 to count - 1 on up to count threads and returns once all have answered,
    /// because ToList drains the query. The query is unordered, so answers[i] need not belong to
    /// request i.
    /// </summary>
    private List<T> AtOnce<T>(int count, Func<int, T> request)
    {
        // Reading the address on one thread first completes whatever its getter does on first use
        // before the parallel requests ask for it.
        _ = f.ServerUrl;
        return Enumerable.Range(0, count).AsParallel().WithDegreeOfParallelism(count).Select(request).ToList();
    }

    /// <summary>
    /// The device name goes into the JSON unescaped, so pass plain names. The status is not looked
    /// at: an answer without a ticket throws at GetProperty.
    /// </summary>
    private (string Ticket, string Player) Login(string device)
    {
        var body = Post("LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"{{device}}","CreateAccount":true}""").Body;
        return (body.GetProperty("SessionTicket").GetString()!, body.GetProperty("PlayFabId").GetString()!);
    }

    [StoreFact]
    public void First_logins_of_one_device_at_the_same_moment_make_one_account()
    {
        var answers = AtOnce(16, _ => Post("LoginWithAndroidDeviceID", """{"AndroidDeviceId":"device-a","CreateAccount":true}"""));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => a.Body.GetProperty("PlayFabId").GetString()).Distinct());
        Assert.Single(answers, a => a.Body.GetProperty("NewlyCreated").GetBoolean());
        // The starting coins are paid once.
        Assert.Equal(f.Title.Currencies["GD"].InitialDeposit, f.Inspect(tx => tx.Currencies(tx.PlayerByDevice(BackendRules.DeviceKey("device-a"))!)["GD"]));
    }

    [StoreFact]
    public void Counted_events_sent_at_once_stop_at_their_daily_limit()
    {
        var (ticket, _) = Login("device-a");
        var answers = AtOnce(16, _ => Post("UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"DailyReward","Value":1}]}""", ticket).Status);

        // The limit must not exceed the 16 events sent, or the count below cannot reach it. With a
        // limit of 5, say, 5 answers would be OK and 11 BadRequest.
        int limit = (int)f.Title.Statistics["DailyReward"].MaxDailyRise!.Value;
        Assert.Equal(limit, answers.Count(s => s == HttpStatusCode.OK));
        Assert.All(answers.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.BadRequest, s));
        var held = Post("GetPlayerStatistics", """{"StatisticNames":["DailyReward"]}""", ticket).Body.GetProperty("Statistics")[0];
        Assert.Equal(limit, held.GetProperty("Value").GetInt32());
    }

    [StoreFact]
    public void A_container_unlocked_many_times_at_once_pays_once()
    {
        var (owner, ownerId) = Login("device-a");
        var (friend, _) = Login("device-b");
        // The owner's player id serves as the referral code, and redeeming it puts a FriendInvite
        // container in the owner's inventory. This answer is not checked; without the container,
        // Single below throws.
        Post("ExecuteCloudScript", $$$"""{"FunctionName":"RedeemReferral","FunctionParameter":{"referralCode":"{{{ownerId}}}"}}""", friend);
        string container = Post("GetUserInventory", "{}", owner).Body.GetProperty("Inventory").EnumerateArray()
            .Single(i => i.GetProperty("ItemId").GetString() == "FriendInvite").GetProperty("ItemInstanceId").GetString()!;
        // Read after the referral, so that the difference holds the unlocking alone: 200 in all,
        // where 16 payments would make 3200.
        int before = Post("GetUserInventory", "{}", owner).Body.GetProperty("VirtualCurrency").GetProperty("GD").GetInt32();

        // Each answer is what the one opening granted.
        var answers = AtOnce(16, _ => Post("UnlockContainerInstance", $$"""{"ContainerItemInstanceId":"{{container}}"}""", owner));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.All(answers, a => Assert.Equal(200, a.Body.GetProperty("VirtualCurrency").GetProperty("GD").GetInt32()));
        Assert.Equal(before + 200, Post("GetUserInventory", "{}", owner).Body.GetProperty("VirtualCurrency").GetProperty("GD").GetInt32());
    }

    [StoreFact]
    public void Two_players_redeeming_each_others_codes_at_once_both_get_an_answer()
    {
        var (a, aId) = Login("device-a");
        var (b, bId) = Login("device-b");
        // The codes are crossed, so each request concerns both players in opposite roles, a shape
        // in which two transactions can end up waiting on each other. Only the statuses are
        // checked, not what the codes pay.
        var answers = AtOnce(2, i => i == 0
            ? Post("ExecuteCloudScript", $$$"""{"FunctionName":"RedeemReferral","FunctionParameter":{"referralCode":"{{{bId}}}"}}""", a)
            : Post("ExecuteCloudScript", $$$"""{"FunctionName":"RedeemReferral","FunctionParameter":{"referralCode":"{{{aId}}}"}}""", b));
        Assert.All(answers, x => Assert.Equal(HttpStatusCode.OK, x.Status));
    }

    [StoreFact]
    public void Counted_statistics_sent_at_once_all_count()
    {
        var (t, _) = Login("device-a");
        var statuses = AtOnce(24, _ => Post("UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"login","Value":1}]}""", t).Status);
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        var stats = Post("GetPlayerStatistics", """{"StatisticNames":["login"]}""", t).Body.GetProperty("Statistics");
        // Each request adds 1 to a new player's count, so an update lost between reading and
        // writing would leave less than 24.
        Assert.Equal(24, stats[0].GetProperty("Value").GetInt32());
    }

    [StoreFact]
    public void Different_gifts_redeemed_at_once_by_one_player_each_pay()
    {
        var (t, _) = Login("device-a");
        int before = Post("GetUserInventory", "{}", t).Body.GetProperty("VirtualCurrency").GetProperty("GD").GetInt32();
        // Each code stands here twice, and its repeat must return the first grant's item instance.
        // Paid once each they give 100 + 250 + 500 = 850; paid twice, 1700.
        var codes = new[] { "KORVELIN100", "KORVELIN250", "NOWRUZ500", "KORVELIN100", "KORVELIN250", "NOWRUZ500" };
        var answers = AtOnce(codes.Length, i => Post("PurchaseItem", $$"""{"ItemId":"{{codes[i]}}","StoreId":"GiftShop","VirtualCurrency":"GD","Price":0}""", t));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Three grants, each answered twice.
        Assert.Equal(3, answers.Select(a => a.Body.GetProperty("Items")[0].GetProperty("ItemInstanceId").GetString()).Distinct().Count());
        Assert.Equal(before + 850, Post("GetUserInventory", "{}", t).Body.GetProperty("VirtualCurrency").GetProperty("GD").GetInt32());
    }

    [StoreFact]
    public void Logins_at_once_that_each_clear_the_same_expired_sessions_all_succeed()
    {
        // Eight logins for each of 8 devices leave many sessions behind. AtOnce has collected
        // every answer before the clock moves 25 hours, so the second round, four logins a device,
        // meets them all expired.
        AtOnce(64, i => Post("LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"device-{{i % 8}}","CreateAccount":true}"""));
        f.Clock.Advance(TimeSpan.FromHours(25).TotalSeconds);
        var answers = AtOnce(32, i => Post("LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"device-{{i % 8}}","CreateAccount":true}"""));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
    }

    [StoreFact]
    public void Many_new_players_logging_in_at_once_each_get_an_account()
    {
        var answers = AtOnce(32, i => Post("LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"device-{{i}}","CreateAccount":true}"""));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
    }
}

/// <summary>
/// The tests are inherited, so this class only picks the backend. Sharing one collection with the
/// Postgres class keeps xUnit from running the two in parallel.
/// </summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class ServerSqliteRaceTests() : ServerRaceTests(BackendKind.ServerSqlite);

[Collection(ManyAtOnceCollection.Name)]
public sealed class ServerPostgresRaceTests() : ServerRaceTests(BackendKind.ServerPostgres);
