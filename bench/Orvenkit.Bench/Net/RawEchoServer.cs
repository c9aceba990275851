/*
 * Accepts a single loopback connection on a background thread and echoes it until the peer closes.
 * The constructor starts listening before it returns, so a caller can read Port and connect at
 * once.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvenkit.Bench.Net;

/// <summary>The baseline peer: a bare socket that writes back whatever it reads.</summary>
public sealed class RawEchoServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;

    public RawEchoServer()
    {
        _listener.Start();
        _thread = new Thread(Run) { IsBackground = true, Name = "raw-echo" };
        _thread.Start();
    }

    /// <summary>
    /// The listener asked for port 0, so the system's choice is known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private void Run()
    {
        try
        {
            using var socket = _listener.AcceptSocket();
            socket.NoDelay = true;
            var buffer = new byte[128 * 1024];
            int n;
            while ((n = socket.Receive(buffer)) > 0) socket.Send(buffer, 0, n, SocketFlags.None);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Stopping the listener makes a pending accept throw, which Run swallows to end its thread.
    /// </summary>
    public void Dispose() => _listener.Stop();
}
