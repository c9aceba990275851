using System.Buffers.Binary;

namespace Tessarin.TCP;

/// <summary>
/// The frame layout shared by the client, the dev server and the tools: header fields are
/// little-endian, the length field counts the header and the body.
/// </summary>
public static class PacketFrame
{
    /// <summary>Largest frame on the wire, length field included.</summary>
    public const int MaxFrameSize = 65536;
    /// <summary>Largest value of the length field: the frame without it may not exceed this.</summary>
    public const int MaxLengthField = MaxFrameSize;
    public const int MinLengthField = Packet.HEAD_LENGTH;
    /// <summary>Largest body that still fits a frame sent by the client.</summary>
    public const int MaxBodySize = MaxFrameSize - Packet.PACK_LENGTH - Packet.HEAD_LENGTH;

    /// <summary>A whole frame, length field first.</summary>
    public static byte[] Encode(ushort commandId, int indexId, short markCode, short errorCode, ReadOnlySpan<byte> body)
    {
        var frame = new byte[Packet.PACK_LENGTH + Packet.HEAD_LENGTH + body.Length];
        Write(frame, commandId, indexId, markCode, errorCode, body);
        return frame;
    }

    /// <summary>Writes a whole frame, length field first, into <paramref name="frame"/>, which has exactly its size.</summary>
    public static void Write(Span<byte> frame, ushort commandId, int indexId, short markCode, short errorCode, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteInt32LittleEndian(frame, Packet.HEAD_LENGTH + body.Length);
        WriteHeader(frame[Packet.PACK_LENGTH..], commandId, indexId, markCode, errorCode);
        body.CopyTo(frame[(Packet.PACK_LENGTH + Packet.HEAD_LENGTH)..]);
    }

    public static void WriteHeader(Span<byte> header, ushort commandId, int indexId, short markCode, short errorCode)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(header, commandId);
        BinaryPrimitives.WriteInt32LittleEndian(header[2..], indexId);
        BinaryPrimitives.WriteInt16LittleEndian(header[6..], markCode);
        BinaryPrimitives.WriteInt16LittleEndian(header[8..], errorCode);
    }

    /// <summary>Whether a length field read from the wire can start a frame.</summary>
    public static bool IsValidLength(int lengthField) => lengthField >= MinLengthField && lengthField <= MaxLengthField;
}
