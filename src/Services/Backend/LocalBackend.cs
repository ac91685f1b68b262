using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Korvelin.Services.Backend;

/// <summary>
/// The game's cloud backend, run inside the game process on an SQLite file. One instance is one
/// client session, as the real SDK's client is: it logs in one device's account and acts as that
/// player only. The work of a call is done at once; its answer is posted to the main-thread queue
/// after <see cref="BackendSwitches.Latency"/>, so it always arrives on a later frame.
/// </summary>
public sealed partial class LocalBackend : IBackendClient, IDisposable
{
    public const string DefaultFileName = "backend.db";

    private readonly MainThreadQueue queue;
    private readonly BackendStore store;
    private readonly TitleConfig title;
    private readonly IClock clock;
    private string? session;

    public LocalBackend(MainThreadQueue queue, string databasePath, TitleConfig title, IClock clock, BackendSwitches? switches = null)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.title = title ?? throw new ArgumentNullException(nameof(title));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        Switches = switches ?? new BackendSwitches();
        store = new BackendStore(databasePath);
    }

    public BackendSwitches Switches { get; }

    public IJsonSerializer Json => JsonTextSerializer.Instance;

    public bool IsClientLoggedIn() => session is not null;

    /// <summary>The logged-in player, for diagnostics and tests.</summary>
    public string? LoggedInPlayerId => session;

    public void Dispose() => store.Dispose();

    /// <summary>The player events written by a player, oldest first, for tests and diagnostics.</summary>
    public IReadOnlyList<(string Name, DateTime Timestamp)> RecordedEvents(string playerId) => store.Read(() => store.Events(playerId));

    // ---- account, user data, events, time

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onResult, Action<BackendError>? onError)
    {
        const string api = nameof(LoginWithAndroidDeviceID);
        if (Rejected(api, request, needsLogin: false, onError)) return;
        LoginResult result;
        try { result = Login(request); }
        catch (Exception e) { Answer(api, Failure(api, e), onError); return; }
        // The session starts when the answer arrives, as the SDK marks itself logged in then.
        queue.PostAfter(Switches.Latency, () =>
        {
            session = result.PlayFabId;
            onResult?.Invoke(result);
        });
    }

    private LoginResult Login(LoginWithAndroidDeviceIDRequest request)
    {
        string device = request.AndroidDeviceId ?? "";
        if (device.Trim().Length == 0) throw Invalid("AndroidDeviceId", "a device id is required");
        if (device.Length > 128) throw Invalid("AndroidDeviceId", "a device id has at most 128 characters");
        if (request.TitleId is not null && request.TitleId != title.TitleId)
            throw Refuse(BackendErrorCode.InvalidTitleId, "this backend serves another title");
        var now = clock.UtcNow;
        return store.Write(() =>
        {
            string? playerId = store.PlayerByDevice(device);
            bool created = false;
            if (playerId is null)
            {
                if (!request.CreateAccount) throw Refuse(BackendErrorCode.AccountNotFound, "no account is linked to this device");
                playerId = NewId();
                store.CreatePlayer(playerId, device, now);
                foreach (var (code, currency) in title.Currencies) store.AddCurrency(playerId, code, currency.InitialDeposit);
                created = true;
            }
            else store.TouchLogin(playerId, now);
            var info = request.InfoRequestParameters;
            return new LoginResult
            {
                PlayFabId = playerId,
                NewlyCreated = created,
                InfoResultPayload = new GetPlayerCombinedInfoResultPayload
                {
                    UserData = info?.GetUserData == true ? store.UserData(playerId) : null,
                    TitleData = info?.GetTitleData == true ? new Dictionary<string, string>(title.TitleData) : null,
                },
            };
        });
    }

    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(GetUserData), request, onResult, onError, me =>
        {
            if (request.Keys?.Any(k => k is null) == true) throw Invalid("Keys", "a key is null");
            string target = request.PlayFabId ?? me;
            return store.Read(() =>
            {
                if (target != me)
                {
                    if (!store.PlayerExists(target)) throw Refuse(BackendErrorCode.AccountNotFound, "no player has this id");
                    // Everything this title writes is the player's private data: others read nothing.
                    return new GetUserDataResult();
                }
                var data = store.UserData(me);
                if (request.Keys is { } keys)
                    data = data.Where(kv => keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
                return new GetUserDataResult { Data = data };
            });
        });

    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(UpdateUserData), request, onResult, onError, me =>
        {
            if (request.Data is null) throw Invalid("Data", "no data given");
            foreach (var key in request.Data.Keys)
                if (key.Trim().Length == 0 || key.Length > 64) throw Invalid("Data", "a key has 1 to 64 characters");
            var now = clock.UtcNow;
            store.Write(() =>
            {
                foreach (var (key, value) in request.Data) store.SetUserData(me, key, value, now);
                return 0;
            });
            return new UpdateUserDataResult();
        });

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(UpdateUserTitleDisplayName), request, onResult, onError, me =>
        {
            if (request.DisplayName is null) throw Invalid("DisplayName", "no display name given");
            string name = request.DisplayName.Trim();
            if (DisplayNameFault(name) is { } fault) throw Refuse(BackendErrorCode.InvalidDisplayName, fault, ("DisplayName", fault));
            store.Write(() => { store.SetDisplayName(me, name); return 0; });
            return new UpdateUserTitleDisplayNameResult { DisplayName = name };
        });

    /// <summary>3 to 25 characters of letters, marks, digits and spaces of any script (and the
    /// zero-width non-joiner that Persian words need); null when the name is acceptable.</summary>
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
        return null;
    }

    private static readonly Regex eventName = new("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant);

    public void WritePlayerEvent(WritePlayerEventRequest request, Action<WritePlayerEventResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(WritePlayerEvent), request, onResult, onError, me =>
        {
            if (request.EventName is null || !eventName.IsMatch(request.EventName))
                throw Invalid("EventName", "an event name is 1 to 64 letters, digits or underscores");
            string id = NewId();
            var now = clock.UtcNow;
            store.Write(() => { store.AddEvent(id, me, request.EventName, now); return 0; });
            return new WritePlayerEventResult { EventId = id };
        });

    public void GetTime(GetTimeRequest request, Action<GetTimeResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(GetTime), request, onResult, onError, _ =>
            new GetTimeResult { Time = DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc) });

    public void GetTitleNews(GetTitleNewsRequest request, Action<GetTitleNewsResult>? onResult, Action<BackendError>? onError) =>
        Call(nameof(GetTitleNews), request, onResult, onError, _ =>
        {
            int count = request.Count ?? 10;
            if (count < 1 || count > 100) throw Invalid("Count", "1 to 100 news items can be asked for");
            return new GetTitleNewsResult
            {
                News = title.News.OrderByDescending(n => n.Timestamp).Take(count)
                    .Select(n => new TitleNewsItem { NewsId = n.NewsId, Title = n.Title, Body = n.Body, Timestamp = n.Timestamp })
                    .ToList(),
            };
        });

    // ---- plumbing

    /// <summary>Thrown by a call's work to refuse it; nothing it wrote is kept.</summary>
    private sealed class Refusal : Exception
    {
        public Refusal(BackendErrorCode code, string message, Dictionary<string, List<string>> details) : base(message)
        {
            Code = code;
            Details = details;
        }
        public BackendErrorCode Code { get; }
        public Dictionary<string, List<string>> Details { get; }
    }

    private static Refusal Refuse(BackendErrorCode code, string message, params (string Field, string Detail)[] details) =>
        new(code, message, details.ToDictionary(d => d.Field, d => new List<string> { d.Detail }));

    private static Refusal Invalid(string field, string detail) =>
        Refuse(BackendErrorCode.InvalidParams, $"Invalid input parameters: {field}", (field, detail));

    private static string NewId() => RandomNumberGenerator.GetHexString(16);

    /// <summary>Runs a call that needs a logged-in player and posts its answer.</summary>
    private void Call<TReq, TRes>(string api, TReq? request, Action<TRes>? onResult, Action<BackendError>? onError, Func<string, TRes> work)
        where TReq : class
    {
        if (Rejected(api, request, needsLogin: true, onError)) return;
        TRes result;
        try { result = work(session!); }
        catch (Exception e) { Answer(api, Failure(api, e), onError); return; }
        queue.PostAfter(Switches.Latency, () => onResult?.Invoke(result));
    }

    /// <summary>The failures that come before any work: the network, injected failures, a missing
    /// request, no login. True when the call was answered with one of them.</summary>
    private bool Rejected<TReq>(string api, TReq? request, bool needsLogin, Action<BackendError>? onError) where TReq : class
    {
        BackendError? error = null;
        if (Switches.Offline)
            error = BackendError.Create(api, BackendErrorCode.ConnectionError, "Cannot reach the backend: the network is offline");
        else if (Switches.TakeFailure(api, out var code, out var message))
            error = BackendError.Create(api, code, message);
        else if (request is null)
            error = BackendError.Create(api, BackendErrorCode.InvalidParams, "Invalid input parameters: no request", new() { ["request"] = new() { "a request is required" } });
        else if (needsLogin && session is null)
            error = BackendError.Create(api, BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        if (error is null) return false;
        Answer(api, error, onError);
        return true;
    }

    private void Answer(string api, BackendError error, Action<BackendError>? onError) =>
        queue.PostAfter(Switches.Latency, () => onError?.Invoke(error));

    private BackendError Failure(string api, Exception e)
    {
        if (e is Refusal r) return BackendError.Create(api, r.Code, r.Message, r.Details);
        if (e is SqliteException sql)
            Log.Error($"Local backend: {api} failed in the database {store.Path}: {sql.Message}");
        else
            Log.Exception(e, $"Local backend: {api}");
        return BackendError.Create(api, BackendErrorCode.InternalServerError, "The backend failed to handle the call");
    }
}
