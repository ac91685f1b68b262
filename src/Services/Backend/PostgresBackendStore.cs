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
    // Any fixed number: it names this schema's lock among the database's advisory locks.
    private const long MigrationLock = 0x4B6F7276656C696E;

    private static readonly string[] migrations =
    {
        "CREATE SEQUENCE statistics_seq;\n" + SqlSchema.Tables("BIGINT", "BIGSERIAL PRIMARY KEY") + SqlSchema.Sessions,
        SqlSchema.StatisticRises("BIGINT"),
        SqlSchema.StatisticCounts("BIGINT"),
    };

    public static int SchemaVersion => migrations.Length;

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
            store.Run(true, session =>
            {
                session.Exec($"SELECT pg_advisory_xact_lock({MigrationLock});");
                SqlSchema.Migrate(session, migrations, store.Description);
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

    private protected override T Run<T>(bool write, Func<SqlSession, T> work) => Retried(() =>
    {
        using var conn = source.OpenConnection();
        using var tx = conn.BeginTransaction(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead);
        T result = work(new Session(conn, tx));
        tx.Commit();
        return result;
    });

    private protected override T ReadAlone<T>(Func<SqlSession, T> work) => Retried(() =>
    {
        using var conn = source.OpenConnection();
        return work(new Session(conn, null));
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

    public override void Dispose() => source.Dispose();

    /// <summary>The store's SQL over ADO.NET commands; Npgsql prepares the ones used often itself.</summary>
    private sealed class Session(DbConnection conn, DbTransaction? tx) : SqlSession
    {
        private DbCommand Command(string sql, (string Name, object? Value)[] args)
        {
            var c = conn.CreateCommand();
            c.CommandText = sql;
            c.Transaction = tx;
            foreach (var (name, value) in args)
            {
                var p = c.CreateParameter();
                p.ParameterName = name;
                if (value is null) p.DbType = DbType.String;
                p.Value = value ?? DBNull.Value;
                c.Parameters.Add(p);
            }
            return c;
        }

        public override int Exec(string sql, params (string Name, object? Value)[] args)
        {
            using var c = Command(sql, args);
            return c.ExecuteNonQuery();
        }

        public override object? Scalar(string sql, params (string Name, object? Value)[] args)
        {
            using var c = Command(sql, args);
            return c.ExecuteScalar() is var v && v is DBNull ? null : v;
        }

        public override List<T> Rows<T>(string sql, Func<SqlRow, T> row, params (string Name, object? Value)[] args)
        {
            using var c = Command(sql, args);
            using var r = c.ExecuteReader();
            var current = new Row(r);
            var list = new List<T>();
            while (r.Read()) list.Add(row(current));
            return list;
        }

        private sealed class Row(DbDataReader r) : SqlRow
        {
            public override bool IsNull(int column) => r.IsDBNull(column);

            public override string GetString(int column) => r.GetString(column);

            public override long GetInt64(int column) => r.GetInt64(column);
        }
    }
}
