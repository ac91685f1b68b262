using System.Text.Json;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

public sealed partial class BackendRules
{
    private ItemInstance Instance(string instanceId, string itemId, string? annotation) => new()
    {
        ItemId = itemId,
        ItemInstanceId = instanceId,
        DisplayName = title.Catalog.Items.TryGetValue(itemId, out var item) ? item.DisplayName : null,
        Annotation = annotation,
    };

    /// <summary>Gives a player a new instance of an item; inside a write transaction.</summary>
    private ItemInstance Grant(IBackendTransaction tx, string playerId, string itemId, string? annotation, DateTime now)
    {
        string id = NewId();
        tx.AddItem(id, playerId, itemId, annotation, now);
        return Instance(id, itemId, annotation);
    }

    /// <summary>Grants what a bundle or container holds; inside a write transaction.</summary>
    private List<ItemInstance> GrantContents(IBackendTransaction tx, string playerId, GrantConfig contents, DateTime now)
    {
        foreach (var (code, amount) in contents.Currencies) tx.AddCurrency(playerId, code, amount);
        return contents.Items.Select(item => Grant(tx, playerId, item, null, now)).ToList();
    }

    public GetUserInventoryResult GetUserInventory(string me, GetUserInventoryRequest request) => store.Read(tx =>
    {
        var balances = tx.Currencies(me);
        return new GetUserInventoryResult
        {
            Inventory = tx.Inventory(me).Select(r => Instance(r.InstanceId, r.ItemId, r.Annotation)).ToList(),
            VirtualCurrency = title.Currencies.Keys.ToDictionary(code => code, code => Clamp(balances.GetValueOrDefault(code)), StringComparer.Ordinal),
        };
    });

    private void CheckCatalogVersion(string? version)
    {
        if (version is not null && version != title.Catalog.Version)
            throw BackendRefusal.Of(BackendErrorCode.CatalogNotFound, $"The title has no catalog '{version}'", ("CatalogVersion", version));
    }

    public GetCatalogItemsResult GetCatalogItems(string me, GetCatalogItemsRequest request)
    {
        CheckCatalogVersion(request.CatalogVersion);
        return new GetCatalogItemsResult
        {
            Catalog = title.Catalog.Items.Select(kv => new CatalogItem
            {
                ItemId = kv.Key,
                DisplayName = kv.Value.DisplayName,
                Bundle = kv.Value.Bundle is { } b
                    ? new CatalogItemBundleInfo { BundledItems = b.Items.ToList(), BundledVirtualCurrencies = new(b.Currencies) }
                    : null,
            }).ToList(),
        };
    }

    public PurchaseItemResult PurchaseItem(string me, PurchaseItemRequest request)
    {
        if (string.IsNullOrEmpty(request.ItemId)) throw BackendRefusal.Invalid("ItemId", "an item id is required");
        if (string.IsNullOrEmpty(request.StoreId)) throw BackendRefusal.Invalid("StoreId", "a store id is required");
        if (string.IsNullOrEmpty(request.VirtualCurrency)) throw BackendRefusal.Invalid("VirtualCurrency", "a currency is required");
        CheckCatalogVersion(request.CatalogVersion);
        if (!title.Catalog.Items.TryGetValue(request.ItemId, out var item))
            throw BackendRefusal.Of(BackendErrorCode.ItemNotFound, "No catalog item has this id", ("ItemId", request.ItemId));
        if (!title.Stores.TryGetValue(request.StoreId, out var shelf))
            throw BackendRefusal.Of(BackendErrorCode.StoreNotFound, "The title has no such store", ("StoreId", request.StoreId));
        if (!shelf.TryGetValue(request.ItemId, out var prices))
            throw BackendRefusal.Of(BackendErrorCode.ItemNotFound, "The store does not sell this item", ("ItemId", request.ItemId));
        if (!prices.TryGetValue(request.VirtualCurrency, out uint price))
            throw BackendRefusal.Of(BackendErrorCode.WrongVirtualCurrency, "The item is not sold for this currency", ("VirtualCurrency", request.VirtualCurrency));
        if (request.Price != price)
            throw BackendRefusal.Of(BackendErrorCode.WrongPrice, $"The item costs {price} {request.VirtualCurrency}", ("Price", request.Price.ToString()));
        var now = clock.UtcNow;
        string grant = PurchaseGrant(request.ItemId);
        return store.Write(tx =>
        {
            // Everything this title sells is a gift code, and a gift goes at most once to a player. The
            // player asking again gets the grant already made: the first answer may never have arrived.
            if (!tx.TryRecordOnceGrant(me, request.ItemId, now))
                return GrantMadeBefore<PurchaseItemResult>(tx, me, grant) ?? HeldSince(tx, me, request.ItemId)
                    ?? throw BackendRefusal.Of(BackendErrorCode.ItemAlreadyGranted, "The player has been granted this item already", ("ItemId", request.ItemId));
            if (price > 0 && !tx.TrySpend(me, request.VirtualCurrency, price))
                throw BackendRefusal.Of(BackendErrorCode.InsufficientFunds, "The player cannot pay for this item");
            var items = new List<ItemInstance> { Grant(tx, me, request.ItemId, null, now) };
            if (item.Bundle is { } bundle) items.AddRange(GrantContents(tx, me, bundle, now));
            return KeepAnswer(tx, me, grant, new PurchaseItemResult { Items = items }, now);
        });
    }

