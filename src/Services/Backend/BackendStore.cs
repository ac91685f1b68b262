using System.Globalization;
using Korvelin.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Korvelin.Services.Backend;

/// <summary>The backend's database cannot be opened or is of an unknown schema.</summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The local backend's SQLite file. The backend creates and upgrades its own schema (table
/// schema_version). WAL mode and a busy timeout let two game processes (two device ids) share
/// one file; every write runs in an IMMEDIATE transaction so the rules that check and then
/// write (a container opened once, a gift granted once) hold across processes.
/// </summary>
internal sealed class BackendStore : IDisposable
{
    /// <summary>
    /// Must equal the number of entries in migrations. Raising it to 2 needs a new script at index
    /// 1, or Migrate would read past the end of the array. A script already applied to a file is
    /// not run on it again, so a schema change belongs in a new entry, not in an edit of an old
    /// one.
    /// </summary>
    internal const int SchemaVersion = 1;
    private const int BusyTimeoutMs = 5000;

    // Index i upgrades a file from version i to i + 1.
    private static readonly string[] migrations =
    {
        """
        CREATE TABLE players (
            player_id      TEXT PRIMARY KEY,
            device_id      TEXT NOT NULL UNIQUE,
            display_name   TEXT,
            created_utc    TEXT NOT NULL,
            last_login_utc TEXT NOT NULL
        );
        CREATE TABLE user_data (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            key         TEXT NOT NULL,
            value       TEXT NOT NULL,
            updated_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE TABLE statistics (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            name        TEXT NOT NULL,
            value       INTEGER NOT NULL,
            period      TEXT NOT NULL,
            updated_seq INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX statistics_board ON statistics (name, period, value DESC, updated_seq);
        CREATE TABLE items (
            seq          INTEGER PRIMARY KEY AUTOINCREMENT,
            instance_id  TEXT NOT NULL UNIQUE,
            player_id    TEXT NOT NULL REFERENCES players(player_id),
            item_id      TEXT NOT NULL,
            annotation   TEXT,
            granted_utc  TEXT NOT NULL,
            unlocked_utc TEXT
        );
        CREATE INDEX items_owner ON items (player_id);
        CREATE TABLE currencies (
            player_id TEXT NOT NULL REFERENCES players(player_id),
            code      TEXT NOT NULL,
            amount    INTEGER NOT NULL,
            PRIMARY KEY (player_id, code)
        );
        CREATE TABLE once_grants (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            item_id     TEXT NOT NULL,
            granted_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, item_id)
        );
        CREATE TABLE referrals (
            redeemer_id  TEXT PRIMARY KEY REFERENCES players(player_id),
            referrer_id  TEXT NOT NULL REFERENCES players(player_id),
            redeemed_utc TEXT NOT NULL
        );
        CREATE TABLE player_events (
            seq           INTEGER PRIMARY KEY AUTOINCREMENT,
            event_id      TEXT NOT NULL UNIQUE,
            player_id     TEXT NOT NULL REFERENCES players(player_id),
            name          TEXT NOT NULL,
            timestamp_utc TEXT NOT NULL
        );
        """,
    };

    private readonly SqliteConnection conn;
    /// <summary>
    /// The transaction now running, or null outside Write and Read. InTransaction also reads it to
    /// tell a nested call from an outermost one.
    /// </summary>
    private SqliteTransaction? tx;

