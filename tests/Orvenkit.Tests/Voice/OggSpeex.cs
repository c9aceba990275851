/*
 * Builds and parses Ogg Speex files in memory, converts float samples to and from 16-bit
 * little-endian PCM, and runs external tools. Write sends the header, the comments and then the
 * frames through Page, while ReadPackets undoes that framing and returns the raw packets, the two
 * leading ones included. Both directions share Crc, which gives the right value only while the
 * page's checksum field holds zeros. Its lookup table is the only static state and is not changed
 * once built.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Orvenkit.Tests.Voice;

/// <summary>
/// Just enough Ogg to hand our frames to Debian's speexdec and to read speexenc's files:
/// one packet per page, the Ogg CRC (polynomial 0x04C11DB7, no reflection), the Speex header
/// and comment packets.
/// </summary>
internal static class OggSpeex
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Entry i is what eight shifts leave of byte i placed in the top bits. For i = 1, seven shifts
    /// move the bit to 0x80000000, and the eighth pushes it out and leaves the polynomial itself.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (byte b in data) crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        return crc;
    }

    /// <summary>An Ogg Speex file: header, comments, then one frame per packet.</summary>
    public static byte[] Write(int rate, IReadOnlyList<byte[]> frames)
    {
        int mode = rate switch { 8000 => 0, 16000 => 1, _ => 2 };
        // Twenty milliseconds of samples: 160 at 8000 Hz, 320 at 16000, 640 at 32000.
        int frameSize = rate / 50;
        var file = new MemoryStream();
        int seq = 0;
        const int serial = 0x5eed;
        Page(file, Header(rate, mode, frameSize), 0, serial, seq++, 0x02);
        Page(file, Comments(), 0, serial, seq++, 0);
        // A page's granule is the sample count up to the end of its frame, so at 16000 Hz the
        // first frame gets 320 and the second 640. The last frame's page carries the end-of-stream
        // flag.
        for (int i = 0; i < frames.Count; i++)
            Page(file, frames[i], (long)(i + 1) * frameSize, serial, seq++, (byte)(i == frames.Count - 1 ? 0x04 : 0));
        return file.ToArray();
    }

    private static byte[] Header(int rate, int mode, int frameSize)
    {
        var h = new byte[80];
        Encoding.ASCII.GetBytes("Speex   ").CopyTo(h, 0);
        Encoding.ASCII.GetBytes("1.2.1").CopyTo(h, 8);
        // Thirteen 4-byte fields starting at offset 28 end exactly at byte 80, so the array has no
        // room for another.
        int[] fields = { 1, 80, rate, mode, 4, 1, -1, frameSize, 0, 1, 0, 0, 0 };
        for (int i = 0; i < fields.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28 + 4 * i), fields[i]);
        return h;
    }

    private static byte[] Comments()
    {
        var vendor = Encoding.ASCII.GetBytes("orvenkit tests");
        // Four bytes of length, the vendor text, and four bytes left at zero, which say that no
        // user comments follow.
        var c = new byte[8 + vendor.Length];
        BinaryPrimitives.WriteInt32LittleEndian(c, vendor.Length);
        vendor.CopyTo(c, 4);
        return c;
    }

    private static void Page(Stream output, byte[] packet, long granule, int serial, int sequence, byte flags)
    {
        var lacing = new List<byte>();
        int left = packet.Length;
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }
        // The closing value is below 255 and is added even when it is 0, because it marks the
        // packet's end: 600 bytes give 255, 255, 90 and 255 bytes give 255, 0.
        lacing.Add((byte)left);
        var page = new byte[27 + lacing.Count + packet.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        packet.CopyTo(page, 27 + lacing.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        output.Write(page);
    }

    /// <summary>Every packet of a single-stream Ogg file, in order; pages with a wrong CRC fail the read.</summary>
    public static List<byte[]> ReadPackets(byte[] file)
    {
        var packets = new List<byte[]>();
        // Kept outside the page loop because a packet may continue on the next page. Bytes that
        // never meet a closing value below 255 are not returned.
        var current = new List<byte>();
        int at = 0;
        while (at + 27 <= file.Length)
        {
            if (Encoding.ASCII.GetString(file, at, 4) != "OggS") throw new InvalidDataException($"no page at byte {at}");
            int segments = file[at + 26];
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += file[at + 27 + i];
            int pageLength = 27 + segments + bodyLength;
            // A copy, so that clearing the checksum field does not change the caller's array.
            var page = file.AsSpan(at, pageLength).ToArray();
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            page.AsSpan(22, 4).Clear();
            if (Crc(page) != stored) throw new InvalidDataException($"bad CRC in the page at byte {at}");
            int body = at + 27 + segments;
            for (int i = 0; i < segments; i++)
            {
                int len = file[at + 27 + i];
                current.AddRange(file.AsSpan(body, len).ToArray());
                body += len;
                if (len < 255)
                {
                    packets.Add(current.ToArray());
                    current.Clear();
                }
            }
            at += pageLength;
        }
        return packets;
    }

    /// <summary>
    /// Clamps first, then truncates toward zero: 0.5 becomes 16383 and anything below -1 becomes
    /// -32767.
    /// </summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), (short)(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }

    /// <summary>
    /// Divides by the same 32767 that ToPcm16 multiplies by, so full scale comes back as exactly 1
    /// or -1. An odd last byte is ignored.
    /// </summary>
    public static float[] FromPcm16(byte[] raw)
    {
        var s = new float[raw.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(2 * i)) / 32767f;
        return s;
    }

    /// <summary>Runs one of Debian's speex tools; its error text on failure.</summary>
    public static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err}");
    }
}
