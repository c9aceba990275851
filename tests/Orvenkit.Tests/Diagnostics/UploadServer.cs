/*
 * Records uploads over real HTTP so that tests can inspect what was sent. The constructor finds a
 * free port, starts the listener and leaves Loop running in the background, which handles one
 * request at a time. Dispose stops the listener, and that also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvenkit.Tests.Diagnostics;

/// <summary>An HTTP server on 127.0.0.1 that keeps every request's content type and body and answers "ok".</summary>
internal sealed class UploadServer : IDisposable
{
    private readonly HttpListener listener = new();

    public UploadServer()
    {
        // Port 0 lets the system choose a free port. The number is needed beforehand because it
        // goes into the listener's prefix.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<(string ContentType, byte[] Body)> Requests { get; } = new();

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            // Queued before the answer is sent, so a client that has its "ok" can rely on the
            // request being here.
            Requests.Enqueue((ctx.Request.ContentType ?? "", body.ToArray()));
            byte[] ok = Encoding.UTF8.GetBytes("ok");
            ctx.Response.ContentLength64 = ok.Length;
            await ctx.Response.OutputStream.WriteAsync(ok);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
