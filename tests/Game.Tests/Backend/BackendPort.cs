using System.Net;
using System.Net.Sockets;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>
/// A loopback port kept for one test, where the backend is dead (every connection refused) until it
/// listens, and dead again once it stops. While dead, a socket bound to the port but never listening holds
/// it, so that no other test's listener can be given the port meanwhile and answer in the dead one's place.
/// </summary>
sealed class BackendPort : IDisposable
{
    Socket? holder;
    ScriptedBackend? backend;

    public BackendPort()
    {
        holder = Hold(0);
        Port = ((IPEndPoint)holder.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>A backend comes up on the port, taking it straight from the holder.</summary>
    public ScriptedBackend Listen()
    {
        if (backend != null) throw new InvalidOperationException("The backend already listens.");
        holder!.Dispose();
        holder = null;
        return backend = new ScriptedBackend(Port);
    }

    /// <summary>The backend goes away, and the port is held dead again.</summary>
    public void Refuse()
    {
        if (backend == null) return;
        backend.Dispose();
        backend = null;
        holder = Hold(Port);
    }

    public void Dispose()
    {
        holder?.Dispose();
        backend?.Dispose();
    }

    static Socket Hold(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The backend that had the port leaves its closed connections waiting out their time; they hold nothing against a bind.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }
}
