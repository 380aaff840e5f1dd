using System.Net;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// The address a request comes from, as the limits count it: the connecting address, or, when
/// that is a trusted reverse proxy, the nearest address in X-Forwarded-For that is not one.
/// Anyone else's X-Forwarded-For is ignored, since a client can write whatever it likes there.
/// An IPv6 client is counted by its /64: a single subscriber is routinely handed a whole /64, so
/// counting single addresses would give one machine billions of separate limits.
/// </summary>
internal sealed class ClientAddresses(IEnumerable<IPAddress> trustedProxies)
{
    private readonly HashSet<IPAddress> trusted = [.. trustedProxies.Select(Normalize)];

    public string Of(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is not { } remote)
        {
            return "unknown";
        }

        var address = Normalize(remote);
        if (!trusted.Contains(address))
        {
            return Counted(address);
        }

        // Each proxy appends the address it was reached from, so the walk goes right to left
        // and stops at the first hop no trusted proxy vouches for.
        var hops = string.Join(',', context.Request.Headers["X-Forwarded-For"].Where(value => value is not null))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = hops.Length - 1; i >= 0 && trusted.Contains(address); i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop))
            {
                break;
            }

            address = Normalize(hop);
        }

        return Counted(address);
    }

    private static string Counted(IPAddress address)
    {
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
