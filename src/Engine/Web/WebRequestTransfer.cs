/*
 * Carries out one HTTP transfer off the main thread and turns whatever happens into a single
 * Outcome. TransferAsync sends the message from BuildMessage, lets PlanReply decide where the body
 * goes, streams it through ReceiveAsync into a file or memory, closes that sink and only then
 * posts the Outcome. While bytes move, the _bg counters are updated with Interlocked and
 * ReportProgress has the main thread copy them, so the public properties are not set here.
 * Time-outs and Abort share one linked token, and Why works out afterwards which of them fired.
 */
using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Orvenkit.Engine;

public sealed partial class WebRequestOperation
{
    private enum Cancelled { None, Aborted, TimedOut, Idle }

    /// <summary>
    /// Start discards the returned task, so an exception that escaped would leave the operation
    /// never done; that is why the catches end in one for everything. The specific ones come first:
    /// a TransferFailure keeps its own text even when the token was cancelled meanwhile.
    /// </summary>
    private async Task TransferAsync(Uri uri)
    {
        var request = Request;
        using var total = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, total.Token, idle.Token);
        var token = linked.Token;
        if (request.Timeout > 0) total.CancelAfter(Span(request.Timeout));
        // Restarts the idle countdown. It is called before sending, as upload bytes go out, when
        // the headers come and after each slice read. The upload callback may run after this
        // method has disposed the source, hence the catch.
        void Touch()
        {
            if (request.IdleTimeout > 0)
            {
                try { idle.CancelAfter(Span(request.IdleTimeout)); } catch (ObjectDisposedException) { }
            }
        }