    private static string PurchaseGrant(string itemId) => "purchase:" + itemId;

    private static string UnlockGrant(string instanceId) => "unlock:" + instanceId;

    /// <summary>Keeps a grant's answer with the grant itself, in its transaction, so the two are
    /// committed together or not at all.</summary>
    private static T KeepAnswer<T>(IBackendTransaction tx, string me, string grant, T answer, DateTime now) where T : class
    {
        tx.KeepGrantAnswer(me, grant, JsonSerializer.Serialize(answer, BackendWire.Options), now);
        return answer;
    }

    private static T? GrantMadeBefore<T>(IBackendTransaction tx, string me, string grant) where T : class =>
        tx.GrantAnswer(me, grant) is { } kept ? JsonSerializer.Deserialize<T>(kept, BackendWire.Options) : null;

    /// <summary>A gift granted before answers were kept: what the player still holds of it, the
    /// purchased item that its coins are read from.</summary>
    private PurchaseItemResult? HeldSince(IBackendTransaction tx, string me, string itemId)
    {
        var held = tx.Inventory(me).Where(r => r.ItemId == itemId).Select(r => Instance(r.InstanceId, r.ItemId, r.Annotation)).ToList();
        return held.Count == 0 ? null : new PurchaseItemResult { Items = held };
    }

    public UnlockContainerInstanceResult UnlockContainerInstance(string me, UnlockContainerInstanceRequest request)
    {
        string id = request.ContainerItemInstanceId ?? "";
        if (id.Length == 0) throw BackendRefusal.Invalid("ContainerItemInstanceId", "a container instance id is required");
        var now = clock.UtcNow;
        return store.Write(tx =>
        {
            // Another player's instance is as unknown as one that does not exist.
            if (HoldsNul(id) || tx.Item(id) is not { } row || row.PlayerId != me)
                throw BackendRefusal.Of(BackendErrorCode.ItemNotFound, "The player holds no item instance with this id", ("ContainerItemInstanceId", id));
            if (!title.Catalog.Items.TryGetValue(row.ItemId, out var item) || item.Container is not { } contents)
                throw BackendRefusal.Of(BackendErrorCode.NotAContainer, $"The item '{row.ItemId}' is not a container", ("ContainerItemInstanceId", id));
            // The owner asking again gets what the opening granted: its first answer may never have
            // arrived. A container opened before answers were kept is refused, as nothing says what it gave.
            if (row.Unlocked || !tx.MarkUnlocked(id, me, now))
                return GrantMadeBefore<UnlockContainerInstanceResult>(tx, me, UnlockGrant(id))
                    ?? throw BackendRefusal.Of(BackendErrorCode.ContainerAlreadyUnlocked, "This container has been unlocked already", ("ContainerItemInstanceId", id));
            return KeepAnswer(tx, me, UnlockGrant(id), new UnlockContainerInstanceResult
            {
                UnlockedItemInstanceId = id,
                GrantedItems = GrantContents(tx, me, contents, now),
                VirtualCurrency = new Dictionary<string, uint>(contents.Currencies, StringComparer.Ordinal),
            }, now);
        });
    }

