using System.Security.Cryptography;
using System.Text;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>
/// The backend's rules, written once: accounts by device id with session tickets, user data, events
/// and time, statistics and leaderboards, catalog, gifts, containers and the referral function.
/// Both the game's embedded backend and the game server run every call through here, over the store
/// they were given. Stateless between calls and safe from many threads: what a player has lives in
/// the store alone, so any number of server processes can share one database.
/// A refused call throws <see cref="BackendRefusal"/> and changes nothing.
/// </summary>
public sealed partial class BackendRules
{
    /// <summary>How long a session ticket lets its player in, unless the host chooses otherwise.</summary>
    public static readonly TimeSpan DefaultTicketLifetime = TimeSpan.FromHours(24);

    private readonly IBackendStore store;
    private readonly TitleConfig title;
    private readonly IClock clock;
    private readonly TimeSpan ticketLifetime;

    public BackendRules(IBackendStore store, TitleConfig title, IClock clock, TimeSpan? ticketLifetime = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.title = title ?? throw new ArgumentNullException(nameof(title));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.ticketLifetime = ticketLifetime ?? DefaultTicketLifetime;
        if (this.ticketLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(ticketLifetime), "a ticket lives for some time");
    }

    public IBackendStore Store => store;
    public TitleConfig Title => title;

    private static string NewId() => RandomNumberGenerator.GetHexString(16);

    /// <summary>PostgreSQL's text cannot hold U+0000, so no text a player sends takes it to either
    /// store: text that is kept is refused, and an id holding it names nobody.</summary>
    private static bool HoldsNul(string? text) => text is not null && text.Contains('\0');

    // ---- calls by name

    /// <summary>Runs one call: <paramref name="request"/> is the call's request type (see
    /// <see cref="BackendApi"/>), <paramref name="ticket"/> the caller's session ticket (unused by the login).</summary>
    public object Run(string api, string? ticket, object request)
    {
        var call = Resolve(api, request);
        return call.Run(this, call.NeedsLogin ? Authenticate(ticket) : "", request);
    }

    /// <summary>Runs one call for <paramref name="me"/>, a player whose ticket the caller has just
    /// authenticated (the server's edge does, to count the call against its player).</summary>
    public object RunAs(string api, string me, object request)
    {
        var call = Resolve(api, request);
        return call.Run(this, call.NeedsLogin ? me : "", request);
    }

    private static BackendApi.Call Resolve(string api, object request)
    {
        if (!BackendApi.Calls.TryGetValue(api, out var call)) throw BackendRefusal.Of(BackendErrorCode.UnknownCall, $"There is no call named '{api}'");
        if (request is null || request.GetType() != call.Request) throw BackendRefusal.Invalid("request", "a request is required");
        return call;
    }

    /// <summary>What a failed call answers: its refusal, "try again shortly" for a locked database or
    /// one that refuses connections (whose outage its store logs, once), and
    /// for any other fault a plain internal error (the fault itself is logged here, never sent).</summary>
    public static BackendError ErrorOf(string api, Exception e, string where)
    {
        if (e is BackendRefusal r) return r.ToError(api);
        if (e is BackendStoreUnavailableException)
            return BackendError.Create(api, BackendErrorCode.ServiceUnavailable, "The backend's database is unavailable; try again shortly");
        if (e is BackendStoreBusyException busy)
        {
            Log.Warning($"{where}: {api} waited too long for the database: {busy.Message}");
            return BackendError.Create(api, BackendErrorCode.ServiceUnavailable, "The backend is busy; try again shortly");
        }
        if (e is BackendStoreException store) Log.Error($"{where}: {api} failed: {store.Message}");
        else Log.Exception(e, $"{where}: {api}");
        return BackendError.Create(api, BackendErrorCode.InternalServerError, "The backend failed to handle the call");
    }

    // ---- accounts and sessions

