using System.Data;
using System.Data.Common;
using Npgsql;

namespace Korvelin.Services.Backend;

/// <summary>
/// The backend on a PostgreSQL database, for a deployment where several server processes share one
/// database. Writes run at READ COMMITTED: every rule that checks and then changes is one atomic
/// statement (an upsert, or an update with its condition), so concurrent processes cannot both pass
/// a check. Reads run on one REPEATABLE READ snapshot. The schema is made and upgraded under an
/// advisory lock, so processes that start together do it once.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    public const int SchemaVersion = 1;

    // Any fixed number: it names this schema's lock among the database's advisory locks.
    private const long MigrationLock = 0x4B6F7276656C696E;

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
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            created_utc TEXT NOT NULL,
            expires_utc TEXT NOT NULL
        );
        CREATE INDEX sessions_expiry ON sessions (expires_utc);
        CREATE TABLE user_data (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            key         TEXT NOT NULL,
            value       TEXT NOT NULL,
            updated_utc TEXT NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE SEQUENCE statistics_seq;
        CREATE TABLE statistics (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            name        TEXT NOT NULL,
            value       BIGINT NOT NULL,
            period      TEXT NOT NULL,
            updated_seq BIGINT NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX statistics_board ON statistics (name, period, value DESC, updated_seq);
        CREATE TABLE items (
            seq          BIGSERIAL PRIMARY KEY,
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
            amount    BIGINT NOT NULL,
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
            seq           BIGSERIAL PRIMARY KEY,
            event_id      TEXT NOT NULL UNIQUE,
            player_id     TEXT NOT NULL REFERENCES players(player_id),
            name          TEXT NOT NULL,
            timestamp_utc TEXT NOT NULL
        );
        """,
    };

    private readonly NpgsqlDataSource source;

    private PostgresBackendStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}" + (builder.Port != 5432 ? $":{builder.Port}" : "")
            + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        // The store sends a small, fixed set of statements: prepared once per connection, each call
        // skips parsing and planning them. A connection string that sets this itself is left as it is.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Description { get; }

    protected override string NextStatisticSeq => "nextval('statistics_seq')";

    /// <summary>Connects and makes or upgrades the schema; a failure throws <see cref="BackendStoreException"/>
    /// with the server's message (never the password).</summary>
    public static PostgresBackendStore Open(string connectionString)
    {
        PostgresBackendStore store;
        try { store = new PostgresBackendStore(connectionString); }
        catch (ArgumentException e) { throw new BackendStoreException("The PostgreSQL connection string is not valid: " + e.Message, e); }
        try
        {
            store.Run(true, (conn, tx) =>
            {
                Exec(conn, tx, $"SELECT pg_advisory_xact_lock({MigrationLock});");
                Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
                long? found = Scalar(conn, tx, "SELECT version FROM schema_version;") is { } v ? Convert.ToInt64(v) : null;
                long version = found ?? 0;
                if (version > SchemaVersion)
                    throw new BackendStoreException($"{store.Description} has schema version {version}, newer than this build's {SchemaVersion}");
                for (long i = version; i < SchemaVersion; i++) Exec(conn, tx, migrations[i]);
                if (found is null) Exec(conn, tx, $"INSERT INTO schema_version (version) VALUES ({SchemaVersion});");
                else if (version != SchemaVersion) Exec(conn, tx, $"UPDATE schema_version SET version = {SchemaVersion};");
                return 0;
            });
            return store;
        }
        catch (Exception e) when (e is NpgsqlException or BackendStoreException)
        {
            store.Dispose();
            if (e is BackendStoreException) throw;
            throw new BackendStoreException($"{store.Description} cannot be used: {e.Message}", e);
        }
    }

    protected override T Run<T>(bool write, Func<DbConnection, DbTransaction, T> work) => Retried(() =>
    {
        using var conn = source.OpenConnection();
        using var tx = conn.BeginTransaction(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead);
        T result = work(conn, tx);
        tx.Commit();
        return result;
    });

    protected override T ReadAlone<T>(Func<DbConnection, DbTransaction?, T> work) => Retried(() =>
    {
        using var conn = source.OpenConnection();
        return work(conn, null);
    });

    private T Retried<T>(Func<T> unit)
    {
        // A deadlock or serialization failure is the database asking for the unit to run again.
        for (int attempt = 1; ; attempt++)
        {
            try { return unit(); }
            catch (PostgresException e) when (e.SqlState is "40001" or "40P01" && attempt < 3) { }
            catch (NpgsqlException e) when (e is not PostgresException && e.IsTransient)
            {
                throw new BackendStoreBusyException($"{Description} cannot be reached: {e.Message}", e);
            }
        }
    }

    private static void Exec(DbConnection conn, DbTransaction tx, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        c.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection conn, DbTransaction tx, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        var v = c.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public override void Dispose() => source.Dispose();
}
