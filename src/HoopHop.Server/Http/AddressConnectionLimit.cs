using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace HoopHop.Server.Http;

/// <summary>
/// Caps the connections one client address holds at once; a connection past it is closed as soon
/// as it is accepted. The balancers named in the settings are exempt: every player behind one
/// arrives from its address.
/// </summary>
public sealed class AddressConnectionLimit(int maxPerAddress, IReadOnlySet<IPAddress> exempt)
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var raw } || exempt.Contains(Normal(raw)))
        {
            await next(connection);
            return;
        }
        var address = Normal(raw);
        if (open.AddOrUpdate(address, 1, (_, n) => n + 1) > maxPerAddress)
        {
            Release(address);
            connection.Abort(new ConnectionAbortedException("too many connections from this address"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    };

    private void Release(IPAddress address)
    {
        if (open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
            open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
    }

    public static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