    /// <summary>The ticket is random; only its hash is stored, so the database never holds a key to an account.</summary>
    public static string HashTicket(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    private const string DeviceKeyPrefix = "sha256:";

    /// <summary>The device id is the key to its account, so the database keeps only its hash, as with tickets.</summary>
    public static string DeviceKey(string deviceId) =>
        DeviceKeyPrefix + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>The player of a device; an account made before ids were hashed is found by its id and
    /// keyed by the hash from then on.</summary>
    private static string? PlayerOfDevice(IBackendTransaction tx, string device, string key)
    {
        if (tx.PlayerByDevice(key) is { } player) return player;
        // A text that looks like a hash is never looked up as an id: it would name the account of that hash.
        if (device.StartsWith(DeviceKeyPrefix, StringComparison.Ordinal)) return null;
        player = tx.PlayerByDevice(device);
        if (player is not null) tx.RekeyDevice(device, key);
        return player;
    }

    /// <summary>Whether a device already has an account, so that its login makes none.</summary>
    public bool HasAccount(string deviceId) => store.Read(tx =>
        tx.PlayerByDevice(DeviceKey(deviceId)) is not null
        || (!deviceId.StartsWith(DeviceKeyPrefix, StringComparison.Ordinal) && tx.PlayerByDevice(deviceId) is not null));

    /// <summary>The player a session ticket belongs to; a missing, unknown or expired ticket is refused.</summary>
    public string Authenticate(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket)) throw BackendRefusal.NotLoggedIn();
        if (ticket.Length > 128) throw BackendRefusal.NotLoggedIn("The session ticket is not valid: log in again");
        var now = clock.UtcNow;
        return store.SessionPlayer(HashTicket(ticket), now)
            ?? throw BackendRefusal.NotLoggedIn("The session ticket is unknown or has expired: log in again");
    }

    public LoginResult Login(LoginWithAndroidDeviceIDRequest request)
    {
        string device = request.AndroidDeviceId ?? "";
        if (device.Trim().Length == 0) throw BackendRefusal.Invalid("AndroidDeviceId", "a device id is required");
        if (device.Length > 128) throw BackendRefusal.Invalid("AndroidDeviceId", "a device id has at most 128 characters");
        if (HoldsNul(device)) throw BackendRefusal.Invalid("AndroidDeviceId", "a device id holds no U+0000 character");
        if (request.TitleId is not null && request.TitleId != title.TitleId)
            throw BackendRefusal.Of(BackendErrorCode.InvalidTitleId, "this backend serves another title");
        var now = clock.UtcNow;
        string ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string deviceKey = DeviceKey(device);
        return store.Write(tx =>
        {
            string? playerId = PlayerOfDevice(tx, device, deviceKey);
            bool created = false;
            if (playerId is null)
            {
                if (!request.CreateAccount) throw BackendRefusal.Of(BackendErrorCode.AccountNotFound, "no account is linked to this device");
                string fresh = NewId();
                // Two first logins of one device at the same moment make one account.
                if (tx.TryCreatePlayer(fresh, deviceKey, now))
                {
                    foreach (var (code, currency) in title.Currencies) tx.AddCurrency(fresh, code, currency.InitialDeposit);
                    created = true;
                    playerId = fresh;
                }
                else playerId = tx.PlayerByDevice(deviceKey)!;
            }
            if (!created) tx.TouchLogin(playerId, now);
            tx.RemoveExpiredSessions(now);
            tx.AddSession(HashTicket(ticket), playerId, now + ticketLifetime, now);
            var info = request.InfoRequestParameters;
            return new LoginResult
            {
                PlayFabId = playerId,
                SessionTicket = ticket,
                NewlyCreated = created,
                InfoResultPayload = new GetPlayerCombinedInfoResultPayload
                {
                    UserData = info?.GetUserData == true ? tx.UserData(playerId) : null,
                    TitleData = info?.GetTitleData == true ? new Dictionary<string, string>(title.TitleData) : null,
                },
            };
        });
    }

    // ---- user data, display name, events, time, news

    public GetUserDataResult GetUserData(string me, GetUserDataRequest request)
    {
        if (request.Keys?.Any(k => k is null) == true) throw BackendRefusal.Invalid("Keys", "a key is null");
        string target = request.PlayFabId ?? me;
        return store.Read(tx =>
        {
            if (target != me)
            {
                if (HoldsNul(target) || !tx.PlayerExists(target)) throw BackendRefusal.Of(BackendErrorCode.AccountNotFound, "no player has this id");
                // Everything this title writes is the player's private data: others read nothing.
                return new GetUserDataResult();
            }
            var data = tx.UserData(me);
            if (request.Keys is { } keys)
                data = data.Where(kv => keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            return new GetUserDataResult { Data = data };
        });
    }

    public UpdateUserDataResult UpdateUserData(string me, UpdateUserDataRequest request)
    {
        if (request.Data is null) throw BackendRefusal.Invalid("Data", "no data given");
        foreach (var (key, value) in request.Data)
        {
            if (key.Trim().Length == 0 || key.Length > 64) throw BackendRefusal.Invalid("Data", "a key has 1 to 64 characters");
            if (value is { Length: > 10_000 }) throw BackendRefusal.Invalid("Data", "a value has at most 10000 characters");
            if (HoldsNul(key) || HoldsNul(value)) throw BackendRefusal.Invalid("Data", "a key or value holds no U+0000 character");
        }
        var now = clock.UtcNow;
        store.Write(tx =>
        {
            foreach (var (key, value) in request.Data) tx.SetUserData(me, key, value, now);
            return 0;
        });
        return new UpdateUserDataResult();
    }

    public UpdateUserTitleDisplayNameResult UpdateUserTitleDisplayName(string me, UpdateUserTitleDisplayNameRequest request)
    {
        if (request.DisplayName is null) throw BackendRefusal.Invalid("DisplayName", "no display name given");
        string name = request.DisplayName.Trim();
        if (DisplayNameFault(name) is { } fault) throw BackendRefusal.Of(BackendErrorCode.InvalidDisplayName, fault, ("DisplayName", fault));
        store.Write(tx => { tx.SetDisplayName(me, name); return 0; });
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    /// <summary>3 to 25 characters of letters, marks, digits and spaces of any script (and the
    /// zero-width non-joiner that Persian words need), at least one a letter or digit; null when the
    /// name is acceptable.</summary>
    internal static string? DisplayNameFault(string name)
    {
        int count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            if (rune.Value == 0x200C) continue;
            var cat = Rune.GetUnicodeCategory(rune);
            bool ok = cat is System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
                or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.ModifierLetter
                or System.Globalization.UnicodeCategory.OtherLetter or System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.DecimalDigitNumber
                or System.Globalization.UnicodeCategory.SpaceSeparator;
            if (!ok) return $"a display name holds only letters, digits and spaces, not U+{rune.Value:X4}";
        }
        if (count < 3 || count > 25) return "a display name has 3 to 25 characters";
        // Joiners, marks and spaces alone would show on the boards as no name at all.
        if (!name.EnumerateRunes().Any(Rune.IsLetterOrDigit)) return "a display name holds at least one letter or digit";
        return null;
    }

    // 1 to 64 ASCII letters, digits or underscores, the whole text (nothing after it, not even a line end).
    private static bool IsEventName(string name) =>
        name.Length is >= 1 and <= 64 && name.All(c => c == '_' || char.IsAsciiLetterOrDigit(c));

    public WritePlayerEventResult WritePlayerEvent(string me, WritePlayerEventRequest request)
    {
        if (request.EventName is null || !IsEventName(request.EventName))
            throw BackendRefusal.Invalid("EventName", "an event name is 1 to 64 letters, digits or underscores");
        string id = NewId();
        var now = clock.UtcNow;
        store.Write(tx => { tx.AddEvent(id, me, request.EventName, now); return 0; });
        return new WritePlayerEventResult { EventId = id };
    }

    public GetTimeResult GetTime(string me, GetTimeRequest request) =>
        new() { Time = DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc) };

    public GetTitleNewsResult GetTitleNews(string me, GetTitleNewsRequest request)
    {
        int count = request.Count ?? 10;
        if (count < 1 || count > 100) throw BackendRefusal.Invalid("Count", "1 to 100 news items can be asked for");
        return new GetTitleNewsResult
        {
            News = title.News.OrderByDescending(n => n.Timestamp).Take(count)
                .Select(n => new TitleNewsItem { NewsId = n.NewsId, Title = n.Title, Body = n.Body, Timestamp = n.Timestamp })
                .ToList(),
        };
    }
}

