/*
 * Writes an in-memory request body to the request stream slice by slice, calling back with the
 * running total after each write completes.
 */
using System.Net;

namespace Orvenkit.Engine;

/// <summary>A request body sent in slices, reporting the bytes written so far.</summary>
internal sealed class ProgressContent : HttpContent
{
    private const int Slice = 16 * 1024;
    private readonly byte[] _body;
    private readonly Action<long> _progress;

    public ProgressContent(byte[] body, Action<long> progress)
    {
        _body = body;
        _progress = progress;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        int sent = 0;
        // A 40,000-byte body goes out as 16,384, 16,384 and 7,232 bytes, reporting 16,384, 32,768
        // and 40,000; an empty body reports nothing.
        while (sent < _body.Length)
        {
            int n = Math.Min(Slice, _body.Length - sent);
            await stream.WriteAsync(_body.AsMemory(sent, n), cancellationToken).ConfigureAwait(false);
            sent += n;
            _progress(sent);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        // The size is known before sending, so the request can carry a Content-Length header.
        length = _body.Length;
        return true;
    }
}
