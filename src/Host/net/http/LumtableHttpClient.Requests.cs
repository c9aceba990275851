using System.Text;
using Orvenkit.Engine;

namespace Tessarin.Net;

public sealed partial class LumtableHttpClient
{
    private const string FormContentType = "application/x-www-form-urlencoded;charset=utf8";
    private const string BytesContentType = "application/octet-stream";

    /// <summary>GET of the base URL, "?" and the argument text; a text reply, or bytes when the response names a Content-Disposition.</summary>
    public void get(LumtableHttpArgument argument)
    {
        if (!Described(argument, nameof(get))) return;
        Send(argument.CommandID, WebRequest.Get(argument.QueryUrl), forceBytes: false);
    }

    /// <summary>GET of <paramref name="url"/> as given, reply under <paramref name="cmd"/>.</summary>
    public void get(string cmd, string url) => Send(cmd, WebRequest.Get(url), forceBytes: false);

    /// <summary>POST to the base URL of a multipart body with one unnamed section holding the argument text.</summary>
    public void post(LumtableHttpArgument argument)
    {
        if (!Described(argument, nameof(post))) return;
        var section = MultipartSection.Field(null, argument.ArgumentText);
        Send(argument.CommandID, WebRequest.Post(argument.BaseUrl, new[] { section }), forceBytes: false);
    }

    /// <summary>POST whose body is exactly <paramref name="data"/>; the reply is always bytes.</summary>
    public void post(string id, string url, byte[] data) =>
        Send(id, WebRequest.Post(url, data ?? Array.Empty<byte>(), BytesContentType), forceBytes: true);

    /// <summary>
    /// The form post: the argument text as a URL-encoded UTF-8 body. A 2xx reply is bytes when a
    /// response header name contains "CONTENT-DISPOSITION", else UTF-8 text.
    /// </summary>
    public void postChinese(LumtableHttpArgument argument)
    {
        if (!Described(argument, nameof(postChinese))) return;
        string id = argument.CommandID;
        byte[] body = argument.Args.Count > 0 ? Encoding.UTF8.GetBytes(argument.ArgumentText) : Array.Empty<byte>();
        var request = WebRequest.Post(argument.BaseUrl, body, FormContentType);
        // As a raw header the type goes out exactly as written, not re-formatted by the header parser.
        request.SetRequestHeader("Content-Type", FormContentType);
        request.Timeout = FormPostTimeout;
        Start(request, op => OnFormPostDone(id, op), problem => ParkError(id, problem));
    }

    /// <summary>
    /// HEAD of <paramref name="url"/> without following redirects; replies "redirect:" + <paramref name="cmd"/>
    /// with the Location (resolved against <paramref name="url"/>), or <paramref name="url"/> when there is none.
    /// </summary>
    public void getRedirectURL(string cmd, string url)
    {
        var request = WebRequest.Head(url);
        request.FollowRedirects = false;
        request.Timeout = RequestTimeout;
        Start(request, op => Park(RedirectPrefix + cmd, RedirectTarget(url, op), null), problem =>
        {
            Logger.Warning("HttpClient redirect query error : " + problem);
            Park(RedirectPrefix + cmd, url, null);
        });
    }

    /// <summary>Sends a prepared request with the request time-out; calls one of the callbacks when it ends. Nothing is parked.</summary>
    public void request(WebRequest www, Action<WebRequestOperation>? succAc, Action<WebRequestOperation>? failedAc)
    {
        if (www is null)
        {
            Logger.Error("[HTTP]request refused: no web request");
            return;
        }
        www.Timeout = RequestTimeout;
        if (!TrySend(www, out var op, out string? problem))
        {
            Logger.Error("[HTTP]request " + www.Url + " could not start: " + problem);
            return;
        }
        op!.Completed += _ =>
        {
            var callback = op.IsSuccess ? succAc : failedAc;
            if (callback is null) return;
            try { callback(op); }
            catch (Exception e) { Logger.Error("[HTTP]request callback failed for " + www.Url + ": " + e); }
        };
    }

    internal void Send(string id, WebRequest request, bool forceBytes)
    {
        request.Timeout = RequestTimeout;
        id ??= "";
        Start(request, op => OnRequestDone(id, op, forceBytes), problem => ParkError(id, problem));
    }

    private static void Start(WebRequest request, Action<WebRequestOperation> done, Action<string> notStarted)
    {
        if (!TrySend(request, out var op, out string? problem))
        {
            notStarted(problem!);
            return;
        }
        op!.Completed += _ => done(op);
    }

    private static bool TrySend(WebRequest request, out WebRequestOperation? op, out string? problem)
    {
        op = null;
        problem = null;
        if (GameEngine.Current is not { } engine)
        {
            problem = "no engine is running";
            return false;
        }
        try
        {
            op = request.Send(engine);
            return true;
        }
        catch (InvalidOperationException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private void OnRequestDone(string id, WebRequestOperation op, bool forceBytes)
    {
        if (op.Error is { } error)
        {
            ParkError(id, error);
            return;
        }
        if (forceBytes || op.GetResponseHeader("Content-Disposition") is not null) Park(id, null, op.Data);
        else Park(id, op.Text, null);
    }

    private void OnFormPostDone(string id, WebRequestOperation op)
    {
        if (op.ResponseCode == 0)
        {
            // No response at all: no connection, a time-out, a refused address.
            ParkError(id, op.Error ?? "no response");
            return;
        }
        string description = ResponseStatus.Description(op);
        Logger.Warning(string.Format("StatusCode：{0}， description:{1}", op.ResponseCode, description));
        if (op.Error is not null)
        {
            // A failed status is told by its reason; a body that broke after a good status by what broke.
            bool badStatus = op.ResponseCode is < 200 or > 299;
            ParkError(id, badStatus && description.Length > 0 ? description : op.Error, log: false);
            return;
        }
        bool bytes = op.ResponseHeaders.Keys.Any(k => k.ToUpperInvariant().Contains("CONTENT-DISPOSITION", StringComparison.Ordinal));
        if (bytes) Park(id, null, op.Data);
        else Park(id, Encoding.UTF8.GetString(op.Data), null);
    }

    private static string RedirectTarget(string url, WebRequestOperation op)
    {
        if (op.Error is not null)
        {
            Logger.Warning("HttpClient redirect query error : " + op.Error);
            return url;
        }
        string? location = op.GetResponseHeader("Location");
        if (string.IsNullOrEmpty(location)) return url;
        // An address stays as the server wrote it. On Unix a rooted path ("/a", "//host/a") parses as a
        // file address, so only a non-file absolute address counts as one; the rest resolves against the request.
        if (Uri.TryCreate(location, UriKind.Absolute, out var absolute) && !absolute.IsFile) return location;
        if (Uri.TryCreate(url, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, location, out var resolved))
            return resolved.AbsoluteUri;
        Logger.Warning("HttpClient redirect query: Location '" + location + "' of " + url + " is not an address");
        return url;
    }

    private static bool Described(LumtableHttpArgument? argument, string operation)
    {
        if (argument is not null) return true;
        Logger.Error("[HTTP]" + operation + " refused: no argument");
        return false;
    }
}
