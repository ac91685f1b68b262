using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>
/// What the game's two backend clients share: the embedded backend and the HTTP client differ only
/// in how a call reaches the rules (<see cref="Send"/>). Each call runs off the main thread; its
/// answer comes through the main-thread queue on a later frame (after the simulated latency, on the
/// embedded backend), and never inside the call.
/// The session is the ticket of the last login. A backend out of reach leaves it alone: the ticket
/// is still good once the backend is back. A ticket the backend refuses (it has expired) is renewed
/// by logging in again as the last login did, and the call is repeated once with the new ticket, so
/// the caller sees only the repeat's answer; when that login fails too the session ends, and the
/// game's next connectivity check logs in again.
/// </summary>
public abstract class BackendClient : IBackendClient, IDisposable
{
    private readonly MainThreadQueue queue;
    // The session is read on the main thread and renewed on whichever thread met the refusal.
    private readonly object session = new();
    private volatile string? ticket;
    private volatile string? playerId;
    private LoginWithAndroidDeviceIDRequest? lastLogin;
    private Task<string?>? renewal;
    private string? renewalOf;
    // Statistics of one client are sent one after another: the queue a pause sent can never land
    // after, and overwrite, the newer values of the next pause's.
    private readonly object statisticsOrder = new();
    private Task statisticsSent = Task.CompletedTask;

