/*
 * Tests the game server against a PostgreSQL database that goes silent without closing its
 * connections. FreezableLink relays loopback TCP connections to the database's unix socket, and
 * its background loops wait at one shared gate that Freeze closes and Thaw opens. The test points
 * the server's connection string at the link, logs in and stores a value, then freezes the link,
 * measures the answers, thaws it and checks the data and the log. The link and the server go into
 * a list that is disposed in reverse, so the server stops before the link it uses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Korvelin.Server;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Korvelin.Services.Tests.Backend;

/// <summary>
/// A TCP link to the test's PostgreSQL server (on its unix socket) that can be frozen: while it is,
/// connections are accepted and bytes taken, but nothing goes through either way, as when a
/// network stops delivering without closing anything.
/// </summary>
internal sealed class FreezableLink : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly EndPoint target;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// The gate: completed means open, pending means frozen. It is volatile because the test's
    /// thread swaps it while the pumps read it on others.
    /// </summary>
    private volatile TaskCompletionSource thawed = Thawed();

    public FreezableLink(string connection)
    {
        var pg = new NpgsqlConnectionStringBuilder(connection);
        // PostgreSQL names its socket file after the port, so Host must be the folder holding it:
        // /tmp/pg with port 5432 gives /tmp/pg/.s.PGSQL.5432.
        target = new UnixDomainSocketEndPoint(Path.Combine(pg.Host!, $".s.PGSQL.{pg.Port}"));
        // Must come before Port is read, since port 0 is replaced by a real one only on starting.
        listener.Start();
        _ = Accept();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private static TaskCompletionSource Thawed()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>
    /// A waiter stays on the gate it read, and Thaw completes only the current one, so each Freeze
    /// needs its Thaw before the next.
    /// </summary>
    public void Freeze() => thawed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Thaw() => thawed.TrySetResult();

    private async Task Accept()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptSocketAsync(stop.Token);
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Serve(Socket client)
    {
        using var _ = client;
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // The client is already accepted here, so during a freeze a new connection looks open
            // but its handshake gets no reply.
            await thawed.Task.WaitAsync(stop.Token);
            await server.ConnectAsync(target, stop.Token);
            // The first direction to end finishes the method, which closes both sockets and so
            // ends the other pump.
            await Task.WhenAny(Pump(client, server), Pump(server, client));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
            if (n == 0) return;
            // The gate is checked after the read, so a frozen link takes up to one buffer each
            // way, holds it and passes it on after the thaw.
            await thawed.Task.WaitAsync(stop.Token);
            await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>The game server on PostgreSQL over a link that freezes: past its short connect and
/// command times the database is unavailable, every call and probe is answered 503 at once, and the
/// outage is logged once as it begins and once as it ends. Its timings want a quiet machine: it runs
/// alone.</summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class FrozenPostgresTests : IDisposable
{
    private readonly KeptLog log = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly List<IDisposable> owned = new();
    /// <summary>
    /// Holds a connection string, and stays null until the schema is made, so that Dispose drops
    /// only what exists.
    /// </summary>
    private string? schema;

    public void Dispose()
    {
        foreach (var o in Enumerable.Reverse(owned)) o.Dispose();
        http.Dispose();
        if (schema is not null) BackendFixture.DropPostgresSchema(schema);
    }

    private Uri url = null!;

    private (HttpStatusCode Status, JsonElement Body) Post(string call, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "/Client/" + call)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        using var response = http.Send(message);
        return (response.StatusCode, JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone());
    }

    private HttpStatusCode Health()
    {
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, new Uri(url, "/health")));
        return response.StatusCode;
    }

    private const string Login = """{"AndroidDeviceId":"device-a","CreateAccount":true}""";

    [StoreFact]
    public void A_database_that_stops_answering_is_answered_503_at_once_and_its_outage_logged_once()
    {
        schema = BackendFixture.NewPostgresSchema();
        var link = new FreezableLink(BackendFixture.PostgresConnection!);
        owned.Add(link);
        // The other settings of the schema's connection string are kept; only the route changes.
        string viaLink = new NpgsqlConnectionStringBuilder(schema) { Host = "127.0.0.1", Port = link.Port }.ConnectionString;
        var timeout = TimeSpan.FromSeconds(1);
        var app = ServerApp.Build(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", Store = StoreKind.Postgres, Postgres = viaLink, TitleFile = BackendFixture.ShippedTitlePath,
            PostgresConnectTimeout = timeout, PostgresCommandTimeout = timeout, Logging = l => l.AddProvider(log),
        });
        app.StartAsync().GetAwaiter().GetResult();
        owned.Add(new Stopping(app));
        url = new Uri(app.Urls.First());
        string ticket = Post("LoginWithAndroidDeviceID", Login).Body.GetProperty("SessionTicket").GetString()!;
        Assert.Equal(HttpStatusCode.OK, Post("UpdateUserData", """{"Data":{"level":"7"}}""", ticket).Status);

        link.Freeze();
        var clock = Stopwatch.StartNew();
        // The calls run one after another, ten of each kind, and ToList makes them run before the
        // clock is read.
        var answers = Enumerable.Range(0, 30).Select(i => (i % 3) switch
        {
            0 => Post("LoginWithAndroidDeviceID", Login).Status,
            1 => Post("GetUserData", "{}", ticket).Status,
            _ => Health(),
        }).ToList();
        var took = clock.Elapsed;
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a));
        // Each waiting its times would take 30 s at the least; a probe a second finds out meanwhile.
        Assert.True(took < TimeSpan.FromSeconds(15), $"30 calls took {took.TotalSeconds:F1} s");

        link.Thaw();
        // The server may notice the return late, so health is polled every 100 ms for up to 20 s.
        for (var until = DateTime.UtcNow.AddSeconds(20); Health() != HttpStatusCode.OK; Thread.Sleep(100))
            Assert.True(DateTime.UtcNow < until, "the database was not seen back");
        Assert.Equal("7", Post("GetUserData", "{}", ticket).Body.GetProperty("Data").GetProperty("level").GetProperty("Value").GetString());

        // The levels must match exactly, so a second warning or any error in the server's category
        // during the thirty failed calls would fail the test.
        var told = log.Lines.Where(l => l.Category == ServerApp.LogCategory && (l.Level >= LogLevel.Warning || l.Line.Contains("is back"))).ToList();
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Information }, told.Select(l => l.Level));
        Assert.Contains("did not answer in time", told[0].Line);
    }

    private sealed class Stopping(WebApplication app) : IDisposable
    {
        public void Dispose()
        {
            app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
        }
    }
}
