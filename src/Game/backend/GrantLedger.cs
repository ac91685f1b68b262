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
/// The account keeps a record of each payment too, in its user data, so that another data folder of
/// the same account (a copied or synced folder, a backup put back) does not pay it again. The record
/// follows the device's mark, never goes before it: a crash between the two leaves the mark, and the
/// record is made at the next login. Recording a payment again changes nothing, so a record whose
/// answer was lost is simply sent again.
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

    /// <summary>User data: the account's record of a paid grant, the prefix of its instance id, holding
    /// <see cref="RecordValue"/>.</summary>
    public const string RecordPrefix = "paid.";
    public const string RecordValue = "1";

    /// <summary>The backend takes user-data keys of at most this many characters, and this many keys a call.</summary>
    public const int MaxRecordKey = 64;
    public const int RecordsPerCall = 10;

    /// <summary>An id the ledger can keep: outside input, so only letters, digits, '-' and '_'.</summary>
    public static bool IsKeepable(string? instanceId) =>
        instanceId is { Length: > 0 and <= MaxIdLength } && instanceId.All(c => c is '-' or '_' || char.IsAsciiLetterOrDigit(c));

    /// <summary>The coins a gift's catalog item bundles ("GD"); none when it bundles none.</summary>
    public static uint GiftCoins(CatalogItem? item) =>
        item?.Bundle?.BundledVirtualCurrencies is { } bundled && bundled.TryGetValue(MenuHandler.CoinCurrency, out var gd) ? gd : 0;

    public static bool Begun => SecurePrefs.HasKey(BegunKey);

    /// <summary>Paid on this device, or recorded paid by the account (as the user data the game holds,
    /// from the last login, tells).</summary>
    public static bool IsPaid(string? instanceId) => IsKeepable(instanceId) && (MarkedHere(instanceId!) || IsRecorded(instanceId!));

    private static bool MarkedHere(string instanceId) => SecurePrefs.GetInt(PaidPrefix + instanceId, 0) == 1;

    private static bool IsRecorded(string instanceId) =>
        RecordKey(instanceId) is { } key && PlayFabConnection.userData?.ContainsKey(key) == true;

    // An id too long for a user-data key has the device's mark alone (the backend's ids never are).
    private static string? RecordKey(string instanceId) =>
        RecordPrefix.Length + instanceId.Length <= MaxRecordKey ? RecordPrefix + instanceId : null;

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

    /// <summary>Marks grants paid, right after their coins went into the balance, and writes both; then
    /// the account records them.</summary>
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
        RecordOnAccount();
    }

    /// <summary>Held grants that the account records as paid and this device does not (paid from another
    /// folder of the account) are marked here too, written at once, and never paid.</summary>
    public static void TakeAccountRecords(IEnumerable<ItemInstance> held)
    {
        bool taken = false;
        foreach (var item in held)
        {
            if (!IsKeepable(item.ItemInstanceId) || MarkedHere(item.ItemInstanceId) || !IsRecorded(item.ItemInstanceId)) continue;
            SecurePrefs.SetInt(PaidPrefix + item.ItemInstanceId, 1);
            taken = true;
        }
        if (!taken) return;
        Log.Info("Gifts paid from another data folder of this account are marked paid here too.");
        // Nothing was paid: the store as it stands, without a board's live balance.
        SecurePrefs.Save();
    }

    /// <summary>Sends the account a record of every grant this device marked paid that the user data
    /// the game holds does not show recorded: those of this run, and those whose record a crash or a
    /// lost answer kept from the backend. Nothing is sent before a login has brought the user data.</summary>
    public static void RecordOnAccount()
    {
        var known = PlayFabConnection.userData;
        var backend = GameEngine.Current.Platform.Get<IBackendClient>();
        if (known is null || backend is null || !backend.IsClientLoggedIn()) return;
        var missing = SecurePrefs.Keys
            .Where(k => k.StartsWith(PaidPrefix, StringComparison.Ordinal))
            .Select(k => k[PaidPrefix.Length..])
            .Where(id => IsKeepable(id) && MarkedHere(id) && !IsRecorded(id))
            .Select(RecordKey).OfType<string>()
            .Where(sending.Add)
            .Order(StringComparer.Ordinal).ToList();
        foreach (var chunk in missing.Chunk(RecordsPerCall))
        {
            var request = new UpdateUserDataRequest { Data = chunk.ToDictionary(k => k, _ => (string?)RecordValue, StringComparer.Ordinal) };
            backend.UpdateUserData(request, _ =>
            {
                sending.ExceptWith(chunk);
                // Known recorded from now on (until the next login brings the user data afresh).
                if (PlayFabConnection.userData is not { } data) return;
                foreach (var key in chunk) data[key] = new UserDataRecord { Value = RecordValue, LastUpdated = DateTime.UtcNow };
            }, error =>
            {
                sending.ExceptWith(chunk);
                Log.Warning($"The account's record of {chunk.Length} paid gifts was not stored ({error.ErrorMessage}); it is sent again at the next login.");
            });
        }
    }

    // Records on their way to the backend, so that a payment while one is under way does not send it twice.
    private static readonly HashSet<string> sending = new(StringComparer.Ordinal);

    static GrantLedger() => GameEngine.ProcessStarted += () => sending.Clear();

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

    // The balance a payment went into and its marks, in one save (the balance keeps an open board's live
    // balance in the store as it changes); then the note of the containers, which only follows the marks.
    private static void Keep()
    {
        SecurePrefs.Save();
        Prefs.Save();
    }
}
