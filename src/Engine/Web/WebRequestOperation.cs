using System.Text;

namespace Orvenkit.Engine;

/// <summary>
/// A sent <see cref="WebRequest"/>. The transfer runs on the thread pool; progress and the result
/// are handed to the main thread through the engine's queue, so every property changes, and
/// <see cref="AsyncOperation.IsDone"/> turns true, only at the start of a frame.
/// <see cref="Error"/> is null on success; a status outside 200-299 is an error (a 3xx too, unless
/// redirects were not to be followed), as are time-outs, failed connections and aborts, except a 416
/// that says a resumed download file is already complete.
/// </summary>
public sealed partial class WebRequestOperation : AsyncOperation, IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly GameEngine _engine;
    private readonly CancellationTokenSource _abort = new();
    private string? _text;
    private volatile bool _aborted;

    // Written by the transfer thread, read on the main thread.
    private long _bgDownloaded;
    private long _bgLength = -1;
    private long _bgUploaded;
    private long _bgResumedFrom;
    private int _syncPosted;

    internal WebRequestOperation(WebRequest request, GameEngine engine)
    {
        Request = request;
        _engine = engine;
        UploadProgress = request.Body is null or { Length: 0 } ? 1f : 0f;
    }

    public WebRequest Request { get; }

    /// <summary>The error text, or null after a successful transfer (and while running).</summary>
    public string? Error { get; private set; }

    /// <summary>Done without an error.</summary>
    public bool IsSuccess => IsDone && Error is null;

    /// <summary>The HTTP status; 0 when no response came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Response and content headers by name (any case); repeated headers joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    /// <summary>
    /// Body bytes of this reply received so far; when done, the length of <see cref="Data"/>, or with a
    /// download file the bytes this reply wrote to it (kept there after a failure too).
    /// </summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>
    /// With a resumed download: where the reply continued the file (0 when it came whole). A file that
    /// was already complete (the server answered 416 naming its length) gives its length, no body
    /// and no error.
    /// </summary>
    public long ResumedFrom { get; private set; }

    /// <summary>
    /// The body length this reply announced; -1 when the server did not say. <see cref="AsyncOperation.Progress"/>
    /// counts a resumed reply over the whole file: (<see cref="ResumedFrom"/> + received) / (<see cref="ResumedFrom"/> + expected).
    /// </summary>
    public long ExpectedBytes { get; private set; } = -1;

    /// <summary>0 to 1 of the request body sent; 1 when there is none.</summary>
    public float UploadProgress { get; private set; }

    /// <summary>
    /// The response body; empty until done or when none came. With a download file only an error
    /// reply's body is held here (its first 64 KiB).
    /// </summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>
    /// With <see cref="WebRequest.ComputeMd5"/>: the MD5 of the body, or of the whole download file,
    /// once done without an error; null otherwise.
    /// </summary>
    public byte[]? BodyMd5 { get; private set; }

    /// <summary>The body as text, in the charset the response names (UTF-8 otherwise).</summary>
    public string Text => _text ??= Decode(Data, _charset);

    private string? _charset;

    /// <summary>Set once the transfer thread has posted its result; for tests.</summary>
    internal bool TransferFinished { get; private set; }

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Stops the transfer; the operation completes with the error "Request aborted" at the next frame.</summary>
    public void Abort()
    {
        if (IsDone || _aborted) return;
        _aborted = true;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running transfer and drops the body; bytes already in a download file stay there.</summary>
    public void Dispose()
    {
        Abort();
        Data = Array.Empty<byte>();
        _text = null;
    }

    internal void Start()
    {
        _engine.TrackWebRequest(this);
        if (!TryParseUrl(Request.Url, out var uri, out string? problem))
        {
            Post(new Outcome { Error = problem });
            return;
        }
        // A request without a body goes out from here up to its first wait, saving a hop to the
        // pool; one with a body starts on the pool, so its upload never holds up the frame.
        if (Request.Body is null) _ = TransferAsync(uri!);
        else _ = Task.Run(() => TransferAsync(uri!));
    }

    private static bool TryParseUrl(string url, out Uri? uri, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
        {
            problem = "Invalid URL";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            // Addresses come from scripts and servers: no local files or other schemes.
            problem = $"Invalid URL: scheme '{uri.Scheme}' is not http or https";
            return false;
        }
        return true;
    }

    /// <summary>Called on the transfer thread as bytes move; posts one hand-over at a time.</summary>
    private void ReportProgress()
    {
        if (Interlocked.Exchange(ref _syncPosted, 1) == 0) _engine.MainThread.Post(SyncProgress);
    }

    private void SyncProgress()
    {
        Volatile.Write(ref _syncPosted, 0);
        if (IsDone) return;
        DownloadedBytes = Interlocked.Read(ref _bgDownloaded);
        ExpectedBytes = Interlocked.Read(ref _bgLength);
        ResumedFrom = Interlocked.Read(ref _bgResumedFrom);
        // A resumed reply's progress is the whole file's, so a bar does not jump back to 0.
        if (ExpectedBytes >= 0 && ResumedFrom + ExpectedBytes > 0)
            Progress = Math.Min(1f, (float)((double)(ResumedFrom + DownloadedBytes) / (ResumedFrom + ExpectedBytes)));
        long body = Request.Body?.Length ?? 0;
        if (body > 0) UploadProgress = (float)((double)Interlocked.Read(ref _bgUploaded) / body);
    }

    private void Post(Outcome outcome)
    {
        TransferFinished = true;
        _engine.MainThread.Post(() => Finish(outcome));
    }

    private void Finish(Outcome o)
    {
        if (IsDone) return;
        // Aborted after the transfer ended but before the hand-over: still an abort, without a body.
        if (_aborted && o.Error is null)
            o = new Outcome { Error = "Request aborted", Downloaded = o.Body is null ? o.Downloaded : 0, ResumedFrom = o.ResumedFrom };
        _engine.UntrackWebRequest(this);
        ResponseCode = o.Code;
        ResponseHeaders = o.Headers ?? NoHeaders;
        Data = o.Body ?? Array.Empty<byte>();
        _charset = o.Charset;
        _text = null;
        DownloadedBytes = o.Downloaded;
        ExpectedBytes = Interlocked.Read(ref _bgLength);
        ResumedFrom = o.ResumedFrom;
        if (o.Error is null && o.Code != 0) UploadProgress = 1f;
        Error = o.Error ?? (o.AlreadyWhole ? null : StatusError(o));
        BodyMd5 = Error is null ? o.Md5 : null;
        Complete();
    }

    private string? StatusError(Outcome o)
    {
        if (o.Code is >= 200 and <= 299) return null;
        if (o.Code is >= 300 and <= 399 && !Request.FollowRedirects) return null;
        return $"HTTP/{o.Version} {o.Code} {o.Reason}".TrimEnd();
    }

    private static string Decode(byte[] data, string? charset)
    {
        if (data.Length == 0) return "";
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var span = data.AsSpan();
        var bom = enc.Preamble;
        if (bom.Length > 0 && span.StartsWith(bom)) span = span[bom.Length..];
        return enc.GetString(span);
    }

    /// <summary>What the transfer thread hands over.</summary>
    private sealed class Outcome
    {
        public string? Error;
        public int Code;
        public string Version = "1.1";
        public string? Reason;
        public Dictionary<string, string>? Headers;
        public byte[]? Body;
        public string? Charset;
        public long Downloaded;
        public long ResumedFrom;
        /// <summary>A resumed file was already complete (416 naming its length).</summary>
        public bool AlreadyWhole;
        /// <summary>With <see cref="WebRequest.ComputeMd5"/>, after a whole body or file.</summary>
        public byte[]? Md5;
    }
}
