using System.Data;
using System.Data.Common;
using Korvelin.Engine;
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
        SqlSchema.GrantAnswers,
        SqlSchema.StatisticRises("BIGINT"),
        SqlSchema.StatisticCounts("BIGINT"),
    };

    public static int SchemaVersion => migrations.Length;

    private readonly NpgsqlDataSource source;

    private PostgresBackendStore(string connectionString, TimeSpan? connectTimeout, TimeSpan? commandTimeout)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (connectTimeout is { } connect) builder.Timeout = Seconds(connect);
        if (commandTimeout is { } command) builder.CommandTimeout = Seconds(command);
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}" + (builder.Port != 5432 ? $":{builder.Port}" : "")
            + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        // The store sends a small, fixed set of statements: prepared once per connection, each call
        // skips parsing and planning them. A connection string that sets this itself is left as it is.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        MaxConnections = builder.MaxPoolSize;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        Clock = new DatabaseClock(() => Run(Unit.Statement, session => (DateTime)session.Scalar("SELECT clock_timestamp();")!));
    }

    private static int Seconds(TimeSpan time) => (int)Math.Clamp(Math.Ceiling(time.TotalSeconds), 1, int.MaxValue);

    /// <summary>The database server's clock, which every process sharing the database reads alike.</summary>
    public IClock Clock { get; }

    public override string Description { get; }

    /// <summary>How many connections the store opens at most (the pool's size).</summary>
    public int MaxConnections { get; }

    protected override string NextStatisticSeq => "nextval('statistics_seq')";

    // A schema's upgrade, and the wait for another process's, may take longer than any call.
    internal override int? ScriptTimeout => 0;

    /// <summary>Connects and makes or upgrades the schema; a failure throws <see cref="BackendStoreException"/>
    /// with the server's message (never the password). The timeouts given replace the connection
    /// string's: past them the database counts as unavailable (the schema's upgrade has no limit).</summary>
    public static PostgresBackendStore Open(string connectionString, TimeSpan? connectTimeout = null, TimeSpan? commandTimeout = null)
    {
        PostgresBackendStore store;
        try { store = new PostgresBackendStore(connectionString, connectTimeout, commandTimeout); }
        catch (ArgumentException e) { throw new BackendStoreException("The PostgreSQL connection string is not valid: " + e.Message, e); }
        try
        {
            store.Run(Unit.Write, session =>
            {
                session.Script($"SELECT pg_advisory_xact_lock({MigrationLock});");
                SqlSchema.Migrate(session, migrations, store.Description);
                return 0;
            });
            store.open = true;
            return store;
        }
        catch (BackendStoreException e)
        {
            store.Dispose();
            if (e.InnerException is not DbException engine) throw;
            throw new BackendStoreException($"{store.Description} cannot be used: {engine.Message}", engine);
        }
    }

    // Connections in use, so that a wait for a free one in a full pool, which ends as a timeout
    // too, is told from a database that does not answer.
    private int inUse;

    private protected override DbConnection Connect()
    {
        bool full = Interlocked.Increment(ref inUse) > MaxConnections;
        try { return source.OpenConnection(); }
        catch (NpgsqlException e) when (full && e.InnerException is TimeoutException)
        {
            Interlocked.Decrement(ref inUse);
            throw new BackendStoreBusyException($"{Description} has no free connection: {e.Message}", e);
        }
        catch
        {
            Interlocked.Decrement(ref inUse);
            throw;
        }
    }

    private protected override void Release(DbConnection conn, Exception? fault)
    {
        Interlocked.Decrement(ref inUse);
        base.Release(conn, fault);
    }

    private protected override DbTransaction Begin(DbConnection conn, bool write) =>
        conn.BeginTransaction(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead);

    /// <summary>How often a unit that met other units runs before it is refused as busy.</summary>
    public const int Attempts = 5;

    private protected override BackendStoreException? Failure(DbException e, Unit unit, int attempt) => e switch
    {
        PostgresException p when RunsAgain(p.SqlState, unit) && attempt < Attempts => null,
        // Still meeting others after that many runs is a crowd: try again shortly. A key that is
        // still taken was not taken by a race.
        PostgresException p when RunsAgain(p.SqlState, unit) && p.SqlState != PostgresErrorCodes.UniqueViolation =>
            new BackendStoreBusyException($"{Description} met other calls {attempt} times: {e.Message}", e),
        PostgresException p when Refuses(p.SqlState) => new BackendStoreUnavailableException($"{Description} refuses connections: {e.Message}", e),
        // A connection not accepted, or a statement not answered, within its time: a database that
        // stops answering would otherwise hold every call for as long as the link stays frozen.
        NpgsqlException { InnerException: TimeoutException } => new BackendStoreUnavailableException($"{Description} did not answer in time: {e.Message}", e),
        NpgsqlException n when n is not PostgresException && n.IsTransient =>
            new BackendStoreUnavailableException($"{Description} cannot be reached: {e.Message}{(e.InnerException is { } cause ? $" ({cause.Message})" : "")}", e),
        _ => new BackendStoreException($"{Description} failed: {e.Message}", e),
    };

    /// <summary>The server is shutting down, was stopped by a crash or is still starting or
    /// recovering (57P01-57P03), the connection failed (class 08), or there is no connection left
    /// for one more client: none of it is the call's fault.</summary>
    private static bool Refuses(string sqlState) =>
        sqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
            or PostgresErrorCodes.TooManyConnections
        || sqlState.StartsWith("08", StringComparison.Ordinal);

    /// <summary>The database asks for the unit to run again: a serialization failure, a deadlock, a
    /// lock it would not wait for, or, in a write, a key another unit inserted first; a unit that
    /// inserts or else reads finds the other's row when it runs again.</summary>
    private static bool RunsAgain(string sqlState, Unit unit) =>
        sqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.LockNotAvailable
        || (sqlState == PostgresErrorCodes.UniqueViolation && unit == Unit.Write);

    /// <summary>While the database is unavailable, at most one call this often finds out whether it is back.</summary>
    public static readonly TimeSpan ProbeInterval = TimeSpan.FromSeconds(1);

    // Set while the database is unavailable: the outage is logged as it begins and as it ends. One met
    // while opening is the opener's to report.
    private int refusing;
    // Set while one call finds out whether an unavailable database is back, and when the last one did.
    private int probing;
    private long lastProbe;
    private volatile bool open;

    private protected override T Run<T>(Unit unit, Func<SqlSession, T> work)
    {
        bool probe = false;
        if (Volatile.Read(ref refusing) == 1)
        {
            // The others are answered at once: waiting for a database that does not answer would hold
            // every call for its timeouts.
            long now = Environment.TickCount64;
            if (now - Volatile.Read(ref lastProbe) < ProbeInterval.TotalMilliseconds || Interlocked.CompareExchange(ref probing, 1, 0) != 0)
                throw new BackendStoreUnavailableException($"{Description} is unavailable");
            probe = true;
        }
        T result;
        try { result = base.Run(unit, work); }
        catch (BackendStoreUnavailableException e) when (open)
        {
            if (Interlocked.Exchange(ref refusing, 1) == 0)
            {
                // The pooled connections died with the server, or hang on a frozen link: the calls
                // after its return open new ones.
                source.Clear();
                Volatile.Write(ref lastProbe, Environment.TickCount64);
                Log.Warning($"{e.Message}. Calls are answered \"try again shortly\" until it is back.");
            }
            throw;
        }
        finally
        {
            if (probe)
            {
                Volatile.Write(ref lastProbe, Environment.TickCount64);
                Volatile.Write(ref probing, 0);
            }
        }
        if (Volatile.Read(ref refusing) == 1 && Interlocked.Exchange(ref refusing, 0) == 1) Log.Info($"{Description} is back.");
        return result;
    }

    public override void Dispose() => source.Dispose();
}