        // Filled in as the reply unfolds, so a failure after the headers still hands over the
        // status and headers next to the error.
        var outcome = new Outcome();
        Stream? sink = null;
        using var md5 = request.ComputeMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        try
        {
            // Inside the try, because an unreadable download file throws a TransferFailure that
            // must become the error. A file of 400 bytes gives 400 and the header "bytes=400-"; a
            // missing or empty one gives 0 and a plain request.
            long asked = ResumeOffset();
            Touch();
            using var message = BuildMessage(uri, () => Touch());
            if (asked > 0) message.Headers.Range = new RangeHeaderValue(asked, null);
            // Returning at the headers keeps the body unread, so PlanReply can refuse a length or
            // range before the download file is opened and the limits can apply slice by slice.
            using var response = await WebClients.For(request.FollowRedirects)
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Touch();
            outcome.Code = (int)response.StatusCode;
            outcome.Version = $"{response.Version.Major}.{response.Version.Minor}";
            outcome.Reason = response.ReasonPhrase;
            outcome.Headers = CollectHeaders(response);
            outcome.Charset = response.Content.Headers.ContentType?.CharSet;
            var reply = PlanReply(response, asked, uri);
            outcome.ResumedFrom = reply.From;
            outcome.AlreadyWhole = reply.NoBody;
            // Both are set before the report, since SyncProgress computes the fraction from them.
            // Finish reads the length again for the final ExpectedBytes.
            Interlocked.Exchange(ref _bgLength, reply.Length);
            Interlocked.Exchange(ref _bgResumedFrom, reply.From);
            ReportProgress();
            if (!reply.NoBody)
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                // The announced length only presizes the memory below 64 MiB; an unknown (-1) or
                // larger one starts empty and grows with what really arrives.
                sink = reply.ToFile ? OpenFile(reply, md5)
                    : new MemoryStream(reply.Length is > 0 and < 64 * 1024 * 1024 ? (int)reply.Length : 0);
                await ReceiveAsync(stream, sink, reply, uri, Touch, md5, token).ConfigureAwait(false);
                if (sink is MemoryStream memory) outcome.Body = memory.ToArray();
            }
            else if (md5 is not null && reply.From > 0)
                HashFile(md5);
            outcome.Md5 = md5?.GetHashAndReset();
        }
        catch (TransferFailure e)
        {
            outcome.Error = e.Message;
            outcome.Body = null;
        }
        catch (Exception e) when (e is OperationCanceledException || token.IsCancellationRequested)
        {
            // The filter also takes other exceptions raised once the token is cancelled, so a
            // connection torn down by a time-out reads as a time-out and not as a network error.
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
        // Closed before the hand-over: a finished operation no longer touches its file.
        if (sink is not null) await sink.DisposeAsync().ConfigureAwait(false);
        // A file's count stays after a failure because the bytes stay in the file; it leaves out
        // those held before a resume. A memory body dropped by a failure counts 0.
        outcome.Downloaded = sink is FileStream ? Interlocked.Read(ref _bgDownloaded) : outcome.Body?.Length ?? 0;
        Post(outcome);
    }

    /// <summary>
    /// Moves the body into <paramref name="sink"/> slice by slice, holding it to the reply's length
    /// and room, hashing each slice here as it arrives. A file body longer than one slice is
    /// written by a <see cref="SliceWriter"/> beside it, so a checked download takes little longer
    /// than its hash; a shorter one is written here, where a hand-over would cost more than the write.
    /// </summary>
    private async Task ReceiveAsync(Stream stream, Stream sink, Reply reply, Uri uri, Action touch, IncrementalHash? md5, CancellationToken token)
    {
        var file = sink as FileStream;
        // A length of -1 also gets the writer, since the body may turn out long.
        var writer = file is not null && md5 is not null && reply.Length is not (>= 0 and <= SliceWriter.SliceBytes)
            ? new SliceWriter((bytes, count) =>
            {
                Keep(file, bytes, count);
                ReportProgress();
            })
            : null;
        byte[] buffer = SliceWriter.Rent();
        // Stays false while a read may be pending or the buffer belongs to a handed-over slice, so
        // an exception there never returns the same array to the pool twice.
        bool ended = false;
        try
        {
            long got = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer.AsMemory(0, SliceWriter.SliceBytes), token).ConfigureAwait(false)) > 0)
            {
                // The handler holds a body to its Content-Length; a length taken from Content-Range is held here.
                if (reply.ToFile && reply.Length >= 0 && got + n > reply.Length)
                    throw new TransferFailure($"Receiving data failed: the body is longer than the {reply.Length} bytes announced");
                // With Room 65536, got 60000 and n 8000, keep is 5536 and the shortfall ends the
                // loop below. A body that exactly fills Room passes, as the next read brings 0.
                int keep = (int)Math.Min(n, reply.Room - got);
                if (keep > 0)
                {
                    got += keep;
                    if (writer is not null)
                    {
                        // Hashed while the writer has it: the slice goes back to the pool when both are done.
                        var slice = await writer.HandOverAsync(buffer, keep, token).ConfigureAwait(false);
                        try { md5!.AppendData(slice.Buffer, 0, keep); }
                        finally { slice.Release(); }
                        // The old array now belongs to the slice and goes back through its
                        // releases, so the next read needs another.
                        buffer = SliceWriter.Rent();
                    }
                    else
                    {
                        if (file is not null) Keep(file, buffer, keep);
                        else
                        {
                            sink.Write(buffer, 0, keep);
                            Interlocked.Add(ref _bgDownloaded, keep);
                        }
                        md5?.AppendData(buffer, 0, keep);
                    }
                }
                touch();
                ReportProgress();
                if (keep < n)
                {
                    ended = reply.CutSilently;
                    // Only replies kept in memory are cut silently, so no writer is left
                    // unfinished here.
                    if (ended) return;
                    throw TooLarge(Request.MaxResponseBytes, uri);
                }
            }
            ended = true;
            // The second check catches a shorter range than the file needs: bytes 400-699 of 1000
            // bring their full 300, yet 400 + 300 is below 1000, so the request fails.
            if (reply.ToFile && reply.Length >= 0 && got < reply.Length)
                throw new TransferFailure($"Receiving data failed: the body ended after {got} of {reply.Length} bytes");
            // Kept, so a resume goes on from there, but not reported as a finished file.
            if (reply.Whole > reply.From + got)
                throw new TransferFailure($"Receiving data failed: the reply stopped at byte {reply.From + got} of {reply.Whole}");
            // Awaited before returning, because TransferAsync then closes the file and reads the
            // byte count.
            if (writer is not null) await writer.FinishAsync().ConfigureAwait(false);
            writer = null;
        }
        catch when (writer is not null)
        {
            // What arrived before the failure is written out all the same, so a resume goes on after
            // it; the first failure is the one reported.
            var pending = writer;
            writer = null;
            // Takes no token, so an abort or time-out does not stop this wait.
            try { await pending.FinishAsync().ConfigureAwait(false); }
            catch (Exception) { }
            throw;
        }
        finally
        {
            // The read buffer goes back to the pool only after a read that ended: one cut short may
            // still be written into.
            if (ended) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes received bytes to the download file and counts them.</summary>
    private void Keep(FileStream file, byte[] bytes, int count)
    {
        WriteFile(file, bytes.AsSpan(0, count));
        // Counted only after the write succeeded, so the total never includes bytes the file did
        // not get.
        Interlocked.Add(ref _bgDownloaded, count);
    }

    // Timers take at most about 24 days; longer limits are as good as none.
    private static TimeSpan Span(float seconds) => TimeSpan.FromMilliseconds(Math.Min(seconds * 1000.0, int.MaxValue - 1.0));

    /// <summary>
    /// The order settles ties: an abort wins over both time-outs, and the total limit over the idle
    /// one. It must run before the two sources are disposed.
    /// </summary>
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
                // The value is the running total, not an increment, so it replaces the counter.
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
            // Content headers such as Content-Type are refused by the message's own collection and
            // then tried on the body's. A GET has no body, so there they are logged and left out.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is { } c)
            {
                // Removed first so the caller's value replaces the Content-Type set above instead
                // of joining it.
                c.Headers.Remove(name);
                if (c.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            EngineLog.Warning($"Request header '{name}' cannot be sent with a {request.Method} request; left out");
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // Ignores case so lookups by any spelling work; a name present in both collections keeps
        // the content's value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }
}
