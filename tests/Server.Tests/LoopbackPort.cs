using System.Net;
using System.Net.Sockets;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Ports for the servers the tests start as processes of their own (the service, PostgreSQL, Redis, nginx),
/// which bind their port some time after it was picked. A port the kernel picks (port 0) comes from its
/// ephemeral range, where in that time the kernel may hand it to another test's listener: two servers then
/// race for one port. These come from just below that range, where the kernel hands out nothing, each at
/// most once a run, and free when taken.
/// </summary>
internal static class LoopbackPort
{
    private const int Span = 10000;
    private static readonly int First = EphemeralStart() - Span;
    private static int next = Random.Shared.Next(Span);

    public static int Free()
    {
        for (var tried = 0; tried < Span; tried++)
        {
            var port = First + (int)((uint)Interlocked.Increment(ref next) % Span);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // Held by something outside this run: the next one.
            }
        }

        throw new InvalidOperationException($"No free loopback port from {First} to {First + Span - 1}.");
    }

    private static int EphemeralStart()
    {
        const string range = "/proc/sys/net/ipv4/ip_local_port_range";
        var low = File.Exists(range) && int.TryParse(File.ReadAllText(range).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0], out var start)
            ? start
            : 49152;
        return Math.Max(low, 1024 + Span);
    }
}