    // ---- cloud script

    public ExecuteCloudScriptResult ExecuteCloudScript(string me, ExecuteCloudScriptRequest request)
    {
        if (string.IsNullOrEmpty(request.FunctionName)) throw BackendRefusal.Invalid("FunctionName", "a function name is required");
        JsonElement args;
        try { args = JsonSerializer.SerializeToElement(request.FunctionParameter, JsonTextSerializer.Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw BackendRefusal.Invalid("FunctionParameter", "the parameter cannot be written as JSON");
        }
        // Failures of the function itself are part of a successful answer, as the service reports them.
        if (request.FunctionName == "RedeemReferral" && title.CloudScript.RedeemReferral is { } config)
            return RedeemReferral(me, args, config);
        return ScriptFailure(request.FunctionName, "CloudScriptNotFound", $"No function named {request.FunctionName} was found to execute");
    }

    private static ExecuteCloudScriptResult ScriptFailure(string function, string error, string message) =>
        new() { FunctionName = function, Error = new ScriptExecutionError { Error = error, Message = message } };

    /// <summary>
    /// {"referralCode": code}: the code is another player's id. Refusals answer with
    /// {"errorDetails", "errorMessage"}; a grant answers with the caller's new item instances: the
    /// badge that marks a redeemer and an invite container, while the code's owner gets a
    /// container of their own.
    /// </summary>
    private ExecuteCloudScriptResult RedeemReferral(string me, JsonElement args, RedeemReferralConfig config)
    {
        const string function = "RedeemReferral";
        string code = "";
        if (args.ValueKind == JsonValueKind.Object && args.TryGetProperty("referralCode", out var value))
        {
            if (value.ValueKind == JsonValueKind.String) code = value.GetString()!.Trim();
            else if (value.ValueKind != JsonValueKind.Null)
                return ScriptFailure(function, "InvalidArguments", "referralCode must be text");
        }
        else if (args.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
            return ScriptFailure(function, "InvalidArguments", "the parameter must be an object with referralCode");

        // The detail texts never repeat the code, so a typed code cannot change which
        // refusal the client recognises in them.
        if (code.Length == 0) return Refused("The referral code is blank: enter a friend's code.");
        if (code == me) return Refused("You cannot refer yourself: this is your own code.");
        var now = clock.UtcNow;
        return store.Write(tx =>
        {
            if (tx.HasRedeemedReferral(me) || tx.Inventory(me).Any(i => i.ItemId == config.BadgeItemId))
                return Refused("This player has redeemed a referral code already.");
            if (HoldsNul(code) || !tx.PlayerExists(code)) return Refused("No player has this referral code.");
            // The record is the check that holds against a second redeem running at the same moment.
            if (!tx.TryRecordReferral(me, code, now)) return Refused("This player has redeemed a referral code already.");
            var granted = new List<ItemInstance>
            {
                Grant(tx, me, config.BadgeItemId, null, now),
                Grant(tx, me, config.ContainerItemId, config.RedeemerAnnotation, now),
            };
            Grant(tx, code, config.ContainerItemId, config.ReferrerAnnotation, now);
            return new ExecuteCloudScriptResult
            {
                FunctionName = function,
                FunctionResult = JsonSerializer.SerializeToElement(granted, JsonTextSerializer.Options),
            };
        });

        static ExecuteCloudScriptResult Refused(string details) => new()
        {
            FunctionName = function,
            FunctionResult = JsonSerializer.SerializeToElement(
                new { errorDetails = details, errorMessage = "The referral code was not redeemed." }, JsonTextSerializer.Options),
        };
    }
}
