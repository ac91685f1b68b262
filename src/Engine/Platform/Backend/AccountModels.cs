namespace Korvelin.Engine.Platform;

public sealed class LoginWithAndroidDeviceIDRequest
{
    /// <summary>The title to log into; null means the title the client is configured for.</summary>
    public string? TitleId { get; set; }
    public string? AndroidDeviceId { get; set; }
    public string? OS { get; set; }
    public string? AndroidDevice { get; set; }
    /// <summary>Create the account when the device has none yet.</summary>
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

/// <summary>What else a login should return.</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetUserData { get; set; }
    public bool GetTitleData { get; set; }
}

public sealed class LoginResult
{
    public string PlayFabId { get; set; } = "";
    /// <summary>The session's ticket; every later call of the session carries it.</summary>
    public string SessionTicket { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    /// <summary>Set when the login asked for the user data.</summary>
    public Dictionary<string, UserDataRecord>? UserData { get; set; }
    /// <summary>Set when the login asked for the title data.</summary>
    public Dictionary<string, string>? TitleData { get; set; }
}

public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    public DateTime LastUpdated { get; set; }
}

public sealed class GetUserDataRequest
{
    /// <summary>Whose data; null means the caller's own.</summary>
    public string? PlayFabId { get; set; }
    /// <summary>Which keys; null means all.</summary>
    public List<string>? Keys { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
}

/// <summary>Writes the caller's own user data. A key whose value is null is removed.</summary>
public sealed class UpdateUserDataRequest
{
    public Dictionary<string, string?>? Data { get; set; }
}

public sealed class UpdateUserDataResult { }

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class WritePlayerEventRequest
{
    public string? EventName { get; set; }
}

public sealed class WritePlayerEventResult
{
    public string EventId { get; set; } = "";
}

public sealed class GetTimeRequest { }

public sealed class GetTimeResult
{
    /// <summary>The server's time, in UTC.</summary>
    public DateTime Time { get; set; }
}