    public BackendStore(string path)
    {
        // Made absolute so that a later change of the working directory cannot alter which file is
        // meant. It is set before the try because the catch puts it in its message. The property
        // hides the Path class, hence the full System.IO name.
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            // SQLite creates a missing file but not a missing folder.
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // With pooling off, Dispose really closes the file instead of handing an open
            // connection back to a pool.
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            }.ToString());
            conn.Open();
            // Set before the statements below, which may have to wait for a lock held by another
            // process.
            Pragma($"PRAGMA busy_timeout = {BusyTimeoutMs};");
            Pragma("PRAGMA journal_mode = WAL;");
            // In WAL mode NORMAL does not sync the disk at each commit: a power cut may lose the
            // latest commits but does not corrupt the file.
            Pragma("PRAGMA synchronous = NORMAL;");
            Pragma("PRAGMA foreign_keys = ON;");
            Migrate();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or BackendStoreException)
        {
            // The caller gets no object to dispose when a constructor throws, so the connection is
            // closed here. It is still null if creating the folder failed.
            conn?.Dispose();
            // Migrate's own exception already explains the schema problem, so it passes through
            // without a second wrapping.
            if (e is BackendStoreException) throw;
            throw new BackendStoreException($"Backend database '{Path}' cannot be opened: {e.Message}", e);
        }
    }

    public string Path { get; }

    public void Dispose() => conn.Dispose();

    /// <summary>
    /// Uses the bare connection rather than Cmd, because these settings have to be made outside a
    /// transaction.
    /// </summary>
    private void Pragma(string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// The version check, the scripts and the new version number share one IMMEDIATE transaction.
    /// If two processes open a new file together, the second waits, then finds version 1 and has
    /// nothing to do. A script that fails takes its tables and the version back with it, as SQLite
    /// rolls back schema changes too.
    /// </summary>
    private void Migrate()
    {
        Write(() =>
        {
            Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
            // Null means the table has no row yet, as in a new file. That is kept apart from the
            // number because it decides below between INSERT and UPDATE.
            long? found = Scalar("SELECT version FROM schema_version;") is long v ? v : null;
            long version = found ?? 0;
            if (version > SchemaVersion)
                throw new BackendStoreException($"Backend database '{Path}' has schema version {version}, newer than this build's {SchemaVersion}");
            // A new file starts at 0, runs migrations[0] and stops at 1; a file already at 1 runs
            // nothing.
            for (long i = version; i < SchemaVersion; i++) Exec(migrations[i]);
            // Inserting only when no row was found keeps the table at one row, which the SELECT
            // above relies on.
            if (found is null) Exec("INSERT INTO schema_version (version) VALUES ($v);", ("$v", SchemaVersion));
            else if (version != SchemaVersion) Exec("UPDATE schema_version SET version = $v;", ("$v", SchemaVersion));
            return 0;
        });
    }

    /// <summary>Runs <paramref name="work"/> in one IMMEDIATE transaction (joined when already in one);
    /// any exception rolls everything back.</summary>
    public T Write<T>(Func<T> work) => InTransaction(work, deferred: false);

    /// <summary>Runs <paramref name="work"/> on one consistent snapshot.</summary>
    public T Read<T>(Func<T> work) => InTransaction(work, deferred: true);

    /// <summary>
    /// Commits when work returns and rolls back when it throws, then rethrows the same exception.
    /// </summary>
    private T InTransaction<T>(Func<T> work, bool deferred)
    {
        // A nested call leaves commit and rollback to the outermost one. So a Write inside a Read
        // gets no IMMEDIATE lock, and work that may write has to start with Write. If the outer
        // work catches a nested failure and goes on, the changes made before that failure are
        // committed.
        if (tx is not null) return work();
        // Not deferred, it takes the write lock at once, so nothing can change between a check and
        // the write that rests on it. Deferred, it takes no lock until the first statement. If
        // this line throws, tx is still null and the next call starts afresh.
        tx = conn.BeginTransaction(deferred);
        try
        {
            T result = work();
            // Inside the try, so that a failed commit is rolled back as well.
            tx.Commit();
            return result;
        }
        catch
        {
            tx.Rollback();
            throw;
        }
        finally
        {
            // Without clearing the field, the next call would take itself for nested and run on a
            // finished transaction.
            tx.Dispose();
            tx = null;
        }
    }

    // ---- players

    public string? PlayerByDevice(string deviceId) =>
        Scalar("SELECT player_id FROM players WHERE device_id = $d;", ("$d", deviceId)) as string;

    /// <summary>
    /// Throws if the player id or the device id is already taken, so look the device up first in
    /// the same Write. This row has to exist before the player's data, items or currencies, which
    /// refer to it.
    /// </summary>
    public void CreatePlayer(string playerId, string deviceId, DateTime now) =>
        Exec("INSERT INTO players (player_id, device_id, created_utc, last_login_utc) VALUES ($p, $d, $t, $t);",
            ("$p", playerId), ("$d", deviceId), ("$t", Stamp(now)));

    public void TouchLogin(string playerId, DateTime now) =>
        Exec("UPDATE players SET last_login_utc = $t WHERE player_id = $p;", ("$p", playerId), ("$t", Stamp(now)));

    public bool PlayerExists(string playerId) =>
        Scalar("SELECT 1 FROM players WHERE player_id = $p;", ("$p", playerId)) is not null;

    /// <summary>
    /// Null both for an unknown player and for one who has set no name.
    /// </summary>
    public string? DisplayName(string playerId) =>
        Scalar("SELECT display_name FROM players WHERE player_id = $p;", ("$p", playerId)) as string;

    /// <summary>
    /// An unknown player id changes no row and raises no error.
    /// </summary>
    public void SetDisplayName(string playerId, string name) =>
        Exec("UPDATE players SET display_name = $n WHERE player_id = $p;", ("$p", playerId), ("$n", name));

    // ---- user data

    public Dictionary<string, UserDataRecord> UserData(string playerId)
    {
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        using var c = Cmd("SELECT key, value, updated_utc FROM user_data WHERE player_id = $p ORDER BY key;", ("$p", playerId));
        using var r = c.ExecuteReader();
        while (r.Read())
            data[r.GetString(0)] = new UserDataRecord { Value = r.GetString(1), LastUpdated = ParseStamp(r.GetString(2)) };
        return data;
    }

    /// <summary>
    /// A null value deletes the key, while an empty text is stored as a value. Setting a key to "1"
    /// and then "2" leaves one row with "2" and the later time; in the upsert, excluded stands for
    /// the row that could not be inserted.
    /// </summary>
    public void SetUserData(string playerId, string key, string? value, DateTime now)
    {
        if (value is null)
            Exec("DELETE FROM user_data WHERE player_id = $p AND key = $k;", ("$p", playerId), ("$k", key));
        else
            Exec("""
                INSERT INTO user_data (player_id, key, value, updated_utc) VALUES ($p, $k, $v, $t)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, updated_utc = excluded.updated_utc;
                """, ("$p", playerId), ("$k", key), ("$v", value), ("$t", Stamp(now)));
    }

    // ---- statistics

    public (long Value, string Period)? Statistic(string playerId, string name)
    {
        using var c = Cmd("SELECT value, period FROM statistics WHERE player_id = $p AND name = $n;", ("$p", playerId), ("$n", name));
        using var r = c.ExecuteReader();
        // The primary key allows at most one row. Null means no value was ever stored, which
        // differs from a stored 0.
        return r.Read() ? (r.GetInt64(0), r.GetString(1)) : null;
    }

    public List<(string Name, long Value, string Period)> Statistics(string playerId)
    {
        var list = new List<(string, long, string)>();
        using var c = Cmd("SELECT name, value, period FROM statistics WHERE player_id = $p ORDER BY name;", ("$p", playerId));
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1), r.GetString(2)));
        return list;
    }

    /// <summary>Stores a new value; its update sequence number orders ties on the boards.</summary>
    public void SetStatistic(string playerId, string name, long value, string period) =>
        Exec("""
            INSERT INTO statistics (player_id, name, value, period, updated_seq)
            VALUES ($p, $n, $v, $period, (SELECT COALESCE(MAX(updated_seq), 0) + 1 FROM statistics))
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, period = excluded.period, updated_seq = excluded.updated_seq;
            """, ("$p", playerId), ("$n", name), ("$v", value), ("$period", period));

    /// <summary>
    /// Position is the 0-based place on the whole board, not within the page that was read.
    /// </summary>
    internal readonly record struct BoardRow(string PlayerId, string? DisplayName, long Value, int Position);

    /// <summary>
    /// BoardPosition spells out this same order as a comparison, and the statistics_board index
    /// follows it, so change them together. SetStatistic gives each update a number above all
    /// present ones, so no two rows tie fully and pages stay consistent. With A at 100 (sequence
    /// 3), B at 100 (sequence 5) and C at 90, the order is A, B, C, and BoardPosition counts one
    /// row ahead of B, giving 1.
    /// </summary>
    private const string BoardOrder = "ORDER BY s.value DESC, s.updated_seq ASC";

    /// <summary>Rows of one statistic's board, best first; ties keep the earlier update first.</summary>
    public List<BoardRow> Board(string name, string period, int offset, int limit)
    {
        var rows = new List<BoardRow>();
        using var c = Cmd($"""
            SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.player_id = s.player_id
            WHERE s.name = $n AND s.period = $period {BoardOrder} LIMIT $limit OFFSET $offset;
            """, ("$n", name), ("$period", period), ("$limit", limit), ("$offset", offset));
        using var r = c.ExecuteReader();
        // Counting starts at the offset: offset 10 with limit 3 gives places 10, 11 and 12. An
        // offset past the end gives an empty list.
        int pos = offset;
        while (r.Read()) rows.Add(new BoardRow(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), pos++));
        return rows;
    }

    public int BoardSize(string name, string period) =>
        Convert.ToInt32(Scalar("SELECT COUNT(*) FROM statistics WHERE name = $n AND period = $period;", ("$n", name), ("$period", period)));

    /// <summary>The 0-based place of a player on a board, or null when the player has no value there.</summary>
    public int? BoardPosition(string playerId, string name, string period) =>
        Scalar("""
            SELECT (SELECT COUNT(*) FROM statistics o WHERE o.name = me.name AND o.period = me.period
                    AND (o.value > me.value OR (o.value = me.value AND o.updated_seq < me.updated_seq)))
            FROM statistics me WHERE me.player_id = $p AND me.name = $n AND me.period = $period;
            """, ("$p", playerId), ("$n", name), ("$period", period)) is long pos ? (int)pos : null;

    // ---- items and currencies

    internal readonly record struct ItemRow(string InstanceId, string PlayerId, string ItemId, string? Annotation, bool Unlocked);

    /// <summary>
    /// Leaves unlocked_utc NULL, which is what marks the item as still held. A repeated instance id
    /// throws.
    /// </summary>
    public void AddItem(string instanceId, string playerId, string itemId, string? annotation, DateTime now) =>
        Exec("INSERT INTO items (instance_id, player_id, item_id, annotation, granted_utc) VALUES ($i, $p, $item, $a, $t);",
            ("$i", instanceId), ("$p", playerId), ("$item", itemId), ("$a", annotation), ("$t", Stamp(now)));

    /// <summary>The items a player holds, oldest first; opened containers are gone.</summary>
    public List<ItemRow> Inventory(string playerId)
    {
        var list = new List<ItemRow>();
        // Sorted by seq and not by granted_utc, since items added with the same time would have no
        // order among them. The filter admits only unopened items, so Unlocked is passed as false
        // below.
        using var c = Cmd("SELECT instance_id, player_id, item_id, annotation FROM items WHERE player_id = $p AND unlocked_utc IS NULL ORDER BY seq;", ("$p", playerId));
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new ItemRow(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), false));
        return list;
    }

    /// <summary>
    /// Unlike Inventory, this also finds opened items and those of any player, so the caller has to
    /// check PlayerId and Unlocked.
    /// </summary>
    public ItemRow? Item(string instanceId)
    {
        using var c = Cmd("SELECT instance_id, player_id, item_id, annotation, unlocked_utc IS NOT NULL FROM items WHERE instance_id = $i;", ("$i", instanceId));
        using var r = c.ExecuteReader();
        return r.Read() ? new ItemRow(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4) != 0) : null;
    }

    /// <summary>Marks a container opened; false when it already was.</summary>
    public bool MarkUnlocked(string instanceId, string playerId, DateTime now) =>
        Exec("UPDATE items SET unlocked_utc = $t WHERE instance_id = $i AND player_id = $p AND unlocked_utc IS NULL;",
            ("$i", instanceId), ("$p", playerId), ("$t", Stamp(now))) == 1;

    /// <summary>
    /// A currency the player has no row for is missing from the map, not present as 0.
    /// </summary>
    public Dictionary<string, long> Currencies(string playerId)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        using var c = Cmd("SELECT code, amount FROM currencies WHERE player_id = $p;", ("$p", playerId));
        using var r = c.ExecuteReader();
        while (r.Read()) map[r.GetString(0)] = r.GetInt64(1);
        return map;
    }

    /// <summary>
    /// A negative delta takes money away: 50 with a delta of -20 becomes 30. A missing row is
    /// created holding the delta itself. No lower limit is applied here, so check the balance in
    /// the same Write before spending.
    /// </summary>
    public void AddCurrency(string playerId, string code, long delta) =>
        Exec("""
            INSERT INTO currencies (player_id, code, amount) VALUES ($p, $c, $d)
            ON CONFLICT (player_id, code) DO UPDATE SET amount = amount + excluded.amount;
            """, ("$p", playerId), ("$c", code), ("$d", delta));

    /// <summary>Records that a once-only item went to a player; false when it already had.</summary>
    public bool TryRecordOnceGrant(string playerId, string itemId, DateTime now) =>
        Exec("INSERT OR IGNORE INTO once_grants (player_id, item_id, granted_utc) VALUES ($p, $i, $t);",
            ("$p", playerId), ("$i", itemId), ("$t", Stamp(now))) == 1;

    // ---- referrals and events

    public bool HasRedeemedReferral(string playerId) =>
        Scalar("SELECT 1 FROM referrals WHERE redeemer_id = $p;", ("$p", playerId)) is not null;

    /// <summary>
    /// The redeemer is the primary key, so a second referral for the same player throws; ask
    /// HasRedeemedReferral first in the same Write. One referrer may appear in many rows.
    /// </summary>
    public void RecordReferral(string redeemerId, string referrerId, DateTime now) =>
        Exec("INSERT INTO referrals (redeemer_id, referrer_id, redeemed_utc) VALUES ($r, $o, $t);",
            ("$r", redeemerId), ("$o", referrerId), ("$t", Stamp(now)));

    public void AddEvent(string eventId, string playerId, string name, DateTime now) =>
        Exec("INSERT INTO player_events (event_id, player_id, name, timestamp_utc) VALUES ($e, $p, $n, $t);",
            ("$e", eventId), ("$p", playerId), ("$n", name), ("$t", Stamp(now)));

    /// <summary>
    /// In the order they were recorded, by seq, whatever their timestamps say.
    /// </summary>
    public List<(string Name, DateTime Timestamp)> Events(string playerId)
    {
        var list = new List<(string, DateTime)>();
        using var c = Cmd("SELECT name, timestamp_utc FROM player_events WHERE player_id = $p ORDER BY seq;", ("$p", playerId));
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), ParseStamp(r.GetString(1))));
        return list;
    }

    // ---- plumbing

    private static string Stamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// RoundtripKind keeps the UTC mark that Stamp writes; without it, Parse would convert the time
    /// to the machine's local zone.
    /// </summary>
    private static DateTime ParseStamp(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    /// <summary>
    /// The caller disposes the command. Values travel as parameters and are not joined into the SQL
    /// text.
    /// </summary>
    private SqliteCommand Cmd(string sql, params (string Name, object? Value)[] args)
    {
        var c = conn.CreateCommand();
        c.CommandText = sql;
        // Microsoft.Data.Sqlite refuses a command that does not carry its connection's open
        // transaction, so build commands here. Outside Write and Read this is null, and each
        // statement commits by itself.
        c.Transaction = tx;
        // A plain null would count as a parameter with no value; DBNull is what stores NULL.
        foreach (var (name, value) in args) c.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return c;
    }

    /// <summary>
    /// Returns the number of rows changed. MarkUnlocked and TryRecordOnceGrant compare it with 1: a
    /// 0 tells them that the step had already been done, with no separate query.
    /// </summary>
    private int Exec(string sql, params (string, object?)[] args)
    {
        using var c = Cmd(sql, args);
        return c.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, and null both for no row and for a NULL in it. To
    /// test only whether a row exists, select a constant, as PlayerExists does. Integers arrive as
    /// long, which is why callers match on long.
    /// </summary>
    private object? Scalar(string sql, params (string, object?)[] args)
    {
        using var c = Cmd(sql, args);
        var v = c.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