    protected BackendClient(MainThreadQueue queue, BackendSwitches? switches)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        Switches = switches ?? new BackendSwitches();
    }

    public BackendSwitches Switches { get; }

    public IJsonSerializer Json => JsonTextSerializer.Instance;

    public bool IsClientLoggedIn() => ticket is not null;

    /// <summary>The logged-in player, for diagnostics and tests.</summary>
    public string? LoggedInPlayerId => playerId;

    /// <summary>Runs one call where the rules are and gives its result; a refusal throws
    /// <see cref="BackendRefusal"/>, a backend out of reach <see cref="BackendUnreachableException"/>.</summary>
    protected abstract Task<object> Send(string api, string? ticket, object request);

    /// <summary>Real seconds an answer is held back to stand for the network: the embedded backend's
    /// switch; a game server's answers take the time they take.</summary>
    protected abstract double SimulatedLatency { get; }

    /// <summary>Whether calls reach the rules in the order they were made by themselves (one worker),
    /// so statistics need no order of their own.</summary>
    protected virtual bool CallsKeepTheirOrder => false;

    public abstract void Dispose();

    private void Call<TReq, TRes>(string api, TReq? request, Action<TRes>? onResult, Action<BackendError>? onError)
        where TReq : class where TRes : class
    {
        BackendError? early = null;
        if (Switches.Offline)
            early = BackendError.Create(api, BackendErrorCode.ConnectionError, "Cannot reach the backend: the network is offline");
        else if (Switches.TakeFailure(api, out var code, out var message))
            early = BackendError.Create(api, code, message);
        else if (request is null)
            early = BackendError.Create(api, BackendErrorCode.InvalidParams, "Invalid input parameters: no request", new() { ["request"] = new() { "a request is required" } });
        else if (api != BackendApi.Login && ticket is null)
            early = BackendError.Create(api, BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        string? sent = ticket;
        double latency = SimulatedLatency;
        if (early is not null)
        {
            queue.PostAfter(latency, () => onError?.Invoke(early));
            return;
        }

        Task<object> work = api == nameof(UpdatePlayerStatistics) && !CallsKeepTheirOrder ? InOrder(api, sent, request!) : Renewing(api, sent, request!);
        queue.PostWhenDone(work, latency, () =>
        {
            if (work.IsCompletedSuccessfully)
            {
                var result = (TRes)work.Result;
                if (result is LoginResult login)
                    lock (session)
                    {
                        ticket = login.SessionTicket;
                        playerId = login.PlayFabId;
                        lastLogin = request as LoginWithAndroidDeviceIDRequest;
                    }
                onResult?.Invoke(result);
                return;
            }
            var e = work.Exception?.InnerException ?? new TaskCanceledException();
            var error = e switch
            {
                BackendUnreachableException u => BackendError.Create(api, BackendErrorCode.ConnectionError, u.Message),
                _ => BackendRules.ErrorOf(api, e, Where),
            };
            if (error.Error is BackendErrorCode.NotAuthenticated) EndSession(sent);
            onError?.Invoke(error);
        });
    }

    /// <summary>Names this client in logs.</summary>
    protected abstract string Where { get; }

    private Task<object> InOrder(string api, string? sent, object request)
    {
        lock (statisticsOrder)
        {
            var before = statisticsSent;
            var work = After(before);
            statisticsSent = work;
            return work;
        }

        async Task<object> After(Task before)
        {
            // Whatever became of the earlier send, this one goes next.
            await before.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            return await Renewing(api, sent, request).ConfigureAwait(false);
        }
    }

    /// <summary>Sends a call; when the backend refuses its ticket, renews the session and sends it once more.</summary>
    private async Task<object> Renewing(string api, string? sent, object request)
    {
        try { return await SendGuarded(api, sent, request).ConfigureAwait(false); }
        catch (BackendRefusal r) when (r.Code == BackendErrorCode.NotAuthenticated && sent is not null && api != BackendApi.Login)
        {
            if (await Renew(sent).ConfigureAwait(false) is not { } renewed) throw;
            return await SendGuarded(api, renewed, request).ConfigureAwait(false);
        }
    }

    private Task<object> SendGuarded(string api, string? sent, object request)
    {
        try { return Send(api, sent, request); }
        catch (Exception e) { return Task.FromException<object>(e); }
    }

    /// <summary>The ticket that replaces a refused one: a newer session when there is one, else the
    /// answer of one login as the last login was made (calls refused together share it); null when
    /// no login can be made.</summary>
    private Task<string?> Renew(string refused)
    {
        lock (session)
        {
            if (ticket is { } current && current != refused) return Task.FromResult<string?>(current);
            if (renewal is not null && renewalOf == refused) return renewal;
            if (lastLogin is not { } last) return Task.FromResult<string?>(null);
            renewalOf = refused;
            return renewal = LoginAgain(last, refused);
        }
    }

    private async Task<string?> LoginAgain(LoginWithAndroidDeviceIDRequest last, string refused)
    {
        // The same account, and nothing the game's own login asks for besides the session.
        var request = new LoginWithAndroidDeviceIDRequest
        {
            TitleId = last.TitleId,
            AndroidDeviceId = last.AndroidDeviceId,
            OS = last.OS,
            AndroidDevice = last.AndroidDevice,
            CreateAccount = false,
        };
        try
        {
            var login = (LoginResult)await SendGuarded(BackendApi.Login, null, request).ConfigureAwait(false);
            lock (session)
            {
                // A login the game made meanwhile is newer than this one.
                if (ticket == refused || ticket is null)
                {
                    ticket = login.SessionTicket;
                    playerId = login.PlayFabId;
                }
                return ticket;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"{Where}: the session could not be renewed: {e.Message}");
            return null;
        }
    }

    // A failed call of an older session leaves a newer one alone.
    private void EndSession(string? of)
    {
        lock (session)
        {
            if (of is null || of != ticket) return;
            ticket = null;
            playerId = null;
        }
    }

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onResult, Action<BackendError>? onError) => Call(nameof(LoginWithAndroidDeviceID), request, onResult, onError);
    public void GetUserInventory(GetUserInventoryRequest request, Action<GetUserInventoryResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetUserInventory), request, onResult, onError);
    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetUserData), request, onResult, onError);
    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? onResult, Action<BackendError>? onError) => Call(nameof(UpdateUserData), request, onResult, onError);
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetPlayerStatistics), request, onResult, onError);
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onResult, Action<BackendError>? onError) => Call(nameof(UpdatePlayerStatistics), request, onResult, onError);
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetLeaderboard), request, onResult, onError);
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetLeaderboardAroundPlayer), request, onResult, onError);
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onResult, Action<BackendError>? onError) => Call(nameof(UpdateUserTitleDisplayName), request, onResult, onError);
    public void WritePlayerEvent(WritePlayerEventRequest request, Action<WritePlayerEventResult>? onResult, Action<BackendError>? onError) => Call(nameof(WritePlayerEvent), request, onResult, onError);
    public void GetCatalogItems(GetCatalogItemsRequest request, Action<GetCatalogItemsResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetCatalogItems), request, onResult, onError);
    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult>? onResult, Action<BackendError>? onError) => Call(nameof(PurchaseItem), request, onResult, onError);
    public void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? onResult, Action<BackendError>? onError) => Call(nameof(ExecuteCloudScript), request, onResult, onError);
    public void UnlockContainerInstance(UnlockContainerInstanceRequest request, Action<UnlockContainerInstanceResult>? onResult, Action<BackendError>? onError) => Call(nameof(UnlockContainerInstance), request, onResult, onError);
    public void GetTitleNews(GetTitleNewsRequest request, Action<GetTitleNewsResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetTitleNews), request, onResult, onError);
    public void GetTime(GetTimeRequest request, Action<GetTimeResult>? onResult, Action<BackendError>? onError) => Call(nameof(GetTime), request, onResult, onError);
}

/// <summary>The backend could not be reached, or did not answer in time; nothing is known of the call's fate.</summary>
public sealed class BackendUnreachableException(string message, Exception? inner = null) : Exception(message, inner);
