using System.Net;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Tessarin;

namespace Orvenkit.DevServer.Content;

/// <summary>
/// The content server for hot updates: a folder served as static files on 127.0.0.1, the way
/// any static server (nginx) serves the packer's "server/" folder. GET and HEAD, single byte
/// ranges, ETag and Last-Modified; the query is not part of the file name; nothing outside the
/// folder and no folder listing is ever served. Tests set faults per path and read every request.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ListenOptions _listen;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<RequestEntry> _requests = new();
    private readonly FileExtensionContentTypeProvider _types = new();

    private ContentServer(string root, WebApplication app, ListenOptions listen)
    {
        Root = root;
        _app = app;
        _listen = listen;
    }

    /// <summary>The served folder, absolute.</summary>
    public string Root { get; }
    public int Port => _listen.IPEndPoint!.Port;
    /// <summary>"http://127.0.0.1:PORT/": what the update descriptor's ServerURL names.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";
    public ContentFaults Faults { get; } = new();

    /// <summary>
    /// How many requests <see cref="Requests"/> keeps; the oldest go first, so a server left
    /// running does not grow without end.
    /// </summary>
    public int RequestRecordLimit { get; set; } = 10_000;

    /// <summary>Every request answered or in flight, oldest first; a snapshot. Status is 0 until the reply's is chosen.</summary>
    public IReadOnlyList<ContentRequestRecord> Requests
    {
        get
        {
            lock (_requests) return _requests.Select(e => e.ToRecord()).ToArray();
        }
    }

    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    /// <summary>Serves <paramref name="root"/> (created when missing) on 127.0.0.1; port 0 takes a free one.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Directory.CreateDirectory(full);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Test clients may pause reading for a while; a static server has no reason to drop them.
            k.Limits.MinResponseDataRate = null;
            k.Listen(IPAddress.Loopback, port, lo => listen = lo);
        });
        var app = builder.Build();
        _ = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<KestrelServerOptions>>().Value;
        var server = new ContentServer(full, app, listen!);
        app.Run(server.Serve);
        await app.StartAsync();
        return server;
    }

    private async Task Serve(HttpContext context)
    {
        var (path, query) = SplitTarget(context);
        var entry = new RequestEntry(path, context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null, context.Request.Method, query);
        lock (_requests)
        {
            _requests.Add(entry);
            if (_requests.Count > Math.Max(1, RequestRecordLimit)) _requests.RemoveRange(0, _requests.Count - Math.Max(1, RequestRecordLimit));
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Answer(context, path, entry, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping: what was sent is recorded.
            context.Abort();
        }
    }

    private async Task Answer(HttpContext context, string path, RequestEntry entry, CancellationToken token)
    {
        var response = context.Response;
        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            End(response, entry, StatusCodes.Status405MethodNotAllowed);
            return;
        }
        var fault = Faults.Take(path);
        if (fault?.Kind == ContentFaultKind.Status)
        {
            End(response, entry, (int)fault.Value);
            return;
        }
        if (Locate(path) is not { } file)
        {
            End(response, entry, StatusCodes.Status404NotFound);
            return;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            End(response, entry, StatusCodes.Status404NotFound);
            return;
        }
        await using (stream)
        {
            long length = stream.Length;
            var modified = File.GetLastWriteTimeUtc(stream.SafeFileHandle);
            string etag = $"\"{length:x}-{modified.Ticks:x}\"";
            string lastModified = modified.ToString("R");
            response.Headers.AcceptRanges = "bytes";
            response.Headers.ETag = etag;
            response.Headers.LastModified = lastModified;
            response.ContentType = _types.TryGetContentType(file, out var type) ? type : "application/octet-stream";

            string? rangeHeader = fault?.Kind == ContentFaultKind.IgnoreRange || !RangeStillApplies(context.Request, etag, lastModified)
                ? null : entry.Range;
            var range = ByteRange.Parse(rangeHeader, length, out bool unsatisfiable);
            if (unsatisfiable)
            {
                response.Headers.ContentRange = $"bytes */{length}";
                End(response, entry, StatusCodes.Status416RangeNotSatisfiable);
                return;
            }
            long start = range?.Start ?? 0, count = range?.Length ?? length;
            if (range is { } r) response.Headers.ContentRange = $"bytes {r.Start}-{r.End}/{length}";
            response.StatusCode = range is null ? StatusCodes.Status200OK : StatusCodes.Status206PartialContent;
            response.ContentLength = count;
            entry.Update(response.StatusCode, 0);
            if (head) return;
            stream.Seek(start, SeekOrigin.Begin);
            await new ContentBody(context, stream, count, fault, entry).SendAsync(token);
        }
    }

    /// <summary>If-Range asks for the range only while the file is the one the client saw.</summary>
    private static bool RangeStillApplies(HttpRequest request, string etag, string lastModified)
    {
        string ifRange = request.Headers.IfRange.ToString();
        return ifRange.Length == 0 || ifRange == etag || ifRange == lastModified;
    }

    private static void End(HttpResponse response, RequestEntry entry, int status)
    {
        response.StatusCode = status;
        // These replies have no body and carry no length.
        if (status is not (StatusCodes.Status204NoContent or StatusCodes.Status304NotModified)) response.ContentLength = 0;
        entry.Update(status, 0);
    }

    /// <summary>The file below the root that a request path names, or null (missing, a folder, or outside).</summary>
    private string? Locate(string path)
    {
        string? relative = SafePath.NormalizeRelative(path.TrimStart('/'));
        if (relative is null || relative.EndsWith('/')) return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(Root, relative));
        }
        catch (ArgumentException)
        {
            return null;
        }
        return SafePath.IsInside(Root, full) && File.Exists(full) ? full : null;
    }

    /// <summary>
    /// The decoded path and the query of the target as the client sent it. Kestrel already drops
    /// dot segments; the raw target is read so that a ".." in any spelling is refused, not resolved.
    /// </summary>
    private static (string Path, string Query) SplitTarget(HttpContext context)
    {
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (!raw.StartsWith('/')) raw = context.Request.Path.Value + context.Request.QueryString.Value;
        int q = raw.IndexOf('?');
        string path = q < 0 ? raw : raw[..q], query = q < 0 ? "" : raw[q..];
        return (Uri.UnescapeDataString(path), query);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        // Stalled and slow replies end now instead of holding the shutdown.
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>A request's record while it is answered; the reply updates it before each write.</summary>
    internal sealed class RequestEntry(string path, string? range, string method, string query)
    {
        private readonly Lock _gate = new();
        private int _status;
        private long _sent;

        public string? Range => range;

        public void Update(int status, long sent)
        {
            lock (_gate)
            {
                _status = status;
                _sent = sent;
            }
        }

        public void Sent(long sent)
        {
            lock (_gate) _sent = sent;
        }

        public ContentRequestRecord ToRecord()
        {
            lock (_gate) return new ContentRequestRecord(path, range, _status, _sent) { Method = method, Query = query };
        }
    }
}
