using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>
/// What the game's two backend clients share: the embedded backend and the HTTP client differ only
/// in how a call reaches the rules (<see cref="Send"/>). Each call runs off the main thread; its
/// answer comes through the main-thread queue on a later frame, after at least the switches'
/// latency, and never inside the call. The session is the ticket of the last login; it ends when
/// the backend refuses the ticket or cannot be reached, so the game's next connectivity check logs
/// in again.
/// </summary>
public abstract class BackendClient : IBackendClient, IDisposable
{
    private readonly MainThreadQueue queue;
    private string? ticket;
    private string? playerId;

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
        if (early is not null)
        {
            queue.PostAfter(Switches.Latency, () =>
            {
                if (early.Error == BackendErrorCode.ConnectionError) EndSession(sent);
                onError?.Invoke(early);
            });
            return;
        }

        Task<object> work;
        try { work = Send(api, sent, request!); }
        catch (Exception e) { work = Task.FromException<object>(e); }
        queue.PostWhenDone(work, Switches.Latency, () =>
        {
            if (work.IsCompletedSuccessfully)
            {
                var result = (TRes)work.Result;
                if (result is LoginResult login)
                {
                    ticket = login.SessionTicket;
                    playerId = login.PlayFabId;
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
            if (error.Error is BackendErrorCode.ConnectionError or BackendErrorCode.NotAuthenticated) EndSession(sent);
            onError?.Invoke(error);
        });
    }

    /// <summary>Names this client in logs.</summary>
    protected abstract string Where { get; }

    // A failed call of an older session leaves a newer one alone.
    private void EndSession(string? of)
    {
        if (of is null || of != ticket) return;
        ticket = null;
        playerId = null;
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
