/*
 * Runs the PostgreSQL store against a real schema, first with competing units of work and then
 * behind running servers. The store tests push units into a deadlock, a duplicate key or a held
 * lock, then check how often each unit ran and which rows remain. The clock test gives the schema
 * a clock of its own that runs a day ahead, starts two servers on it and compares what they tell
 * and store with that clock. Both classes take a new schema in construction and drop it in
 * Dispose, after the stores or servers that use it are closed.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Korvelin.Server;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Korvelin.Services.Tests.Backend;

/// <summary>The PostgreSQL store when units of work meet on the same rows.</summary>
public sealed class PostgresStoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private readonly string connection = BackendFixture.NewPostgresSchema();
    private readonly List<PostgresBackendStore> stores = new();

    public void Dispose()
    {
        foreach (var s in stores) s.Dispose();
        BackendFixture.DropPostgresSchema(connection);
    }

    private PostgresBackendStore Store(string? options = null)
    {
        // Null options add nothing to the connection; a text such as "-c lock_timeout=50" sets
        // that value for the sessions this store opens.
        var store = PostgresBackendStore.Open(new NpgsqlConnectionStringBuilder(connection) { Options = options }.ConnectionString);
        stores.Add(store);
        // Both players must exist before a test names them, and this unit commits before any
        // competing unit starts.
        store.Write(tx => tx.TryCreatePlayer("p1", "d1", Now) && tx.TryCreatePlayer("p2", "d2", Now));
        return store;
    }

    /// <summary>Runs the units at once, each on a thread of its own; on its first run each waits at
    /// meet() until every unit has come that far. Returns how often each unit ran.</summary>
    private static int[] AtOnce(PostgresBackendStore store, params Action<IBackendTransaction, Action>[] units)
    {
        var meeting = new Barrier(units.Length);
        var runs = new int[units.Length];
        // The degree of parallelism allows one thread for each unit, as a unit blocked at the
        // barrier cannot free its thread for the next.
        Parallel.For(0, units.Length, new ParallelOptions { MaxDegreeOfParallelism = units.Length }, i => store.Write(tx =>
        {
            // Only a first run may wait: when a unit is run again the others are already past the
            // barrier, so a second wait would last the full ten seconds with nobody to meet.
            bool first = Interlocked.Increment(ref runs[i]) == 1;
            units[i](tx, () => { if (first) meeting.SignalAndWait(TimeSpan.FromSeconds(10)); });
            return 0;
        }));
        return runs;
    }

    [StoreFact]
    public void Units_that_deadlock_both_commit_the_one_the_database_stops_runs_again()
    {
        var store = Store();
        // Each unit holds its own player's row when they meet and then wants the other's, so the
        // two wait in a circle that only the database can break.
        var runs = AtOnce(store,
            (tx, meet) => { tx.SetDisplayName("p1", "first"); meet(); tx.SetDisplayName("p2", "first"); },
            (tx, meet) => { tx.SetDisplayName("p2", "second"); meet(); tx.SetDisplayName("p1", "second"); });

        // Either unit may be the one stopped, so the counts are sorted: { 2, 1 } and { 1, 2 } both
        // pass, while { 1, 1 } would mean that no deadlock arose.
        Assert.Equal(new[] { 1, 2 }, runs.Order());
        // The unit that ran again committed last, whole.
        string last = runs[0] == 2 ? "first" : "second";
        Assert.Equal((last, last), store.Read(tx => (tx.DisplayName("p1"), tx.DisplayName("p2"))));
    }

    [StoreFact]
    public void Units_that_insert_the_same_key_unless_they_find_it_both_finish_with_one_row()
    {
        var store = Store();
        Action<IBackendTransaction, Action> grantOnce = (tx, meet) =>
        {
            // The look comes before the meeting, so both first runs find nothing and both try to
            // insert. The run after the conflict finds the row and skips its insert, which lets it
            // finish.
            bool missing = tx.Item("welcome") is null;
            meet();
            if (missing) tx.AddItem("welcome", "p1", "NOWRUZ500", null, Now);
        };
        var runs = AtOnce(store, grantOnce, grantOnce);

        Assert.Equal(new[] { 1, 2 }, runs.Order());
        Assert.Equal("welcome", Assert.Single(store.Read(tx => tx.Inventory("p1"))).InstanceId);
    }

    [StoreFact]
    public void A_unit_that_keeps_meeting_a_held_lock_is_refused_as_busy_after_its_runs_and_changes_nothing()
    {
        // PostgreSQL reads a bare lock_timeout as milliseconds, so each wait ends after 50 ms. The
        // holder below connects without the option.
        var store = Store("-c lock_timeout=50");
        using var holder = new NpgsqlConnection(connection);
        holder.Open();
        using var tx = holder.BeginTransaction();
        // The update stays uncommitted, which keeps the row of p1 locked until the rollback.
        using (var c = new NpgsqlCommand("UPDATE players SET display_name = 'held' WHERE player_id = 'p1';", holder, tx)) c.ExecuteNonQuery();

        int runs = 0;
        // The free row p2 is written before the locked p1, so each run has a change to undo when
        // it fails. The counter lives outside the transaction and keeps its count through the
        // rollbacks.
        var busy = Assert.Throws<BackendStoreBusyException>(() => store.Write(t => { runs++; t.SetDisplayName("p2", "mine"); t.SetDisplayName("p1", "mine"); return 0; }));
        Assert.Equal(PostgresBackendStore.Attempts, runs);
        // 55P03 is PostgreSQL's lock_not_available, the state a lock timeout raises.
        Assert.Contains("55P03", busy.Message);

        tx.Rollback();
        Assert.Equal(((string?)null, (string?)null), store.Read(t => (t.DisplayName("p1"), t.DisplayName("p2"))));
    }
}

/// <summary>Server processes on one PostgreSQL database keep the database's time, which here stands a
/// day ahead of this machine's: its schema comes before the catalogue on the search path and has a
/// clock_timestamp() of its own.</summary>
public sealed class PostgresClockTests : IDisposable
{
    /// <summary>
    /// Must equal the interval in the SQL function that the constructor creates.
    /// </summary>
    private static readonly TimeSpan Ahead = TimeSpan.FromDays(1);
    private readonly string connection;
    private readonly HttpClient http = new();
    private readonly List<WebApplication> apps = new();

    public PostgresClockTests()
    {
        var schema = BackendFixture.NewPostgresSchema();
        var builder = new NpgsqlConnectionStringBuilder(schema);
        using (var conn = new NpgsqlConnection(schema))
        {
            conn.Open();
            using var c = conn.CreateCommand();
            // The inner call names pg_catalog, as a bare clock_timestamp() could resolve to this
            // very function and recurse.
            c.CommandText = $"CREATE FUNCTION {builder.SearchPath}.clock_timestamp() RETURNS timestamptz LANGUAGE sql AS $$ SELECT pg_catalog.clock_timestamp() + interval '1 day' $$;";
            c.ExecuteNonQuery();
        }
        // PostgreSQL searches pg_catalog first unless the path lists it, so it is named here after
        // the schema to let the schema's function win.
        builder.SearchPath += ", pg_catalog";
        connection = builder.ConnectionString;
    }

    public void Dispose()
    {
        foreach (var app in apps)
        {
            app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
        }
        http.Dispose();
        // The first entry of the path is the schema itself: "s, pg_catalog" gives back "s", the
        // path the schema was created with.
        BackendFixture.DropPostgresSchema(new NpgsqlConnectionStringBuilder(connection) { SearchPath = new NpgsqlConnectionStringBuilder(connection).SearchPath!.Split(',')[0] }.ConnectionString);
    }

    private JsonElement Post(Uri server, string call, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/Client/" + call)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        using var response = http.Send(message);
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    [StoreFact]
    public void Every_server_process_takes_the_time_and_the_game_day_from_the_database()
    {
        // Port 0 lets the system choose, so the address is read only after the start. ToList
        // starts both servers before the first is asked.
        var servers = Enumerable.Range(0, 2).Select(_ =>
        {
            var app = ServerApp.Build(new ServerOptions { Urls = "http://127.0.0.1:0", Store = StoreKind.Postgres, Postgres = connection, TitleFile = BackendFixture.ShippedTitlePath });
            apps.Add(app);
            app.StartAsync().GetAwaiter().GetResult();
            return new Uri(app.Urls.First());
        }).ToList();

        var title = BackendFixture.ShippedTitle.Value;
        foreach (var (server, i) in servers.Select((s, i) => (s, i)))
        {
            string ticket = Post(server, "LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"device-{{i}}","CreateAccount":true}""").GetProperty("SessionTicket").GetString()!;
            var told = Post(server, "GetTime", "{}", ticket).GetProperty("Time").GetDateTime().ToUniversalTime();
            // A server going by this machine's clock would show a difference near zero instead of
            // 24 hours; five seconds either way allow for the calls.
            Assert.InRange(told - DateTime.UtcNow, Ahead - TimeSpan.FromSeconds(5), Ahead + TimeSpan.FromSeconds(5));
            Post(server, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"DailyReward","Value":1}]}""", ticket);
            using var store = PostgresBackendStore.Open(connection);
            // The expected day comes from the time the server told, shifted by the title's offset,
            // and is compared with the day stored beside the statistic.
            var day = (told + title.GameTimeOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            Assert.Equal(day, store.Read(tx => tx.Statistic(tx.PlayerByDevice(BackendRules.DeviceKey("device-" + i))!, "DailyReward"))!.Value.RiseDay);
        }
    }
}
