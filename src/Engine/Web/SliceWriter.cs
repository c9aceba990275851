using System.Buffers;
using System.Threading.Channels;

namespace Orvenkit.Engine;

/// <summary>
/// Writes a download's slices to its file in arrival order on one pool thread, so the transfer
/// thread only receives and hashes: the hash, the slowest step, runs on the bytes while they are
/// still in that core's cache, and the file write of a slice overlaps the hash of the next. The
/// transfer thread waits for the writer only when <see cref="MaxSlices"/> slices are behind.
/// Slices are buffers of the shared pool, handed over whole, never copied.
/// </summary>
internal sealed class SliceWriter
{
    public const int SliceBytes = 256 * 1024;

    /// <summary>Slices waiting to be written at most: what one transfer holds beyond its own buffer.</summary>
    public const int MaxSlices = 8;

    private readonly Action<byte[], int> _write;
    private readonly Channel<Slice> _slices = Channel.CreateBounded<Slice>(new BoundedChannelOptions(MaxSlices)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _writing;
    private volatile Exception? _failure;

    /// <summary>A buffer and its bytes; the last of its two holders (the writer and the transfer thread) gives it back.</summary>
    public sealed class Slice(byte[] buffer, int count)
    {
        private int _holders = 2;

        public byte[] Buffer { get; } = buffer;
        public int Count { get; } = count;

        public void Release()
        {
            if (Interlocked.Decrement(ref _holders) == 0) ArrayPool<byte>.Shared.Return(Buffer);
        }
    }

    /// <param name="write">Writes a buffer's first bytes to the file, on the writing thread; what it throws fails the transfer.</param>
    public SliceWriter(Action<byte[], int> write)
    {
        _write = write;
        _writing = Task.Run(WriteAsync);
    }

    /// <summary>A buffer of <see cref="SliceBytes"/> for the next read.</summary>
    public static byte[] Rent() => ArrayPool<byte>.Shared.Rent(SliceBytes);

    /// <summary>
    /// Queues the first <paramref name="count"/> bytes of <paramref name="buffer"/> for the file. The
    /// caller may go on reading the slice (to hash it) and then releases it; a failed write of an
    /// earlier slice fails here.
    /// </summary>
    public async ValueTask<Slice> HandOverAsync(byte[] buffer, int count, CancellationToken token)
    {
        var slice = new Slice(buffer, count);
        try
        {
            await _slices.Writer.WriteAsync(slice, token).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            throw _failure ?? new InvalidOperationException("the download file is closed");
        }
        return slice;
    }

    /// <summary>Waits until every slice handed over is in the file; a failed write fails it.</summary>
    public async Task FinishAsync()
    {
        _slices.Writer.TryComplete();
        await _writing.ConfigureAwait(false);
        if (_failure is not null) throw _failure;
    }

    private async Task WriteAsync()
    {
        var reader = _slices.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var slice))
            {
                try
                {
                    if (_failure is null) _write(slice.Buffer, slice.Count);
                }
                catch (Exception e)
                {
                    _failure = e;
                    _slices.Writer.TryComplete();
                }
                finally
                {
                    slice.Release();
                }
            }
        }
    }
}
