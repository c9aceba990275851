using System.Net;
using System.Net.Sockets;

namespace Orvenkit.EchoServer;

/// <summary>
/// A plain echo peer for the benchmarks, in a process of its own so that its threads and
/// collections never share the measured process: blocking sockets, one thread per connection,
/// every byte read written straight back. Prints its port on the first line and exits when
/// its standard input closes, so it never outlives the benchmark that started it.
/// </summary>
public static class Program
{
    public static void Main()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Console.WriteLine(((IPEndPoint)listener.LocalEndpoint).Port);
        Console.Out.Flush();
        new Thread(() => AcceptLoop(listener)) { IsBackground = true, Name = "echo-accept" }.Start();
        // Returns at the end of input: the parent closed our standard input or died.
        while (Console.In.ReadLine() is not null) { }
        listener.Stop();
    }

    private static void AcceptLoop(TcpListener listener)
    {
        try
        {
            while (true)
            {
                var socket = listener.AcceptSocket();
                new Thread(() => Echo(socket)) { IsBackground = true, Name = "echo" }.Start();
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private static void Echo(Socket socket)
    {
        using (socket)
        {
            socket.NoDelay = true;
            var buffer = new byte[128 * 1024];
            try
            {
                int n;
                while ((n = socket.Receive(buffer)) > 0)
                    for (int at = 0; at < n;) at += socket.Send(buffer, at, n - at, SocketFlags.None);
            }
            catch (SocketException) { }
        }
    }
}
