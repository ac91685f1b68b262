using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Korvelin.TestSupport;

namespace Korvelin.Services.Tests.Backend;

/// <summary>
/// Answers a game server committed and the game never got: the connection cut as the answer came,
/// or the server killed after its commit. The repeat of the call by the same player is answered
/// with the grant already made, nothing is granted twice, and the session stays good.
/// </summary>
public abstract class LostAnswerTests(BackendKind kind) : IDisposable
{
    private readonly BackendFixture f = new(kind);
    private readonly ServerProcesses processes = new();
    private LossyProxy? proxy;
    private string? schema;

    public void Dispose()
    {
        proxy?.Dispose();
        f.Dispose();
        processes.Dispose();
        if (schema is not null) BackendFixture.DropPostgresSchema(schema);
    }

    /// <summary>A call that grants once, made ready for a player: a gift, or the invite container a
    /// friend's redeem of the player's code gave. Its answer is told as the instance ids and coins granted.</summary>
    private Func<BackendClient, (string? Grant, BackendError? Error)> Grant(string call, BackendClient me, string myId, Uri server)
    {
        if (call == "PurchaseItem")
            return client =>
            {
                var (bought, error) = f.Answer<PurchaseItemResult>((ok, fail) => client.PurchaseItem(
                    new() { ItemId = "KORVELIN250", StoreId = "GiftShop", VirtualCurrency = "GD" }, ok, fail));
                return (bought is null ? null : string.Join(" ", bought.Items.Select(i => i.ItemInstanceId)), error);
            };
        var friend = f.Client(server);
        f.Login(friend, "device-friend");
        f.Ok<ExecuteCloudScriptResult>((ok, fail) => friend.ExecuteCloudScript(new() { FunctionName = "RedeemReferral", FunctionParameter = new { referralCode = myId } }, ok, fail));
        string container = f.Inventory(me).Single(i => i.ItemId == "FriendInvite").ItemInstanceId;
        return client =>
        {
            var (opened, error) = f.Answer<UnlockContainerInstanceResult>((ok, fail) => client.UnlockContainerInstance(new() { ContainerItemInstanceId = container }, ok, fail));
            return (opened is null ? null : $"{opened.UnlockedItemInstanceId} {opened.VirtualCurrency["GD"]} GD", error);
        };
    }

    private static void Lost(Func<BackendClient, (string? Grant, BackendError? Error)> grant, BackendClient me)
    {
        var (granted, error) = grant(me);
        Assert.Null(granted);
        Assert.Equal(BackendErrorCode.ConnectionError, error!.Error);
        Assert.True(me.IsClientLoggedIn());   // the ticket is still good
    }

    private static string Granted(Func<BackendClient, (string? Grant, BackendError? Error)> grant, BackendClient client)
    {
        var (granted, error) = grant(client);
        Assert.True(error is null, error?.ToString());
        return granted!;
    }

    /// <summary>What the grant pays: 250 coins of the gift, 200 of the container.</summary>
    private static int Coins(string call) => call == "PurchaseItem" ? 250 : 200;

    [StoreTheory]
    [InlineData("PurchaseItem")]
    [InlineData("UnlockContainerInstance")]
    public void An_answer_cut_after_the_commit_is_given_again_when_the_player_asks_again(string call)
    {
        proxy = new LossyProxy(f.ServerUrl);
        var me = f.Client(proxy.Url);
        string myId = f.Login(me, "device-a");
        var grant = Grant(call, me, myId, proxy.Url);

        proxy.CutAnswers(call);
        Lost(grant, me);
        Assert.Equal(1, proxy.Cut);
        Assert.Equal(Coins(call), f.Gold(me));   // committed: the backend holds the grant

        // A second try, and one from a new session after a restart: each is the grant made.
        string first = Granted(grant, me);
        var later = f.Client(proxy.Url);
        f.Login(later, "device-a");
        Assert.Equal(first, Granted(grant, later));
        Assert.Equal(Coins(call), f.Gold(me));
    }

    [StoreTheory]
    [InlineData("PurchaseItem")]
    [InlineData("UnlockContainerInstance")]
    public void A_server_killed_after_its_commit_leaves_the_grant_to_the_server_that_follows(string call)
    {
        string[] store = kind == BackendKind.ServerPostgres
            ? ServerProcesses.OnPostgres(schema = BackendFixture.NewPostgresSchema())
            : ServerProcesses.OnSqlite(f.Folder);
        var doomed = processes.Start(store);
        proxy = new LossyProxy(doomed);
        var me = f.Client(proxy.Url);
        string myId = f.Login(me, "device-a");
        var grant = Grant(call, me, myId, proxy.Url);

        proxy.CutAnswers(call, onCut: () => processes.Kill(doomed));
        Lost(grant, me);

        // Another process takes the address over; the session and the grant were in the store.
        proxy.Target = processes.Start(store);
        string first = Granted(grant, me);
        Assert.Equal(first, Granted(grant, me));
        Assert.Equal(Coins(call), f.Gold(me));
    }
}

public sealed class ServerSqliteLostAnswerTests() : LostAnswerTests(BackendKind.ServerSqlite);

public sealed class ServerPostgresLostAnswerTests() : LostAnswerTests(BackendKind.ServerPostgres);
