using System.Net;
using System.Net.Sockets;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Ports for the servers the tests start as processes of their own (the service, PostgreSQL, Redis, nginx),
/// which bind their port some time after it was picked. A port the kernel picks (port 0) comes from its
/// ephemeral range, where in that time the kernel may hand it to another test's listener: two servers then
/// race for one port. These come from 10000 to 19999, where the kernel hands out nothing and the game's
/// embedded backend (from 20000 up, in the game's test runs beside these) picks none, each at most once a
/// run, and free when taken.
/// </summary>
internal static class LoopbackPort
{
    private const int First = 10000;
    private const int Span = 10000;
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
}
