using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Server;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;

namespace Korvelin.Services.Tests.Backend;

/// <summary>The game server on a PostgreSQL server that stops, starts and starts up slowly: a
/// server of the test's own, made and run the way test.sh runs its own. It reads the process-wide log,
/// so it runs alone.</summary>
[Collection(Korvelin.Services.Tests.Ads.EngineCollection.Name)]
public sealed class PostgresRestartTests : IDisposable
{
    private readonly OwnPostgres pg = new();
    private readonly HttpClient http = new();
    private WebApplication? server;

    public void Dispose()
    {
        http.Dispose();
        if (server is not null)
        {
            server.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)server).Dispose();
        }
        pg.Dispose();
    }

    private (HttpStatusCode Status, JsonElement Body) Post(string call, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(server!.Urls.First()), "/Client/" + call))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        using var response = http.Send(message);
        return (response.StatusCode, JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone());
    }

    /// <summary>Waits, as a load balancer would, until the server reports its database back (a
    /// second at most after its return: meanwhile calls are answered at once).</summary>
    private void Healthy()
    {
        var health = new Uri(new Uri(server!.Urls.First()), "/health");
        for (var until = DateTime.UtcNow.AddSeconds(10); ; Thread.Sleep(100))
        {
            using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, health));
            if (response.StatusCode == HttpStatusCode.OK) return;
            Assert.True(DateTime.UtcNow < until, "the server did not see its database back");
        }
    }

    private const string Login = """{"AndroidDeviceId":"device-a","CreateAccount":true}""";

    /// <summary>A login (a write) and a read of the player's data (whose ticket is checked first, a
    /// read of its own), a few times each, as players keep calling through an outage.</summary>
    private List<(HttpStatusCode Status, JsonElement Body)> Calls(string ticket) =>
        Enumerable.Range(0, 6).Select(i => i % 2 == 0 ? Post("LoginWithAndroidDeviceID", Login) : Post("GetUserData", "{}", ticket)).ToList();

    private static void AllTryAgainShortly(List<(HttpStatusCode Status, JsonElement Body)> answers) => Assert.All(answers, a =>
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status);
        Assert.EndsWith("try again shortly", a.Body.GetProperty("ErrorMessage").GetString());
    });

    [StoreFact]
    public void A_database_that_stops_or_starts_up_answers_try_again_shortly_logs_each_outage_once_and_keeps_what_was_acknowledged()
    {
        pg.Start();
        server = ServerApp.Build(new ServerOptions { Urls = "http://127.0.0.1:0", Store = StoreKind.Postgres, Postgres = pg.Connection, TitleFile = BackendFixture.ShippedTitlePath });
        server.StartAsync().GetAwaiter().GetResult();
        string ticket = Post("LoginWithAndroidDeviceID", Login).Body.GetProperty("SessionTicket").GetString()!;
        Assert.Equal(HttpStatusCode.OK, Post("UpdateUserData", """{"Data":{"level":"7"}}""", ticket).Status);
        Log.ClearHistory();

        // Stopped: the pooled connections are told the server shuts down, new ones find no server.
        pg.Stop();
        AllTryAgainShortly(Calls(ticket));
        pg.Start();
        Healthy();
        Assert.Equal("7", Post("GetUserData", "{}", ticket).Body.GetProperty("Data").GetProperty("level").GetProperty("Value").GetString());

        // Starting up, as a standby that never gets as far as taking connections.
        pg.Stop();
        pg.Start(standby: true);
        AllTryAgainShortly(Calls(ticket));
        pg.Stop();
        pg.Start();
        Healthy();
        Assert.All(Calls(ticket), a => Assert.Equal(HttpStatusCode.OK, a.Status));

        var lines = Log.History.Where(l => l.Message.Contains(pg.Folder, StringComparison.Ordinal) || l.Message.Contains("Game server", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Info, LogLevel.Warning, LogLevel.Info }, lines.Select(l => l.Level));
        Assert.All(lines, l => Assert.DoesNotContain("\n", l.Message));
    }
}

/// <summary>A PostgreSQL server in a temporary folder, listening on a unix socket there only, with
/// its data kept between a stop and the next start. As root it runs as the postgres user.</summary>
internal sealed class OwnPostgres : IDisposable
{
    private static readonly bool Root = Environment.UserName == "root";
    private readonly string bin;
    private bool running;

    public OwnPostgres()
    {
        bin = Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
            .LastOrDefault() ?? throw new InvalidOperationException("PostgreSQL's initdb was not found under /usr/lib/postgresql");
        Folder = Path.Combine(Path.GetTempPath(), "korvelin-ownpg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        if (Root) Run("/bin/chown", "postgres", Folder);
        Pg("initdb", "-D", Data, "-A", "trust", "-U", "korvelin", "-E", "UTF8", "--no-sync");
    }

    public string Folder { get; }
    private string Data => Path.Combine(Folder, "data");
    public string Connection => $"Host={Folder};Username=korvelin;Database=postgres;Pooling=true";

    /// <summary>Starts the server; as a standby with no primary and no reads allowed, it refuses every
    /// connection as still starting up.</summary>
    public void Start(bool standby = false)
    {
        string signal = Path.Combine(Data, "standby.signal");
        if (standby) File.WriteAllText(signal, "");
        else File.Delete(signal);
        string options = $"-c listen_addresses='' -k {Folder} -c fsync=off" + (standby ? " -c hot_standby=off" : "");
        // A standby never reports itself ready, so it is not waited for beyond its socket.
        Pg("pg_ctl", "-D", Data, standby ? "-W" : "-w", "-t", "30", "-l", Path.Combine(Folder, "server.log"), "-o", options, "start");
        running = true;
        for (var until = DateTime.UtcNow.AddSeconds(30); !File.Exists(Path.Combine(Folder, ".s.PGSQL.5432")); Thread.Sleep(50))
            if (DateTime.UtcNow > until) throw new InvalidOperationException("the PostgreSQL server made no socket");
    }

    /// <summary>Stops it as an operator would: sessions are ended, with their work rolled back.</summary>
    public void Stop()
    {
        Pg("pg_ctl", "-D", Data, "-m", "fast", "-w", "stop");
        running = false;
    }

    public void Dispose()
    {
        if (running) Pg("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private void Pg(string tool, params string[] args)
    {
        string path = Path.Combine(bin, tool);
        if (Root) Run("/usr/sbin/runuser", ["-u", "postgres", "--", path, .. args]);
        else Run(path, args);
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed: {errors}{output.Result}");
    }
}
