namespace Tessarin.TCP;

/// <summary>
/// One packet of the game protocol: a 10-byte header (command id, index id, mark code,
/// error code) and a body. On the wire a frame is a little-endian int32 length (10 + body
/// length) followed by the header and the body; see <see cref="PacketFrame"/>.
/// </summary>
public class Packet
{
    public const int BYTE_LENGTH = 1;
    public const int SHORT_LENGTH = 2;
    public const int INT_LENGTH = 4;
    public const int LONG_LENGTH = 8;
    /// <summary>Size of the frame's length field.</summary>
    public const int PACK_LENGTH = 4;
    /// <summary>Size of the header that follows the length field.</summary>
    public const int HEAD_LENGTH = 10;

    protected int m_iBodyLen;
    protected ushort m_iCmdId;
    protected int m_iIndexId;
    protected short m_iMarkCode;
    protected short m_iErrCode;
    protected int m_iBufferIdx;
    protected byte[] m_pBuffer = Array.Empty<byte>();

    /// <summary>Size of the whole frame, length field included.</summary>
    public int PacketLength => m_iBodyLen + PACK_LENGTH + HEAD_LENGTH;
    public int BodyLength => m_iBodyLen;
    public ushort CommandID => m_iCmdId;
    /// <summary>The body buffer itself, not a copy.</summary>
    public byte[] Body => m_pBuffer;
    public int IndexID => m_iIndexId;
    public short MarkCode => m_iMarkCode;
    public short ErrorCode
    {
        get => m_iErrCode;
        set => m_iErrCode = value;
    }
}
