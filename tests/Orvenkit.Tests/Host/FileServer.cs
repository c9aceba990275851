/*
 * The constructor picks a port, starts the listener and leaves an accept loop running; each
 * request then gets its own task, which numbers it and runs the route for its path, or answers
 * 404. Tests set routes and read counts while those tasks run, hence the concurrent dictionaries.
 * Dispose cancels the token that handlers receive and closes the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvenkit.Tests.Host;

/// <summary>An HTTP server on 127.0.0.1 whose answers the test sets per path; it counts the requests.</summary>
internal sealed class FileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerResponse, int, CancellationToken, Task>> routes = new();
    private readonly ConcurrentDictionary<string, int> hits = new();

    public FileServer()
    {
        // Binding to port 0 lets the system choose a free port. HttpListener wants a definite
        // number in its prefix, so the probe finds one and lets it go again.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// The path follows the port directly, so it must begin with a slash.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Requests without a route count too, because Handle counts before it looks for one.
    /// </summary>
    public int Hits(string path) => hits.TryGetValue(path, out int n) ? n : 0;

    /// <summary>Answers <paramref name="path"/>; the handler gets the response and the number of this request (1 for the first).</summary>
    public void Route(string path, Func<HttpListenerResponse, int, CancellationToken, Task> handler) => routes[path] = handler;

    public void Serve(string path, byte[] body) => Route(path, (res, _, _) => Send(res, body));

    /// <summary>Sends the headers and the first <paramref name="sent"/> of <paramref name="length"/> bytes, then goes silent.</summary>
    public static async Task Stall(HttpListenerResponse res, int length, int sent, CancellationToken stop)
    {
        res.ContentLength64 = length;
        // With length 100 and sent 10 the client gets ten zero bytes and waits for the other 90.
        await res.OutputStream.WriteAsync(new byte[sent], stop);
        await res.OutputStream.FlushAsync(stop);
        // Ends only when Dispose cancels the token; the exception then makes Handle abort the
        // response.
        await Task.Delay(Timeout.Infinite, stop);
    }

    public static async Task Send(HttpListenerResponse res, byte[] body, int status = 200)
    {
        res.StatusCode = status;
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    private async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how the loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a stalled answer does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        // The query is not part of AbsolutePath: "/a?v=1" is routed and counted as "/a".
        string path = ctx.Request.Url!.AbsolutePath;
        int n = hits.AddOrUpdate(path, 1, (_, old) => old + 1);
        try
        {
            if (routes.TryGetValue(path, out var handler)) await handler(ctx.Response, n, stop.Token);
            else await Send(ctx.Response, "not here"u8.ToArray(), 404);
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
