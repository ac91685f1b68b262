using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>How requests, results and errors travel between the game and the game server: each call
/// is a POST of its request's JSON to /Client/{call}, with the session ticket in the
/// <see cref="TicketHeader"/> header; the answer is the result's JSON, or a <see cref="BackendError"/>
/// with a 4xx or 5xx status.</summary>
public static class BackendWire
{
    public const string TicketHeader = "X-Authorization";
    public const string PathPrefix = "/Client/";

    public static JsonSerializerOptions Options { get; } = new(JsonTextSerializer.Options)
    {
        Converters = { new JsonStringEnumConverter() },
    };
}

/// <summary>
/// The game's client of a game server that many players share (<c>--backend URL</c>). Calls run on
/// the thread pool; the frame never waits for one. Each call has <see cref="CallTimeLimit"/>, after
/// which it fails as an unreachable backend does.
/// </summary>
public sealed class HttpBackendClient : BackendClient
{
    public static readonly TimeSpan CallTimeLimit = TimeSpan.FromSeconds(10);

    private readonly HttpClient http;

    public HttpBackendClient(MainThreadQueue queue, Uri server, BackendSwitches? switches = null, TimeSpan? timeLimit = null)
        : base(queue, switches)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https"))
            throw new ArgumentException($"a game server is an http or https address, not \"{server}\"", nameof(server));
        Server = server;
        var limit = timeLimit ?? CallTimeLimit;
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = limit,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
        })
        {
            BaseAddress = server,
            Timeout = limit,
        };
    }

    public Uri Server { get; }

    protected override string Where => "Game server client";

    // Until then (Environment.TickCount64) the server has asked to be left alone: a 429's Retry-After.
    private long busyUntil;

    /// <summary>The longest wait a server's Retry-After is taken for.</summary>
    public static readonly TimeSpan LongestBusyWait = TimeSpan.FromMinutes(10);

    // A real network's time is its own: nothing is added to it.
    protected override double SimulatedLatency => 0;

    protected override async Task<object> Send(string api, string? ticket, object request)
    {
        long wait = Interlocked.Read(ref busyUntil) - Environment.TickCount64;
        if (wait > 0) throw Busy((int)Math.Ceiling(wait / 1000.0));
        var call = BackendApi.Calls[api];
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(Server, BackendWire.PathPrefix + api))
        {
            Content = new StringContent(JsonSerializer.Serialize(request, call.Request, BackendWire.Options), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        HttpResponseMessage response;
        string body;
        try
        {
            response = await http.SendAsync(message).ConfigureAwait(false);
            body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new BackendUnreachableException($"Cannot reach the game server at {Server}: {e.Message}", e);
        }
        catch (TaskCanceledException e)
        {
            throw new BackendUnreachableException($"The game server at {Server} did not answer within {http.Timeout.TotalSeconds:0} s", e);
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    var result = JsonSerializer.Deserialize(body, call.Result, BackendWire.Options) ?? throw new JsonException("null");
                    // A login the game could not carry on with: it would count as logged in with no session.
                    if (result is LoginResult login && (string.IsNullOrEmpty(login.SessionTicket) || string.IsNullOrEmpty(login.PlayFabId)))
                        throw new JsonException("the login answer has no session ticket or player id");
                    return result;
                }
                catch (JsonException e)
                {
                    throw new BackendRefusal(BackendErrorCode.Unknown, $"The game server's answer to {api} could not be read: {e.Message}");
                }
            }
            if (response.StatusCode == HttpStatusCode.TooManyRequests) throw TooMany(response);
            BackendError? error = null;
            try { error = JsonSerializer.Deserialize<BackendError>(body, BackendWire.Options); }
            catch (JsonException) { }
            if (error is null || string.IsNullOrEmpty(error.ErrorMessage))
            {
                var code = response.StatusCode switch
                {
                    HttpStatusCode.Unauthorized => BackendErrorCode.NotAuthenticated,
                    HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout => BackendErrorCode.ServiceUnavailable,
                    >= HttpStatusCode.InternalServerError => BackendErrorCode.InternalServerError,
                    _ => BackendErrorCode.InvalidParams,
                };
                throw new BackendRefusal(code, $"The game server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            throw new BackendRefusal(error.Error, error.ErrorMessage, error.ErrorDetails);
        }
    }

    /// <summary>A 429 is a busy server, whatever its body says: the call fails like any busy one (the
    /// game sends its statistics queue again at its next pause; a one-off count sent once is lost),
    /// and until its Retry-After has passed calls fail here without troubling the server.</summary>
    private BackendRefusal TooMany(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        var after = header?.Delta ?? (header?.Date is { } at ? at - DateTimeOffset.UtcNow : (TimeSpan?)null) ?? TimeSpan.FromSeconds(1);
        after = after < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : after > LongestBusyWait ? LongestBusyWait : after;
        Interlocked.Exchange(ref busyUntil, Environment.TickCount64 + (long)after.TotalMilliseconds);
        return Busy((int)Math.Ceiling(after.TotalSeconds));
    }

    private static BackendRefusal Busy(int seconds) =>
        new(BackendErrorCode.ServiceUnavailable, $"The game server is busy; try again in {seconds} s");

    public override void Dispose() => http.Dispose();
}
