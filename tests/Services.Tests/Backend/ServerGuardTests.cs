/*
 * Drives a real server over loopback HTTP and checks how it answers too many accounts, logins and
 * calls, what it logs about them, and how its health probe reads the store. A test starts a server
 * through Server with tightened limits, or through OnStore when it has to wrap the store, then
 * sends requests and compares statuses, bodies and log lines. The tests live in an abstract class
 * that two sealed classes run, once on SQLite and once on PostgreSQL. Budgets carry over from one
 * request to the next, so the order and number of calls in a test are part of what it checks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Korvelin.Engine.Platform;
using Korvelin.Server;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Keeps every line the server logs, with its level.</summary>
public sealed class KeptLog : ILoggerProvider
{
    /// <summary>
    /// Request threads enqueue while a test reads. Enumerating a ConcurrentQueue works on a
    /// snapshot, so a test can query the lines while the server is still logging.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Line)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Keeper(this, categoryName);

    public void Dispose() { }

    private sealed class Keeper(KeptLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's full text is appended to the line, so the checks that no ticket or
        /// device id is logged also cover what an exception carries.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}

/// <summary>The server's guards against floods, as a stranger with curl meets them: limits per
/// address and per session answered by 429 with Retry-After, forwarded addresses believed only from
/// named proxies, a health probe that reads the store once, and refusals logged without secrets.</summary>
public abstract class ServerGuardTests(BackendKind kind) : IDisposable
{
    private readonly List<BackendFixture> fixtures = new();
    private readonly HttpClient http = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty. The tests
    /// that count lines exactly depend on that.
    /// </summary>
    private readonly KeptLog log = new();

    public void Dispose()
    {
        http.Dispose();
        foreach (var f in fixtures) f.Dispose();
    }

    /// <summary>
    /// Logging is set after the limits are applied, so whatever a test changes in the options, its
    /// server still writes to this test's log.
    /// </summary>
    private BackendFixture Server(Func<ServerOptions, ServerOptions> limits)
    {
        var f = new BackendFixture(kind, o => limits(o) with { Logging = l => l.AddProvider(log) });
        fixtures.Add(f);
        _ = f.ServerUrl;
        return f;
    }

    /// <summary>
    /// Sends one call and parses the answer, which must be JSON or the parse throws; PostTo serves
    /// where only the status matters. The body is cloned to stand apart from its document, and the
    /// response is returned undisposed because AssertBusy still reads its headers.
    /// </summary>
    private (HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response) Post(BackendFixture f, string call, string body, string? ticket = null, string? forwardedFor = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(f.ServerUrl, "/Client/" + call)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // With no ticket the header is left out altogether, which is how a test makes a call that
        // names no session.
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        if (forwardedFor is not null) message.Headers.Add("X-Forwarded-For", forwardedFor);
        var response = http.Send(message);
        return (response.StatusCode, JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone(), response);
    }

    /// <summary>
    /// The same body serves both cases: a known device logs in, while an unknown one asks for a new
    /// account and so draws on the account limit as well as the login limit. The device name is
    /// inserted unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string LoginBody(string device) => $$"""{"AndroidDeviceId":"{{device}}","CreateAccount":true}""";

    private (HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response) Login(BackendFixture f, string device, string? forwardedFor = null) =>
        Post(f, "LoginWithAndroidDeviceID", LoginBody(device), forwardedFor: forwardedFor);

    private static void AssertBusy((HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response) answer)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
        // Delta is set only when Retry-After is given in seconds. A missing header or one holding
        // a date leaves it null, the comparison is then false, and the assertion fails.
        Assert.True(answer.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero, "no Retry-After");
        Assert.Equal(nameof(BackendErrorCode.ServiceUnavailable), answer.Body.GetProperty("Error").GetString());
    }

    /// <summary>
    /// Asks the store itself, not the HTTP interface, so counting uses up no budget. It looks only
    /// for device-0 to device-9; an account under another name would go uncounted.
    /// </summary>
    private int Players(BackendFixture f) => f.Inspect(tx => Enumerable.Range(0, 10).Count(i => tx.PlayerByDevice(BackendRules.DeviceKey("device-" + i)) is not null));

    [StoreFact]
    public void New_accounts_from_one_address_stop_at_their_limit_while_its_known_players_still_log_in()
    {
        var f = Server(o => o with { AccountsPerHour = 3 });
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, Login(f, "device-" + i).Status);

        AssertBusy(Login(f, "device-3"));
        // This body also says CreateAccount, but device-0 already has its account, so the login
        // passes although the address has used up its three new accounts.
        Assert.Equal(HttpStatusCode.OK, Login(f, "device-0").Status);
        Assert.Equal(3, Players(f));

        // The game's own client takes it as a busy server: the login fails and it stays logged out.
        var game = f.Client();
        var error = f.Fails<LoginResult>((ok, fail) => game.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-4", CreateAccount = true }, ok, fail));
        Assert.Equal((BackendErrorCode.ServiceUnavailable, false), (error.Error, game.IsClientLoggedIn()));
        Assert.Equal(3, Players(f));
    }

    [StoreFact]
    public void A_session_s_calls_and_an_address_s_logins_stop_at_their_limits_and_other_players_are_served()
    {
        // Logins are counted by address and calls by session. The two logins below use two of the
        // three allowed and yield tickets for two different players.
        var f = Server(o => o with { CallsPerMinute = 5, LoginsPerMinute = 3 });
        string a = Login(f, "device-0").Body.GetProperty("SessionTicket").GetString()!;
        string b = Login(f, "device-1").Body.GetProperty("SessionTicket").GetString()!;
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, Post(f, "GetTime", "{}", a).Status);

        // The sixth call of session a is over its limit of five, while b, from the same address,
        // still has its own budget.
        AssertBusy(Post(f, "GetTime", "{}", a));
        Assert.Equal(HttpStatusCode.OK, Post(f, "GetTime", "{}", b).Status);
        // This is the third login from the address and the last one allowed; the next is the
        // fourth and is refused, though the device is known.
        Assert.Equal(HttpStatusCode.OK, Login(f, "device-0").Status);
        AssertBusy(Login(f, "device-0"));
        // The probe is not a player's call.
        Assert.Equal(HttpStatusCode.OK, http.Send(new HttpRequestMessage(HttpMethod.Get, new Uri(f.ServerUrl, "/health"))).StatusCode);
    }

    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_forwarded_address_counts_only_from_a_trusted_proxy(bool trusted)
    {
        var f = Server(o => o with
        {
            AccountsPerHour = 1,
            TrustedProxies = trusted ? new[] { IPNetwork.Parse("127.0.0.1/32") } : Array.Empty<IPNetwork>(),
        });
        Assert.Equal(HttpStatusCode.OK, Login(f, "device-0", forwardedFor: "203.0.113.7").Status);

        var other = Login(f, "device-1", forwardedFor: "203.0.113.8");
        if (trusted) Assert.Equal(HttpStatusCode.OK, other.Status);
        else AssertBusy(other);
        AssertBusy(Login(f, "device-2", forwardedFor: "203.0.113.7"));
    }

    /// <summary>
    /// Takes the path as spelled by the test, without the prefix that Post adds, and leaves the
    /// body unread, so an answer that is not JSON does no harm.
    /// </summary>
    private HttpStatusCode PostTo(BackendFixture f, string path, string body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(f.ServerUrl, path)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        using var response = http.Send(message);
        return response.StatusCode;
    }

    // Every spelling of the login's path the router takes to the login, and some it takes nowhere.
    public static readonly (string Path, HttpStatusCode First)[] LoginPaths =
    {
        ("/Client/LoginWithAndroidDeviceID", HttpStatusCode.OK),
        ("/Client/LoginWithAndroidDeviceID/", HttpStatusCode.OK),
        ("/CLIENT/LoginWithAndroidDeviceID/", HttpStatusCode.OK),
        ("/client/LoginWithAndroidDeviceID", HttpStatusCode.OK),
        ("/Client/%4CoginWithAndroidDeviceID", HttpStatusCode.OK),
        ("/Client/LoginWithAndroidDeviceID?from=elsewhere", HttpStatusCode.OK),
        ("/Client/loginwithandroiddeviceid", HttpStatusCode.NotFound),
        ("/Client/LoginWithAndroidDeviceID%2F", HttpStatusCode.NotFound),
        ("/Client//LoginWithAndroidDeviceID", HttpStatusCode.NotFound),
    };

    [StoreFact]
    public void Every_spelling_of_the_login_s_path_takes_from_the_one_login_budget_of_its_address()
    {
        // The budget is exactly the number of spellings that reach the login, 6 of the 9 listed. A
        // spelling that escaped the count would still answer 200 in the second round. When adding
        // paths, keep the devices within the ten that Players looks for.
        int routed = LoginPaths.Count(p => p.First == HttpStatusCode.OK);
        var f = Server(o => o with { LoginsPerMinute = routed });
        // ToList sends the whole first round before the second begins. Each path has its own
        // device, so the six routed logins make six accounts, within the default of ten an hour.
        var first = LoginPaths.Select((p, i) => PostTo(f, p.Path, LoginBody("device-" + i))).ToList();
        var then = LoginPaths.Select((p, i) => PostTo(f, p.Path, LoginBody("device-" + i))).ToList();

        Assert.Equal(LoginPaths.Select(p => p.First), first);
        // Paths that lead nowhere stay 404 even after the login budget is spent; they do not turn
        // into 429.
        Assert.Equal(LoginPaths.Select(p => p.First == HttpStatusCode.OK ? HttpStatusCode.TooManyRequests : HttpStatusCode.NotFound), then);
        Assert.Equal(routed, Players(f));
    }

    [StoreFact]
    public void Calls_with_tickets_that_name_no_live_session_count_against_their_address_and_a_live_one_against_its_player()
    {
        var f = Server(o => o with { CallsPerMinute = 5 });
        string player = Login(f, "device-0").Body.GetProperty("SessionTicket").GetString()!;
        // A second login of the same device gives a second ticket for the same player, which the
        // last step needs to show that the budget belongs to the player.
        string again = Login(f, "device-0").Body.GetProperty("SessionTicket").GetString()!;
        // Each ticket is different, so a budget kept per ticket would let all eight through to a
        // 401. Counted by address, five get 401 and the last three 429.
        var madeUp = Enumerable.Range(0, 8).Select(i => Post(f, "GetTime", "{}", "made-up-ticket-" + i).Status).ToList();
        // Despite the variable's name this is a live ticket with a letter added. It matches no
        // session, so it falls on the address, whose budget is already spent.
        var expired = Post(f, "GetTime", "{}", player + "x").Status;
        var none = Post(f, "GetTime", "{}").Status;

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), madeUp);
        Assert.Equal((HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests), (expired, none));
        // The player from that address is served, and both of its sessions draw on one budget.
        var own = Enumerable.Range(0, 6).Select(i => Post(f, "GetTime", "{}", i % 2 == 0 ? player : again).Status).ToList();
        // The six calls alternate between two tickets, three on each. Neither ticket alone reaches
        // five, so the 429 on the sixth can only come from a shared budget.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Append(HttpStatusCode.TooManyRequests), own);
    }

    // Forwarded by a trusted proxy: an IPv6 client counts by its /64, an IPv4-mapped one as IPv4.
    [StoreFact]
    public void Addresses_of_one_IPv6_network_share_their_limits_and_an_IPv4_mapped_address_is_its_IPv4_one()
    {
        // Each case logs in with a new device, so each success uses one of the two accounts its
        // network may make. The third address in 2001:db8:1:2::/64 is refused, while
        // 2001:db8:1:3::1 lies in another /64 and starts afresh.
        var f = Server(o => o with { AccountsPerHour = 2, TrustedProxies = new[] { IPNetwork.Parse("127.0.0.1/32") } });
        var cases = new (string From, HttpStatusCode Status)[]
        {
            ("2001:db8:1:2::1", HttpStatusCode.OK),
            ("2001:db8:1:2:aaaa:bbbb:cccc:dddd", HttpStatusCode.OK),
            ("2001:db8:1:2::3", HttpStatusCode.TooManyRequests),
            ("2001:db8:1:3::1", HttpStatusCode.OK),
            ("203.0.113.7", HttpStatusCode.OK),
            ("::ffff:203.0.113.7", HttpStatusCode.OK),
            ("203.0.113.7", HttpStatusCode.TooManyRequests),
        };
        // The query is lazy: logins go out in the order of the list as the assertion walks it.
        // That order matters, since each expected status depends on the cases before it.
        var seen = cases.Select((c, i) => (c.From, Login(f, "device-" + i, forwardedFor: c.From).Status));
        Assert.Equal(cases, seen);
    }

    [StoreFact]
    public void Refusals_are_logged_with_their_status_and_reason_and_never_a_ticket_or_a_device_id()
    {
        // With one account allowed, the first login succeeds and supplies the ticket, and the
        // second device's login becomes the 429 checked below.
        var f = Server(o => o with { AccountsPerHour = 1 });
        var login = Login(f, "device-secret-0").Body;
        string ticket = login.GetProperty("SessionTicket").GetString()!;
        Post(f, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"totalSolve","Value":2147483647}]}""", ticket);
        // The bad ticket contains the real one, so the search for the real ticket at the end would
        // also find this one if a refusal quoted it.
        Post(f, "GetTime", "{}", ticket + "x");
        Login(f, "device-secret-1");

        var info = log.Lines.Where(l => l.Category == ServerApp.LogCategory && l.Level == LogLevel.Information).Select(l => l.Line).ToList();
        Assert.Contains(info, l => l.Contains("/Client/UpdatePlayerStatistics refused: 400") && l.Contains("'totalSolve'"));
        Assert.Contains(info, l => l.Contains("/Client/GetTime refused: 401"));
        Assert.Contains(info, l => l.Contains("/Client/LoginWithAndroidDeviceID refused: 429") && l.Contains("new accounts"));
        // Searches all lines kept, of any category and level, not just the information lines
        // selected above. Both device names share the prefix looked for.
        Assert.All(log.Lines, l => Assert.DoesNotContain("device-secret", l.Line));
        Assert.All(log.Lines, l => Assert.DoesNotContain(ticket, l.Line));
    }

    [StoreFact]
    public void A_flood_of_refusals_is_logged_once_per_kind_and_address_an_interval_with_its_count_and_a_new_kind_at_once()
    {
        // Without a ticket, 300 calls give five 401s and 295 429s; the fifty unknown calls follow.
        // Only the first of each kind is logged at once, which makes three lines.
        var f = Server(o => o with { CallsPerMinute = 5, RefusalLogInterval = TimeSpan.FromSeconds(2) });
        string ticket = Login(f, "device-0").Body.GetProperty("SessionTicket").GetString()!;
        for (int i = 0; i < 300; i++) Post(f, "GetTime", "{}");                   // 5 × 401, then 429
        for (int i = 0; i < 50; i++) Post(f, "Made" + i, "{}", ticket);          // unknown calls, each named anew
        List<string> Refused() => log.Lines.Where(l => l.Category == ServerApp.LogCategory && l.Line.Contains("refused")).Select(l => l.Line).ToList();
        Assert.Equal(3, Refused().Count);
        // A kind not met before is logged at once, however many of others came before it.
        Post(f, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"gold","Value":2147483647}]}""", ticket);
        Assert.Equal(4, Refused().Count);
        Assert.Contains("'gold'", Refused()[3]);

        // When the interval has passed, each kind that went on is told with its count.
        f.Clock.Advance(3);
        // The held-back counts may be logged on another thread after the clock moves, so the test
        // waits for them. Seven is the four lines so far plus one count for each of the three
        // kinds that repeated; 'gold' was refused once and has nothing to add.
        Assert.True(SpinWait.SpinUntil(() => Refused().Count == 7, TimeSpan.FromSeconds(10)), string.Join("\n", Refused()));
        var counts = Refused().Skip(4).Select(l => l.Split(' ')[0]).Order().ToList();
        // Each count leaves out the refusal already logged: 295 - 1, 5 - 1 and 50 - 1. They are
        // sorted as text, which puts "294" before "4" and "4" before "49".
        Assert.Equal(new[] { "294", "4", "49" }, counts);
        Assert.All(Refused(), l => Assert.Contains("127.0.0.1", l));
        Assert.Equal(7, log.Lines.Count(l => l.Category == ServerApp.LogCategory));
    }

    [StoreFact]
    public void A_flood_s_count_is_logged_when_its_interval_ends_though_the_wall_clock_was_stepped_back()
    {
        var f = Server(o => o with { RefusalLogInterval = TimeSpan.FromSeconds(2) });
        for (int i = 0; i < 3; i++) Post(f, "GetTime", "{}");                      // 3 × 401
        // Measured by the wall clock, the time since the first refusal would now be negative and
        // the count would be held back for about an hour.
        f.Clock.SetWallClock(f.Clock.UtcNow.AddHours(-1));
        f.Clock.Advance(3);

        List<string> Refused() => log.Lines.Where(l => l.Category == ServerApp.LogCategory && l.Line.Contains("refused")).Select(l => l.Line).ToList();
        Assert.True(SpinWait.SpinUntil(() => Refused().Count == 2, TimeSpan.FromSeconds(10)), string.Join("\n", Refused()));
        // Three refusals less the one already logged leave two. The line tells the time that
        // really passed, 3 s, not the configured interval of 2 s.
        Assert.StartsWith("2 more refused like that from 127.0.0.1 in the last 3 s", Refused()[1]);
    }

    /// <summary>A store whose every other read fails, as a database that comes and goes.</summary>
    private sealed class FlappingStore(IBackendStore inner) : IBackendStore
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Reads;
        public string Description => inner.Description;
        /// <summary>
        /// The count rises before the choice is made, so failed reads are counted too: reads 1, 3
        /// and 5 go through, 2, 4 and 6 throw.
        /// </summary>
        public T Read<T>(Func<IBackendTransaction, T> work) =>
            Interlocked.Increment(ref Reads) % 2 == 0 ? throw new BackendStoreException("the database went away") : inner.Read(work);
        public T Write<T>(Func<IBackendTransaction, T> work) => inner.Write(work);
        public string? SessionPlayer(string ticketHash, DateTime now) => inner.SessionPlayer(ticketHash, now);
        public void Dispose() => inner.Dispose();
    }

    /// <summary>A store that writes a line of the game's log in every write, as the PostgreSQL store
    /// does from within a call when its database goes away.</summary>
    private sealed class TellingStore(IBackendStore inner, string line) : IBackendStore
    {
        public string Description => inner.Description;
        public T Read<T>(Func<IBackendTransaction, T> work) => inner.Read(work);
        public T Write<T>(Func<IBackendTransaction, T> work)
        {
            // Logged before the write goes on as normal, so the call still succeeds and the test
            // can look for the line after a 200.
            Korvelin.Engine.Log.Warning(line);
            return inner.Write(work);
        }
        public string? SessionPlayer(string ticketHash, DateTime now) => inner.SessionPlayer(ticketHash, now);
        public void Dispose() => inner.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> against a server over this kind's store, wrapped by <paramref name="wrap"/>.</summary>
    private async Task OnStore<TStore>(Func<IBackendStore, TStore> wrap, Func<TStore, Uri, Task> body) where TStore : IBackendStore
    {
        string? postgres = kind == BackendKind.ServerPostgres ? BackendFixture.NewPostgresSchema() : null;
        string folder = Path.Combine(Path.GetTempPath(), "korvelin-guard-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var store = wrap(postgres is null ? SqliteBackendStore.Open(Path.Combine(folder, "backend.db")) : PostgresBackendStore.Open(postgres));
        // Port 0 lets the system pick a free port, so the real address is known only from app.Urls
        // after the start.
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", TitleFile = BackendFixture.ShippedTitlePath, Logging = l => l.AddProvider(log) };
        var app = ServerApp.Build(options, BackendFixture.ShippedTitle.Value, store);
        await app.StartAsync();
        try { await body(store, new Uri(app.Urls.First())); }
        finally
        {
            // The server is stopped and disposed before the schema is dropped and the folder
            // deleted, so that nothing is still serving from them. The finally block does this
            // even when an assertion in the body fails.
            await app.StopAsync();
            await app.DisposeAsync();
            if (postgres is not null) BackendFixture.DropPostgresSchema(postgres);
            Directory.Delete(folder, recursive: true);
        }
    }

    [StoreFact]
    public Task Each_health_probe_reads_the_store_once_so_its_status_and_text_agree() => OnStore(s => new FlappingStore(s), async (store, url) =>
    {
        var answers = new List<(HttpStatusCode, string)>();
        for (int probe = 0; probe < 6; probe++)
        {
            using var response = await http.GetAsync(new Uri(url, "/health"));
            answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }
        // Counted from the moment the store is wrapped, so a read during startup would fail this
        // as well as a second read in a probe. Two reads in one probe would meet one success and
        // one failure.
        Assert.Equal(6, store.Reads);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => i % 2 == 0 ? (HttpStatusCode.ServiceUnavailable, "store unavailable") : (HttpStatusCode.OK, "ok")), answers);
    });

    [StoreFact]
    public Task The_game_s_log_lines_written_while_the_store_serves_a_call_reach_the_server_s_log()
    {
        // The random suffix tells this line apart from others, as the game's log is called
        // statically and not through this server.
        string line = "the store met trouble " + Guid.NewGuid().ToString("N");
        return OnStore(s => new TellingStore(s, line), async (_, url) =>
        {
            using var response = await http.PostAsync(new Uri(url, "/Client/LoginWithAndroidDeviceID"), new StringContent(LoginBody("device-0"), Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains(log.Lines, l => l.Category == ServerApp.LogCategory && l.Level == LogLevel.Warning && l.Line == line);
        });
    }
}

/// <summary>
/// Supplies the kind through a constructor without parameters, which lets xUnit create the class
/// and run the inherited tests on it.
/// </summary>
public sealed class ServerSqliteGuardTests() : ServerGuardTests(BackendKind.ServerSqlite);

public sealed class ClientNetworkTests
{
    /// <summary>
    /// IPv4 addresses, mapped ones included, ignore the prefix and get no suffix. IPv6 keeps only
    /// the prefix bits: at /56 the group 02ff keeps its upper byte and becomes 0200. A scope such
    /// as %3 is dropped.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", 64, "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", 64, "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", 64, "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", 64, "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2ff::1", 56, "2001:db8:1:200::/56")]
    [InlineData("2001:db8:1:2ff::1", 128, "2001:db8:1:2ff::1/128")]
    [InlineData("fe80::1%3", 64, "fe80::/64")]
    [InlineData("::1", 64, "::/64")]
    public void A_client_counts_by_its_IPv4_address_or_its_IPv6_network(string address, int prefix, string key) =>
        Assert.Equal(key, ClientNetwork.Of(IPAddress.Parse(address), prefix));
}

public sealed class ServerPostgresGuardTests() : ServerGuardTests(BackendKind.ServerPostgres);
