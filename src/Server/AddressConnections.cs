using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Korvelin.Server;

/// <summary>
/// Counts the open connections of each client address (see <see cref="ClientNetwork"/>) and closes
/// one past the limit as soon as it comes, so that one address holding idle sockets cannot take the
/// server's every connection from the others. Only the peer's address is known when a connection
/// opens (no header has come yet): a trusted proxy's connections carry many clients and are not
/// counted here, only against the server's overall cap; the proxy limits its clients' connections.
/// </summary>
internal sealed class AddressConnections(int perAddress, int ipv6Prefix, IReadOnlyList<IPNetwork> proxies, Action<string> refused)
{
    private readonly Dictionary<string, int> open = new(StringComparer.Ordinal);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || ClientNetwork.InAny(address, proxies))
        {
            await next(connection);
            return;
        }
        string key = ClientNetwork.Of(address, ipv6Prefix);
        if (!TryEnter(key))
        {
            refused(key);
            connection.Abort(new ConnectionAbortedException($"more than {perAddress} open connections from {key}"));
            return;
        }
        try { await next(connection); }
        finally { Leave(key); }
    };

    private bool TryEnter(string key)
    {
        lock (open)
        {
            int held = open.GetValueOrDefault(key);
            if (held >= perAddress) return false;
            open[key] = held + 1;
            return true;
        }
    }

    private void Leave(string key)
    {
        lock (open)
        {
            int held = open[key] - 1;
            if (held == 0) open.Remove(key);
            else open[key] = held;
        }
    }
}