/// <summary>The backend's calls by name: the request each takes and the rule that answers it. The
/// embedded backend and the server's HTTP edge both dispatch through this one table.</summary>
public static class BackendApi
{
    public sealed record Call(string Name, Type Request, Type Result, bool NeedsLogin, Func<BackendRules, string, object, object> Run);

    public const string Login = nameof(IBackendClient.LoginWithAndroidDeviceID);

    public static readonly IReadOnlyDictionary<string, Call> Calls = new[]
    {
        Make<LoginWithAndroidDeviceIDRequest, LoginResult>(Login, (r, _, q) => r.Login(q), needsLogin: false),
        Make<GetUserInventoryRequest, GetUserInventoryResult>(nameof(IBackendClient.GetUserInventory), (r, me, q) => r.GetUserInventory(me, q)),
        Make<GetUserDataRequest, GetUserDataResult>(nameof(IBackendClient.GetUserData), (r, me, q) => r.GetUserData(me, q)),
        Make<UpdateUserDataRequest, UpdateUserDataResult>(nameof(IBackendClient.UpdateUserData), (r, me, q) => r.UpdateUserData(me, q)),
        Make<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(nameof(IBackendClient.GetPlayerStatistics), (r, me, q) => r.GetPlayerStatistics(me, q)),
        Make<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(nameof(IBackendClient.UpdatePlayerStatistics), (r, me, q) => r.UpdatePlayerStatistics(me, q)),
        Make<GetLeaderboardRequest, GetLeaderboardResult>(nameof(IBackendClient.GetLeaderboard), (r, me, q) => r.GetLeaderboard(me, q)),
        Make<GetLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult>(nameof(IBackendClient.GetLeaderboardAroundPlayer), (r, me, q) => r.GetLeaderboardAroundPlayer(me, q)),
        Make<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(nameof(IBackendClient.UpdateUserTitleDisplayName), (r, me, q) => r.UpdateUserTitleDisplayName(me, q)),
        Make<WritePlayerEventRequest, WritePlayerEventResult>(nameof(IBackendClient.WritePlayerEvent), (r, me, q) => r.WritePlayerEvent(me, q)),
        Make<GetCatalogItemsRequest, GetCatalogItemsResult>(nameof(IBackendClient.GetCatalogItems), (r, me, q) => r.GetCatalogItems(me, q)),
        Make<PurchaseItemRequest, PurchaseItemResult>(nameof(IBackendClient.PurchaseItem), (r, me, q) => r.PurchaseItem(me, q)),
        Make<ExecuteCloudScriptRequest, ExecuteCloudScriptResult>(nameof(IBackendClient.ExecuteCloudScript), (r, me, q) => r.ExecuteCloudScript(me, q)),
        Make<UnlockContainerInstanceRequest, UnlockContainerInstanceResult>(nameof(IBackendClient.UnlockContainerInstance), (r, me, q) => r.UnlockContainerInstance(me, q)),
        Make<GetTitleNewsRequest, GetTitleNewsResult>(nameof(IBackendClient.GetTitleNews), (r, me, q) => r.GetTitleNews(me, q)),
        Make<GetTimeRequest, GetTimeResult>(nameof(IBackendClient.GetTime), (r, me, q) => r.GetTime(me, q)),
    }.ToDictionary(c => c.Name, StringComparer.Ordinal);

    private static Call Make<TReq, TRes>(string name, Func<BackendRules, string, TReq, TRes> run, bool needsLogin = true)
        where TReq : class where TRes : class =>
        new(name, typeof(TReq), typeof(TRes), needsLogin, (rules, me, request) => run(rules, me, (TReq)request));
}
