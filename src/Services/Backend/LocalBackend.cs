using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>
/// The game's backend embedded in the game process, on an SQLite file in the data folder: one client
/// session of the shared rules, logging in one device's account. Calls run one after another on a
/// worker of their own, never on the frame. The database opens on the first call: one that another
/// process holds locked fails that call and is tried again on the next; only a file SQLite reports
/// as not a database or corrupt is moved aside (with its journal files, when no other process has
/// them open) and a fresh one started, which <see cref="StoreReplaced"/> tells.
/// </summary>
public sealed class LocalBackend : BackendClient
{
    public const string DefaultFileName = "backend.db";

    /// <summary>The embedded session lasts as long as a player keeps the game open.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromDays(30);

    private readonly MainThreadQueue queue;
    private readonly TitleConfig title;
    private readonly IClock clock;
    private readonly TimeSpan busyTimeout;
    private readonly object chainLock = new();
    private Task chain = Task.CompletedTask;
    private SqliteBackendStore? store;
    private BackendRules? rules;
    private bool disposed;

    public LocalBackend(MainThreadQueue queue, string databasePath, TitleConfig title, IClock clock, BackendSwitches? switches = null, TimeSpan? busyTimeout = null)
        : base(queue, switches)
    {
        this.queue = queue;
        this.title = title ?? throw new ArgumentNullException(nameof(title));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        this.busyTimeout = busyTimeout ?? SqliteBackendStore.DefaultBusyTimeout;
    }

    public string DatabasePath { get; }

    /// <summary>Raised on the main thread when a damaged database was moved aside (to the path given)
    /// and a fresh one started.</summary>
    public event Action<string>? StoreReplaced;

    protected override string Where => "Local backend";

    protected override double SimulatedLatency => Switches.Latency;

    protected override bool CallsKeepTheirOrder => true;

    protected override Task<object> Send(string api, string? ticket, object request) =>
        OnWorker(() => Rules().Run(api, ticket, request));

    /// <summary>Runs work after every call made before it, off the calling thread.</summary>
    private Task<T> OnWorker<T>(Func<T> work)
    {
        lock (chainLock)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var next = chain.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            chain = next;
            return next;
        }
    }

    private BackendRules Rules()
    {
        if (rules is not null) return rules;
        try { store = SqliteBackendStore.Open(DatabasePath, busyTimeout); }
        catch (BackendStoreDamagedException e)
        {
            // Files another process has open are its files: leave them, and fail as busy.
            if (SqliteBackendStore.InUseElsewhere(DatabasePath))
                throw new BackendStoreBusyException($"{e.Message}; another process has it open, so it is left as it is", e);
            string aside = SqliteBackendStore.MoveAside(DatabasePath, e.Message);
            store = SqliteBackendStore.Open(DatabasePath, busyTimeout);
            queue.Post(() => StoreReplaced?.Invoke(aside));
        }
        return rules = new BackendRules(store, title, clock, TicketLifetime);
    }

    /// <summary>The player events written by a player, oldest first, for tests and diagnostics.</summary>
    public IReadOnlyList<(string Name, DateTime Timestamp)> RecordedEvents(string playerId) =>
        OnWorker(() => Rules().Store.Read(tx => tx.Events(playerId))).GetAwaiter().GetResult();

    /// <summary>Lets the calls already made finish (a pause's statistics among them), within a few
    /// seconds, then closes the database.</summary>
    public override void Dispose()
    {
        Task last;
        lock (chainLock)
        {
            if (disposed) return;
            disposed = true;
            last = chain;
        }
        ((IAsyncResult)last).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
        store?.Dispose();
    }
}
