/*
 * Serves canned HTTP answers on a loopback port, including ones that stall or stop halfway, so
 * that web request code can be tested without a network. The constructor starts listening and
 * AcceptLoop hands each request to its own Handle task, which tries the routes added by a test
 * before the built-in paths. Handlers that wait do so on the _stop token or on Gate, and Dispose
 * cancels that token before closing the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvenkit.Tests.EngineServices;

/// <summary>A small HTTP server on 127.0.0.1 with the answers the web request tests need.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Tests add routes while requests are being handled on other threads, so each access takes a
    /// lock on this dictionary.
    /// </summary>
    private readonly Dictionary<string, Func<HttpListenerContext, CancellationToken, Task>> _routes = new();

    public LoopbackHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Listening begins before the constructor returns, so a test can send a request at once,
        // even if AcceptLoop has not run yet.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Holds the second half of "/half" until released.</summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers <paramref name="path"/> with a test's own handler, given a token that ends with the server.</summary>
    public void Route(string path, Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        lock (_routes) _routes[path] = handler;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is known only after Start. The
    /// probe is stopped before returning so that the caller can bind the number itself.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending call throw, which is the normal way out of
            // this loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, because a stalled request would otherwise keep all later ones from
            // being accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            Func<HttpListenerContext, CancellationToken, Task>? route;
            // The lock covers just the lookup, since C# does not allow an await inside it. A route
            // found here replaces a built-in answer for the same path.
            lock (_routes) _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out route);
            if (route is not null)
            {
                // The handler has to finish the response itself; nothing closes it after this
                // call.
                await route(ctx, _stop.Token);
                return;
            }
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/text":
                    res.ContentType = "text/plain; charset=utf-8";
                    res.AddHeader("X-Test", "1");
                    // The ö takes two bytes in UTF-8, so these 11 characters make a 12 byte body,
                    // which shows up a client that mixes up the two counts.
                    await Write(res, Encoding.UTF8.GetBytes("hello wörld"));
                    break;
                case "/echo":
                    using (var ms = new MemoryStream())
                    {
                        await ctx.Request.InputStream.CopyToAsync(ms);
                        res.ContentType = "application/octet-stream";
                        // The first line returns the content type the server received and the rest
                        // is the body unchanged. Without a content type the first line is empty.
                        await Write(res, [.. Encoding.UTF8.GetBytes(ctx.Request.ContentType + "\n"), .. ms.ToArray()]);
                    }
                    break;
                case "/missing":
                    res.StatusCode = 404;
                    await Write(res, "no such thing"u8.ToArray());
                    break;
                case "/redirect":
                    res.StatusCode = 302;
                    res.RedirectLocation = "/text";
                    res.Close();
                    break;
                case "/stall":
                    // Sends nothing, not even headers, until the server is disposed; the cancelled
                    // wait then throws and the response is aborted.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/trickle":
                    // Promises 1000 bytes but sends 10. The flush gets them to the client, which
                    // then waits in the middle of the body instead of at the start.
                    res.ContentLength64 = 1000;
                    await res.OutputStream.WriteAsync(new byte[10]);
                    await res.OutputStream.FlushAsync();
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/half":
                    res.ContentLength64 = 1000;
                    await res.OutputStream.WriteAsync(new byte[500]);
                    await res.OutputStream.FlushAsync();
                    // The client has half the body by now and stays there until a test completes
                    // Gate. The token ends the wait if the server is disposed first.
                    await Gate.Task.WaitAsync(_stop.Token);
                    await res.OutputStream.WriteAsync(new byte[500]);
                    res.Close();
                    break;
                default:
                    res.StatusCode = 500;
                    res.Close();
                    break;
            }
        }
        catch (Exception)
        {
            // Abort drops the connection instead of leaving the client waiting. It can itself fail
            // on a response that is already finished, and nobody observes this task, so that
            // exception is swallowed.
            try { res.Abort(); } catch (Exception) { }
        }
    }

    private static async Task Write(HttpListenerResponse res, byte[] body)
    {
        // The length has to be set before the first byte is written, because the headers go out
        // with it.
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        // Cancelling first releases the handlers that wait on the token before the listener goes
        // away.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
