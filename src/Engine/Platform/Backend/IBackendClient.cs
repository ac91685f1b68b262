namespace Korvelin.Engine.Platform;

/// <summary>
/// The game's client of its cloud backend. Every call takes a request, a result receiver and a
/// failure receiver; exactly one of the two receivers is run, always on a later frame through the
/// main-thread queue and never inside the call. Either receiver may be null when the caller
/// ignores that outcome.
/// </summary>
public interface IBackendClient
{
    /// <summary>The JSON reader and writer the game uses for backend payloads.</summary>
    IJsonSerializer Json { get; }

    /// <summary>True once a login answer has been delivered, until the session ends: the backend
    /// refused the session's ticket (unknown or expired) or could not be reached.</summary>
    bool IsClientLoggedIn();

    void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onResult, Action<BackendError>? onError);

    void GetUserInventory(GetUserInventoryRequest request, Action<GetUserInventoryResult>? onResult, Action<BackendError>? onError);

    /// <summary>The caller's own user data, or, with <c>PlayFabId</c> set to another player,
    /// only what that player has made readable by others.</summary>
    void GetUserData(GetUserDataRequest request, Action<GetUserDataResult>? onResult, Action<BackendError>? onError);

    void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? onResult, Action<BackendError>? onError);

    void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult>? onResult, Action<BackendError>? onError);

    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onResult, Action<BackendError>? onError);

    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onResult, Action<BackendError>? onError);

    void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult>? onResult, Action<BackendError>? onError);

    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onResult, Action<BackendError>? onError);

    void WritePlayerEvent(WritePlayerEventRequest request, Action<WritePlayerEventResult>? onResult, Action<BackendError>? onError);

    void GetCatalogItems(GetCatalogItemsRequest request, Action<GetCatalogItemsResult>? onResult, Action<BackendError>? onError);

    void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult>? onResult, Action<BackendError>? onError);

    void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? onResult, Action<BackendError>? onError);

    void UnlockContainerInstance(UnlockContainerInstanceRequest request, Action<UnlockContainerInstanceResult>? onResult, Action<BackendError>? onError);

    void GetTitleNews(GetTitleNewsRequest request, Action<GetTitleNewsResult>? onResult, Action<BackendError>? onError);

    void GetTime(GetTimeRequest request, Action<GetTimeResult>? onResult, Action<BackendError>? onError);
}
