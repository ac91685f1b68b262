using System.Text;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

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
                k.AddServerHeader = false;
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);

            var app = builder.Build();
            app.Lifetime.ApplicationStopped.Register(() =>
            {
                workers.Dispose();
                store.Dispose();
            });
            app.MapPost(BackendWire.PathPrefix + "{api}", (HttpContext context, string api) => Handle(context, api, rules, workers));
            app.MapGet("/health", () => Results.Text(Healthy(store) ? "ok" : "store unavailable", statusCode: Healthy(store) ? 200 : 503));
            app.MapFallback((HttpContext context) => Refuse(context,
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

    private static async Task Handle(HttpContext context, string api, BackendRules rules, StoreWorkers workers)
    {
        if (!BackendApi.Calls.TryGetValue(api, out var call))
        {
            await Refuse(context, BackendError.Create(api, BackendErrorCode.UnknownCall,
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
            await Refuse(context, refusal);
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
            await Refuse(context, BackendError.Create(api, BackendErrorCode.InvalidParams, "The request is not valid UTF-8 text",
                new() { ["request"] = new() { "the body" } }));
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(context, BackendError.Create(api, BackendErrorCode.RequestTooLarge,
                $"The request is larger than {ServerOptions.MaxRequestBytes} bytes"));
            return;
        }

        object? request;
        try { request = JsonSerializer.Deserialize(body, call.Request, BackendWire.Options); }
        catch (JsonException e)
        {
            await Refuse(context, BackendError.Create(api, BackendErrorCode.InvalidParams,
                $"The request is not valid JSON for {api}: {e.Message}",
                new() { ["request"] = new() { string.IsNullOrEmpty(e.Path) ? "the body" : e.Path } }));
            return;
        }
        if (request is null)
        {
            await Refuse(context, BackendError.Create(api, BackendErrorCode.InvalidParams, "Invalid input parameters: no request",
                new() { ["request"] = new() { "a JSON object is required" } }));
            return;
        }

        string? ticket = context.Request.Headers[BackendWire.TicketHeader].FirstOrDefault();
        object result;
        try { result = await workers.Run(() => rules.Run(api, ticket, request)); }
        catch (Exception e)
        {
            await Refuse(context, BackendRules.ErrorOf(api, e, "Game server"));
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

    private static Task Refuse(HttpContext context, BackendError error)
    {
        context.Response.StatusCode = error.HttpCode is >= 400 and < 600 ? error.HttpCode : 500;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(error, BackendWire.Options));
    }
}
