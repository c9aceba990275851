using System.Buffers.Binary;

namespace Tessarin.TCP;

/// <summary>
/// The receive thread's framing: reads the socket in large pieces and cuts frames out of them,
/// so a run of small frames costs one read, not two per frame. A frame longer than what is
/// buffered is read straight into its own array. Each frame is one new array, its content.
/// </summary>
internal sealed class FrameReader
{
    // Room for a few small frames or the start of a large one; below the large-object size.
    private const int BufferSize = 32 * 1024;

    private readonly Stream _stream;
    private readonly int _maxMessageSize;
    private readonly byte[] _buffer = new byte[BufferSize];
    private int _start;
    private int _end;

    public FrameReader(Stream stream, int maxMessageSize)
    {
        _stream = stream;
        _maxMessageSize = maxMessageSize;
    }

    /// <summary>One frame without its length field; false, with <paramref name="content"/> empty, when the stream ended or the length is not a frame's.</summary>
    public bool ReadMessageBlocking(out byte[] content)
    {
        content = Array.Empty<byte>();
        while (_end - _start < Packet.PACK_LENGTH)
        {
            if (_start > 0)
            {
                // A length field cut in two: keep its first part at the front.
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }
            int n = _stream.ReadSafely(_buffer, _end, _buffer.Length - _end);
            if (n == 0) return false;
            _end += n;
        }
        int size = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
        _start += Packet.PACK_LENGTH;
        if (!IsFrameLength(size, _maxMessageSize)) return false;
        var data = new byte[size];
        int buffered = Math.Min(size, _end - _start);
        _buffer.AsSpan(_start, buffered).CopyTo(data);
        _start += buffered;
        if (_start == _end) _start = _end = 0;
        if (buffered < size && !NetworkStreamExtensions.ReadExactly(_stream, data, buffered, size - buffered)) return false;
        content = data;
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
