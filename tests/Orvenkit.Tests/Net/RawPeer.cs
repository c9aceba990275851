/*
 * Listens on a free loopback port picked by the system, and hands each accepted socket to the
 * test, which must close it, because Dispose stops only the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvenkit.Tests.Net;

/// <summary>A bare loopback listener whose accepted socket a test scripts byte by byte.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener;

    public RawPeer(int backlog = 16)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Blocks the calling thread until a peer connects, or throws TimeoutException.
    /// </summary>
    public Socket Accept(TimeSpan? timeout = null)
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(timeout ?? TimeSpan.FromSeconds(10))) throw new TimeoutException("nobody connected");
        return accept.Result;
    }

    public void Dispose() => _listener.Stop();
}
