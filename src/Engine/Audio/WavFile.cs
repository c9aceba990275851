/*
 * Converts both ways between RIFF WAVE bytes and `AudioClip` objects, keeping no state between
 * calls. `Decode` leaves the work to `TryDecode`, which walks the chunks, judges what it found
 * after the walk and hands back a problem text that `Decode` logs. `Encode` writes a fixed 44-byte
 * header and then the samples. Both directions scale by 32768, so a 16-bit sample that is read and
 * written unchanged keeps its value.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvenkit.Engine;

/// <summary>Reads and writes RIFF WAVE files with 16-bit PCM samples.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip held by <paramref name="bytes"/>, or null (logged) when they are not 16-bit PCM WAVE.</summary>
    public static AudioClip? Decode(byte[] bytes, string name = "")
    {
        string? problem = TryDecode(bytes, name, out var clip);
        if (problem is not null) EngineLog.Error($"WAVE data '{name}' not readable: {problem}");
        return clip;
    }

    /// <summary>
    /// Gives null on success, otherwise the reason; `clip` is assigned after the last check, so a
    /// reason comes with a null clip.
    /// </summary>
    private static string? TryDecode(byte[] bytes, string name, out AudioClip? clip)
    {
        clip = null;
        var b = bytes.AsSpan();
        // The length test runs first because the slices would throw on shorter input. The RIFF
        // size in bytes 4 to 7 is not consulted.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a RIFF WAVE file";
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as a long because a size can reach 4294967295, and adding it to `body` as an
            // int would overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) return "format chunk too short";
                var f = b.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps the samples it has.
                samples = b.Slice(body, (int)available);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte chunk at 12 has its body at 20 and the
            // next chunk at 26. Capping at the buffer length ends the loop when a size runs past
            // the data.
            pos = (int)Math.Min(b.Length, body + size + (size & 1));
        }
        // Checked after the walk, so the two chunks may come in either order.
        if (!haveFormat) return "no format chunk";
        if (!haveData) return "no data chunk";
        if (format != FormatPcm && format != FormatExtensible) return $"sample format {format} is not PCM";
        if (bits != 16) return $"{bits}-bit samples (only 16-bit are read)";
        if (channels is < 1 or > 8 || rate <= 0) return $"{channels} channels at {rate} Hz";
        // Integer division drops an incomplete last frame: 10 bytes of stereo give 2 frames, and 2
        // bytes are ignored.
        int frames = samples.Length / (2 * channels);
        if (frames == 0) return "no samples";
        clip = AudioClip.Create(name, frames, channels, rate);
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++)
            data[i] = BinaryPrimitives.ReadInt16LittleEndian(samples.Slice(i * 2, 2)) / 32768f;
        clip.SetData(data, 0);
        return null;
    }

    /// <summary>The clip as a 16-bit PCM WAVE file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var data = clip.Data;
        int dataBytes = data.Length * 2;
        // 44 is 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header.
        var o = new byte[44 + dataBytes];
        var s = o.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // Counts what follows the first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < data.Length; i++)
        {
            float v = Math.Clamp(data[i], -1f, 1f);
            // A sample of 1 scales to 32768, one more than a short holds, so it is clamped to
            // 32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(v * 32768f), short.MinValue, short.MaxValue));
        }
        return o;
    }
}
