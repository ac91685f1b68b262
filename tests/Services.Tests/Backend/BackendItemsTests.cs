/*
 * Checks how a backend gives out items: gift purchases from a store, referral codes redeemed
 * through a cloud script, and invite containers opened for coins. The abstract class holds the
 * tests, and the sealed classes at the end run them against one backend kind each. A test creates
 * players through the fixture, makes a call through its Ok or Fails helper, then reads inventory
 * and gold back to see what was really granted. Repeated requests matter as much as first ones: a
 * purchase or unlock asked for twice must answer the same and add nothing.
 */
using System.Text.Json;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Runs for every kind of backend: the embedded one and the game server on each store.</summary>
public abstract class BackendItemsTests(BackendKind kind) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture and device names such as "device-a" can be reused between tests.
    /// </summary>
    private readonly BackendFixture f = new(kind);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The combination the shop accepts: this store, this currency and a price of 0. The refused
    /// cases below depart from it one respect at a time.
    /// </summary>
    private static PurchaseItemRequest Gift(string code) => new() { ItemId = code, StoreId = "GiftShop", VirtualCurrency = "GD", Price = 0 };

    [StoreFact]
    public void The_catalog_lists_each_gift_with_the_coins_its_bundle_holds()
    {
        var (me, _) = f.Player("device-a");
        // The request names no CatalogVersion, which is accepted; the last check of this test
        // shows that naming an unknown version is refused instead of falling back to the current
        // catalog.
        var catalog = f.Ok<GetCatalogItemsResult>((ok, fail) => me.GetCatalogItems(new(), ok, fail)).Catalog;
        Assert.Equal(100u, catalog.Single(i => i.ItemId == "KORVELIN100").Bundle!.BundledVirtualCurrencies["GD"]);
        // The badge is in the catalog but carries no bundle, so a reader of the catalog must
        // expect Bundle to be null.
        Assert.Contains(catalog, i => i.ItemId == "referralBadge" && i.Bundle is null);
        Assert.Contains(catalog, i => i.ItemId == "FriendInvite");
        Assert.Equal(BackendErrorCode.CatalogNotFound,
            f.Fails<GetCatalogItemsResult>((ok, fail) => me.GetCatalogItems(new() { CatalogVersion = "old" }, ok, fail)).Error);
    }

    /// <summary>
    /// Pairs the item with its instance id, so a second grant of the same item under a new instance
    /// id compares as different from the first.
    /// </summary>
    private static IEnumerable<(string, string)> Ids(IEnumerable<ItemInstance> items) => items.Select(i => (i.ItemId, i.ItemInstanceId));

    [StoreFact]
    public void A_gift_is_granted_once_with_the_purchased_item_first_and_its_coins()
    {
        var (me, _) = f.Player("device-a");
        var items = f.Ok<PurchaseItemResult>((ok, fail) => me.PurchaseItem(Gift("KORVELIN100"), ok, fail)).Items;
        // Callers may rely on index 0 being the item they asked for, whatever else the answer
        // lists after it.
        Assert.Equal("KORVELIN100", items[0].ItemId);
        Assert.Equal(100, f.Gold(me));
        // The coins arrive as balance only: the inventory holds the single gift instance, the same
        // one the answer named.
        Assert.Equal(items[0].ItemInstanceId, Assert.Single(f.Inventory(me)).ItemInstanceId);

        // Asked again, also from a second session (a game whose first answer never came): the answer
        // is the grant already made, and nothing more is granted. The backend keeps the rule, not the client.
        var again = f.Client();
        // The same device id leads to the same player, so the second client shares the inventory
        // and balance of the first.
        f.Login(again, "device-a");
        foreach (var client in new[] { me, again })
            Assert.Equal(Ids(items), Ids(f.Ok<PurchaseItemResult>((ok, fail) => client.PurchaseItem(Gift("KORVELIN100"), ok, fail)).Items));
        // A grant per request would show 300 here: the first purchase and the two repeats at 100
        // each.
        Assert.Equal(100, f.Gold(me));
        Assert.Single(f.Inventory(me));

        // Another gift and another player are not affected.
        f.Ok<PurchaseItemResult>((ok, fail) => me.PurchaseItem(Gift("KORVELIN250"), ok, fail));
        var (other, _) = f.Player("device-b");
        f.Ok<PurchaseItemResult>((ok, fail) => other.PurchaseItem(Gift("KORVELIN100"), ok, fail));
        // 100 from the first gift and 250 from the second make 350; the other player's 100 must
        // not show up in this balance.
        Assert.Equal(350, f.Gold(me));
    }

    /// <summary>
    /// Each row is wrong in one respect. The lower-case code shows that item ids are matched by
    /// case, and the badge shows that being in the catalog is not enough: an item the store does
    /// not sell answers ItemNotFound, as an unknown one does.
    /// </summary>
    public static TheoryData<string, PurchaseItemRequest, BackendErrorCode> RefusedPurchases => new()
    {
        { "unknown code", Gift("korvelin100"), BackendErrorCode.ItemNotFound },
        { "item the store does not sell", Gift("referralBadge"), BackendErrorCode.ItemNotFound },
        { "unknown store", new() { ItemId = "KORVELIN100", StoreId = "Main", VirtualCurrency = "GD" }, BackendErrorCode.StoreNotFound },
        { "wrong currency", new() { ItemId = "KORVELIN100", StoreId = "GiftShop", VirtualCurrency = "RM" }, BackendErrorCode.WrongVirtualCurrency },
        { "wrong price", new() { ItemId = "KORVELIN100", StoreId = "GiftShop", VirtualCurrency = "GD", Price = 5 }, BackendErrorCode.WrongPrice },
        { "no item id", new() { StoreId = "GiftShop", VirtualCurrency = "GD" }, BackendErrorCode.InvalidParams },
        { "no store id", new() { ItemId = "KORVELIN100", VirtualCurrency = "GD" }, BackendErrorCode.InvalidParams },
    };

    /// <summary>
    /// The first column of the data only labels the case in the test's name, so the test takes it
    /// as an ignored parameter.
    /// </summary>
    [StoreTheory, MemberData(nameof(RefusedPurchases))]
    public void A_refused_purchase_grants_nothing(string _, PurchaseItemRequest request, BackendErrorCode expected)
    {
        var (me, _) = f.Player("device-a");
        Assert.Equal(expected, f.Fails<PurchaseItemResult>((ok, fail) => me.PurchaseItem(request, ok, fail)).Error);
        // The error alone would not prove the refusal harmless, so both places a grant can land,
        // inventory and balance, are read back.
        Assert.Empty(f.Inventory(me));
        Assert.Equal(0, f.Gold(me));
    }

    /// <summary>
    /// Ok here means only that the script call was answered. A refused code also comes back this
    /// way, inside FunctionResult, so a caller that cares has to look at the result itself.
    /// </summary>
    private ExecuteCloudScriptResult Redeem(BackendClient client, object? parameter) =>
        f.Ok<ExecuteCloudScriptResult>((ok, fail) => client.ExecuteCloudScript(new() { FunctionName = "RedeemReferral", FunctionParameter = parameter }, ok, fail));

    /// <summary>
    /// The shape a refusal's JSON is read into. The members are public fields, and their names have
    /// to match the JSON keys, so renaming one would leave it null.
    /// </summary>
    private sealed class ErrorThrow
    {
        public string? errorDetails = null;
        public string? errorMessage = null;
    }

    [StoreFact]
    public void A_redeemed_code_grants_the_badge_and_an_invite_to_the_caller_and_an_invite_to_the_codes_owner()
    {
        var (owner, ownerId) = f.Player("device-a");
        var (friend, _) = f.Player("device-b");

        // The code a player hands out is simply that player's own id.
        var result = Redeem(friend, new { referralCode = ownerId });
        Assert.Null(result.Error);
        // FunctionResult is typed as a plain object, so it is written to JSON and read back with
        // the client's own serializer to get typed items.
        var granted = friend.Json.DeserializeObject<List<ItemInstance>>(friend.Json.SerializeObject(result.FunctionResult))!;
        Assert.Equal(new[] { "referralBadge", "FriendInvite" }, granted.Select(i => i.ItemId));
        // Instance ids are exactly 16 upper-case hexadecimal digits.
        Assert.All(granted, i => Assert.Matches("^[0-9A-F]{16}$", i.ItemInstanceId));
        Assert.False(string.IsNullOrEmpty(granted[1].Annotation));
        // Compares in sequence, so the inventory must list the badge and the invite in the order
        // the answer gave them.
        Assert.Equal(granted.Select(i => i.ItemInstanceId), f.Inventory(friend).Select(i => i.ItemInstanceId));

        // The owner receives the invite alone; a badge on this side would make Single fail.
        var ownerInvite = Assert.Single(f.Inventory(owner));
        Assert.Equal("FriendInvite", ownerInvite.ItemId);
        Assert.False(string.IsNullOrEmpty(ownerInvite.Annotation));

        // Each side opens its own invite for coins.
        var unlocked = f.Ok<UnlockContainerInstanceResult>((ok, fail) => owner.UnlockContainerInstance(new() { ContainerItemInstanceId = ownerInvite.ItemInstanceId }, ok, fail));
        // The answer reports the coins this unlock gave, and the next line checks that they also
        // reached the balance, which started at 0.
        Assert.Equal(200u, unlocked.VirtualCurrency["GD"]);
        Assert.Equal(200, f.Gold(owner));
        f.Ok<UnlockContainerInstanceResult>((ok, fail) => friend.UnlockContainerInstance(new() { ContainerItemInstanceId = granted[1].ItemInstanceId }, ok, fail));
        Assert.Equal(200, f.Gold(friend));
    }

    /// <summary>
    /// The two bracketed codes are markers that the test replaces with real ids, since ids exist
    /// only after the players are created. The other rows are sent as they stand. "yourself blank"
    /// contains words from two other refusals but must still be treated as an unknown player, and
    /// the code with a NUL character must get an ordinary refusal, not a failed call.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "", "blank" },
        { "   ", "blank" },
        { "(own)", "yourself" },
        { "0123456789ABCDEF", "No player" },
        { "yourself blank", "No player" },
        { "0123\u0000ABCDEF", "No player" },
        { "(redeemed)", "already" },
    };

    [StoreTheory, MemberData(nameof(Refusals))]
    public void A_refused_code_answers_with_error_details_and_grants_nothing(string code, string detail)
    {
        var (owner, ownerId) = f.Player("device-a");
        var (me, myId) = f.Player("device-b");
        // The first redemption uses the owner's code and the second a third player's, so the
        // refusal shows that a player can redeem once in total, not once per code.
        if (code == "(redeemed)")
        {
            Redeem(me, new { referralCode = ownerId });
            var (third, thirdId) = f.Player("device-c");
            code = thirdId;
        }
        if (code == "(own)") code = myId;
        // Taken after the set-up, because in the redeemed case the caller already holds two items
        // and the owner one; in the other cases both counts are 0.
        var before = (f.Inventory(me).Count, f.Inventory(owner).Count);

        // A dictionary gives the same JSON object as the anonymous type used elsewhere, so the
        // script sees no difference.
        var result = Redeem(me, new Dictionary<string, string> { ["referralCode"] = code });
        // A refused code is a normal answer of the script. Error is kept for a script that could
        // not run, as the script failure test shows.
        Assert.Null(result.Error);
        string json = me.Json.SerializeObject(result.FunctionResult);
        var refusal = me.Json.DeserializeObject<ErrorThrow>(json)!;
        Assert.Contains(detail, refusal.errorDetails);
        Assert.False(string.IsNullOrEmpty(refusal.errorMessage));
        // Read as a granted-items list, a refusal is an empty grant.
        Assert.Empty(me.Json.DeserializeObject<List<ItemInstance>>(json)!);
        Assert.Equal(before, (f.Inventory(me).Count, f.Inventory(owner).Count));
    }

    [StoreFact]
    public void A_code_with_surrounding_spaces_is_the_same_code()
    {
        var (_, ownerId) = f.Player("device-a");
        var (me, _) = f.Player("device-b");
        // A space before and a newline after the id, as pasted text may have, must be ignored; the
        // two items are the badge and the invite of a successful redemption.
        Assert.Equal(2, me.Json.DeserializeObject<List<ItemInstance>>(me.Json.SerializeObject(Redeem(me, new { referralCode = " " + ownerId + "\n" }).FunctionResult))!.Count);
    }

    [StoreTheory]
    [InlineData("RedeemReferral", 42, "InvalidArguments")]
    [InlineData("RedeemReferral", "text", "InvalidArguments")]
    [InlineData("GrantEverything", null, "CloudScriptNotFound")]
    public void A_script_failure_comes_back_in_the_results_error(string function, object? code, string error)
    {
        var (me, _) = f.Player("device-a");
        // A string becomes the whole parameter, and anything else is wrapped as referralCode. So
        // 42 tests the right object with a value of the wrong type, while "text" tests a parameter
        // that is no object at all.
        object? parameter = code is string s ? s : new { referralCode = code };
        var result = f.Ok<ExecuteCloudScriptResult>((ok, fail) => me.ExecuteCloudScript(new() { FunctionName = function, FunctionParameter = parameter }, ok, fail));
        // The call itself succeeds, and the failure is told by name in the result, so client code
        // has to check Error before it reads FunctionResult.
        Assert.Equal(error, result.Error!.Error);
        Assert.Null(result.FunctionResult);
        Assert.Empty(f.Inventory(me));
    }

    [StoreFact]
    public void A_container_is_used_up_when_unlocked_and_a_second_unlock_answers_what_the_first_granted()
    {
        var (owner, ownerId) = f.Player("device-a");
        var (friend, _) = f.Player("device-b");
        Redeem(friend, new { referralCode = ownerId });
        var invite = Assert.Single(f.Inventory(owner));

        var first = f.Ok<UnlockContainerInstanceResult>((ok, fail) => owner.UnlockContainerInstance(new() { ContainerItemInstanceId = invite.ItemInstanceId }, ok, fail));
        // Opening removes the instance from the inventory, so the repeat below cannot be answered
        // from what the player still holds.
        Assert.Empty(f.Inventory(owner));

        // The second try comes from a new session, as it would after a restart whose first answer never came.
        var later = f.Client();
        f.Login(later, "device-a");
        var again = f.Ok<UnlockContainerInstanceResult>((ok, fail) => later.UnlockContainerInstance(new() { ContainerItemInstanceId = invite.ItemInstanceId }, ok, fail));
        Assert.Equal((invite.ItemInstanceId, 200u), (again.UnlockedItemInstanceId, again.VirtualCurrency["GD"]));
        Assert.Equal(Ids(first.GrantedItems), Ids(again.GrantedItems));
        // 200 and not 400: the repeated answer reports the first unlock's coins without paying
        // them again.
        Assert.Equal(200, f.Gold(later));

        // Another player still learns nothing of it.
        Assert.Equal(BackendErrorCode.ItemNotFound,
            f.Fails<UnlockContainerInstanceResult>((ok, fail) => friend.UnlockContainerInstance(new() { ContainerItemInstanceId = invite.ItemInstanceId }, ok, fail)).Error);
    }

    [StoreFact]
    public void Only_the_owner_can_unlock_an_instance_and_only_a_container_unlocks()
    {
        var (owner, ownerId) = f.Player("device-a");
        var (friend, _) = f.Player("device-b");
        Redeem(friend, new { referralCode = ownerId });
        var ownerInvite = Assert.Single(f.Inventory(owner));
        var badge = f.Inventory(friend).Single(i => i.ItemId == "referralBadge");

        // Another player's invite gets the same answer as an id that does not exist, so the answer
        // does not reveal that the instance is real. An instance the caller does own but that
        // holds nothing to open gets its own error, and a missing id is refused as a bad request.
        var cases = new (string? Instance, BackendClient Client, BackendErrorCode Expected)[]
        {
            (ownerInvite.ItemInstanceId, friend, BackendErrorCode.ItemNotFound),
            ("FFFFFFFFFFFFFFFF", owner, BackendErrorCode.ItemNotFound),
            ("FFFF\u0000FFFF", owner, BackendErrorCode.ItemNotFound),
            (badge.ItemInstanceId, friend, BackendErrorCode.NotAContainer),
            (null, owner, BackendErrorCode.InvalidParams),
        };
        foreach (var (instance, client, expected) in cases)
            Assert.Equal(expected, f.Fails<UnlockContainerInstanceResult>((ok, fail) => client.UnlockContainerInstance(new() { ContainerItemInstanceId = instance }, ok, fail)).Error);
        // After all the refusals the owner's invite is still unopened and the friend has gained no
        // coins.
        Assert.Single(f.Inventory(owner));
        Assert.Equal(0, f.Gold(friend));
    }

    [StoreFact]
    public void The_granted_items_json_is_a_plain_array_of_item_instances()
    {
        var (_, ownerId) = f.Player("device-a");
        var (me, _) = f.Player("device-b");
        // The result must arrive as raw JSON on each backend kind, so that game code can parse it
        // the same way whichever backend it talks to.
        var element = Assert.IsType<JsonElement>(Redeem(me, new { referralCode = ownerId }).FunctionResult);
        Assert.Equal(JsonValueKind.Array, element.ValueKind);
        var first = element[0];
        Assert.Equal("referralBadge", first.GetProperty("ItemId").GetString());
        Assert.True(first.TryGetProperty("ItemInstanceId", out _));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so each backend kind needs a concrete class like
/// this one. A new kind is covered by adding another.
/// </summary>
public sealed class EmbeddedItemsTests() : BackendItemsTests(BackendKind.Embedded);

public sealed class ServerSqliteItemsTests() : BackendItemsTests(BackendKind.ServerSqlite);

public sealed class ServerPostgresItemsTests() : BackendItemsTests(BackendKind.ServerPostgres);
