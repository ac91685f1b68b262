using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Korvelin.Server;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Connections that hold the server without speaking: many idle sockets, headers that never
/// end and a body written a byte at a time are closed by the server's limits (keep-alive, header
/// timeout, minimum body rate) while the players keep being served. Hundreds of sockets at once: it runs
/// alone, so its time limits meet no load of the other tests.</summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class ServerConnectionTests : IDisposable
{
    private readonly BackendFixture f = new(BackendKind.ServerSqlite, o => o with
    {
        MaxConnections = 300,
        HeaderTimeout = TimeSpan.FromSeconds(1),
        KeepAlive = TimeSpan.FromSeconds(2),
        MinBodyRate = 100,
        MinBodyRateGrace = TimeSpan.FromSeconds(2),
    });

    public void Dispose() => f.Dispose();

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, f.ServerUrl.Port));
        return socket;
    }

    /// <summary>True when the server has closed the connection (having answered or not) within the time.</summary>
    private static bool ClosedByServer(Socket socket, TimeSpan within)
    {
        socket.ReceiveTimeout = (int)within.TotalMilliseconds;
        var buffer = new byte[4096];
        try
        {
            while (socket.Receive(buffer) > 0) { }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return true; }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return false; }
    }

    [Fact]
    public async Task Idle_sockets_and_a_trickled_body_are_cut_off_while_players_are_served()
    {
        var (first, _) = f.Player("device-first");   // the server is up and has served a player
        var idle = Enumerable.Range(0, 200).Select(_ => Connect()).ToList();
        using var halfHeaders = Connect();
        halfHeaders.Send(Encoding.ASCII.GetBytes("POST /Client/GetTime HTTP/1.1\r\nHost: 127.0.0.1\r\n"));
        using var slow = Connect();
        slow.Send(Encoding.ASCII.GetBytes($"POST /Client/GetTime HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n"));
        using var stop = new CancellationTokenSource();
        var trickle = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await slow.SendAsync(" "u8.ToArray());
                    await Task.Delay(250);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        try
        {
            // Players log in, send their figures and read the board meanwhile.
            for (int i = 0; i < 5; i++)
            {
                var (game, _) = f.Player("device-" + i);
                f.Ok<UpdatePlayerStatisticsResult>((ok, fail) => game.UpdatePlayerStatistics(new() { Statistics = new() { new() { StatisticName = "totalSolve", Value = 10 + i } } }, ok, fail));
                Assert.Equal(i + 1, f.Ok<GetLeaderboardResult>((ok, fail) => game.GetLeaderboard(new() { StatisticName = "totalSolve" }, ok, fail)).Leaderboard.Count);
            }

            Assert.All(idle, s => Assert.True(ClosedByServer(s, TimeSpan.FromSeconds(10)), "an idle socket was kept open past the keep-alive time"));
            Assert.True(ClosedByServer(halfHeaders, TimeSpan.FromSeconds(10)), "headers that never ended were waited for past their timeout");
            Assert.True(ClosedByServer(slow, TimeSpan.FromSeconds(10)), "the trickled body was read on past the minimum rate");
            var (late, _) = f.Player("device-late");
            f.Ok<GetTimeResult>((ok, fail) => late.GetTime(new(), ok, fail));
            f.Ok<GetTimeResult>((ok, fail) => first.GetTime(new(), ok, fail));
        }
        finally
        {
            stop.Cancel();
            await trickle.WaitAsync(TimeSpan.FromSeconds(5));
            foreach (var s in idle) s.Dispose();
        }
    }
}

/// <summary>One address that holds a thousand idle sockets takes no other address's connections:
/// the server's default limits, with another loopback address as the other player. A thousand
/// sockets at once: it runs alone.</summary>
[Collection(ManyAtOnceCollection.Name)]
public sealed class ServerConnectionsPerAddressTests : IDisposable
{
    private static readonly ServerOptions Defaults = new();

    // Every per-address limit but the connections' is lifted: the test's one player is its only user.
    private readonly BackendFixture f = new(BackendKind.ServerSqlite, o => o with
    {
        ConnectionsPerAddress = Defaults.ConnectionsPerAddress,
        MaxConnections = Defaults.MaxConnections,
    });

    public void Dispose() => f.Dispose();

    /// <summary>An HTTP client whose connections come from 127.0.0.2.</summary>
    private static HttpClient FromOtherAddress() => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(30) };

    private static string Call(HttpClient http, Uri server, string call, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/Client/" + call)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add(BackendWire.TicketHeader, ticket);
        HttpResponseMessage response;
        try { response = http.Send(message); }
        catch (HttpRequestException e) { throw new Xunit.Sdk.XunitException($"{call} from the other address: {e.HttpRequestError} {e.Message} ({e.InnerException?.Message})"); }
        using var _ = response;
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{call}: {(int)response.StatusCode} {text}");
        return text;
    }

    private static bool Open(Socket socket)
    {
        try { return !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0); }
        catch (SocketException) { return false; }
    }

    [Fact]
    public void A_thousand_idle_sockets_from_one_address_leave_another_address_served()
    {
        var server = f.ServerUrl;
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 1000; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                idle.Add(socket);
                try { socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port)); }
                catch (SocketException e) { Assert.Fail($"idle socket {i + 1} of 1000 could not connect: {e.SocketErrorCode} {e.Message}"); }
            }

            using var other = FromOtherAddress();
            string ticket = System.Text.Json.JsonDocument.Parse(Call(other, server, "LoginWithAndroidDeviceID", """{"AndroidDeviceId":"device-other","CreateAccount":true}"""))
                .RootElement.GetProperty("SessionTicket").GetString()!;
            Call(other, server, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"totalSolve","Value":12}]}""", ticket);
            Assert.Contains("\"StatValue\":12", Call(other, server, "GetLeaderboard", """{"StatisticName":"totalSolve"}""", ticket));

            // The crowd keeps what one address may hold; the rest were closed as they came.
            Assert.True(SpinWait.SpinUntil(() => idle.Count(Open) <= Defaults.ConnectionsPerAddress, TimeSpan.FromSeconds(20)),
                $"{idle.Count(Open)} of the idle sockets are open");
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }
}
