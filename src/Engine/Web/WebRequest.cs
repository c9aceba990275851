using System.Security.Cryptography;
using System.Text;

namespace Orvenkit.Engine;

/// <summary>
/// An HTTP request: method, address, body, headers and time-outs. <see cref="Send()"/> starts the
/// transfer off the main thread and returns the operation that reports progress and the result on
/// the main thread. A request is sent once. Only http and https addresses are fetched.
/// </summary>
public sealed class WebRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private bool _sent;

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url ?? "";
        Body = body;
        ContentType = contentType;
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);
    public static WebRequest Head(string url) => new("HEAD", url, null, null);

    /// <summary>A POST whose body is exactly <paramref name="body"/>.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new("POST", url, body ?? Array.Empty<byte>(), contentType);

    /// <summary>A POST of form fields, URL-encoded in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> formFields) =>
        new("POST", url, Encoding.UTF8.GetBytes(FormEncode(formFields)), "application/x-www-form-urlencoded");

    /// <summary>A POST of a multipart/form-data body made of <paramref name="sections"/>.</summary>
    public static WebRequest Post(string url, IEnumerable<MultipartSection> sections)
    {
        string boundary = "----form-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        return new("POST", url, MultipartSection.BuildBody(sections, boundary), "multipart/form-data; boundary=" + boundary);
    }

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; }
    public string? ContentType { get; }

    /// <summary>Seconds the whole transfer may take; 0 for no limit.</summary>
    public float Timeout { get; set; }

    /// <summary>Seconds without a byte sent or received after which the transfer fails; 0 for no limit.</summary>
    public float IdleTimeout { get; set; }

    public bool FollowRedirects { get; set; } = true;

    /// <summary>
    /// When set, the body of a 2xx reply is written to this file as it arrives instead of being held in
    /// <see cref="WebRequestOperation.Data"/>; the file's folder is made. The file is replaced when
    /// the reply's headers come, not before, so a request that gets no reply (or an error status)
    /// leaves it as it was; bytes that arrived before a failure stay in it. Once the operation is
    /// done the file is closed. Not used by HEAD requests.
    /// </summary>
    public string? DownloadPath { get; set; }

    /// <summary>
    /// With <see cref="DownloadPath"/>: when the file already holds bytes, only the rest is asked
    /// for (a byte range) and appended; a reply that ignores the range replaces the file. A partial
    /// reply that does not continue the file where it ends is refused and the file left as it was;
    /// one that stops short of the file's full length keeps what it brought and fails, so the next
    /// resume goes on from there.
    /// </summary>
    public bool ResumeDownload { get; set; }

    /// <summary>
    /// When set, the body's MD5 is computed on the transfer thread as it arrives, so a caller
    /// checking a large download does not read it again; with <see cref="DownloadPath"/> it is the
    /// whole file's, a resumed file's earlier bytes included. See <see cref="WebRequestOperation.BodyMd5"/>.
    /// </summary>
    public bool ComputeMd5 { get; set; }

    /// <summary>
    /// The most body bytes accepted, a resumed file's bytes counted in; a longer announced length fails
    /// the request at once, a longer body when it passes the limit. 0 for no limit.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Sets a header, replacing an earlier value. A name or value with a line break is refused (logged).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name) || HasLineBreak(name) || HasLineBreak(value ?? ""))
        {
            EngineLog.Error($"Request header '{name?.Replace("\r", "\\r").Replace("\n", "\\n")}' refused: empty name or a line break");
            return;
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>Sends through the current engine.</summary>
    public WebRequestOperation Send() =>
        Send(GameEngine.Current ?? throw new InvalidOperationException("no engine is running"));

    public WebRequestOperation Send(GameEngine engine)
    {
        if (_sent) throw new InvalidOperationException("a web request is sent once");
        _sent = true;
        var op = new WebRequestOperation(this, engine);
        op.Start();
        return op;
    }

    /// <summary>Percent-encodes every character but the unreserved ones (letters, digits, "-", ".", "_", "~").</summary>
    public static string EscapeUrl(string text) => Uri.EscapeDataString(text ?? "");

    /// <summary>Fields as key=value pairs joined by "&amp;", keys and values escaped.</summary>
    public static string FormEncode(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => EscapeUrl(f.Key) + "=" + EscapeUrl(f.Value)));

    private static bool HasLineBreak(string s) => s.Contains('\r') || s.Contains('\n') || s.Contains('\0');
}
