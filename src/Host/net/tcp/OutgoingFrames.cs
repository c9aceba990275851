namespace Tessarin.TCP;

/// <summary>
/// The frames waiting to be written, packed one after the other into one buffer that is written
/// in one go. The main thread appends; the writer (the send thread, or the main thread itself
/// while the send thread has nothing) swaps the buffer for its spent one. All under one lock,
/// so the byte count is always what the buffer holds, and one writer at a time keeps the order.
/// </summary>
internal sealed class OutgoingFrames
{
    private const int InitialCapacity = 16 * 1024;
    // A buffer that grew this big during a burst is not kept for later.
    private const int KeptCapacity = 1024 * 1024;

    private readonly object _gate = new();
    private byte[] _pending = Array.Empty<byte>();
    private int _length;
    // The send thread holds a batch it has not finished writing.
    private bool _writing;

    /// <summary>Bytes appended and not yet taken; never negative, whatever the order of append, take and clear.</summary>
    public int Bytes
    {
        get { lock (_gate) return _length; }
    }

    /// <summary>Appends one frame; false, with nothing appended, when it would pass <paramref name="limit"/> (a first frame always fits).</summary>
    public bool TryAppend(ReadOnlySpan<byte> frame, long limit)
    {
        lock (_gate)
        {
            if (!Reserve(frame.Length, limit, out var target)) return false;
            frame.CopyTo(target);
            return true;
        }
    }

    /// <summary>Appends a packet's frame, encoded straight into the batch.</summary>
    public bool TryAppend(OutputPacket packet, long limit)
    {
        lock (_gate)
        {
            if (!Reserve(packet.PacketLength, limit, out var target)) return false;
            packet.WriteFrame(target);
            return true;
        }
    }

    // Under the lock.
    private bool Reserve(int size, long limit, out Span<byte> target)
    {
        target = default;
        if (_length > 0 && _length + (long)size > limit) return false;
        int needed = _length + size;
        if (_pending.Length < needed)
        {
            var grown = new byte[Math.Max(needed, Math.Max(InitialCapacity, _pending.Length * 2))];
            _pending.AsSpan(0, _length).CopyTo(grown);
            _pending = grown;
        }
        target = _pending.AsSpan(_length, size);
        _length = needed;
        return true;
    }

    /// <summary>
    /// Send thread: takes everything appended so far. <paramref name="buffer"/> comes in as the
    /// spent buffer of the last write and goes out holding the batch; the count is returned.
    /// </summary>
    public int TakeAll(ref byte[] buffer)
    {
        lock (_gate)
        {
            int taken = Swap(ref buffer);
            _writing = taken > 0;
            return taken;
        }
    }

    /// <summary>Send thread: the batch it took has been written (or has failed).</summary>
    public void WriteDone()
    {
        lock (_gate) _writing = false;
    }

    /// <summary>
    /// Main thread: takes everything, as <see cref="TakeAll"/> does, but only while the send thread
    /// holds nothing, so what it writes cannot overtake earlier frames. 0 when it must not write.
    /// </summary>
    public int TakeForImmediateWrite(ref byte[] buffer)
    {
        lock (_gate) return _writing ? 0 : Swap(ref buffer);
    }

    /// <summary>Main thread: what an immediate write left over goes back first, ahead of anything newer.</summary>
    public void PutBack(ReadOnlySpan<byte> rest)
    {
        lock (_gate)
        {
            int newer = _length, total = rest.Length + _length;
            var target = _pending.Length >= total ? _pending : new byte[Math.Max(total, InitialCapacity)];
            // Span copies move overlapping bytes correctly.
            _pending.AsSpan(0, newer).CopyTo(target.AsSpan(rest.Length));
            rest.CopyTo(target);
            _pending = target;
            _length = total;
        }
    }

    // Under the lock.
    private int Swap(ref byte[] buffer)
    {
        if (_length == 0) return 0;
        int taken = _length;
        var spent = buffer.Length > KeptCapacity ? Array.Empty<byte>() : buffer;
        buffer = _pending;
        _pending = spent;
        _length = 0;
        return taken;
    }

    public void Clear()
    {
        lock (_gate) _length = 0;
    }
}
