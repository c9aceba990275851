/*
 * Lets a test see how many separate writes reach a stream, for instance whether a packet went out
 * in one call. Stream's other write methods end in the overridden Write by default, so they are
 * counted too.
 */
namespace Orvenkit.Tests.Net;

/// <summary>Passes everything to the socket's stream and counts the writes.</summary>
public sealed class CountingStream : Stream
{
    private readonly Stream _inner;
    private int _writes;

    public CountingStream(Stream inner) => _inner = inner;

    /// <summary>
    /// Read this way because the writes may happen on another thread.
    /// </summary>
    public int Writes => Volatile.Read(ref _writes);

    public override bool CanRead => _inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => _inner.CanWrite;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => _inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        // Counted before forwarding, so a write that throws still counts.
        Interlocked.Increment(ref _writes);
        _inner.Write(buffer, offset, count);
    }

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
