using System.Text;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.AspNetCore.WebUtilities;
using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korvelin.Server;

/// <summary>
/// The game server: every backend call of the game as POST /Client/{call}, answered by the shared
/// rules over SQLite or PostgreSQL. Nothing lives in the process between requests (sessions are in
/// the database), so several processes can serve one PostgreSQL database behind a load balancer.
/// The edge refuses, before any rule runs and with a message saying why: an unknown call (404), a
/// body not sent as UTF-8 JSON (415), a body over <see cref="ServerOptions.MaxRequestBytes"/> (413),
/// and a body that is not JSON of the call's request (400).
/// </summary>
public static class ServerApp
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes the server, its store open and its schema current; throws
    /// <see cref="TitleConfigException"/> or <see cref="BackendStoreException"/> when it cannot.</summary>
    public static WebApplication Build(ServerOptions options)
    {
        var title = TitleConfig.Load(options.TitleFile);
        var store = OpenStore(options);
        return Build(options, title, store);
    }

    /// <summary>Makes the server over a store already open, which it owns from here on: the store is
    /// closed when the server stops, or at once when the server cannot be made.</summary>
    public static WebApplication Build(ServerOptions options, TitleConfig title, IBackendStore store)
    {
        try
        {
            var rules = new BackendRules(store, title, options.Clock, options.SessionLifetime);
            // One worker per pooled PostgreSQL connection, so no call holds a worker while it waits for
            // a connection; SQLite writes one at a time and reads side by side on the cores.
            var workers = new StoreWorkers(store is PostgresBackendStore pg ? pg.MaxConnections : Math.Max(4, 2 * Environment.ProcessorCount));
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxRequestBodySize = ServerOptions.MaxRequestBytes;
                k.Limits.MaxConcurrentConnections = options.MaxConnections;
                k.Limits.KeepAliveTimeout = options.KeepAlive;
                k.Limits.RequestHeadersTimeout = options.HeaderTimeout;
                k.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyRate, options.MinBodyRateGrace);
                k.AddServerHeader = false;
            });
            builder.Services.AddRateLimiter(limits =>
            {
                limits.GlobalLimiter = CallLimiter(options);
                limits.OnRejected = (rejected, _) =>
                {
                    var context = rejected.HttpContext;
                    var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
                    string api = context.Request.Path.StartsWithSegments(BackendWire.PathPrefix.TrimEnd('/'), out var rest) ? rest.ToString().TrimStart('/') : "";
                    return new ValueTask(TooMany(context, logger, api, rejected.Lease,
                        api == BackendApi.Login ? "Too many logins from this address" : "Too many calls of this session"));
                };
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            // The server's own lines from Information (each refused request among them); the
            // framework's from Warning, or every request would be logged twice.
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            options.Logging?.Invoke(builder.Logging);

            var app = builder.Build();
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
            var accounts = AccountLimiter(options);
            app.Lifetime.ApplicationStopped.Register(accounts.Dispose);
            if (options.TrustedProxies.Count > 0)
            {
                // Only a named proxy's word is taken for where a request comes from: anyone else
                // could name any address and so pass every limit kept per address.
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var network in options.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
                app.UseForwardedHeaders(forwarded);
            }
            app.Lifetime.ApplicationStopped.Register(() =>
            {
                workers.Dispose();
                store.Dispose();
            });
            // The game's own log lines written while a request is served (the rules' faults) go to
            // the server's logger, not around it.
            app.Use((context, next) =>
            {
                requestLogger.Value = logger;
                return next(context);
            });
            app.UseRateLimiter();
            app.MapPost(BackendWire.PathPrefix + "{api}", (HttpContext context, string api) => Handle(context, api, rules, workers, logger, accounts));
            app.MapGet("/health", () =>
            {
                // One read per probe, so the status and the text always tell the same.
                bool up = Healthy(store);
                return Results.Text(up ? "ok" : "store unavailable", statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
            });
            app.MapFallback((HttpContext context) => Refuse(context, logger,
                BackendError.Create("", BackendErrorCode.UnknownCall, $"No such call: {context.Request.Method} {context.Request.Path}. The calls are POST {BackendWire.PathPrefix}NAME.")));
            return app;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>The store the options name, open and current. On SQLite every commit reaches the disk
    /// before the call is answered: what a player was told was granted stays granted through a power loss.</summary>
    public static IBackendStore OpenStore(ServerOptions options) => options.Store == StoreKind.Postgres
        ? PostgresBackendStore.Open(options.Postgres!)
        : SqliteBackendStore.Open(Path.Combine(OwnerOnlyDataDir(options.DataDir), LocalBackend.DefaultFileName),
            syncEveryCommit: options.SqliteSyncEveryCommit);

    /// <summary>Where a request comes from: the connection's address, or what a trusted proxy says it is.</summary>
    private static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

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

    /// <summary>Logins per client address, and every other call per session ticket (per address when
    /// it has none); the health probe is not limited.</summary>
    private static PartitionedRateLimiter<HttpContext> CallLimiter(ServerOptions options)
    {
        var logins = Bucket(options.LoginsPerMinute, TimeSpan.FromMinutes(1));
        var calls = Bucket(options.CallsPerMinute, TimeSpan.FromMinutes(1));
        return PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            if (!context.Request.Path.StartsWithSegments(BackendWire.PathPrefix.TrimEnd('/'), out var rest)) return RateLimitPartition.GetNoLimiter("");
            if (rest.Equals("/" + BackendApi.Login, StringComparison.Ordinal))
                return RateLimitPartition.GetTokenBucketLimiter("login " + ClientAddress(context), _ => logins);
            string? ticket = context.Request.Headers[BackendWire.TicketHeader].FirstOrDefault();
            return RateLimitPartition.GetTokenBucketLimiter(ticket is { Length: > 0 } ? "ticket " + ticket : "address " + ClientAddress(context), _ => calls);
        });
    }

    private static PartitionedRateLimiter<string> AccountLimiter(ServerOptions options)
    {
        var accounts = Bucket(options.AccountsPerHour, TimeSpan.FromHours(1));
        return PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => accounts));
    }

    /// <summary>429 with Retry-After: the client is to wait that long; the game takes it as a busy server.</summary>
    private static Task TooMany(HttpContext context, ILogger logger, string api, RateLimitLease lease, string what)
    {
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var refusal = BackendError.Create(api, BackendErrorCode.ServiceUnavailable, $"{what}; try again in {seconds} s");
        refusal.HttpCode = StatusCodes.Status429TooManyRequests;
        refusal.HttpStatus = "TooManyRequests";
        return Refuse(context, logger, refusal);
    }

    /// <summary>The category of the server's own log lines.</summary>
    public const string LogCategory = "Korvelin.Server";

    private static readonly AsyncLocal<ILogger?> requestLogger = new();

    static ServerApp()
    {
        Korvelin.Engine.Log.Logged += line => requestLogger.Value?.Log(line.Level switch
        {
            Korvelin.Engine.LogLevel.Error => LogLevel.Error,
            Korvelin.Engine.LogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Information,
        }, "{Line}", line.Message);
    }

    /// <summary>The folder holds every player's device id: it and what is in it are the owner's alone.</summary>
    private static string OwnerOnlyDataDir(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else
        {
            Directory.CreateDirectory(dir, OwnerOnlyFolder);
            if ((File.GetUnixFileMode(dir) & ~OwnerOnlyFolder) != 0) File.SetUnixFileMode(dir, OwnerOnlyFolder);
        }
        return dir;
    }

    private static bool Healthy(IBackendStore store)
    {
        try { return store.Read(_ => true); }
        catch (Exception e) when (e is BackendStoreException or System.Data.Common.DbException) { return false; }
    }

    private static async Task Handle(HttpContext context, string api, BackendRules rules, StoreWorkers workers, ILogger logger, PartitionedRateLimiter<string> accounts)
    {
        if (!BackendApi.Calls.TryGetValue(api, out var call))
        {
            await Refuse(context, logger, BackendError.Create(api, BackendErrorCode.UnknownCall,
                $"There is no call named '{api}'. The calls are: {string.Join(", ", BackendApi.Calls.Keys)}."));
            return;
        }

        if (!IsJson(context.Request.ContentType))
        {
            string sent = string.IsNullOrEmpty(context.Request.ContentType) ? "none" : $"'{context.Request.ContentType}'";
            var refusal = BackendError.Create(api, BackendErrorCode.InvalidParams,
                $"The request must be sent as {JsonContentType}; its content type is {sent}",
                new() { ["Content-Type"] = new() { JsonContentType } });
            refusal.HttpCode = StatusCodes.Status415UnsupportedMediaType;
            refusal.HttpStatus = "UnsupportedMediaType";
            await Refuse(context, logger, refusal);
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
            await Refuse(context, logger, BackendError.Create(api, BackendErrorCode.InvalidParams, "The request is not valid UTF-8 text",
                new() { ["request"] = new() { "the body" } }));
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(context, logger, BackendError.Create(api, BackendErrorCode.RequestTooLarge,
                $"The request is larger than {ServerOptions.MaxRequestBytes} bytes"));
            return;
        }
        catch (BadHttpRequestException e)
        {
            // A body that came too slowly (408) or broke off: the connection is closed after this answer.
            var refusal = BackendError.Create(api, BackendErrorCode.InvalidParams, "The request body did not arrive whole: " + e.Message);
            refusal.HttpCode = e.StatusCode;
            refusal.HttpStatus = ReasonPhrases.GetReasonPhrase(e.StatusCode);
            await Refuse(context, logger, refusal);
            return;
        }

        object? request;
        try { request = JsonSerializer.Deserialize(body, call.Request, BackendWire.Options); }
        catch (JsonException e)
        {
            await Refuse(context, logger, BackendError.Create(api, BackendErrorCode.InvalidParams,
                $"The request is not valid JSON for {api}: {e.Message}",
                new() { ["request"] = new() { string.IsNullOrEmpty(e.Path) ? "the body" : e.Path } }));
            return;
        }
        if (request is null)
        {
            await Refuse(context, logger, BackendError.Create(api, BackendErrorCode.InvalidParams, "Invalid input parameters: no request",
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
                && device.Trim().Length > 0 && !device.Contains('\0') && !await workers.Run(() => rules.HasAccount(device)))
            {
                using var lease = accounts.AttemptAcquire(ClientAddress(context));
                if (!lease.IsAcquired)
                {
                    await TooMany(context, logger, api, lease, "Too many new accounts from this address");
                    return;
                }
            }
            result = await workers.Run(() => rules.Run(api, ticket, request));
        }
        catch (Exception e)
        {
            await Refuse(context, logger, BackendRules.ErrorOf(api, e, "Game server"));
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(result, call.Result, BackendWire.Options));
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

    /// <summary>Answers with the error, and logs its status and reason (never a header or the body,
    /// which hold tickets and device ids).</summary>
    private static Task Refuse(HttpContext context, ILogger logger, BackendError error)
    {
        logger.LogInformation("{Method} {Path} refused: {Status} {Error}: {Reason}",
            context.Request.Method, context.Request.Path, error.HttpCode, error.Error, error.ErrorMessage);
        context.Response.StatusCode = error.HttpCode is >= 400 and < 600 ? error.HttpCode : 500;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(error, BackendWire.Options));
    }
}
