using System.Collections.Concurrent;
using System.Text;
using Korvelin.Engine;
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
        SqlSchema.StatisticRises("INTEGER"),
        SqlSchema.StatisticCounts("INTEGER"),
    };

    public static int SchemaVersion => migrations.Length;

    private readonly int busyMs;
    private readonly ConcurrentBag<Connection> idle = new();
    // SQLite has one writer at a time; writers of this process queue here instead of in SQLite's
    // busy loop, which polls. The busy timeout is left for writers of other processes.
    private readonly SemaphoreSlim writer = new(1, 1);
    private volatile bool disposed;

    private SqliteBackendStore(string path, TimeSpan busyTimeout)
    {
        Path = path;
        busyMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 1, int.MaxValue);
    }

    public string Path { get; }

    public override string Description => "SQLite " + Path;

    protected override string NextStatisticSeq => "(SELECT COALESCE(MAX(updated_seq), 0) + 1 FROM statistics)";

    /// <summary>Opens (making when missing) and upgrades the database at <paramref name="path"/>.
    /// Throws <see cref="BackendStoreBusyException"/> when another connection holds it locked,
    /// <see cref="BackendStoreDamagedException"/> when SQLite finds no database or a corrupt one
    /// there, and <see cref="BackendStoreException"/> for anything else, each naming the file.</summary>
    public static SqliteBackendStore Open(string path, TimeSpan? busyTimeout = null)
    {
        Library.Start();
        var store = new SqliteBackendStore(System.IO.Path.GetFullPath(path), busyTimeout ?? DefaultBusyTimeout);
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

    /// <summary>Loads the native engine once, on the first thread that opens a store (a worker in the game).</summary>
    private static class Library
    {
        static Library() => Batteries_V2.Init();

        public static void Start() { }
    }

    private void Prepare()
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            KeepOwnerOnly();
            Run(true, session =>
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

    /// <summary>What an engine result code means for the store: busy, damaged, or another fault, each
    /// naming the file.</summary>
    private BackendStoreException Failure(int code, string message) => (code & 0xFF) switch
    {
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED =>
            new BackendStoreBusyException($"Backend database '{Path}' is locked by another connection: {message}") { EngineCode = code },
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB =>
            new BackendStoreDamagedException($"Backend database '{Path}' is damaged: {message}") { EngineCode = code },
        _ => new BackendStoreException($"Backend database '{Path}' failed: {message}") { EngineCode = code },
    };

    private Connection Take()
    {
        if (idle.TryTake(out var conn)) return conn;
        conn = new Connection(this);
        try
        {
            // WAL is kept in the file; asking again on every connection is a no-op once set.
            conn.Script($"""
                PRAGMA busy_timeout = {busyMs};
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = NORMAL;
                PRAGMA foreign_keys = ON;
                """);
            return conn;
        }
        catch
        {
            conn.Close();
            throw;
        }
    }

    private protected override T Run<T>(bool write, Func<SqlSession, T> work)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Connection? conn = null;
        if (write) writer.Wait();
        try
        {
            conn = Take();
            conn.Exec(write ? "BEGIN IMMEDIATE;" : "BEGIN DEFERRED;");
            try
            {
                T result = work(conn);
                conn.Exec("COMMIT;");
                return result;
            }
            catch
            {
                conn.RollBack();
                throw;
            }
        }
        finally
        {
            if (write) writer.Release();
            if (conn is not null)
            {
                // A connection that met an engine error is not trusted again.
                if (disposed || conn.Failed) conn.Close();
                else idle.Add(conn);
            }
        }
    }

    public override void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var conn)) conn.Close();
    }

    /// <summary>One connection with its statements kept prepared. Preparing a statement afresh on every
    /// call stops the reads of many threads from running side by side: a board read on 16 threads
    /// runs no faster than on 2. The statement texts are fixed in code, so the set stays small. A
    /// connection is used by one unit at a time.</summary>
    private sealed class Connection : SqlSession
    {
        private readonly SqliteBackendStore store;
        private readonly sqlite3 db;
        private readonly Dictionary<string, sqlite3_stmt[]> kept = new(StringComparer.Ordinal);
        private readonly Row row = new();

        public Connection(SqliteBackendStore store)
        {
            this.store = store;
            // Each connection serves one thread at a time, so SQLite's own locking of it is not needed.
            int rc = raw.sqlite3_open_v2(store.Path, out db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_NOMUTEX, null);
            if (rc != raw.SQLITE_OK)
            {
                string message = Message(rc);
                if (db is not null) raw.sqlite3_close_v2(db);
                throw store.Failure(rc, message);
            }
        }

        /// <summary>Whether the engine refused a call on this connection.</summary>
        public bool Failed { get; private set; }

        private bool damaged;

        public override int Exec(string sql, params (string Name, object? Value)[] args) => Walk(sql, true, args, null);

        public override object? Scalar(string sql, params (string Name, object? Value)[] args)
        {
            object? value = null;
            Walk(sql, true, args, s =>
            {
                value ??= Value(s, 0);
                return false;
            });
            return value;
        }

        public override List<T> Rows<T>(string sql, Func<SqlRow, T> map, params (string Name, object? Value)[] args)
        {
            var list = new List<T>();
            Walk(sql, true, args, s =>
            {
                row.Statement = s;
                list.Add(map(row));
                return true;
            });
            return list;
        }

        public override void Script(string sql) => Walk(sql, false, [], null);

        /// <summary>Ends an open transaction; a failed connection is closed instead, which ends it too.</summary>
        public void RollBack()
        {
            if (Failed || raw.sqlite3_get_autocommit(db) != 0) return;
            try { Exec("ROLLBACK;"); }
            catch (BackendStoreException) { }
        }

        /// <summary>Finalizes every statement, then closes the connection.</summary>
        public void Close()
        {
            // Closing the last connection would checkpoint the journal into the file and delete it: a
            // damaged file is left as it was found, with its journal, to be moved aside together.
            if (damaged) raw.sqlite3_db_config(db, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            foreach (var statements in kept.Values)
                foreach (var s in statements) raw.sqlite3_finalize(s);
            kept.Clear();
            raw.sqlite3_close_v2(db);
        }

        /// <summary>Runs the statements of <paramref name="sql"/> one after another, each prepared
        /// from the tail of the one before (a statement may need what the one before made), handing
        /// the rows to <paramref name="onRow"/> until it returns false. Returns the rows changed.</summary>
        private int Walk(string sql, bool keep, (string Name, object? Value)[] args, Func<sqlite3_stmt, bool>? onRow)
        {
            if (keep && kept.TryGetValue(sql, out var ready))
            {
                int sum = 0;
                foreach (var s in ready) sum += Step(s, args, onRow);
                return sum;
            }
            var prepared = new List<sqlite3_stmt>(1);
            bool keeping = false;
            try
            {
                int changed = 0;
                ReadOnlySpan<byte> rest = Encoding.UTF8.GetBytes(sql);
                while (!rest.IsEmpty)
                {
                    int rc = raw.sqlite3_prepare_v2(db, rest, out var s, out rest);
                    if (rc != raw.SQLITE_OK) throw Fail(rc);
                    if (s is null || s.IsInvalid) break;   // only blanks or comments were left
                    prepared.Add(s);
                    changed += Step(s, args, onRow);
                }
                if (keep) kept.Add(sql, prepared.ToArray());
                keeping = keep;
                return changed;
            }
            finally
            {
                if (!keeping) foreach (var s in prepared) raw.sqlite3_finalize(s);
            }
        }

        private int Step(sqlite3_stmt s, (string Name, object? Value)[] args, Func<sqlite3_stmt, bool>? onRow)
        {
            try
            {
                Bind(s, args);
                while (true)
                {
                    int rc = raw.sqlite3_step(s);
                    if (rc == raw.SQLITE_ROW)
                    {
                        if (onRow is null || onRow(s)) continue;
                        return 0;
                    }
                    if (rc == raw.SQLITE_DONE) return raw.sqlite3_stmt_readonly(s) != 0 ? 0 : raw.sqlite3_changes(db);
                    throw Fail(rc);
                }
            }
            finally
            {
                raw.sqlite3_reset(s);
                raw.sqlite3_clear_bindings(s);
            }
        }

        /// <summary>Binds the arguments by name; a statement of a longer text takes the ones it names.</summary>
        private void Bind(sqlite3_stmt s, (string Name, object? Value)[] args)
        {
            int bound = 0;
            foreach (var (name, value) in args)
            {
                int i = raw.sqlite3_bind_parameter_index(s, name);
                if (i == 0) continue;
                int rc = value switch
                {
                    null => raw.sqlite3_bind_null(s, i),
                    string text => raw.sqlite3_bind_text(s, i, text),
                    long number => raw.sqlite3_bind_int64(s, i, number),
                    int number => raw.sqlite3_bind_int64(s, i, number),
                    _ => throw new ArgumentException($"Parameter {name} has a value of type {value.GetType().Name}, which the store does not keep"),
                };
                if (rc != raw.SQLITE_OK) throw Fail(rc);
                bound++;
            }
            if (bound < raw.sqlite3_bind_parameter_count(s))
                throw new InvalidOperationException($"A statement has parameters without a value: {raw.sqlite3_sql(s).utf8_to_string()}");
        }

        private static object? Value(sqlite3_stmt s, int column) => raw.sqlite3_column_type(s, column) switch
        {
            raw.SQLITE_NULL => null,
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(s, column),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(s, column),
            raw.SQLITE_TEXT => raw.sqlite3_column_text(s, column).utf8_to_string(),
            _ => raw.sqlite3_column_blob(s, column).ToArray(),
        };

        private string Message(int rc) =>
            $"SQLite error {rc}: '{(db is null ? raw.sqlite3_errstr(rc) : raw.sqlite3_errmsg(db)).utf8_to_string()}'";

        private BackendStoreException Fail(int rc)
        {
            Failed = true;
            var failure = store.Failure(rc, Message(rc));
            damaged |= failure is BackendStoreDamagedException;
            return failure;
        }

        private sealed class Row : SqlRow
        {
            public sqlite3_stmt Statement = null!;

            public override bool IsNull(int column) => raw.sqlite3_column_type(Statement, column) == raw.SQLITE_NULL;

            public override string GetString(int column) =>
                raw.sqlite3_column_text(Statement, column).utf8_to_string() ?? throw new InvalidCastException($"Column {column} is null");

            public override long GetInt64(int column) => raw.sqlite3_column_int64(Statement, column);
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
