using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korvelin.Server;

/// <summary>
/// The game server: every backend call of the game as POST /Client/{call} (see <see cref="CallEdge"/>),
/// answered by the shared rules over SQLite or PostgreSQL. Nothing lives in the process between
/// requests but the limits' counts (sessions are in the database), so several processes can serve
/// one PostgreSQL database behind a load balancer.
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
            var clock = options.Clock ?? (store is PostgresBackendStore shared ? shared.Clock : new SystemClock());
            var rules = new BackendRules(store, title, clock, options.SessionLifetime);
            // One worker per pooled PostgreSQL connection, so no call holds a worker while it waits for
            // a connection; SQLite writes one at a time and reads side by side on the cores.
            var workers = new StoreWorkers(store is PostgresBackendStore pg ? pg.MaxConnections : Math.Max(4, 2 * Environment.ProcessorCount));
            RefusalLog? refusals = null;
            var connections = new AddressConnections(options.ConnectionsPerAddress, options.Ipv6Prefix, options.TrustedProxies,
                client => refusals?.Refused("too many connections",
                    new Refusal("TCP", "connection", 0, "TooManyConnections", $"the address holds {options.ConnectionsPerAddress} open already", client)));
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
                k.ConfigureEndpointDefaults(listen => listen.Use(connections.Wrap));
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            // The server's own lines from Information (the refused requests among them); the
            // framework's from Warning, or every request would be logged twice.
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            options.Logging?.Invoke(builder.Logging);

            var app = builder.Build();
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
            refusals = new RefusalLog(logger, clock, options.RefusalLogInterval);
            var edge = new CallEdge(options, rules, workers, refusals);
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
                edge.Dispose();
                refusals.Dispose();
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
            app.MapPost(BackendWire.PathPrefix + "{api}", (HttpContext context, string api) => edge.Handle(context, api));
            app.MapGet("/health", () =>
            {
                // One read per probe, so the status and the text always tell the same.
                bool up = Healthy(store);
                return Results.Text(up ? "ok" : "store unavailable", statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
            });
            app.MapFallback((HttpContext context) => edge.Refuse(context, "no such call",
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
        ? PostgresBackendStore.Open(options.Postgres!, options.PostgresConnectTimeout, options.PostgresCommandTimeout)
        : SqliteBackendStore.Open(Path.Combine(OwnerOnlyDataDir(options.DataDir), LocalBackend.DefaultFileName),
            syncEveryCommit: options.SqliteSyncEveryCommit);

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
}
