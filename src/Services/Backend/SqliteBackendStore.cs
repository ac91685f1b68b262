using System.Collections.Concurrent;
using System.Data.Common;
using Korvelin.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Korvelin.Services.Backend;

/// <summary>
/// The backend on one SQLite file: the game's embedded backend and a small server. The store makes
/// and upgrades its own schema (table schema_version). WAL mode and a busy timeout let several
/// connections (threads, or processes) share the file; every write runs in an IMMEDIATE
/// transaction, so writers queue instead of failing half-way. The file is the user's alone.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Index i upgrades a file from version i to i + 1.
    private static readonly string[] migrations =
    {
        SqlSchema.Tables("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT"),
        "CREATE INDEX statistics_seq ON statistics (updated_seq);\n" + SqlSchema.Sessions,
        SqlSchema.GrantAnswers,
        SqlSchema.StatisticRises("INTEGER"),
        SqlSchema.StatisticCounts("INTEGER"),
    };

    public static int SchemaVersion => migrations.Length;

    private readonly string connectionString;
    private readonly int busyMs;
    private readonly bool syncEveryCommit;
    private readonly ConcurrentBag<KeptConnection> idle = new();
    // SQLite has one writer at a time; writers of this process queue here instead of in SQLite's
    // busy loop, which polls. The busy timeout is left for writers of other processes.
    private readonly SemaphoreSlim writer = new(1, 1);
    private volatile bool disposed;

    private SqliteBackendStore(string path, TimeSpan busyTimeout, bool syncEveryCommit)
    {
        Path = path;
        this.syncEveryCommit = syncEveryCommit;
        busyMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 1, int.MaxValue);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its own connections, each with its commands prepared.
            Pooling = false,
            // The library retries a busy statement for this long (whole seconds) on top of SQLite's own wait.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
    }

    public string Path { get; }

    public override string Description => "SQLite " + Path;

    protected override string NextStatisticSeq => "(SELECT COALESCE(MAX(updated_seq), 0) + 1 FROM statistics)";

    /// <summary>Opens (making when missing) and upgrades the database at <paramref name="path"/>.
    /// Throws <see cref="BackendStoreBusyException"/> when another connection holds it locked,
    /// <see cref="BackendStoreDamagedException"/> when SQLite finds no database or a corrupt one
    /// there, and <see cref="BackendStoreException"/> for anything else, each naming the file.
    /// With <paramref name="syncEveryCommit"/> every commit reaches the disk before it is answered
    /// (synchronous FULL), so a power loss cannot take back what a player was told; without it
    /// (NORMAL) a crash of the process loses nothing, but a power loss may lose the last commits.</summary>
    public static SqliteBackendStore Open(string path, TimeSpan? busyTimeout = null, bool syncEveryCommit = false)
    {
        var store = new SqliteBackendStore(System.IO.Path.GetFullPath(path), busyTimeout ?? DefaultBusyTimeout, syncEveryCommit);
        try
        {
            store.Prepare();
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private void Prepare()
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            KeepOwnerOnly();
            Run(Unit.Write, session =>
            {
                SqlSchema.Migrate(session, migrations, $"Backend database '{Path}'");
                return 0;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendStoreException($"Backend database '{Path}' cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>The file holds a device id and progress: nobody else may read it. SQLite gives its
    /// journal files the database's own mode.</summary>
    private void KeepOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(Path))
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly };
            try { using var _ = new FileStream(Path, options); }
            catch (IOException) when (File.Exists(Path)) { }
        }
        if ((File.GetUnixFileMode(Path) & ~OwnerOnly) != 0) File.SetUnixFileMode(Path, OwnerOnly);
    }

    /// <summary>What SQLite reports as its sync mode on the store's connections: 1 NORMAL, 2 FULL.</summary>
    public long Synchronous => Run(Unit.Statement, s => Convert.ToInt64(s.Scalar("PRAGMA synchronous;")));

    /// <summary>What an engine error means for the store: busy, damaged, or another fault, each
    /// naming the file.</summary>
    private protected override BackendStoreException Failure(DbException e, Unit unit, int attempt)
    {
        int code = e is SqliteException s ? s.SqliteErrorCode : 0;
        return (code & 0xFF) switch
        {
            raw.SQLITE_BUSY or raw.SQLITE_LOCKED =>
                new BackendStoreBusyException($"Backend database '{Path}' is locked by another connection: {e.Message}", e) { EngineCode = code },
            raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB =>
                new BackendStoreDamagedException($"Backend database '{Path}' is damaged: {e.Message}", e) { EngineCode = code },
            _ => new BackendStoreException($"Backend database '{Path}' failed: {e.Message}", e) { EngineCode = code },
        };
    }

    private protected override DbConnection Connect()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryTake(out var conn)) return conn;
        conn = new KeptConnection(connectionString);
        try
        {
            conn.Open();
            // WAL is kept in the file; asking again on every connection is a no-op once set.
            using var c = conn.CreateCommand();
            c.CommandText = $"""
                PRAGMA busy_timeout = {busyMs};
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = {(syncEveryCommit ? "FULL" : "NORMAL")};
                PRAGMA foreign_keys = ON;
                """;
            c.ExecuteNonQuery();
            return conn;
        }
        catch (SqliteException e)
        {
            Close(conn, Failure(e, Unit.Read, 1));
            throw;
        }
    }

    private protected override DbTransaction Begin(DbConnection conn, bool write) => ((SqliteConnection)conn).BeginTransaction(deferred: !write);

    private protected override T Run<T>(Unit unit, Func<SqlSession, T> work)
    {
        if (unit != Unit.Write) return base.Run(unit, work);
        writer.Wait();
        try { return base.Run(unit, work); }
        finally { writer.Release(); }
    }

    private protected override void Release(DbConnection conn, Exception? fault)
    {
        // A connection that met an engine error is not trusted again.
        if (disposed || fault is not null) Close((KeptConnection)conn, fault);
        else idle.Add((KeptConnection)conn);
    }

    /// <summary>Closing the last connection would checkpoint the journal into the file and delete it:
    /// a damaged file is left as it was found, with its journal, to be moved aside together.</summary>
    private static void Close(KeptConnection conn, Exception? fault)
    {
        if (fault is BackendStoreDamagedException && conn.State == System.Data.ConnectionState.Open)
            raw.sqlite3_db_config(conn.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        conn.Dispose();
    }

    internal override DbCommand Command(DbConnection conn, string sql, out bool kept)
    {
        var statements = ((KeptConnection)conn).Statements;
        if (!statements.TryGetValue(sql, out var c))
        {
            c = ((KeptConnection)conn).CreateCommand();
            c.CommandText = sql;
            statements.Add(sql, c);
        }
        kept = true;
        return c;
    }

    public override void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var conn)) conn.Dispose();
    }

    /// <summary>A connection with its commands kept, each holding its statements prepared. Preparing
    /// a statement afresh on every call stops the reads of many threads from running side by side: a
    /// board read on 16 threads runs no faster than on 2. The statement texts are fixed in code, so
    /// the set stays small. A connection is used by one unit at a time.</summary>
    private sealed class KeptConnection(string connectionString) : SqliteConnection(connectionString)
    {
        public readonly Dictionary<string, SqliteCommand> Statements = new(StringComparer.Ordinal);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                foreach (var c in Statements.Values) c.Dispose();
                Statements.Clear();
            }
            base.Dispose(disposing);
        }
    }

    // ---- a damaged file

    /// <summary>Whether a connection of another process has the database open: SQLite holds a shared
    /// lock on byte 128 of the -shm file for as long as a connection uses it. (POSIX locks belong to
    /// the process, so this sees other processes only; the game keeps one connection set per file.)</summary>
    public static bool InUseElsewhere(string path)
    {
        string shm = path + "-shm";
        if (!OperatingSystem.IsLinux() || !File.Exists(shm)) return false;
        try
        {
            using var fs = new FileStream(shm, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            fs.Lock(128, 1);
            fs.Unlock(128, 1);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>Moves a damaged database aside with its journal files, which belong to it: a fresh
    /// database must not replay them. Returns where the database went.</summary>
    public static string MoveAside(string path, string reason)
    {
        string aside = AtomicFile.MoveAside(path, reason);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, aside + side);
        return aside;
    }
}
