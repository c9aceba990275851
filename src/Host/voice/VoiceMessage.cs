namespace Tessarin;

/// <summary>
/// Walks the frame records of a voice message. A record is its length byte, a 9-byte header and
/// the frame; the walk stops at a length byte below 10 (no record is that short) and at a record
/// that runs past the end, both with a log line.
/// </summary>
public static class VoiceMessage
{
    /// <summary>
    /// The message of <paramref name="frames"/>, in order: a fresh array of exactly their records.
    /// Each frame's record buffers are given back as it is written.
    /// </summary>
    public static byte[] Build(FastList<VoicePacketWrapper> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        int total = 0;
        for (int i = 0; i < frames.Count; i++) total += VoicePacketWrapper.RecordOverhead + frames[i].RawData.Length;
        // Sized once: the list grows in small steps, which would copy a long message many times.
        var bytes = FastList<byte>.Obtain(total);
        try
        {
            for (int i = 0; i < frames.Count; i++)
            {
                var frame = frames[i];
                bytes.AddRange(frame.GetSampleData());
                frame.ReleaseSampleData();
            }
            return bytes.ToArray();
        }
        finally
        {
            bytes.Release();
        }
    }

    /// <summary>The bands a record may name, in kHz.</summary>
    public static bool IsBand(byte kiloHertz) => kiloHertz is 8 or 16 or 32;

    /// <summary>
    /// Why <paramref name="data"/> is not a whole voice message, or null when it is: one record or
    /// more, each at least a header long and of a known band, the last ending at the last byte.
    /// Stricter than the decoder's walk, for whoever passes messages on to other players.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> data, out int records)
    {
        records = 0;
        if (data.IsEmpty) return "it is empty";
        int offset = 0;
        while (offset < data.Length)
        {
            int length = data[offset];
            if (length < VoicePacketWrapper.RecordOverhead) return $"the record at byte {offset} has a length of {length}, below a header's {VoicePacketWrapper.RecordOverhead}";
            if (offset + length > data.Length) return $"the record at byte {offset} needs {length} bytes, {data.Length - offset} are left";
            byte band = data[offset + VoicePacketWrapper.HeaderSize];
            if (!IsBand(band)) return $"the record at byte {offset} names a band of {band} kHz";
            records++;
            offset += length;
        }
        return null;
    }

    /// <summary>
    /// The number of whole records the walk reaches, and how many samples they decode to. A record
    /// whose band has no codec fails here, before anything is decoded.
    /// </summary>
    internal static int CountRecords(byte[] data, out long decodedSamples, IAudioCodec codec)
    {
        decodedSamples = 0;
        int records = 0;
        int offset = 0;
        while (offset < data.Length)
        {
            int length = data[offset];
            if (length < VoicePacketWrapper.RecordOverhead)
            {
                if (length == 0) Logger.Warning($"[Voice] a record length of 0 at byte {offset} ends the message");
                else Logger.Warning($"[Voice] a record length of {length} at byte {offset} is shorter than a header; the rest of the message is skipped");
                break;
            }
            if (offset + length > data.Length)
            {
                Logger.Warning($"[Voice] the record at byte {offset} needs {length} bytes, {data.Length - offset} are left; the rest of the message is skipped");
                break;
            }
            decodedSamples += codec.FrameSizeOf(data[offset + VoicePacketWrapper.HeaderSize]);
            records++;
            offset += length;
        }
        return records;
    }

    /// <summary>The record at <paramref name="offset"/>, which <see cref="CountRecords"/> found whole; moves past it.</summary>
    internal static VoicePacketWrapper ReadRecord(byte[] data, ref int offset)
    {
        int length = data[offset];
        var header = data.AsSpan(offset + 1, VoicePacketWrapper.HeaderSize).ToArray();
        var frame = data.AsSpan(offset + VoicePacketWrapper.RecordOverhead, length - VoicePacketWrapper.RecordOverhead).ToArray();
        offset += length;
        return new VoicePacketWrapper(header, frame);
    }
}
