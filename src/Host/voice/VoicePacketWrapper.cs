using System.Buffers.Binary;

namespace Tessarin;

/// <summary>
/// One encoded frame with its number and band, and its frame record: a length byte (10 plus
/// the frame's length), the number as 8 little-endian bytes, the band in kHz, the frame.
/// </summary>
public struct VoicePacketWrapper
{
    public const int HeaderSize = 9;
    /// <summary>Length byte plus header.</summary>
    public const int RecordOverhead = HeaderSize + 1;
    public const int MaxRecordSize = byte.MaxValue;
    public const int MaxFrameSize = MaxRecordSize - RecordOverhead;

    public ulong Index;
    /// <summary>Band rate in kHz: 8, 16 or 32.</summary>
    public byte Frequency;
    public byte[] RawData;
    private FastList<byte>? temp;
    private byte[]? tempHeaderData;

    public VoicePacketWrapper(ulong index, int frequency, byte[] rawData)
        : this(index, (byte)(frequency / 1000), rawData) { }

    public VoicePacketWrapper(ulong index, byte frequency, byte[] rawData)
    {
        Index = index;
        Frequency = frequency;
        RawData = rawData ?? Array.Empty<byte>();
        temp = null;
        tempHeaderData = null;
    }

    public VoicePacketWrapper(byte[] headers, byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (headers.Length < HeaderSize) throw new ArgumentException($"a frame header is {HeaderSize} bytes, got {headers.Length}");
        Index = BinaryPrimitives.ReadUInt64LittleEndian(headers);
        Frequency = headers[8];
        RawData = rawData ?? Array.Empty<byte>();
        temp = null;
        tempHeaderData = null;
    }

    public byte[] ObtainHeaders()
    {
        var header = TempArray<byte>.Obtain(HeaderSize);
        BinaryPrimitives.WriteUInt64LittleEndian(header, Index);
        header[8] = Frequency;
        tempHeaderData = header;
        return header;
    }

    public void ReleaseHeaders()
    {
        if (tempHeaderData is null)
        {
            Logger.Warning("[VoicePacketWrapper.ReleaseHeaders]tempHeaderData is null!");
            return;
        }
        TempArray<byte>.Release(tempHeaderData);
        tempHeaderData = null;
    }

    /// <summary>The frame record, as a new array.</summary>
    public byte[] GetSampleData()
    {
        if (RawData.Length > MaxFrameSize)
            throw new InvalidOperationException($"a {RawData.Length}-byte frame does not fit a record (at most {MaxFrameSize})");
        byte[] header = ObtainHeaders();
        temp ??= FastList<byte>.Obtain(RecordOverhead + RawData.Length);
        temp.Clear();
        temp.Add((byte)(HeaderSize + RawData.Length + 1));
        temp.AddRange(header);
        temp.AddRange(RawData);
        return temp.ToArray();
    }

    /// <summary>Gives back the header array and the scratch list.</summary>
    public void ReleaseSampleData()
    {
        if (tempHeaderData is not null) ReleaseHeaders();
        temp?.Release();
        temp = null;
    }
}
