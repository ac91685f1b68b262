/*
 * Measures how fast the backend answers when it is reached over HTTP and when it is called in
 * process, and prints the latencies and rates in one table. Main reads the options and then takes
 * one of two paths. The plain path walks the phases table once per backend through OverHttp or
 * Embedded, and the login phase has to come first because it fills the tickets and player ids that
 * later bodies use. The mixed path builds a store and a caller for each player count and leaves
 * the playing to MixedRun. Both paths work in a temporary folder or in PostgreSQL schemas made for
 * the run, which are removed in finally blocks once the servers and stores on them are closed. One
 * stopwatch, started after parsing, serves as the time limit for all backends together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Server;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Korvelin.LoadBench;

/// <summary>
/// N simulated players log in, send their statistics, read both leaderboards and redeem a gift and a
/// friend's invite code, against the game server on SQLite, the game server on PostgreSQL and the
/// embedded backend, one after another, and the figures are printed side by side. With --mixed the
/// calls of many players mix at once over a sweep of player counts (see <see cref="MixedRun"/>).
/// Servers listen on 127.0.0.1 only; every phase has a bounded number of requests and the whole run a
/// time limit.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults and limits quoted here are plain text; the values that count are set and
    /// checked in Main, so a change there needs the same change here.
    /// </summary>
    private const string Usage =
        "usage: LoadBench [--players N] [--mixed [--players N,N,...] [--stage-seconds S] [--rounds R]] [--concurrency C]\n" +
        "                 [--postgres CONNECTION]\n" +
        "                 [--backends LIST] [--time-limit SECONDS]\n" +
        "  --players N       simulated players (default 1000, at most 100000); with --mixed a sweep of counts\n" +
        "                    (default 1000,10000,100000), each count seeded into a store of its own\n" +
        "  --mixed           the mixed run: at each count, players drawn from it log in, send their figures, read\n" +
        "                    both boards and their own rows (three times) and redeem a gift, many at once, for a stage\n" +
        "  --stage-seconds S how long each count plays in each round of the mixed run (default 10)\n" +
        "  --rounds R        rounds of the mixed run: in each, every count plays one stage, in an order that\n" +
        "                    turns round by round, so the counts are measured side by side (default 3)\n" +
        "  --concurrency C   requests in flight against a server (default: one per core); the embedded backend runs one at a time, as in the game\n" +
        "  --postgres TEXT   a PostgreSQL server for the PostgreSQL run (default $KORVELIN_BENCH_POSTGRES or $KORVELIN_TEST_POSTGRES;\n" +
        "                    a schema of its own is made and dropped); without one that run is skipped\n" +
        "  --backends LIST   which to run, of sqlite,postgres,embedded (default all three) and sqlite-normal, the server on\n" +
        "                    SQLite without a sync to the disk at each commit, beside sqlite to show what the sync costs\n" +
        "  --time-limit S    stop starting new phases, or rounds, after S seconds (default 1800)";

    /// <summary>
    /// Serves both as the list that --backends is checked against and as the source of the default
    /// set, so a name added here also runs by default unless Main filters it out.
    /// </summary>
    private static readonly string[] known = { "sqlite", "sqlite-normal", "postgres", "embedded" };

    /// <summary>
    /// Gives 0 after a finished run or --help and 2 for bad arguments. Refused calls and phases
    /// skipped at the time limit show in the table and do not change the exit code.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Stays null until --players is seen, because the default depends on --mixed, which may
        // come later on the command line.
        int[]? counts = null;
        // The core count is held between 4 and 64: a machine with 2 cores gets 4 requests in
        // flight, one with 128 gets 64. An explicit --concurrency may go from 1 to 512.
        int rounds = 3, concurrency = Math.Clamp(Environment.ProcessorCount, 4, 64);
        double stageSeconds = 10;
        bool mixed = false;
        double limit = 1800;
        // The run without a sync at each commit is a comparison to be asked for by name, so it is
        // left out of the default set.
        var backends = new HashSet<string>(known.Where(b => b != "sqlite-normal"), StringComparer.Ordinal);
        // An empty variable counts as unset and falls through to the next one. If both are unset
        // and --postgres is not given, the value stays null and the PostgreSQL run is reported as
        // skipped.
        string? postgres = Environment.GetEnvironmentVariable("KORVELIN_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("KORVELIN_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index on to the value, so the value is not read as an
                // option next. With "--rounds 5" at index 0 it gives args[1] and leaves i at 1,
                // and the loop goes on at 2. When nothing follows, i has not moved yet and the
                // message names the option itself.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    // A list is accepted here even without --mixed, since that switch may still
                    // follow; the check for a single count waits until all arguments are read.
                    case "--players": counts = Value().Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
                    case "--mixed": mixed = true; break;
                    case "--stage-seconds": stageSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--rounds": rounds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--concurrency": concurrency = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--postgres": postgres = Value(); break;
                    case "--time-limit": limit = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--backends":
                        // Names match by exact case and repeated ones collapse. The order given
                        // has no effect, as the backends run in the fixed order of the checks
                        // further down.
                        backends = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
                        if (backends.Count == 0 || backends.FirstOrDefault(b => !known.Contains(b)) is { } unknown)
                            throw new ArgumentException($"--backends takes {string.Join(",", known)}");
                        break;
                    // Returns at once, so arguments after it are not looked at.
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            // Only now is it known whether --mixed was given, so the default counts are chosen
            // after the loop.
            counts ??= mixed ? new[] { 1000, 10_000, 100_000 } : new[] { 1000 };
            if (!mixed && counts.Length != 1) throw new ArgumentException("--players takes one count, or a list with --mixed");
            // At least two players are needed because in the plain run each one redeems the code
            // of the next, and a single player would be sent its own. The negated comparisons also
            // turn away NaN, which double.Parse accepts and which would pass a plain "limit <= 0"
            // test.
            if (counts.Any(c => c is < 2 or > 100_000) || concurrency is < 1 or > 512 || !(limit > 0) || rounds is < 1 or > 100 || !(stageSeconds is >= 1 and <= 3600))
                throw new ArgumentException("a value is out of range");
            // The mixed run names its store folders by count, and its table looks results up by
            // count, so two equal counts would share a store and a row.
            if (counts.Distinct().Count() != counts.Length) throw new ArgumentException("--players names a count twice");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            // Parsing errors of int and double arrive here as well, so a mistyped number ends in
            // the usage text and not in a stack trace.
            Console.Error.WriteLine($"LoadBench: {e.Message}\n{Usage}");
            return 2;
        }

        // Stands outside the argument check: a missing content folder is a fault of the setup, so
        // it ends the run with an exception and not with the usage text.
        string title = Path.Combine(AssetStore.FindContentRoot() ?? throw new InvalidOperationException("content folder not found"), "backend", "title.json");
        var deadline = Stopwatch.StartNew();
        var results = new List<(string Target, Dictionary<string, Figures> Calls, string Note)>();

        // Ascending order makes the smallest measured count the base that MixedRun.Print sets the
        // others against.
        if (mixed) return await Mixed(counts.Order().ToArray(), TimeSpan.FromSeconds(stageSeconds), rounds, concurrency, postgres, backends, title, deadline, limit);
        int players = counts[0];
        Console.WriteLine($"LoadBench: {players} players, {concurrency} requests in flight against a server, on {Environment.ProcessorCount} cores{Load()}.");

        // The random name keeps runs going on side by side apart and makes sure that each starts
        // with empty stores.
        string folder = Path.Combine(Path.GetTempPath(), "korvelin-loadbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system pick a free port; OverHttp reads the real address from the
            // app once it has started.
            if (backends.Contains("sqlite"))
                results.Add(await OverHttp("server + SQLite", Unlimited(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(folder, "server"), TitleFile = title }),
                    players, concurrency, deadline, limit));

            if (backends.Contains("sqlite-normal"))
                results.Add(await OverHttp("server + SQLite NORMAL", Unlimited(new ServerOptions
                {
                    Urls = "http://127.0.0.1:0", DataDir = Path.Combine(folder, "server-normal"), TitleFile = title, SqliteSyncEveryCommit = false,
                }), players, concurrency, deadline, limit));

            // A PostgreSQL run that was asked for but has no server still gets an entry with no
            // figures, so that the table shows the reason on each of its rows.
            if (!backends.Contains("postgres")) { /* not asked for */ }
            else if (postgres is null) results.Add(("server + PostgreSQL", new(), "skipped: no PostgreSQL server given (--postgres or $KORVELIN_BENCH_POSTGRES)"));
            else
                results.Add(await InSchemaOfItsOwn(postgres, concurrency, conn => OverHttp("server + PostgreSQL",
                    Unlimited(new ServerOptions { Urls = "http://127.0.0.1:0", Store = StoreKind.Postgres, Postgres = conn, TitleFile = title }),
                    players, concurrency, deadline, limit)));

            if (backends.Contains("embedded"))
                results.Add(Embedded(Path.Combine(folder, "embedded", LocalBackend.DefaultFileName), title, players, deadline, limit));
        }
        finally
        {
            // With only the PostgreSQL run the folder was never made. The exception for a missing
            // directory is an IOException, so that case is passed over here too, as is a file
            // still in use.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        Print(results);
        Console.WriteLine($"Finished{Load()}.");
        return 0;
    }

    /// <summary>Every simulated player comes from this one address: the limits per address and per
    /// session would measure themselves, not the server.</summary>
    private static ServerOptions Unlimited(ServerOptions options) =>
        options with { AccountsPerHour = 100_000, LoginsPerMinute = 1_000_000, CallsPerMinute = 1_000_000, MaxConnections = 100_000, ConnectionsPerAddress = 100_000 };

    private static async Task<int> Mixed(int[] counts, TimeSpan stage, int rounds, int concurrency, string? postgres, HashSet<string> backends, string titleFile, Stopwatch deadline, double limit)
    {
        // A session makes 17 calls: one login, five calls in each of its 3 rounds, and one gift.
        // Those rounds inside a session are MixedRun.Rounds and have nothing to do with the rounds
        // set by --rounds.
        Console.WriteLine($"LoadBench mixed run: {string.Join(", ", counts)} players, {rounds} rounds of a {stage.TotalSeconds:F0} s stage for each count " +
            $"({MixedRun.Rounds * 5 + 2} calls a session), {concurrency} requests in flight against a server, on {Environment.ProcessorCount} cores{Load()}.");
        // Loaded once for seeding and for the embedded rules; the servers are given the file's
        // path instead.
        var title = TitleConfig.Load(titleFile);
        var results = new List<(string, List<MixedRun.Count>)>();
        string folder = Path.Combine(Path.GetTempPath(), "korvelin-loadbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (backends.Contains("sqlite"))
                results.Add(await MixedOverHttp("server + SQLite", counts, count =>
                {
                    // The server's data folder and the seeding store must point at the same
                    // database file, or the players would be seeded where the server does not
                    // look.
                    string dir = Path.Combine(folder, "server-" + count);
                    return new Setup(Unlimited(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, TitleFile = titleFile }),
                        () => SqliteBackendStore.Open(Path.Combine(dir, LocalBackend.DefaultFileName)));
                }, title, stage, rounds, concurrency, deadline, limit));
            if (backends.Contains("postgres"))
            {
                if (postgres is null) Console.WriteLine("-- server + PostgreSQL skipped: no PostgreSQL server given (--postgres or $KORVELIN_BENCH_POSTGRES)");
                else
                    results.Add(await MixedOverHttp("server + PostgreSQL", counts, count =>
                    {
                        // Runs once per count, so each gets its own schema. The three actions
                        // below share this connection string, whose search path leads them to that
                        // schema.
                        string conn = NewSchema(postgres, concurrency);
                        return new Setup(Unlimited(new ServerOptions { Urls = "http://127.0.0.1:0", Store = StoreKind.Postgres, Postgres = conn, TitleFile = titleFile }),
                            () => PostgresBackendStore.Open(conn), () => Settle(conn), () => DropSchema(postgres, conn));
                    }, title, stage, rounds, concurrency, deadline, limit));
            }
            if (backends.Contains("embedded"))
            {
                Console.WriteLine("-- embedded");
                // Kept outside the inner try so that stores already open are closed even when a
                // later count fails to seed. They all stay open through the sweep, since every
                // round returns to each count, and they must be closed before the folder is
                // deleted.
                var stores = new List<IBackendStore>();
                try
                {
                    var targets = new List<MixedRun.Target>();
                    foreach (int count in counts)
                    {
                        var store = SqliteBackendStore.Open(Path.Combine(folder, "embedded-" + count, LocalBackend.DefaultFileName));
                        stores.Add(store);
                        var rules = new BackendRules(store, title, new SystemClock());
                        // The embedded backend serves one game, one call at a time.
                        var one = new SemaphoreSlim(1, 1);
                        // Gives the same answer shape as the HTTP caller, so MixedRun plays both
                        // alike. A refusal becomes a failed answer to be counted; any other
                        // exception goes through and ends the run, with the semaphore released
                        // first.
                        MixedRun.Caller call = async (api, body, ticket) =>
                        {
                            await one.WaitAsync();
                            try
                            {
                                // The request type is looked up by the call's name, so an api name
                                // missing from BackendApi.Calls throws here.
                                var result = rules.Run(api, ticket, JsonSerializer.Deserialize(body, BackendApi.Calls[api].Request, BackendWire.Options)!);
                                return result is LoginResult login ? (true, login.SessionTicket, login.PlayFabId) : (true, (string?)null, (string?)null);
                            }
                            catch (BackendRefusal) { return (false, (string?)null, (string?)null); }
                            finally { one.Release(); }
                        };
                        var target = new MixedRun.Target(count, call);
                        // One session at a time, here and in the sweep: MixedRun starts its
                        // stopwatch before the semaphore is taken, so more sessions would add
                        // their waiting to the measured latency.
                        await MixedRun.Prepare(store, title, target, 1);
                        targets.Add(target);
                    }
                    // The literal 1 replaces the concurrency option, which only concerns the
                    // servers.
                    results.Add(("embedded", await MixedRun.Sweep(targets, stage, rounds, 1, deadline, limit)));
                }
                finally
                {
                    foreach (var store in stores) store.Dispose();
                }
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        MixedRun.Print(results);
        Console.WriteLine($"Finished{Load()}.");
        return 0;
    }

    /// <summary>One count's server: its options, the store the seeding writes to beside it (as an
    /// import would), what to do once it is seeded and when it is done with.</summary>
    private sealed record Setup(ServerOptions Options, Func<IBackendStore> SeedStore, Action? AfterSeeding = null, Action? Done = null);

    /// <summary>A server for each count, each on a store of its own, all up for the whole sweep.</summary>
    private static async Task<(string, List<MixedRun.Count>)> MixedOverHttp(string name, int[] counts, Func<int, Setup> make,
        TitleConfig title, TimeSpan stage, int rounds, int concurrency, Stopwatch deadline, double limit)
    {
        Console.WriteLine($"-- {name}");
        // These three lists record what has been set up so far, so that the finally block can undo
        // a setup that stopped halfway through the counts.
        var apps = new List<WebApplication>();
        var clients = new List<HttpClient>();
        var done = new List<Action>();
        try
        {
            var targets = new List<MixedRun.Target>();
            foreach (int count in counts)
            {
                var (options, seedStore, afterSeeding, finished) = make(count);
                // Registered before the server is built, so a server that fails to build or start
                // still has its schema dropped.
                if (finished is not null) done.Add(finished);
                var app = ServerApp.Build(options);
                apps.Add(app);
                await app.StartAsync();
                // The connection cap equals the number of sessions that run at once, so a session
                // need not queue in the client for a connection. The address can only be read
                // after StartAsync, when the port is known.
                var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(30) };
                clients.Add(http);
                MixedRun.Caller call = async (api, body, ticket) =>
                {
                    using var message = new HttpRequestMessage(HttpMethod.Post, BackendWire.PathPrefix + api) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                    if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
                    using var response = await http.SendAsync(message);
                    // The body is read before the status is checked, so the time MixedRun takes
                    // covers the whole answer for refused calls too.
                    string text = await response.Content.ReadAsStringAsync();
                    if (!response.IsSuccessStatusCode) return (false, null, null);
                    // Only a login's answer carries a ticket and an id; the other answers are read
                    // but not parsed, which keeps that work out of their timing.
                    var (t, id) = api == MixedRun.Login ? MixedRun.LoginOf(text) : (null, null);
                    return (true, t, id);
                };
                var target = new MixedRun.Target(count, call);
                // The seeding store is closed as soon as the warm-up is over, before the tables
                // are settled and before any measured stage.
                using (var store = seedStore()) await MixedRun.Prepare(store, title, target, concurrency);
                afterSeeding?.Invoke();
                targets.Add(target);
            }
            // Starts only when every count is seeded, warmed up and settled, so no stage is
            // measured beside the seeding of another count.
            return (name, await MixedRun.Sweep(targets, stage, rounds, concurrency, deadline, limit));
        }
        finally
        {
            // The order matters: clients go first, then the servers, and only then the schemas,
            // which a running server could still be using.
            foreach (var http in clients) http.Dispose();
            foreach (var app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
            foreach (var d in done) d();
        }
    }

    /// <summary>What else the machine is running: figures taken beside other work are not comparable.</summary>
    private static string Load()
    {
        // The first field is the average over the last minute: a file starting "0.52 0.58 0.59"
        // gives ", load average 0.52". Where the file does not exist the text is empty, so it can
        // be appended to a sentence as it is.
        try { return File.Exists("/proc/loadavg") ? ", load average " + File.ReadAllText("/proc/loadavg").Split(' ')[0] : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>What a database running for a while has done after a bulk insert: autovacuum has
    /// vacuumed and analysed the tables, and a checkpoint has written the pages, which would otherwise
    /// be written while the next stage is measured.</summary>
    private static void Settle(string connection)
    {
        // PostgreSQL refuses VACUUM inside a transaction, so it is sent as a single command with
        // none opened. The bare table names are found through the search path in the connection
        // string.
        Exec(connection, "VACUUM ANALYZE players, statistics, statistic_counts, sessions, items;");
        // CHECKPOINT needs rights that an ordinary role may lack. It only steadies the figures, so
        // a refusal is printed and the run goes on.
        try { Exec(connection, "CHECKPOINT;"); }
        catch (PostgresException e) { Console.WriteLine($"   (no checkpoint: {e.MessageText})"); }
    }

    /// <summary>Runs <paramref name="run"/> on a schema of its own on the PostgreSQL server, dropped after.</summary>
    private static async Task<T> InSchemaOfItsOwn<T>(string postgres, int concurrency, Func<string, Task<T>> run)
    {
        string connection = NewSchema(postgres, concurrency);
        try { return await run(connection); }
        finally { DropSchema(postgres, connection); }
    }

    /// <summary>A connection string for a new schema of its own on the PostgreSQL server.</summary>
    private static string NewSchema(string postgres, int concurrency)
    {
        // The name goes into the SQL as text, since an identifier cannot be a parameter. Letters,
        // digits and an underscore need no quoting, and its 38 characters stay under PostgreSQL's
        // limit of 63.
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        Exec(postgres, $"CREATE SCHEMA {schema};");
        // Allows two connections per request in flight but no fewer than 100: concurrency 16 gives
        // 100, and 64 gives 128.
        return new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = Math.Max(100, concurrency * 2) }.ConnectionString;
    }

    /// <summary>
    /// Connects with the caller's own string and takes only the schema's name from the other one.
    /// CASCADE is needed because the schema still holds the tables.
    /// </summary>
    private static void DropSchema(string postgres, string connection) =>
        Exec(postgres, $"DROP SCHEMA {new NpgsqlConnectionStringBuilder(connection).SearchPath} CASCADE;");

    private static void Exec(string connection, string sql)
    {
        using var conn = new NpgsqlConnection(connection);
        conn.Open();
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// The samples of one kind of call, used by both runs. Requests that finish at the same time
    /// write to it, hence the concurrent bag and the interlocked counter; percentiles are meant to
    /// be read once the calls are over.
    /// </summary>
    internal sealed class Figures
    {
        public readonly ConcurrentBag<double> Millis = new();
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Failed;
        /// <summary>
        /// Wall time of the whole phase, set by the plain run only; the mixed run keeps its time
        /// per player count.
        /// </summary>
        public double Seconds;
        /// <summary>
        /// Refused calls are included, since their times are added to the bag as well.
        /// </summary>
        public int Count => Millis.Count;
        public double Percentile(double p)
        {
            // Takes the nearest rank without interpolating, and sorts anew on each call. With 10
            // samples, 0.50 gives index 5 - 1 = 4, the fifth smallest, and 0.95 gives ceiling 10 -
            // 1 = 9, the largest. No samples give NaN, which prints without failing.
            var sorted = Millis.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>One player's calls in play order, as the game makes them: what each phase sends, given the player's index.</summary>
    private static readonly (string Label, string Call, Func<int, string[], string> Body)[] phases =
    {
        ("LoginWithAndroidDeviceID", "LoginWithAndroidDeviceID", (i, _) => $$$"""{"AndroidDeviceId":"bench-device-{{{i:D6}}}","CreateAccount":true,"InfoRequestParameters":{"GetUserData":true,"GetTitleData":true}}"""),
        ("UpdatePlayerStatistics", "UpdatePlayerStatistics", (i, _) => string.Create(CultureInfo.InvariantCulture,
            $"{{\"Statistics\":[{{\"StatisticName\":\"totalSolve\",\"Value\":{(i * 7919) % 5000}}},{{\"StatisticName\":\"dailySolve\",\"Value\":{(i * 104729) % 300}}},{{\"StatisticName\":\"gold\",\"Value\":{500 + i % 900}}},{{\"StatisticName\":\"login\",\"Value\":1}}]}}")),
        ("GetLeaderboard total", "GetLeaderboard", (_, _) => """{"StatisticName":"totalSolve","StartPosition":0,"MaxResultsCount":100,"ProfileConstraints":{"ShowDisplayName":true}}"""),
        ("GetLeaderboard daily", "GetLeaderboard", (_, _) => """{"StatisticName":"dailySolve","StartPosition":0,"MaxResultsCount":100,"ProfileConstraints":{"ShowDisplayName":true}}"""),
        ("AroundPlayer total", "GetLeaderboardAroundPlayer", (i, ids) => $$$"""{"StatisticName":"totalSolve","MaxResultsCount":1,"PlayFabId":"{{{ids[i]}}}"}"""),
        ("AroundPlayer daily", "GetLeaderboardAroundPlayer", (i, ids) => $$$"""{"StatisticName":"dailySolve","MaxResultsCount":1,"PlayFabId":"{{{ids[i]}}}"}"""),
        ("PurchaseItem", "PurchaseItem", (_, _) => """{"ItemId":"KORVELIN100","StoreId":"GiftShop","VirtualCurrency":"GD","Price":0}"""),
        ("ExecuteCloudScript", "ExecuteCloudScript", (i, ids) => $$$"""{"FunctionName":"RedeemReferral","FunctionParameter":{"referralCode":"{{{ids[(i + 1) % ids.Length]}}}"}}"""),
    };

    private static async Task<(string, Dictionary<string, Figures>, string)> OverHttp(string name, ServerOptions options, int players, int concurrency, Stopwatch deadline, double limit)
    {
        Console.WriteLine($"-- {name}");
        var app = ServerApp.Build(options);
        await app.StartAsync();
        var url = new Uri(app.Urls.First());
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        // Filled by the login phase at each player's own index, so parallel requests do not write
        // to the same element. A phase is awaited to its end before the next begins, which lets a
        // body read another player's id.
        var tickets = new string[players];
        var ids = new string[players];
        var figures = new Dictionary<string, Figures>();
        string note = "";
        try
        {
            foreach (var (label, call, body) in phases)
            {
                // Checked between phases only: one that has begun runs to its end and may pass the
                // limit. The phases left out have no entry in figures, and Print shows the note in
                // their place.
                if (deadline.Elapsed.TotalSeconds > limit) { note = "stopped at the time limit"; break; }
                var f = figures[label] = new Figures();
                var phase = Stopwatch.StartNew();
                await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, ct) =>
                {
                    using var message = new HttpRequestMessage(HttpMethod.Post, BackendWire.PathPrefix + call)
                    {
                        Content = new StringContent(body(i, ids), Encoding.UTF8, "application/json"),
                    };
                    // Empty during the login phase, so those requests go out without the header.
                    if (tickets[i] is { } ticket) message.Headers.Add(BackendWire.TicketHeader, ticket);
                    // Started after the message is built and read after the body has arrived, so a
                    // sample covers sending, serving and receiving but not the making of the
                    // request.
                    var sw = Stopwatch.StartNew();
                    using var response = await http.SendAsync(message, ct);
                    string text = await response.Content.ReadAsStringAsync(ct);
                    f.Millis.Add(sw.Elapsed.TotalMilliseconds);
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref f.Failed);
                    else if (call == "LoginWithAndroidDeviceID")
                    {
                        using var doc = JsonDocument.Parse(text);
                        tickets[i] = doc.RootElement.GetProperty("SessionTicket").GetString()!;
                        ids[i] = doc.RootElement.GetProperty("PlayFabId").GetString()!;
                    }
                });
                // The rate comes from this wall time and not from the sum of the latencies, which
                // overlap: 1000 requests in 2 s are 500 req/s whatever each one took.
                f.Seconds = phase.Elapsed.TotalSeconds;
                Console.WriteLine($"   {label,-28} {f.Count / f.Seconds,9:F0} req/s");
                // Comes right after the phase that fills the boards and before those that read
                // them. It runs after the phase time is taken, so it does not weigh on the
                // figures.
                if (call == "UpdatePlayerStatistics" && options.Store == StoreKind.Postgres)
                {
                    // The boards were filled seconds ago; a running database has been analysed by
                    // autovacuum within a minute, and the planner counts a board by its figures.
                    Exec(options.Postgres!, "ANALYZE players, statistics, sessions, items;");
                    Console.WriteLine("   (tables analysed, as autovacuum does on a running database)");
                }
            }
        }
        finally
        {
            // The server is stopped before this method returns, so the schema or folder it used
            // can be removed by the caller.
            await app.StopAsync();
            await app.DisposeAsync();
        }
        return (name, figures, note);
    }

    /// <summary>The embedded backend: the same rules on an SQLite file in process, one call at a time as its worker runs them.</summary>
    private static (string, Dictionary<string, Figures>, string) Embedded(string path, string title, int players, Stopwatch deadline, double limit)
    {
        Console.WriteLine("-- embedded");
        using var store = SqliteBackendStore.Open(path);
        var rules = new BackendRules(store, TitleConfig.Load(title), new SystemClock());
        var tickets = new string[players];
        var ids = new string[players];
        var figures = new Dictionary<string, Figures>();
        string note = "";
        foreach (var (label, call, body) in phases)
        {
            if (deadline.Elapsed.TotalSeconds > limit) { note = "stopped at the time limit"; break; }
            var f = figures[label] = new Figures();
            var type = BackendApi.Calls[call].Request;
            var phase = Stopwatch.StartNew();
            for (int i = 0; i < players; i++)
            {
                // Deserialising happens before the stopwatch starts, so it is left out of the
                // latencies, but it does count in the phase time and lowers the rate a little.
                var request = JsonSerializer.Deserialize(body(i, ids), type, BackendWire.Options)!;
                var sw = Stopwatch.StartNew();
                try
                {
                    var result = rules.Run(call, tickets[i], request);
                    // Only the login phase gives this result, so tickets and ids are set once and
                    // the later phases read them.
                    if (result is LoginResult login) (tickets[i], ids[i]) = (login.SessionTicket, login.PlayFabId);
                }
                catch (BackendRefusal) { f.Failed++; }
                // Placed after the catch so that a refused call leaves a sample too, as it does
                // over HTTP.
                f.Millis.Add(sw.Elapsed.TotalMilliseconds);
            }
            f.Seconds = phase.Elapsed.TotalSeconds;
            Console.WriteLine($"   {label,-28} {f.Count / f.Seconds,9:F0} req/s");
        }
        return ("embedded", figures, note);
    }

    private static void Print(List<(string Target, Dictionary<string, Figures> Calls, string Note)> results)
    {
        Console.WriteLine();
        Console.WriteLine($"{"call",-28} {"backend",-22} {"requests",8} {"refused",7} {"req/s",9} {"p50 ms",8} {"p95 ms",8} {"p99 ms",8}");
        // Phases form the outer loop, so the rows of one call on the different backends stand next
        // to each other.
        foreach (var (label, _, _) in phases)
            foreach (var (target, calls, note) in results)
            {
                // A label is missing when the time limit cut the phase off or the whole backend
                // was skipped; both cases have left a note that fills the row.
                if (!calls.TryGetValue(label, out var f))
                {
                    Console.WriteLine($"{label,-28} {target,-22} {(note.Length > 0 ? note : "not run")}");
                    continue;
                }
                // The invariant culture keeps a point as the decimal mark on any machine, so
                // tables from different machines can be compared.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-28} {target,-22} {f.Count,8} {f.Failed,7} {f.Count / f.Seconds,9:F0} {f.Percentile(0.50),8:F2} {f.Percentile(0.95),8:F2} {f.Percentile(0.99),8:F2}"));
            }
        Console.WriteLine("(refused: answers the rules refuse by design, such as a friend's code redeemed by a player who has one)");
    }
}
