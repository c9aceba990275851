using System.Buffers.Binary;
using System.Text;

namespace Tessarin.TCP;

/// <summary>
/// A packet to send. Its writers put integers big-endian (network order) into the body; the
/// header of its frame stays little-endian like every frame. The buffer never grows.
/// </summary>
public class OutputPacket : Packet
{
    public const int MaxPacketSize = 53248;
    /// <summary>Body capacity of a packet sent without a body.</summary>
    public const int DefaultPacketSize = 8192;
    public const int FirstIndexId = 10000;

    /// <summary>The last index id handed out. Packets are made on the main thread only.</summary>
    internal static int s_indexid = FirstIndexId;

    /// <summary>When the round-trip sampler took this packet, in 100-ns ticks.</summary>
    public long time;

    // The id as asked for; one outside 1..65535 cannot be framed and is refused when queued.
    private readonly int _requestedCommandId;

    public static int GetNextIndexID()
    {
        int next = s_indexid == int.MaxValue ? FirstIndexId : s_indexid + 1;
        s_indexid = next;
        return next;
    }

    /// <summary>Puts the index counter back to its start value, for tests.</summary>
    internal static void ResetIndexForTests() => s_indexid = FirstIndexId;

    public OutputPacket(int cmdId, short mark, int size)
    {
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a capacity cannot be negative");
        _requestedCommandId = cmdId;
        m_iCmdId = HasFramableId(cmdId) ? (ushort)cmdId : (ushort)0;
        m_pBuffer = new byte[size];
        m_iIndexId = GetNextIndexID();
        m_iMarkCode = mark;
        m_iErrCode = 0;
    }

    public OutputPacket(int cmdId, short mark, byte[] body, int size) : this(cmdId, mark, size)
    {
        ArgumentNullException.ThrowIfNull(body);
        WriteByteBuffer(body, body.Length);
    }

    /// <summary>The command id the packet was made with, which may lie outside the frame's range.</summary>
    public int RequestedCommandId => _requestedCommandId;

    /// <summary>Whether the command id fits a frame: 1..65535.</summary>
    public bool IsFramable => HasFramableId(_requestedCommandId);

    private static bool HasFramableId(int id) => id >= 1 && id <= ushort.MaxValue;

    private Span<byte> Claim(int size)
    {
        if (size < 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "a count cannot be negative");
        if (size > m_pBuffer.Length - m_iBufferIdx)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"writing {size} bytes at {m_iBufferIdx} passes the {m_pBuffer.Length}-byte capacity");
        var span = m_pBuffer.AsSpan(m_iBufferIdx, size);
        m_iBufferIdx += size;
        m_iBodyLen += size;
        return span;
    }

    public void WriteByte(byte value) => Claim(BYTE_LENGTH)[0] = value;

    public void WriteByteBuffer(byte[] array, int size)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (size < 0 || size > array.Length)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"the source holds {array.Length} bytes");
        array.AsSpan(0, size).CopyTo(Claim(size));
    }

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16BigEndian(Claim(SHORT_LENGTH), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32BigEndian(Claim(INT_LENGTH), value);

    public void WriteUint(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Claim(INT_LENGTH), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64BigEndian(Claim(LONG_LENGTH), value);

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int count = Encoding.UTF8.GetByteCount(value);
        if (INT_LENGTH + count > m_pBuffer.Length - m_iBufferIdx)
            throw new ArgumentOutOfRangeException(nameof(value), $"a {count}-byte string does not fit at {m_iBufferIdx} of {m_pBuffer.Length}");
        WriteInt(count);
        Encoding.UTF8.GetBytes(value, Claim(count));
    }

    /// <summary>Writes this packet's frame into <paramref name="frame"/>, <see cref="Packet.PacketLength"/> bytes; the id must be framable.</summary>
    internal void WriteFrame(Span<byte> frame) =>
        PacketFrame.Write(frame, m_iCmdId, m_iIndexId, m_iMarkCode, m_iErrCode, m_pBuffer.AsSpan(0, m_iBodyLen));

    /// <summary>This packet's frame, built fresh on each read; null when the command id cannot be framed.</summary>
    public byte[]? BufferData =>
        IsFramable ? PacketFrame.Encode(m_iCmdId, m_iIndexId, m_iMarkCode, m_iErrCode, m_pBuffer.AsSpan(0, m_iBodyLen)) : null;
}
