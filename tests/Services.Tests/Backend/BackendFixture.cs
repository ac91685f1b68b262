using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Server;
using Korvelin.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Where a fixture's clients find the rules: embedded on SQLite, or a game server on SQLite or PostgreSQL.</summary>
public enum BackendKind { Embedded, ServerSqlite, ServerPostgres }

/// <summary>
/// One backend on virtual time with a frame counter driven by the test: a database in a temporary
/// folder (or a PostgreSQL schema of its own), and for the server kinds a game server on a loopback
/// port. Every client made here shares the one backend, as the games of two players would.
/// </summary>
public sealed class BackendFixture : IDisposable
{
    private readonly List<BackendClient> clients = new();
    private long frame;
    private WebApplication? server;
    private string? postgres;

    // A fixture waits for its backend's answers on the test's thread, as the game's frame does. Backend
    // tests run side by side, each such wait holding a pool thread, and the in-process servers answering
    // them need pool threads of their own: the pool starts with enough for both, or every answer would
    // wait for it to add threads one at a time (and a call's time limit would pass first).
    static BackendFixture()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int enough = 4 * Environment.ProcessorCount;
        if (workers < enough) ThreadPool.SetMinThreads(enough, io);
    }

    private readonly Func<ServerOptions, ServerOptions> configure;

    /// <param name="server">Changes the game server's options (its limits are lifted by default:
    /// every player of a test comes from one address).</param>
    public BackendFixture(BackendKind kind = BackendKind.Embedded, Func<ServerOptions, ServerOptions>? server = null)
    {
        Kind = kind;
        configure = server ?? (o => o);
        Folder = Path.Combine(Path.GetTempPath(), "korvelin-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DatabasePath = Path.Combine(Folder, LocalBackend.DefaultFileName);
        // Calls run on other threads; on virtual time each frame waits for the work that is due.
        Queue = new MainThreadQueue(() => Clock.RealSeconds, () => frame, waitForWork: true);
    }

    public BackendKind Kind { get; }
    public string Folder { get; }
    public string DatabasePath { get; }
    public VirtualClock Clock { get; } = new(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
    public MainThreadQueue Queue { get; }
    public TitleConfig Title { get; } = ShippedTitle.Value;

    public static readonly Lazy<TitleConfig> ShippedTitle = new(() => TitleConfig.Load(ShippedTitlePath));

    public static string ShippedTitlePath
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Korvelin.slnx")))
                    return Path.Combine(dir.FullName, "content", "backend", "title.json");
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The PostgreSQL server test.sh started, or null with the reason in <see cref="PostgresMissing"/>.</summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable("KORVELIN_TEST_POSTGRES") is { Length: > 0 } c ? c : null;

    public static string PostgresMissing =>
        "PostgreSQL unavailable: KORVELIN_TEST_POSTGRES is not set (./test.sh starts a server and sets it)";

    /// <summary>A connection string for a schema of its own on the test server, made empty.</summary>
    public static string NewPostgresSchema()
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(PostgresConnection))
        {
            conn.Open();
            using var c = conn.CreateCommand();
            c.CommandText = $"CREATE SCHEMA {schema};";
            c.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ConnectionString;
    }

    public static void DropPostgresSchema(string connection)
    {
        var schema = new NpgsqlConnectionStringBuilder(connection).SearchPath;
        using var conn = new NpgsqlConnection(PostgresConnection);
        conn.Open();
        using var c = conn.CreateCommand();
        c.CommandText = $"DROP SCHEMA IF EXISTS {schema} CASCADE;";
        c.ExecuteNonQuery();
    }

    /// <summary>The server's address (started on first use), for the server kinds.</summary>
    public Uri ServerUrl
    {
        get
        {
            if (server is null)
            {
                if (Kind == BackendKind.ServerPostgres) postgres = NewPostgresSchema();
                server = ServerApp.Build(configure(Unlimited(new ServerOptions
                {
                    Urls = "http://127.0.0.1:0",
                    Store = Kind == BackendKind.ServerPostgres ? StoreKind.Postgres : StoreKind.Sqlite,
                    Postgres = postgres,
                    DataDir = Folder,
                    TitleFile = ShippedTitlePath,
                    Clock = Clock,
                })));
                server.StartAsync().GetAwaiter().GetResult();
            }
            return new Uri(server.Urls.First());
        }
    }

    /// <summary>Options whose per-address and per-player limits no test's players reach.</summary>
    public static ServerOptions Unlimited(ServerOptions options) =>
        options with { AccountsPerHour = 100_000, LoginsPerMinute = 1_000_000, CallsPerMinute = 1_000_000, ConnectionsPerAddress = 100_000 };

    /// <summary>A fresh client session on the shared backend.</summary>
    public BackendClient Client(BackendSwitches? switches = null)
    {
        BackendClient client = Kind == BackendKind.Embedded
            ? new LocalBackend(Queue, DatabasePath, Title, Clock, switches)
            : new HttpBackendClient(Queue, ServerUrl, switches);
        clients.Add(client);
        return client;
    }

    /// <summary>A fresh client session of the game server at <paramref name="server"/> (behind a
    /// proxy, or in a process of its own).</summary>
    public BackendClient Client(Uri server)
    {
        var client = new HttpBackendClient(Queue, server);
        clients.Add(client);
        return client;
    }

    /// <summary>Ends a client, as its process ending would.</summary>
    public void Close(BackendClient client)
    {
        client.Dispose();
        clients.Remove(client);
    }

    /// <summary>Reads the backend's store directly, as an operator would.</summary>
    public T Inspect<T>(Func<IBackendTransaction, T> read)
    {
        using var store = OpenStore();
        return store.Read(read);
    }

    /// <summary>Changes the backend's store directly, as data left by an older build would be.</summary>
    public T Alter<T>(Func<IBackendTransaction, T> work)
    {
        using var store = OpenStore();
        return store.Write(work);
    }

    private IBackendStore OpenStore()
    {
        _ = Kind == BackendKind.Embedded ? null : ServerUrl; // the server has made its schema
        return Kind == BackendKind.ServerPostgres ? PostgresBackendStore.Open(postgres!) : SqliteBackendStore.Open(DatabasePath);
    }

    public IReadOnlyList<(string Name, DateTime Timestamp)> Events(string playerId) => Inspect(tx => tx.Events(playerId));

    /// <summary>One frame: time moves on by <paramref name="seconds"/>, then the queue is drained.</summary>
    public void Frame(double seconds = 0.35)
    {
        frame++;
        Clock.Advance(seconds);
        Queue.Drain();
    }

    /// <summary>Makes a call and returns its answer, checking that nothing arrived inside the call
    /// and that the answer arrived on the next frame after the latency.</summary>
    public (T? Result, BackendError? Error) Answer<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        T? result = null;
        BackendError? error = null;
        int answers = 0;
        call(r => { result = r; answers++; }, e => { error = e; answers++; });
        Assert.Equal(0, answers);
        Frame();
        Assert.Equal(1, answers);
        return (result, error);
    }

    public T Ok<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var (result, error) = Answer(call);
        Assert.True(error is null, error?.ToString());
        return result!;
    }

    public BackendError Fails<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var (result, error) = Answer(call);
        Assert.True(result is null, "the call was expected to fail");
        return error!;
    }

    public string Login(BackendClient client, string device) =>
        Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true }, ok, fail)).PlayFabId;

    /// <summary>A new client logged in with its own device id.</summary>
    public (BackendClient Client, string PlayerId) Player(string device)
    {
        var client = Client();
        return (client, Login(client, device));
    }

    public List<ItemInstance> Inventory(BackendClient client) =>
        Ok<GetUserInventoryResult>((ok, fail) => client.GetUserInventory(new(), ok, fail)).Inventory;

    public int Gold(BackendClient client) =>
        Ok<GetUserInventoryResult>((ok, fail) => client.GetUserInventory(new(), ok, fail)).VirtualCurrency["GD"];

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        if (server is not null)
        {
            server.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)server).Dispose();
        }
        if (postgres is not null) DropPostgresSchema(postgres);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
