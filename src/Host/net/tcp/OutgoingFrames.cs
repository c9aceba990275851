namespace Tessarin.TCP;

/// <summary>
/// The frames waiting for the send thread, packed one after the other into one buffer that the
/// send thread writes in one go. The main thread appends, the send thread swaps the buffer for
/// its spent one; both under one lock, so the byte count is always what the buffer holds.
/// </summary>
internal sealed class OutgoingFrames
{
    private const int InitialCapacity = 16 * 1024;
    // A buffer that grew this big during a burst is not kept for later.
    private const int KeptCapacity = 1024 * 1024;

    private readonly object _gate = new();
    private byte[] _pending = Array.Empty<byte>();
    private int _length;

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
        var spent = buffer.Length > KeptCapacity ? Array.Empty<byte>() : buffer;
        lock (_gate)
        {
            if (_length == 0) return 0;
            int taken = _length;
            buffer = _pending;
            _pending = spent;
            _length = 0;
            return taken;
        }
    }

    public void Clear()
    {
        lock (_gate) _length = 0;
    }
}
