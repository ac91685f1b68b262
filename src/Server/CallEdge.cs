using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvelin.Server;

/// <summary>
/// One call of POST /Client/{call}, from its route to its answer. The limits are chosen by the call
/// the route resolved, however its path is spelled: a login takes one of its client address's login
/// permits; any other call one of its player's, once its ticket is found to be a live session, and
/// otherwise (no ticket, a made-up or expired one, or no such call) one of its client address's.
/// The edge refuses, before any rule runs and with a message saying why: an unknown call (404), a
/// body not sent as UTF-8 JSON (415), a body over <see cref="ServerOptions.MaxRequestBytes"/> (413),
/// and a body that is not JSON of the call's request (400).
/// </summary>
internal sealed class CallEdge : IDisposable
{
    private readonly BackendRules rules;
    private readonly StoreWorkers workers;
    private readonly RefusalLog refusals;
    private readonly int ipv6Prefix;
    private readonly PartitionedRateLimiter<string> logins, calls, accounts;

    public CallEdge(ServerOptions options, BackendRules rules, StoreWorkers workers, RefusalLog refusals)
    {
        this.rules = rules;
        this.workers = workers;
        this.refusals = refusals;
        ipv6Prefix = options.Ipv6Prefix;
        logins = Limiter(Bucket(options.LoginsPerMinute, TimeSpan.FromMinutes(1)));
        calls = Limiter(Bucket(options.CallsPerMinute, TimeSpan.FromMinutes(1)));
        accounts = Limiter(Bucket(options.AccountsPerHour, TimeSpan.FromHours(1)));
    }

