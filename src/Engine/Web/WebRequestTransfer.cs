using System.Globalization;
using System.Net.Http.Headers;

namespace Orvenkit.Engine;

public sealed partial class WebRequestOperation
{
    private const int ReadSlice = 64 * 1024;

    private enum Cancelled { None, Aborted, TimedOut, Idle }

    private async Task TransferAsync(Uri uri)
    {
        var request = Request;
        using var total = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, total.Token, idle.Token);
        var token = linked.Token;
        if (request.Timeout > 0) total.CancelAfter(Span(request.Timeout));
        void Touch()
        {
            if (request.IdleTimeout > 0)
            {
                try { idle.CancelAfter(Span(request.IdleTimeout)); } catch (ObjectDisposedException) { }
            }
        }

        var outcome = new Outcome();
        try
        {
            Touch();
            using var message = BuildMessage(uri, () => Touch());
            using var response = await WebClients.For(request.FollowRedirects)
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Touch();
            outcome.Code = (int)response.StatusCode;
            outcome.Version = $"{response.Version.Major}.{response.Version.Minor}";
            outcome.Reason = response.ReasonPhrase;
            outcome.Headers = CollectHeaders(response);
            outcome.Charset = response.Content.Headers.ContentType?.CharSet;
            long length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _bgLength, length);
            ReportProgress();

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var body = new MemoryStream(length is > 0 and < 64 * 1024 * 1024 ? (int)length : 0);
            var buffer = new byte[ReadSlice];
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, n);
                Interlocked.Add(ref _bgDownloaded, n);
                Touch();
                ReportProgress();
            }
            outcome.Body = body.ToArray();
        }
        catch (Exception e) when (e is OperationCanceledException || token.IsCancellationRequested)
        {
            outcome.Error = Why(total, idle) switch
            {
                Cancelled.TimedOut => "Request timeout",
                Cancelled.Idle => string.Create(CultureInfo.InvariantCulture, $"Request timeout: no data for {request.IdleTimeout:0.###} s"),
                _ => "Request aborted",
            };
            outcome.Body = null;
        }
        catch (HttpRequestException e)
        {
            outcome.Error = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "Receiving data failed",
                _ => "Request failed: " + e.Message,
            };
            outcome.Body = null;
        }
        catch (IOException e)
        {
            outcome.Error = "Receiving data failed: " + e.Message;
            outcome.Body = null;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Web request to {uri.GetLeftPart(UriPartial.Path)} failed unexpectedly: {e}");
            outcome.Error = "Request failed: " + e.Message;
            outcome.Body = null;
        }
        Post(outcome);
    }

    // Timers take at most about 24 days; longer limits are as good as none.
    private static TimeSpan Span(float seconds) => TimeSpan.FromMilliseconds(Math.Min(seconds * 1000.0, int.MaxValue - 1.0));

    private Cancelled Why(CancellationTokenSource total, CancellationTokenSource idle)
    {
        if (_aborted) return Cancelled.Aborted;
        if (total.IsCancellationRequested) return Cancelled.TimedOut;
        if (idle.IsCancellationRequested) return Cancelled.Idle;
        return Cancelled.Aborted;
    }

    private HttpRequestMessage BuildMessage(Uri uri, Action touch)
    {
        var request = Request;
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body is { } body)
        {
            var content = new ProgressContent(body, sent =>
            {
                Interlocked.Exchange(ref _bgUploaded, sent);
                touch();
                ReportProgress();
            });
            if (!string.IsNullOrEmpty(request.ContentType) && MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
                content.Headers.ContentType = type;
            else if (!string.IsNullOrEmpty(request.ContentType))
                content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            message.Content = content;
        }
        foreach (var (name, value) in request.RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is { } c)
            {
                c.Headers.Remove(name);
                if (c.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            EngineLog.Warning($"Request header '{name}' cannot be sent with a {request.Method} request; left out");
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }
}
