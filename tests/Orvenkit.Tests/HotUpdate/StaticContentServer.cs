/*
 * Serves the files under a root folder over loopback HTTP, so that update code can be tested
 * against broken downloads. The constructor picks a port, starts the listener and leaves an accept
 * loop running; each request is then handled on its own task, which takes a pending fault, finds
 * the file, records the request and writes the answer. Handlers share the fault map and the
 * request queue with the test's thread, hence the concurrent collections. Dispose stops the
 * listener, which also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvenkit.Tests.HotUpdate;

/// <summary>What a path answers instead of its file, for a number of requests.</summary>
internal abstract record ContentFault
{
    /// <summary>
    /// Answers with this code and no body, whether or not the file exists.
    /// </summary>
    public sealed record Status(int Code) : ContentFault;
    /// <summary>Sends the first bytes, then drops the connection.</summary>
    public sealed record Cut(int AfterBytes) : ContentFault;
    /// <summary>Flips one byte of the body.</summary>
    public sealed record Alter(int Offset) : ContentFault;
    /// <summary>Answers a range request with the whole file.</summary>
    public sealed record IgnoreRange : ContentFault;
}

/// <summary>
/// A static file server on 127.0.0.1 over a content root, with byte ranges as any static server
/// has them, per-path faults, and a record of every request.
/// </summary>
internal sealed class StaticContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Times counts the requests still to be hit; a used-up entry stays in the map at 0 and counts
    /// as no fault.
    /// </summary>
    private readonly ConcurrentDictionary<string, (ContentFault Fault, int Times)> _faults = new();
    private readonly ConcurrentQueue<(string Path, string? Range, int Status)> _requests = new();

    public StaticContentServer(string root)
    {
        Root = root;
        // A listener prefix needs a definite port, so a socket bound to port 0 has the system pick
        // a free one and is released before the real listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Root { get; }
    public string BaseUrl { get; }
    public IReadOnlyList<(string Path, string? Range, int Status)> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> (below the root, no leading "/") get the fault.</summary>
    public void SetFault(string path, ContentFault fault, int times = 1) => _faults[path] = (fault, times);

    /// <summary>
    /// Requests may race for one fault, so the count drops by compare-and-swap and a loser reads
    /// again. With Times 2 the first two requests take it (2 to 1, 1 to 0) and the third gets null.
    /// </summary>
    private ContentFault? TakeFault(string path)
    {
        while (_faults.TryGetValue(path, out var f))
        {
            if (f.Times <= 0) return null;
            if (_faults.TryUpdate(path, (f.Fault, f.Times - 1), f)) return f.Fault;
        }
        return null;
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        // Brings the path to the form SetFault uses as its key: "/a%20b.txt" becomes "a b.txt".
        string path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
        string? range = ctx.Request.Headers["Range"];
        var res = ctx.Response;
        try
        {
            var fault = TakeFault(path);
            string file = Path.GetFullPath(Path.Combine(Root, path));
            if (fault is ContentFault.Status s || !file.StartsWith(Path.GetFullPath(Root)) || !File.Exists(file))
            {
                int code = fault is ContentFault.Status st ? st.Code : 404;
                // Recorded before the response closes, so a client holding its answer already
                // finds the request in Requests.
                _requests.Enqueue((path, range, code));
                res.StatusCode = code;
                res.Close();
                return;
            }
            byte[] body = await File.ReadAllBytesAsync(file);
            // Offset counts from the start of the file, not of the requested range. XOR with a
            // non-zero value changes the byte whatever it was and keeps the length.
            if (fault is ContentFault.Alter a && body.Length > a.Offset) body[a.Offset] ^= 0x5A;
            long from = 0;
            // Only the open form "bytes=N-" is honoured. For a 250-byte file "bytes=100-" gives
            // 206, "bytes 100-249/250" and 150 bytes; "bytes=0-99" or a start of 250 gets the
            // whole file with 200.
            if (range is not null && fault is not ContentFault.IgnoreRange && range.StartsWith("bytes=") && range.EndsWith('-')
                && long.TryParse(range[6..^1], out long start) && start < body.Length)
            {
                from = start;
                res.StatusCode = 206;
                res.AddHeader("Content-Range", $"bytes {start}-{body.Length - 1}/{body.Length}");
            }
            _requests.Enqueue((path, range, res.StatusCode));
            var slice = body.AsMemory((int)from);
            // The full length is declared even when a Cut follows, so the client can tell that
            // bytes are missing.
            res.ContentLength64 = slice.Length;
            if (fault is ContentFault.Cut cut)
            {
                await res.OutputStream.WriteAsync(slice[..Math.Min(cut.AfterBytes, slice.Length)]);
                await res.OutputStream.FlushAsync();
                res.Abort();
                return;
            }
            await res.OutputStream.WriteAsync(slice);
            res.Close();
        }
        catch (Exception)
        {
            try { res.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