    /// <summary>A token bucket holding <paramref name="burst"/> permits, filled again at that many per <paramref name="per"/>.</summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, TimeSpan per)
    {
        // Refilled in steps of at least a second, a permit or more at a time.
        var step = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, per.Ticks / burst));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = Math.Max(1, (int)Math.Round(burst * (double)step.Ticks / per.Ticks)),
            ReplenishmentPeriod = step,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    private static PartitionedRateLimiter<string> Limiter(TokenBucketRateLimiterOptions bucket) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => bucket));

    /// <summary>Where a request comes from, as the limits count it: the connection's address, or what
    /// a trusted proxy says it is (the forwarded-headers step has set it by now).</summary>
    public string Client(HttpContext context) => ClientNetwork.Of(context.Connection.RemoteIpAddress, ipv6Prefix);

    public async Task Handle(HttpContext context, string api)
    {
        string client = Client(context);
        if (!BackendApi.Calls.TryGetValue(api, out var call))
        {
            if (!await Permitted(context, calls, "address " + client, api, "unknown call", "Too many calls from this address")) return;
            await Refuse(context, "unknown call", BackendError.Create(api, BackendErrorCode.UnknownCall,
                $"There is no call named '{api}'. The calls are: {string.Join(", ", BackendApi.Calls.Keys)}."));
            return;
        }

        // A login counts against its address before anything is read; any other call that needs a
        // player once its ticket has been looked up (see ServeAs).
        bool login = call.Name == BackendApi.Login;
        if (login && !await Permitted(context, logins, client, api, api, "Too many logins from this address")) return;
        if (!login && !call.NeedsLogin && !await Permitted(context, calls, "address " + client, api, api, "Too many calls from this address")) return;

        if (!IsJson(context.Request.ContentType))
        {
            string sent = string.IsNullOrEmpty(context.Request.ContentType) ? "none" : $"'{context.Request.ContentType}'";
            var refusal = BackendError.Create(api, BackendErrorCode.InvalidParams,
                $"The request must be sent as {JsonContentType}; its content type is {sent}",
                new() { ["Content-Type"] = new() { JsonContentType } });
            refusal.HttpCode = StatusCodes.Status415UnsupportedMediaType;
            refusal.HttpStatus = "UnsupportedMediaType";
            await Refuse(context, api, refusal);
            return;
        }

        string body;
        try
        {
            using var reader = new StreamReader(context.Request.Body, StrictUtf8);
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (DecoderFallbackException)
        {
            await Refuse(context, api, BackendError.Create(api, BackendErrorCode.InvalidParams, "The request is not valid UTF-8 text",
                new() { ["request"] = new() { "the body" } }));
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(context, api, BackendError.Create(api, BackendErrorCode.RequestTooLarge,
                $"The request is larger than {ServerOptions.MaxRequestBytes} bytes"));
            return;
        }
        catch (BadHttpRequestException e)
        {
            // A body that came too slowly (408) or broke off: the connection is closed after this answer.
            var refusal = BackendError.Create(api, BackendErrorCode.InvalidParams, "The request body did not arrive whole: " + e.Message);
            refusal.HttpCode = e.StatusCode;
            refusal.HttpStatus = ReasonPhrases.GetReasonPhrase(e.StatusCode);
            await Refuse(context, api, refusal);
            return;
        }

        object? request;
        try { request = JsonSerializer.Deserialize(body, call.Request, BackendWire.Options); }
        catch (JsonException e)
        {
            await Refuse(context, api, BackendError.Create(api, BackendErrorCode.InvalidParams,
                $"The request is not valid JSON for {api}: {e.Message}",
                new() { ["request"] = new() { string.IsNullOrEmpty(e.Path) ? "the body" : e.Path } }));
            return;
        }
        if (request is null)
        {
            await Refuse(context, api, BackendError.Create(api, BackendErrorCode.InvalidParams, "Invalid input parameters: no request",
                new() { ["request"] = new() { "a JSON object is required" } }));
            return;
        }

        string? ticket = context.Request.Headers[BackendWire.TicketHeader].FirstOrDefault();
        object result;
        try
        {
            // A login that would make an account takes one of its address's new-account permits.
            // (A device id the login refuses anyway takes none.)
            if (request is LoginWithAndroidDeviceIDRequest { CreateAccount: true, AndroidDeviceId: { Length: > 0 and <= 128 } device }
                && device.Trim().Length > 0 && !device.Contains('\0') && !await workers.Run(() => rules.HasAccount(device))
                && !await Permitted(context, accounts, client, api, "new account", "Too many new accounts from this address")) return;
            if (!call.NeedsLogin) result = await workers.Run(() => rules.Run(api, ticket, request));
            else
            {
                var served = await workers.Run(() => ServeAs(api, ticket, request));
                if (served.NotLive is { } notLive)
                {
                    // A ticket that names no live session must not buy a bucket of its own.
                    if (!await Permitted(context, calls, "address " + client, api, api, "Too many calls from this address")) return;
                    await Refuse(context, api, notLive.ToError(api));
                    return;
                }
                if (served.RetryAfter is { } seconds)
                {
                    await TooMany(context, api, api, "Too many calls of this player", seconds);
                    return;
                }
                result = served.Result!;
            }
        }
        catch (Exception e)
        {
            await Refuse(context, api, BackendRules.ErrorOf(api, e, "Game server"));
            return;
        }
        context.Response.ContentType = JsonContentType;
        await context.Response.WriteAsync(JsonSerializer.Serialize(result, call.Result, BackendWire.Options));
    }

    /// <summary>What a call that needs a player came to on its store worker: its result, or the
    /// refusal of a ticket that names no live session, or the wait its player's bucket asks for.</summary>
    private readonly record struct Served(object? Result, BackendRefusal? NotLive, int? RetryAfter);

    /// <summary>On a store worker, in one go: the ticket looked up, the call counted against its
    /// player, and run as that player.</summary>
    private Served ServeAs(string api, string? ticket, object request)
    {
        string me;
        try { me = rules.Authenticate(ticket); }
        catch (BackendRefusal e) { return new Served(null, e, null); }
        if (Take(calls, "player " + me) is { } seconds) return new Served(null, null, seconds);
        return new Served(rules.RunAs(api, me, request), null, null);
    }

    /// <summary>Takes a permit of <paramref name="key"/>'s bucket: null when it has one, else the
    /// seconds until it will.</summary>
    private static int? Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
    }

    /// <summary>Takes a permit of <paramref name="key"/>'s bucket, or answers 429 and returns false.</summary>
    private async Task<bool> Permitted(HttpContext context, PartitionedRateLimiter<string> limiter, string key, string api, string kind, string what)
    {
        if (Take(limiter, key) is not { } seconds) return true;
        await TooMany(context, api, kind, what, seconds);
        return false;
    }

    /// <summary>429 with Retry-After: the client is to wait that long; the game takes it as a busy server.</summary>
    private Task TooMany(HttpContext context, string api, string kind, string what, int seconds)
    {
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var refusal = BackendError.Create(api, BackendErrorCode.ServiceUnavailable, $"{what}; try again in {seconds} s");
        refusal.HttpCode = StatusCodes.Status429TooManyRequests;
        refusal.HttpStatus = "TooManyRequests";
        return Refuse(context, kind, refusal);
    }

    // Bytes that are not UTF-8 are refused rather than kept as replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>JSON (application/json or a +json type) in UTF-8, the only text the body is read as.</summary>
    private static bool IsJson(string? contentType)
    {
        if (!System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type) || type.MediaType is not { } media) return false;
        bool json = media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        string? charset = type.CharSet?.Trim('"');
        return json && (charset is null || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Answers with the error and hands it to the refusal log under <paramref name="kind"/>.</summary>
    public Task Refuse(HttpContext context, string kind, BackendError error)
    {
        int status = error.HttpCode is >= 400 and < 600 ? error.HttpCode : 500;
        refusals.Refused($"{status} {error.Error} {kind}",
            new Refusal(context.Request.Method, context.Request.Path.ToString(), status, error.Error.ToString(), error.ErrorMessage, Client(context)));
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonContentType;
        return context.Response.WriteAsync(JsonSerializer.Serialize(error, BackendWire.Options));
    }

    public void Dispose()
    {
        logins.Dispose();
        calls.Dispose();
        accounts.Dispose();
    }
}
