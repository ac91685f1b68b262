using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvelin.TestSupport;

/// <summary>
/// A TCP proxy on a loopback port in front of a game server, which loses answers as a network does:
/// it passes every byte both ways, except that an answer it was told to cut is let through only in
/// its first bytes (the server has answered, so it has committed) and the connection is then closed
/// on both sides. A few bytes go through so that the HTTP client cannot take the call for one that
/// never arrived and send it again by itself. It can also hold a request back for a while.
/// </summary>
public sealed class LossyProxy : IDisposable
{
    private const int BytesBeforeTheCut = 12;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly object gate = new();
    private readonly List<Rule> rules = new();
    private readonly List<Socket> sockets = new();
    private volatile bool disposed;

    private sealed class Rule(string call, int count, TimeSpan hold, Action? onCut)
    {
        public string Call { get; } = call;
        public int Left { get; set; } = count;
        public TimeSpan Hold { get; } = hold;
        public Action? OnCut { get; } = onCut;
    }

    public LossyProxy(Uri target)
    {
        Target = target;
        listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = Task.Run(Accept);
    }

    public Uri Url { get; }

    /// <summary>Where new connections go: another server can take over, as behind a load balancer.</summary>
    public Uri Target { get; set; }

    /// <summary>How many answers have been cut.</summary>
    public int Cut => cut;
    private int cut;

    /// <summary>The next <paramref name="count"/> answers to <paramref name="call"/> (a call name
    /// such as "PurchaseItem") are cut; <paramref name="onCut"/> runs once the server has answered,
    /// before the connection closes (a server killed there dies after its commit).</summary>
    public void CutAnswers(string call, int count = 1, Action? onCut = null) => Arm(new Rule(call, count, TimeSpan.Zero, onCut));

    /// <summary>The next <paramref name="count"/> requests of <paramref name="call"/> reach the server
    /// only after <paramref name="hold"/>; others pass meanwhile on their own connections.</summary>
    public void HoldRequests(string call, TimeSpan hold, int count = 1) => Arm(new Rule(call, count, hold, null));

    /// <summary>Forgets every cut and hold not yet used: from now on everything passes.</summary>
    public void Heal()
    {
        lock (gate) rules.Clear();
    }

    private void Arm(Rule rule)
    {
        lock (gate) rules.Add(rule);
    }

    private Rule? Take(byte[] buffer, int length)
    {
        // A request starts with its request line; the client sends one request at a time on a connection.
        string head = Encoding.ASCII.GetString(buffer, 0, Math.Min(length, 256));
        lock (gate)
        {
            var rule = rules.FirstOrDefault(r => r.Left > 0 && head.StartsWith($"POST /Client/{r.Call} ", StringComparison.Ordinal));
            if (rule is not null) rule.Left--;
            return rule;
        }
    }

    private async Task Accept()
    {
        while (!disposed)
        {
            Socket client;
            try { client = await listener.AcceptSocketAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        var server = new Socket(SocketType.Stream, ProtocolType.Tcp);
        lock (gate)
        {
            sockets.Add(client);
            sockets.Add(server);
        }
        Rule? cutting = null;
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, Target.Port);
            var up = Task.Run(async () =>
            {
                var buffer = new byte[65536];
                int n;
                while ((n = await client.ReceiveAsync(buffer)) > 0)
                {
                    if (Take(buffer, n) is { } rule)
                    {
                        if (rule.Hold > TimeSpan.Zero) await Task.Delay(rule.Hold);
                        else Volatile.Write(ref cutting, rule);
                    }
                    await server.SendAsync(buffer.AsMemory(0, n));
                }
                server.Shutdown(SocketShutdown.Send);
            });
            var down = Task.Run(async () =>
            {
                var buffer = new byte[65536];
                int n;
                while ((n = await server.ReceiveAsync(buffer)) > 0)
                {
                    if (Volatile.Read(ref cutting) is { } rule)
                    {
                        await client.SendAsync(buffer.AsMemory(0, Math.Min(n, BytesBeforeTheCut)));
                        rule.OnCut?.Invoke();
                        Interlocked.Increment(ref cut);
                        return;
                    }
                    await client.SendAsync(buffer.AsMemory(0, n));
                }
                client.Shutdown(SocketShutdown.Send);
            });
            await Task.WhenAny(up, down);
            await down;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
        finally
        {
            client.Close();
            server.Close();
            lock (gate)
            {
                sockets.Remove(client);
                sockets.Remove(server);
            }
        }
    }

    public void Dispose()
    {
        disposed = true;
        listener.Stop();
        lock (gate)
            foreach (var s in sockets) s.Close();
    }
}
