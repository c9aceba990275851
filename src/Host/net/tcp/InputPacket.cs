using System.Buffers.Binary;
using System.Text;

namespace Tessarin.TCP;

/// <summary>
/// A received packet. Its readers take integers little-endian, as the server writes them
/// into bodies for us.
/// </summary>
public class InputPacket : Packet
{
    /// <summary>The body, in protobuf mode only; <see cref="Packet.Body"/> is then empty.</summary>
    public MemoryStream? memBuffer;

    /// <summary>A packet around a body the caller already has; <paramref name="input"/> is kept, not copied.</summary>
    public InputPacket(int id, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        m_iCmdId = (ushort)id;
        m_pBuffer = input;
        m_iBodyLen = input.Length;
        m_iBufferIdx = 0;
    }

    /// <summary>A packet from a whole frame, length field included.</summary>
    public InputPacket(byte[] input, bool isProtoBuf)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length < Packet.PACK_LENGTH + Packet.HEAD_LENGTH)
            throw new PacketFormatException($"a frame needs at least {Packet.PACK_LENGTH + Packet.HEAD_LENGTH} bytes, got {input.Length}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(input);
        Parse(input, Packet.PACK_LENGTH, length, input.Length - Packet.PACK_LENGTH, isProtoBuf);
    }

    /// <summary>A packet from a frame without its length field, <paramref name="lenth"/> bytes long.</summary>
    public InputPacket(byte[] input, int lenth, bool isProtoBuf)
    {
        ArgumentNullException.ThrowIfNull(input);
        Parse(input, 0, lenth, input.Length, isProtoBuf);
    }

    private void Parse(byte[] input, int start, int length, int available, bool isProtoBuf)
    {
        // The length comes from the wire or a script: it must describe bytes that are really there.
        if (length < Packet.HEAD_LENGTH || length > available)
            throw new PacketFormatException($"frame length {length} is outside {Packet.HEAD_LENGTH}..{available}");
        var header = input.AsSpan(start, Packet.HEAD_LENGTH);
        m_iBodyLen = length - Packet.HEAD_LENGTH;
        m_iCmdId = BinaryPrimitives.ReadUInt16LittleEndian(header);
        m_iIndexId = BinaryPrimitives.ReadInt32LittleEndian(header[2..]);
        m_iMarkCode = BinaryPrimitives.ReadInt16LittleEndian(header[6..]);
        m_iErrCode = BinaryPrimitives.ReadInt16LittleEndian(header[8..]);
        var body = input.AsSpan(start + Packet.HEAD_LENGTH, m_iBodyLen);
        if (isProtoBuf)
        {
            memBuffer = new MemoryStream(m_iBodyLen);
            memBuffer.Write(body);
            memBuffer.Position = 0;
        }
        else
        {
            m_pBuffer = body.ToArray();
        }
        m_iBufferIdx = 0;
    }

    private ReadOnlySpan<byte> Take(int size)
    {
        if (size < 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "a count cannot be negative");
        int end = Math.Min(m_iBodyLen, m_pBuffer.Length);
        if (size > end - m_iBufferIdx)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"reading {size} bytes at {m_iBufferIdx} passes the end of the {end}-byte body");
        var span = m_pBuffer.AsSpan(m_iBufferIdx, size);
        m_iBufferIdx += size;
        return span;
    }

    public byte ReadByte() => Take(BYTE_LENGTH)[0];

    public byte[] ReadByteBuffer(int size) => Take(size).ToArray();

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(SHORT_LENGTH));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(INT_LENGTH));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(LONG_LENGTH));

    public string ReadString()
    {
        int start = m_iBufferIdx;
        int count = ReadInt();
        try
        {
            return Encoding.UTF8.GetString(Take(count));
        }
        catch (ArgumentOutOfRangeException)
        {
            // A bad count leaves the position where the string began.
            m_iBufferIdx = start;
            throw;
        }
    }
}
