/*
 * Runs SqliteBackendStore on a real database file in a temporary folder, covering stored values,
 * statement reuse across threads, migrations, lock contention, damaged files and the sync setting.
 * Tests work through the store's Write and Read units, while Query and Other open separate
 * connections to the same path to alter the file or see what it holds. Stores have to be closed
 * before the folder is deleted, and in several tests before the file is altered or reopened,
 * because an open connection can hold locks and keep a -wal journal beside the file.
 */
using Korvelin.Services.Backend;
using Microsoft.Data.Sqlite;

namespace Korvelin.Services.Tests.Backend;

/// <summary>The SQLite store on real files: what it keeps, and how it fails.</summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class SqliteStoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The Guid gives each test instance a folder of its own, so a file left in one state by a test
    /// is not met by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvelin-sqlite-" + Guid.NewGuid().ToString("N"));
    private readonly string path;

    public SqliteStoreTests()
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "backend.db");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Another program's connection to the file.</summary>
    private SqliteConnection Other()
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // stay open, which could keep the -wal file in place and the folder from being deleted.
        var conn = new SqliteConnection($"Data Source={path};Pooling=False");
        conn.Open();
        return conn;
    }

    /// <summary>
    /// Serves for changes as well as questions: ExecuteScalar runs the SQL and gives the first
    /// column of the first row, or null when there is none. SQLite integers arrive as long, hence
    /// the 1L and 0L in the assertions.
    /// </summary>
    private object? Query(string sql)
    {
        using var conn = Other();
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    /// <summary>
    /// Creates players p0, p1 and so on with devices d0, d1 and so on, in one write unit. The
    /// caller owns the open store and must dispose it.
    /// </summary>
    private static SqliteBackendStore WithPlayers(string path, int count)
    {
        var store = SqliteBackendStore.Open(path);
        store.Write(tx =>
        {
            for (int i = 0; i < count; i++) tx.TryCreatePlayer($"p{i}", $"d{i}", Now);
            return 0;
        });
        return store;
    }

    /// <summary>
    /// Null and the empty string are separate cases, since one must not come back as the other. The
    /// quoted text would break a statement built by joining strings.
    /// </summary>
    public static TheoryData<string?> Texts => new() { null, "", "لاله", "کوروش ۱۴۰۳ 🌷", "it's \"quoted\"; DROP TABLE players; --", "two\nlines" };

    [Theory, MemberData(nameof(Texts))]
    public void Text_comes_back_as_it_was_stored(string? text)
    {
        using (var store = WithPlayers(path, 1))
            store.Write(tx =>
            {
                tx.AddItem("i1", "p0", "NOWRUZ500", text, Now);
                // Only the annotation is written as null. For the name and the user data, null is
                // tested as never set, so both must read back as absent.
                if (text is not null)
                {
                    tx.SetDisplayName("p0", text);
                    tx.SetUserData("p0", "k", text, Now);
                }
                return 0;
            });
        // The first store is closed by now, so these values come from the file and not from
        // anything it held in memory.
        using var again = SqliteBackendStore.Open(path);
        var (item, name, data) = again.Read(tx => (tx.Item("i1"), tx.DisplayName("p0"), tx.UserData("p0")));
        Assert.Equal(text, item!.Value.Annotation);
        Assert.Equal(text, name);
        Assert.Equal(text, data.GetValueOrDefault("k")?.Value);
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void Numbers_come_back_whole_to_the_ends_of_their_range(long value)
    {
        using var store = WithPlayers(path, 1);
        store.Write(tx =>
        {
            tx.AddCurrency("p0", "GD", value);
            tx.ApplyStatistic("p0", "totalSolve", value, false, "all");
            return 0;
        });
        // The value is read by three routes, the balance, the statistic and the key of its
        // standing, because a loss of range in any one of them would not show in the others.
        var (gold, stat, standing) = store.Read(tx => (tx.Currencies("p0")["GD"], tx.Statistics("p0").Single().Value, tx.Standing("p0", "totalSolve", "all")));
        Assert.Equal((value, value, value), (gold, stat, standing!.Value.Key!.Value.Value));
    }

    [Fact]
    public void Statements_kept_on_a_connection_serve_later_units_and_many_threads_at_once()
    {
        using var store = WithPlayers(path, 40);
        store.Write(tx =>
        {
            for (int i = 0; i < 40; i++) tx.SetDisplayName($"p{i}", $"بازیکن {i}");
            for (int i = 0; i < 3; i++) tx.AddEvent($"e{i}", "p0", $"event{i}", Now);
            return 0;
        });

        // A read that fails on its second row leaves the statement ready for the next unit.
        Query("UPDATE player_events SET timestamp_utc = 'not a time' WHERE event_id = 'e1';");
        Assert.Throws<FormatException>(() => store.Read(tx => tx.Events("p0")));
        Query($"UPDATE player_events SET timestamp_utc = '{Now:O}' WHERE event_id = 'e1';");
        Assert.Equal(new[] { "event0", "event1", "event2" }, store.Read(tx => tx.Events("p0")).Select(e => e.Name));

        // Worker threads collect mismatches here with the values they saw, and the single
        // assertion after the loop reports them together.
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            int i = n % 40;
            var (player, name, missing) = store.Read(tx => (tx.PlayerByDevice($"d{i}"), tx.DisplayName($"p{i}"), tx.PlayerByDevice("nobody")));
            if ((player, name, missing) != ($"p{i}", $"بازیکن {i}", null)) wrong.Add($"{n}: {player} {name} {missing}");
            // Every tenth n writes, which lands on players 0, 10, 20 and 30. For p0 these are n =
            // 0, 40, 80 up to 360, ten writes of 1, hence the balance of 10 below.
            if (n % 10 == 0) store.Write(tx => { tx.AddCurrency($"p{i}", "GD", 1); return 0; });
        });
        Assert.Empty(wrong);
        Assert.Equal(10L, store.Read(tx => tx.Currencies("p0")["GD"]));
    }

    [Fact]
    public void A_migration_that_fails_half_way_keeps_nothing_of_it_and_names_the_file()
    {
        // Builds a file of the current version and closes it, so that the SQL below can strip it
        // back to version 1. The sessions table is left in place, and that is what the migration
        // trips over.
        WithPlayers(path, 1).Dispose();
        // A version 1 file on which the second version's later statement cannot run.
        using (var conn = Other())
        using (var c = conn.CreateCommand())
        {
            c.CommandText = "DROP INDEX statistics_seq; DROP TABLE grant_answers; ALTER TABLE statistics DROP COLUMN rise_day; ALTER TABLE statistics DROP COLUMN day_rise;"
                + " DROP TABLE statistic_counts; UPDATE schema_version SET version = 1;";
            c.ExecuteNonQuery();
        }

        var e = Assert.Throws<BackendStoreException>(() => SqliteBackendStore.Open(path));
        // 1 is SQLite's general SQL error, here raised over the sessions table that the message
        // must name.
        Assert.Equal(1, e.EngineCode);
        Assert.Contains(path, e.Message);
        Assert.Contains("sessions", e.Message);
        Assert.Equal(1L, Query("SELECT version FROM schema_version;"));
        // The index was dropped above, so finding it again would mean that part of the failed
        // migration had been kept.
        Assert.Equal(0L, Query("SELECT COUNT(*) FROM sqlite_master WHERE name = 'statistics_seq';"));
        // Every connection was closed: the last one to close took the journal with it.
        Assert.False(File.Exists(path + "-wal"));

        // With the obstacle gone the same file migrates to the current version, and the player
        // made at the start is still in it.
        Query("DROP TABLE sessions;");
        using var store = SqliteBackendStore.Open(path);
        Assert.Equal((long)SqliteBackendStore.SchemaVersion, Query("SELECT version FROM schema_version;"));
        Assert.True(store.Read(tx => tx.PlayerExists("p0")));
    }

    [Fact]
    public void A_file_from_before_the_counts_gets_them_from_its_statistics_and_keeps_every_place()
    {
        using (var store = SqliteBackendStore.Open(path))
            store.Write(tx =>
            {
                foreach (var (player, value) in new[] { ("p0", 300), ("p1", 10), ("p2", 300), ("p3", 900) })
                {
                    tx.TryCreatePlayer(player, "d" + player, DateTime.UtcNow);
                    tx.ApplyStatistic(player, "totalSolve", value, false, "");
                }
                return 0;
            });
        // Dropping the table and setting version 4 makes the next Open build the counts again from
        // the statistics rows.
        Query("DROP TABLE statistic_counts;");
        Query("UPDATE schema_version SET version = 4;");

        using var upgraded = SqliteBackendStore.Open(path);
        // Positions count from 0 at the highest value: p3 with 900 is 0 and p1 with 10 is 3. p0
        // and p2 tie at 300, and p0, which got there first, stands before p2.
        Assert.Equal(new[] { 1, 3, 2, 0 }, new[] { "p0", "p1", "p2", "p3" }.Select(p => upgraded.Read(tx => tx.Standing(p, "totalSolve", ""))!.Value.Position));
    }

    [Fact]
    public void Writes_fail_as_busy_while_another_program_writes_and_work_again_after()
    {
        // The short wait of 50 ms lets the blocked write below give up quickly.
        using (var store = SqliteBackendStore.Open(path, TimeSpan.FromMilliseconds(50)))
        {
            store.Write(tx => tx.TryCreatePlayer("p0", "d0", Now));
            using (var other = Other())
            {
                using (var c = other.CreateCommand())
                {
                    // BEGIN IMMEDIATE takes the write lock at once, and with no COMMIT the
                    // connection holds it until disposed, which rolls p1 back.
                    c.CommandText = "BEGIN IMMEDIATE; INSERT INTO players (player_id, device_id, created_utc, last_login_utc) VALUES ('p1', 'd1', 't', 't');";
                    c.ExecuteNonQuery();
                }
                var busy = Assert.Throws<BackendStoreBusyException>(() => store.Write(tx => tx.TryCreatePlayer("p2", "d2", Now)));
                // 5 is SQLite's SQLITE_BUSY.
                Assert.Equal(5, busy.EngineCode);
                Assert.Contains(path, busy.Message);
                // Readers do not wait for a writer, and see what it has not committed as not there.
                Assert.Equal(("p0", (string?)null), store.Read(tx => (tx.PlayerByDevice("d0"), tx.PlayerByDevice("d1"))));
            }
            // Creating p2 succeeds now, so the failed attempt left nothing of it. The count of 2
            // is p0 and p2, without the p1 that was rolled back.
            Assert.True(store.Write(tx => tx.TryCreatePlayer("p2", "d2", Now)));
            Assert.Equal(2L, Query("SELECT COUNT(*) FROM players;"));
        }
        Assert.False(File.Exists(path + "-wal"));
    }

    [Theory]
    [InlineData(false, 26)]   // not a database at all
    [InlineData(true, 11)]    // a database whose schema page is overwritten
    public void A_damaged_file_is_refused_by_name_and_left_as_it_was(bool wasDatabase, int code)
    {
        if (wasDatabase)
        {
            WithPlayers(path, 3).Dispose();
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
            // SQLite's file header fills the first 100 bytes and stays intact, so the file still
            // passes for a database. The 3996 bytes after it reach to 4096, overwriting the schema
            // page, which gives code 11 (corrupt) and not 26 (not a database).
            fs.Position = 100;
            fs.Write(Enumerable.Repeat((byte)'x', 3996).ToArray());
        }
        else File.WriteAllText(path, new string('x', 4096));
        // A journal that does not belong to the file is something opening could reset or delete,
        // so its text is compared afterwards along with the file's bytes.
        File.WriteAllText(path + "-wal", "their journal");
        byte[] before = File.ReadAllBytes(path);

        var e = Assert.Throws<BackendStoreDamagedException>(() => SqliteBackendStore.Open(path));
        Assert.Equal(code, e.EngineCode);
        Assert.Contains(path, e.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("their journal", File.ReadAllText(path + "-wal"));
    }

    [Fact]
    public void The_server_syncs_every_commit_to_the_disk_and_the_embedded_backend_leaves_it_to_the_journal()
    {
        // SQLite's own figures: 1 NORMAL (a crash of the process loses nothing), 2 FULL (nor does a power loss).
        var server = new Korvelin.Server.ServerOptions { DataDir = folder };
        using (var store = (SqliteBackendStore)Korvelin.Server.ServerApp.OpenStore(server))
            Assert.Equal((2L, path), (store.Synchronous, store.Path));
        using (var embedded = SqliteBackendStore.Open(path))
            Assert.Equal(1L, embedded.Synchronous);
    }
}
