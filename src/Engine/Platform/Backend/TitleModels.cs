namespace Korvelin.Engine.Platform;

public sealed class ExecuteCloudScriptRequest
{
    public string? FunctionName { get; set; }
    /// <summary>Any value the game's JSON serializer can write; the function reads it as JSON.</summary>
    public object? FunctionParameter { get; set; }
}

public sealed class ScriptExecutionError
{
    public string Error { get; set; } = "";
    public string Message { get; set; } = "";

    public override string ToString() => Error;
}

public sealed class ExecuteCloudScriptResult
{
    public string FunctionName { get; set; } = "";
    /// <summary>The function's answer as parsed JSON (a <see cref="System.Text.Json.JsonElement"/>);
    /// <c>Json.SerializeObject</c> gives its text. Null when the function failed.</summary>
    public object? FunctionResult { get; set; }
    /// <summary>Set when the function itself failed; the call still succeeds.</summary>
    public ScriptExecutionError? Error { get; set; }
}

public sealed class GetTitleNewsRequest
{
    /// <summary>How many items, newest first; null means 10.</summary>
    public int? Count { get; set; }
}

public sealed class TitleNewsItem
{
    public string NewsId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime Timestamp { get; set; }
}

public sealed class GetTitleNewsResult
{
    public List<TitleNewsItem> News { get; set; } = new();
}
