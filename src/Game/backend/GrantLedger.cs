using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// Which of the backend's grants (a redeemed gift, an opened invite container) this device has paid,
/// by item instance id, so that each is paid once however often its answer comes: the backend
/// answers a repeated redeem or unlock with the grant it made, and shows its gifts in the inventory
/// at every login.
/// A mark sits in the protected store beside the balance it was paid into, and both are written in
/// the one save that follows the payment: a crash before that save loses the coins and the mark
/// together, and the next login pays the grant again; after it, both are kept.
/// An opened container leaves the inventory, so a container is noted in the plain store before it
/// is asked to open and forgotten once paid: one whose answer never came is asked for again.
/// </summary>
public static class GrantLedger
{
    /// <summary>Protected store: a paid grant's mark, the prefix of its instance id.</summary>
    public const string PaidPrefix = "paid:";

    /// <summary>Protected store: the ledger has begun. The grants held when it began were paid by a
    /// build that kept no marks.</summary>
    public const string BegunKey = "paidGrants";

    /// <summary>Plain store: the containers asked to open and not yet paid, instance id to annotation, as JSON.</summary>
    public const string AskedKey = "unlocksAsked";

    /// <summary>The longest instance id kept; the backend's are 16 characters.</summary>
    public const int MaxIdLength = 64;

    /// <summary>An id the ledger can keep: outside input, so only letters, digits, '-' and '_'.</summary>
    public static bool IsKeepable(string? instanceId) =>
        instanceId is { Length: > 0 and <= MaxIdLength } && instanceId.All(c => c is '-' or '_' || char.IsAsciiLetterOrDigit(c));

    /// <summary>The coins a gift's catalog item bundles ("GD"); none when it bundles none.</summary>
    public static uint GiftCoins(CatalogItem? item) =>
        item?.Bundle?.BundledVirtualCurrencies is { } bundled && bundled.TryGetValue(MenuHandler.CoinCurrency, out var gd) ? gd : 0;

    public static bool Begun => SecurePrefs.HasKey(BegunKey);

    public static bool IsPaid(string? instanceId) => IsKeepable(instanceId) && SecurePrefs.GetInt(PaidPrefix + instanceId, 0) == 1;

    /// <summary>A grant the backend shows that this device can pay and has not.</summary>
    public static bool IsOwed(string? instanceId) => IsKeepable(instanceId) && !IsPaid(instanceId);

    /// <summary>Begins the ledger: every grant held now but containers still to open was paid
    /// before marks were kept. Written at once: begun again later, a gift granted meanwhile whose
    /// answer was lost would be taken for one of those.</summary>
    public static void Begin(IEnumerable<ItemInstance> held, string containerItemId)
    {
        if (Begun) return;
        foreach (var item in held)
            if (item.ItemId != containerItemId && IsKeepable(item.ItemInstanceId)) SecurePrefs.SetInt(PaidPrefix + item.ItemInstanceId, 1);
        SecurePrefs.SetInt(BegunKey, 1);
        // Nothing was paid: the store as it stands, without a board's live balance.
        SecurePrefs.Save();
    }

    /// <summary>Marks grants paid, right after their coins went into the balance, and writes both.</summary>
    public static void MarkPaid(IEnumerable<string?> instanceIds)
    {
        var asked = Asked();
        foreach (var id in instanceIds)
        {
            if (!IsKeepable(id)) continue;
            SecurePrefs.SetInt(PaidPrefix + id, 1);
            asked.Remove(id!);
        }
        SaveAsked(asked);
        Keep();
    }

    /// <summary>Notes a container about to be asked to open, written before the request goes out.</summary>
    public static void NoteAsked(string instanceId, string? annotation)
    {
        if (!IsKeepable(instanceId)) return;
        var asked = Asked();
        if (asked.TryGetValue(instanceId, out var known) && known == annotation) return;
        asked[instanceId] = annotation;
        SaveAsked(asked);
        Prefs.Save();
    }

    /// <summary>A container that will never open for this player (the backend refused it for good).</summary>
    public static void ForgetAsked(string instanceId)
    {
        var asked = Asked();
        if (!asked.Remove(instanceId)) return;
        SaveAsked(asked);
        Prefs.Save();
    }

    /// <summary>The containers asked to open in an earlier run and never paid, oldest first.</summary>
    public static List<ItemInstance> AskedContainers(string containerItemId) =>
        Asked().Where(a => !IsPaid(a.Key))
            .Select(a => new ItemInstance { ItemId = containerItemId, ItemInstanceId = a.Key, Annotation = a.Value })
            .ToList();

    private static Dictionary<string, string?> Asked()
    {
        string text = Prefs.GetString(AskedKey, "");
        if (text.Length == 0) return new(StringComparer.Ordinal);
        try
        {
            var read = JsonTextSerializer.Instance.DeserializeObject<Dictionary<string, string?>>(text);
            return new(read?.Where(a => IsKeepable(a.Key)) ?? Enumerable.Empty<KeyValuePair<string, string?>>(), StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Warning($"The containers asked to open could not be read ({e.Message}); none is asked for again.");
            return new(StringComparer.Ordinal);
        }
    }

    private static void SaveAsked(Dictionary<string, string?> asked)
    {
        if (asked.Count == 0) Prefs.DeleteKey(AskedKey);
        else Prefs.SetString(AskedKey, JsonTextSerializer.Instance.SerializeObject(asked));
    }

    // The balance a payment went into and its marks, in one save. An open board keeps its live balance
    // until it saves, so it saves first; then the note of the containers, which only follows the marks.
    private static void Keep()
    {
        var board = BoardManager.instance;
        if (board != null) board.SaveData();
        SecurePrefs.Save();
        Prefs.Save();
    }
}
