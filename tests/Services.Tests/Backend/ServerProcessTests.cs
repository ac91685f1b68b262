using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Game server processes started from the built server, each on a loopback port of its
/// own, and killed when the owner is disposed.</summary>
public sealed class ServerProcesses : IDisposable
{
    private readonly Dictionary<Uri, Process> servers = new();
    private readonly HttpClient http = new();

    public void Dispose()
    {
        foreach (var p in servers.Values) Stop(p);
        http.Dispose();
    }

    private static void Stop(Process p)
    {
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
    }

    internal static string ServerDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Server", "bin", config, "net10.0", "Korvelin.Server.dll");
                if (File.Exists(dll)) return dll;
            }
        throw new FileNotFoundException("the server is not built");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The store arguments of a server on a PostgreSQL schema, or on SQLite in a folder.</summary>
    public static string[] OnPostgres(string connection) => new[] { "--postgres", connection };
    public static string[] OnSqlite(string folder) => new[] { "--store", "sqlite", "--data-dir", folder };

    /// <summary>Limits wide enough for a crowd of players that all come from this machine's one address.</summary>
    public static readonly string[] OneAddressCrowd = { "--logins-per-minute", "1000000", "--accounts-per-hour", "100000", "--connections-per-address", "100000" };

    /// <summary>Starts a server on the store given and returns its address once its health check answers.</summary>
    public Uri Start(params string[] store)
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = false, RedirectStandardError = false };
        foreach (var a in new[] { ServerDll(), "--urls", $"http://127.0.0.1:{port}", "--title", BackendFixture.ShippedTitlePath }.Concat(store))
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var url = new Uri($"http://127.0.0.1:{port}");
        servers[url] = p;
        // Ready when its health check answers, as a load balancer would see it.
        for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until && !p.HasExited; Thread.Sleep(100))
        {
            try
            {
                using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, new Uri(url, "/health")));
                if (response.IsSuccessStatusCode) return url;
            }
            catch (HttpRequestException) { }
        }
        throw new InvalidOperationException($"the server on port {port} did not start");
    }

    /// <summary>Ends a server at once, as a crash would: nothing of it runs after this.</summary>
    public void Kill(Uri server)
    {
        Stop(servers[server]);
        servers.Remove(server);
    }
}

/// <summary>Two server processes behind one address book, as behind a load balancer, on one PostgreSQL database.</summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class TwoServerProcessesOnPostgresTests : IDisposable
{
    private readonly ServerProcesses processes = new();
    private readonly HttpClient http = new();
    private string? schema;

    public void Dispose()
    {
        processes.Dispose();
        http.Dispose();
        if (schema is not null) BackendFixture.DropPostgresSchema(schema);
    }

    private Uri StartServer(string connection) => processes.Start(ServerProcesses.OnPostgres(connection));

    private (HttpStatusCode Status, JsonElement Body) Post(Uri server, string call, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/Client/" + call)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add("X-Authorization", ticket);
        using var response = http.Send(message);
        return (response.StatusCode, JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone());
    }

    [StoreFact]
    public void A_session_made_on_one_process_works_on_the_other_and_the_rules_hold_across_both()
    {
        schema = BackendFixture.NewPostgresSchema();
        // Both start at once: the schema is made once.
        var one = StartServer(schema);
        var two = StartServer(schema);

        var login = Post(one, "LoginWithAndroidDeviceID", """{"AndroidDeviceId":"device-a","CreateAccount":true}""").Body;
        string ticket = login.GetProperty("SessionTicket").GetString()!, owner = login.GetProperty("PlayFabId").GetString()!;
        Assert.Equal(HttpStatusCode.OK, Post(two, "UpdateUserData", """{"Data":{"level":"7"}}""", ticket).Status);
        Assert.Equal("7", Post(one, "GetUserData", "{}", ticket).Body.GetProperty("Data").GetProperty("level").GetProperty("Value").GetString());

        // A gift redeemed many times at once over both processes pays once: every answer is that one grant.
        var answers = Enumerable.Range(0, 20).AsParallel().WithDegreeOfParallelism(20)
            .Select(i => Post(i % 2 == 0 ? one : two, "PurchaseItem", """{"ItemId":"KORVELIN250","StoreId":"GiftShop","VirtualCurrency":"GD","Price":0}""", ticket))
            .ToList();
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => a.Body.GetProperty("Items")[0].GetProperty("ItemInstanceId").GetString()).Distinct());
        Assert.Equal(250, Post(two, "GetUserInventory", "{}", ticket).Body.GetProperty("VirtualCurrency").GetProperty("GD").GetInt32());

        // A friend redeems the code twice at once, once on each process: one invite.
        string friend = Post(two, "LoginWithAndroidDeviceID", """{"AndroidDeviceId":"device-b","CreateAccount":true}""").Body.GetProperty("SessionTicket").GetString()!;
        string redeem = $$$"""{"FunctionName":"RedeemReferral","FunctionParameter":{"referralCode":"{{{owner}}}"}}""";
        var results = new[] { one, two }.AsParallel().Select(s => Post(s, "ExecuteCloudScript", redeem, friend).Body.GetProperty("FunctionResult")).ToList();
        Assert.Single(results, r => r.ValueKind == JsonValueKind.Array);
        var ownerItems = Post(one, "GetUserInventory", "{}", ticket).Body.GetProperty("Inventory").EnumerateArray().Select(i => i.GetProperty("ItemId").GetString()).ToList();
        Assert.Single(ownerItems, id => id == "FriendInvite");

        // The board is the same seen from either process.
        Post(one, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"totalSolve","Value":30}]}""", ticket);
        Post(two, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"totalSolve","Value":45}]}""", friend);
        foreach (var server in new[] { one, two })
        {
            var rows = Post(server, "GetLeaderboard", """{"StatisticName":"totalSolve"}""", ticket).Body.GetProperty("Leaderboard").EnumerateArray()
                .Select(r => r.GetProperty("StatValue").GetInt32()).ToList();
            Assert.Equal(new[] { 45, 30 }, rows);
        }
    }

    [StoreFact]
    public void A_thousand_logins_of_one_device_at_once_over_both_processes_are_all_answered_with_one_account()
    {
        schema = BackendFixture.NewPostgresSchema();
        // Both pools fit in the test server's connections.
        string pooled = new Npgsql.NpgsqlConnectionStringBuilder(schema) { MaxPoolSize = 40 }.ConnectionString;
        var servers = new[] { 0, 1 }.Select(_ => processes.Start(ServerProcesses.OnPostgres(pooled).Concat(ServerProcesses.OneAddressCrowd).ToArray())).ToArray();
        using var many = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { Timeout = TimeSpan.FromSeconds(120) };
        const string body = """{"AndroidDeviceId":"device-a","CreateAccount":true}""";

        var answers = Task.WhenAll(Enumerable.Range(0, 1000).Select(async i =>
        {
            using var response = await many.PostAsync(new Uri(servers[i % 2], "/Client/LoginWithAndroidDeviceID"), new StringContent(body, Encoding.UTF8, "application/json"));
            return (response.StatusCode, Body: JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
        })).GetAwaiter().GetResult();

        var refused = answers.Where(a => a.StatusCode != HttpStatusCode.OK).Select(a => $"{(int)a.StatusCode} {a.Body}").ToList();
        Assert.True(refused.Count == 0, $"{refused.Count} refused, e.g. {refused.FirstOrDefault()}");
        Assert.Single(answers.Select(a => a.Body.GetProperty("PlayFabId").GetString()).Distinct());
        Assert.Single(answers, a => a.Body.GetProperty("NewlyCreated").GetBoolean());
    }
}
