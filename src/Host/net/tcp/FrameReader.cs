using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tessarin.TCP;

/// <summary>
/// The framing of a connection's incoming bytes: reads the socket in large pieces and cuts frames
/// out of them, so a run of small frames costs one read, not two per frame. A frame longer than
/// what is buffered is read straight into its own array. Each frame is one new array, its content.
/// Either the receive thread reads through the stream, blocking, or (where the socket allows
/// reads that never wait) whoever holds the connection's read lock takes what has arrived.
/// </summary>
internal sealed class FrameReader
{
    // Room for a few small frames or the start of a large one; below the large-object size.
    private const int BufferSize = 32 * 1024;

    private readonly Stream? _stream;
    private readonly Socket? _socket;
    private readonly int _maxMessageSize;
    private readonly byte[] _buffer = new byte[BufferSize];
    private int _start;
    private int _end;
    // A frame longer than the buffer held, still filling.
    private byte[]? _partial;
    private int _partialFilled;
    private bool _ended;

    public enum Outcome { Drained, Full, Ended }

    /// <summary>Blocking reads through <paramref name="stream"/>, with <see cref="ReadMessageBlocking"/>.</summary>
    public FrameReader(Stream stream, int maxMessageSize)
    {
        _stream = stream;
        _maxMessageSize = maxMessageSize;
    }

    /// <summary>Reads that never wait, with <see cref="ReadAvailable"/>.</summary>
    public FrameReader(Socket socket, int maxMessageSize)
    {
        _socket = socket;
        _maxMessageSize = maxMessageSize;
    }

    /// <summary>One frame without its length field; false, with <paramref name="content"/> empty, when the stream ended or the length is not a frame's.</summary>
    public bool ReadMessageBlocking(out byte[] content)
    {
        content = Array.Empty<byte>();
        while (_end - _start < Packet.PACK_LENGTH)
        {
            Compact();
            int n = _stream!.ReadSafely(_buffer, _end, _buffer.Length - _end);
            if (n == 0) return false;
            _end += n;
        }
        if (!StartFrame(out var data, out int buffered)) return false;
        if (buffered < data.Length && !NetworkStreamExtensions.ReadExactly(_stream!, data, buffered, data.Length - buffered)) return false;
        content = data;
        return true;
    }

    /// <summary>
    /// Queues every whole frame that has arrived on <paramref name="c"/>, without waiting; stops
    /// early once the queue is past a limit. Ended once the peer closed, the socket failed or a
    /// length was not a frame's; every later call says so again. Callers hold the read lock.
    /// </summary>
    public Outcome ReadAvailable(Connection c)
    {
        while (!_ended)
        {
            if (Common.IsFull(c)) return Outcome.Full;
            if (_partial is { } partial)
            {
                int n = NonBlockingSocket.TryReceive(_socket!, partial.AsSpan(_partialFilled));
                if (n == NonBlockingSocket.WouldBlock) return Outcome.Drained;
                if (n <= 0) break;
                _partialFilled += n;
                if (_partialFilled < partial.Length) continue;
                _partial = null;
                Common.QueueFrame(c, partial);
            }
            else if (_end - _start >= Packet.PACK_LENGTH)
            {
                if (!StartFrame(out var data, out int buffered)) break;
                if (buffered < data.Length)
                {
                    _partial = data;
                    _partialFilled = buffered;
                }
                else
                {
                    Common.QueueFrame(c, data);
                }
            }
            else
            {
                Compact();
                int n = NonBlockingSocket.TryReceive(_socket!, _buffer.AsSpan(_end));
                if (n == NonBlockingSocket.WouldBlock) return Outcome.Drained;
                if (n <= 0) break;
                _end += n;
            }
        }
        _ended = true;
        return Outcome.Ended;
    }

    // A length field cut in two: keep its first part at the front.
    private void Compact()
    {
        if (_start == 0) return;
        _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
        _end -= _start;
        _start = 0;
    }

    // Takes the length field and what is buffered of the content; false for a length that is not a frame's.
    private bool StartFrame(out byte[] data, out int buffered)
    {
        int size = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
        _start += Packet.PACK_LENGTH;
        data = Array.Empty<byte>();
        buffered = 0;
        if (!IsFrameLength(size, _maxMessageSize)) return false;
        data = new byte[size];
        buffered = Math.Min(size, _end - _start);
        _buffer.AsSpan(_start, buffered).CopyTo(data);
        _start += buffered;
        if (_start == _end) _start = _end = 0;
        return true;
    }

    /// <summary>Whether a length field read from the wire may be followed; logs why not.</summary>
    public static bool IsFrameLength(int size, int maxMessageSize)
    {
        if (size > maxMessageSize)
        {
            Logger.Error("ReadMessageBlocking: possible allocation attack with a header of: " + size + " bytes.");
            return false;
        }
        if (size < Packet.HEAD_LENGTH)
        {
            // Shorter than a header (or negative): the stream is out of step, nothing after it can be trusted.
            Logger.Error("ReadMessageBlocking: protocol error, a header of " + size + " bytes is shorter than a packet header.");
            return false;
        }
        return true;
    }
}
