using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>A call the backend's rules refuse: the code, message and per-field details the caller
/// gets. Thrown inside a store transaction, it rolls back everything the call wrote.</summary>
public sealed class BackendRefusal : Exception
{
    public BackendRefusal(BackendErrorCode code, string message, Dictionary<string, List<string>>? details = null) : base(message)
    {
        Code = code;
        Details = details ?? new();
    }

    public BackendErrorCode Code { get; }
    public Dictionary<string, List<string>> Details { get; }

    public static BackendRefusal Of(BackendErrorCode code, string message, params (string Field, string Detail)[] details) =>
        new(code, message, details.ToDictionary(d => d.Field, d => new List<string> { d.Detail }));

    public static BackendRefusal Invalid(string field, string detail) =>
        Of(BackendErrorCode.InvalidParams, $"Invalid input parameters: {field}", (field, detail));

    public static BackendRefusal NotLoggedIn(string message = "Must be logged in to call this method") =>
        new(BackendErrorCode.NotAuthenticated, message);

    public BackendError ToError(string api) => BackendError.Create(api, Code, Message, Details);
}

/// <summary>The backend's database cannot be used; the message names it and the fault.</summary>
public class BackendStoreException : Exception
{
    public BackendStoreException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The result code of the database engine when the engine refused, else null.</summary>
    public int? EngineCode { get; init; }
}

/// <summary>Another connection holds the database's lock for longer than the busy timeout: the call
/// fails and may be tried again; nothing about the database is wrong.</summary>
public class BackendStoreBusyException : BackendStoreException
{
    public BackendStoreBusyException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The database server refuses connections (it is starting, recovering, shutting down or
/// gone): the call fails and may be tried again shortly. The store logs the outage once, as it
/// begins, and again when the database is back; not for every call it refuses meanwhile.</summary>
public sealed class BackendStoreUnavailableException : BackendStoreBusyException
{
    public BackendStoreUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The database engine reports the file as not a database or as corrupt.</summary>
public sealed class BackendStoreDamagedException : BackendStoreException
{
    public BackendStoreDamagedException(string message, Exception? inner = null) : base(message, inner) { }
}
