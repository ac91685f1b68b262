using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>
/// A database in a temporary folder, virtual time and a frame counter driven by the test; every
/// client made here shares the one database file, as two game processes on one machine would.
/// </summary>
public sealed class BackendFixture : IDisposable
{
    private readonly List<LocalBackend> clients = new();
    private long frame;

    public BackendFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "korvelin-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DatabasePath = Path.Combine(Folder, LocalBackend.DefaultFileName);
        Queue = new MainThreadQueue(() => Clock.RealSeconds, () => frame);
    }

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

    /// <summary>A fresh client session on the shared database.</summary>
    public LocalBackend Client(BackendSwitches? switches = null)
    {
        var client = new LocalBackend(Queue, DatabasePath, Title, Clock, switches);
        clients.Add(client);
        return client;
    }

    /// <summary>Ends a client, as its process ending would.</summary>
    public void Close(LocalBackend client)
    {
        client.Dispose();
        clients.Remove(client);
    }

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

    public string Login(LocalBackend client, string device) =>
        Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true }, ok, fail)).PlayFabId;

    /// <summary>A new client logged in with its own device id.</summary>
    public (LocalBackend Client, string PlayerId) Player(string device)
    {
        var client = Client();
        return (client, Login(client, device));
    }

    public List<ItemInstance> Inventory(LocalBackend client) =>
        Ok<GetUserInventoryResult>((ok, fail) => client.GetUserInventory(new(), ok, fail)).Inventory;

    public int Gold(LocalBackend client) =>
        Ok<GetUserInventoryResult>((ok, fail) => client.GetUserInventory(new(), ok, fail)).VirtualCurrency["GD"];

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
