/*
 * Wraps a real BackendClient so that a test can see which backend calls the game made while those
 * calls still take effect. A call that carries a request is first written down through Note, then
 * handed on with the same request and callbacks, so the inner client's answers reach the caller
 * unchanged. Tests read the two lists afterwards: by name for how often an API was asked, by
 * request type for what was sent.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Game.Tests.Social;

/// <summary>The game's backend client with a record of the calls the game makes, by API name, in order.</summary>
public sealed class RecordingBackend(BackendClient inner) : IBackendClient
{
    /// <summary>
    /// A call made directly on this client leaves no trace in the lists, so the counts cover only
    /// what went through the wrapper.
    /// </summary>
    public BackendClient Inner { get; } = inner;
    /// <summary>
    /// Grows in step with Requests: the name at an index belongs to the request at the same index
    /// there.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Holds the request objects themselves, not copies, so a request its sender changes later
    /// shows the changed values.
    /// </summary>
    public List<object> Requests { get; } = new();

    /// <summary>
    /// Compares the whole name, case included; a name that was never recorded gives 0.
    /// </summary>
    public int Count(string api) => Calls.Count(c => c == api);

    /// <summary>
    /// Runs before the call is handed on, so a call that throws or fails is still on record, and a
    /// call made from inside a callback is listed after the one that led to it.
    /// </summary>
    private void Note(string api, object request)
    {
        Calls.Add(api);
        Requests.Add(request);
    }

    /// <summary>
    /// This and the login check are passed through unrecorded, so polling the login state adds
    /// nothing to the counts.
    /// </summary>
    public IJsonSerializer Json => Inner.Json;
    public bool IsClientLoggedIn() => Inner.IsClientLoggedIn();

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest r, Action<LoginResult>? ok, Action<BackendError>? fail) { Note(nameof(LoginWithAndroidDeviceID), r); Inner.LoginWithAndroidDeviceID(r, ok, fail); }
    public void GetUserInventory(GetUserInventoryRequest r, Action<GetUserInventoryResult>? ok, Action<BackendError>? fail) { Note(nameof(GetUserInventory), r); Inner.GetUserInventory(r, ok, fail); }
    public void GetUserData(GetUserDataRequest r, Action<GetUserDataResult>? ok, Action<BackendError>? fail) { Note(nameof(GetUserData), r); Inner.GetUserData(r, ok, fail); }
    public void UpdateUserData(UpdateUserDataRequest r, Action<UpdateUserDataResult>? ok, Action<BackendError>? fail) { Note(nameof(UpdateUserData), r); Inner.UpdateUserData(r, ok, fail); }
    public void GetPlayerStatistics(GetPlayerStatisticsRequest r, Action<GetPlayerStatisticsResult>? ok, Action<BackendError>? fail) { Note(nameof(GetPlayerStatistics), r); Inner.GetPlayerStatistics(r, ok, fail); }
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult>? ok, Action<BackendError>? fail) { Note(nameof(UpdatePlayerStatistics), r); Inner.UpdatePlayerStatistics(r, ok, fail); }
    public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult>? ok, Action<BackendError>? fail) { Note(nameof(GetLeaderboard), r); Inner.GetLeaderboard(r, ok, fail); }
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest r, Action<GetLeaderboardAroundPlayerResult>? ok, Action<BackendError>? fail) { Note(nameof(GetLeaderboardAroundPlayer), r); Inner.GetLeaderboardAroundPlayer(r, ok, fail); }
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult>? ok, Action<BackendError>? fail) { Note(nameof(UpdateUserTitleDisplayName), r); Inner.UpdateUserTitleDisplayName(r, ok, fail); }
    public void WritePlayerEvent(WritePlayerEventRequest r, Action<WritePlayerEventResult>? ok, Action<BackendError>? fail) { Note(nameof(WritePlayerEvent), r); Inner.WritePlayerEvent(r, ok, fail); }
    public void GetCatalogItems(GetCatalogItemsRequest r, Action<GetCatalogItemsResult>? ok, Action<BackendError>? fail) { Note(nameof(GetCatalogItems), r); Inner.GetCatalogItems(r, ok, fail); }
    public void PurchaseItem(PurchaseItemRequest r, Action<PurchaseItemResult>? ok, Action<BackendError>? fail) { Note(nameof(PurchaseItem), r); Inner.PurchaseItem(r, ok, fail); }
    public void ExecuteCloudScript(ExecuteCloudScriptRequest r, Action<ExecuteCloudScriptResult>? ok, Action<BackendError>? fail) { Note(nameof(ExecuteCloudScript), r); Inner.ExecuteCloudScript(r, ok, fail); }
    public void UnlockContainerInstance(UnlockContainerInstanceRequest r, Action<UnlockContainerInstanceResult>? ok, Action<BackendError>? fail) { Note(nameof(UnlockContainerInstance), r); Inner.UnlockContainerInstance(r, ok, fail); }
    public void GetTitleNews(GetTitleNewsRequest r, Action<GetTitleNewsResult>? ok, Action<BackendError>? fail) { Note(nameof(GetTitleNews), r); Inner.GetTitleNews(r, ok, fail); }
    public void GetTime(GetTimeRequest r, Action<GetTimeResult>? ok, Action<BackendError>? fail) { Note(nameof(GetTime), r); Inner.GetTime(r, ok, fail); }
}
