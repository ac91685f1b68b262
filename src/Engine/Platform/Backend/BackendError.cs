using System.Text;

namespace Korvelin.Engine.Platform;

/// <summary>Why a backend call failed.</summary>
public enum BackendErrorCode
{
    Unknown,
    /// <summary>The service could not be reached; no HTTP exchange took place.</summary>
    ConnectionError,
    ServiceUnavailable,
    InternalServerError,
    /// <summary>The call needs a logged-in client.</summary>
    NotAuthenticated,
    InvalidParams,
    InvalidTitleId,
    AccountNotFound,
    InvalidDisplayName,
    StatisticNotFound,
    CatalogNotFound,
    ItemNotFound,
    StoreNotFound,
    WrongVirtualCurrency,
    WrongPrice,
    InsufficientFunds,
    /// <summary>The item is granted at most once to a player and this one has it.</summary>
    ItemAlreadyGranted,
    NotAContainer,
    /// <summary>The container instance has been opened already.</summary>
    ContainerAlreadyUnlocked,
    /// <summary>The server has no call of that name.</summary>
    UnknownCall,
    /// <summary>The request is larger than the server accepts.</summary>
    RequestTooLarge,
}

/// <summary>A failed backend call, shaped like an HTTP API error.</summary>
public sealed class BackendError
{
    /// <summary>HTTP status code; 0 when the service was never reached.</summary>
    public int HttpCode { get; set; }
    public string HttpStatus { get; set; } = "";
    public BackendErrorCode Error { get; set; }
    public string ErrorMessage { get; set; } = "";
    /// <summary>Per-field detail texts; empty when there are none.</summary>
    public Dictionary<string, List<string>> ErrorDetails { get; set; } = new();
    /// <summary>The call that failed, e.g. "/Client/GetUserData".</summary>
    public string ApiEndpoint { get; set; } = "";

    public static BackendError Create(string api, BackendErrorCode code, string message, Dictionary<string, List<string>>? details = null)
    {
        var (http, status) = HttpOf(code);
        return new BackendError
        {
            HttpCode = http,
            HttpStatus = status,
            Error = code,
            ErrorMessage = message,
            ErrorDetails = details ?? new(),
            ApiEndpoint = "/Client/" + api,
        };
    }

    public static (int Code, string Status) HttpOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.ConnectionError => (0, ""),
        BackendErrorCode.NotAuthenticated => (401, "Unauthorized"),
        BackendErrorCode.InternalServerError or BackendErrorCode.Unknown => (500, "InternalServerError"),
        BackendErrorCode.ServiceUnavailable => (503, "ServiceUnavailable"),
        BackendErrorCode.UnknownCall => (404, "NotFound"),
        BackendErrorCode.RequestTooLarge => (413, "RequestEntityTooLarge"),
        _ => (400, "BadRequest"),
    };

    /// <summary>One readable text: the endpoint, the message and each detail on its own line.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder();
        if (ApiEndpoint.Length > 0) sb.Append(ApiEndpoint).Append(": ");
        sb.Append(ErrorMessage);
        foreach (var (key, values) in ErrorDetails)
            sb.Append('\n').Append(key).Append(": ").Append(string.Join(", ", values));
        return sb.ToString();
    }

    public override string ToString() => $"{Error} ({HttpCode}): {GenerateErrorReport()}";
}
