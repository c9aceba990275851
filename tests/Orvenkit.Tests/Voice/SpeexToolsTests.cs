/*
 * Checks the Speex codec in both directions against the external speexenc and speexdec tools, with
 * Ogg files as the exchange format. One test encodes with SpeexCodec, has speexdec decode the
 * result and compares that with our own decoder and the input. The other has speexenc encode,
 * rewraps its packets as voice records and plays them through the manager's Decode. Signals.Snr
 * gives the verdict, since a lossy codec can't be compared sample by sample. xUnit builds the
 * class anew for each test case, so each has its own temporary directory, removed by Dispose.
 */
using Tessarin;
using Xunit.Abstractions;

namespace Orvenkit.Tests.Voice;

/// <summary>Our frames against Debian's independent speexenc and speexdec.</summary>
public sealed class SpeexToolsTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvenkit-speex-").FullName;

    [Fact]
    public void Ogg_pages_carry_a_correct_crc()
    {
        // Ogg's CRC is the catalogue's CRC-32/POSIX (check value 765E7680) without its final inversion.
        Assert.Equal(0x765E7680u ^ 0xFFFFFFFFu, OggSpeex.Crc("123456789"u8));
        var file = OggSpeex.Write(8000, new[] { new byte[300], new byte[] { 1, 2, 3 } });
        var packets = OggSpeex.ReadPackets(file);
        // ReadPackets also returns the two header packets, here 80 and 22 bytes, ahead of the
        // audio. The 300-byte packet is over Ogg's 255-byte segment limit, so it covers a packet
        // split as 255 + 45.
        Assert.Equal(new[] { 80, 22, 300, 3 }, packets.Select(p => p.Length));
        file[40] ^= 1;
        Assert.Throws<InvalidDataException>(() => OggSpeex.ReadPackets(file));
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(16000)]
    [InlineData(32000)]
    public void Speexdec_reads_our_frames(int rate)
    {
        var speech = Signals.Speech(1.5, rate);
        using var codec = new SpeexCodec(false, 4);
        var chunk = new BigArray<float>(speech.Length, speech.Length);
        speech.CopyTo(chunk.Items, 0);
        codec.OnAudioAvailable(chunk);
        // A null result ends the loop once no whole frame is left. 1.5 s is exactly 75 frames of
        // 20 ms, so no input is left over.
        var frames = new List<byte[]>();
        while (codec.GetNextEncodedFrame(rate) is { } f) frames.Add(f.RawData);

        string spx = Path.Combine(dir, "ours.spx"), raw = Path.Combine(dir, "ours.raw");
        File.WriteAllBytes(spx, OggSpeex.Write(rate, frames));
        OggSpeex.Run("speexdec", "--no-enh", spx, raw);
        var theirs = OggSpeex.FromPcm16(File.ReadAllBytes(raw));

        // Speex decoding carries state between frames, so one fresh codec takes them all in order,
        // as speexdec does.
        using var decoder = new SpeexCodec(false, 4);
        var ours = new List<float>();
        foreach (var frame in frames) ours.AddRange(decoder.DecodeFrame(new VoicePacketWrapper(0, rate, frame)).Items[..(rate / 50)]);
        // speexdec may return up to two frames less than it was given: at 8000 Hz, 11680 to 12000
        // samples for 75 frames.
        Assert.InRange(theirs.Length, frames.Count * rate / 50 - rate / 50 * 2, frames.Count * rate / 50);
        double agree = Signals.Snr(theirs, ours.ToArray(), rate / 25, out int lag);
        // The reference is cut by 1000 samples so that a delay of up to 1000 can still overlap it
        // fully: 11000 against 12000 at 8000 Hz.
        double snr = Signals.Snr(speech.AsSpan(0, speech.Length - 1000), theirs, 1000, out _);
        output.WriteLine($"{rate} Hz: {frames.Count} frames; speexdec against our decoder {agree:F1} dB (lag {lag}); against the input {snr:F1} dB");
        Assert.True(agree > 40, $"speexdec and our decoder differ: {agree:F1} dB");
        Assert.True(snr > 3, $"speexdec's output is not the input: {snr:F1} dB");
    }

    [Theory]
    [InlineData(8000, "-n")]
    [InlineData(16000, "-w")]
    [InlineData(32000, "-u")]
    public void Speexenc_packets_decode_with_ours(int rate, string band)
    {
        var speech = Signals.Speech(1.5, rate);
        string input = Path.Combine(dir, "in.raw"), spx = Path.Combine(dir, "theirs.spx");
        File.WriteAllBytes(input, OggSpeex.ToPcm16(speech));
        OggSpeex.Run("speexenc", band, "--quality", "4", "--rate", rate.ToString(), "--le", input, spx);
        // The first two packets are the stream's headers, not audio.
        var packets = OggSpeex.ReadPackets(File.ReadAllBytes(spx)).Skip(2).ToList();
        Assert.NotEmpty(packets);

        var message = new List<byte>();
        for (int i = 0; i < packets.Count; i++)
        {
            // Indices rise by one from 0, because Decode skips late or repeated ones.
            var f = new VoicePacketWrapper((ulong)i, rate, packets[i]);
            message.AddRange(f.GetSampleData());
            f.ReleaseSampleData();
        }
        using var bed = new VoiceBed();
        var clip = bed.Manager.Decode(2, message.ToArray())!;
        var decoded = Signals.Read(clip);
        double snr = Signals.Snr(speech.AsSpan(0, speech.Length - 1000), decoded, 1000, out int lag);
        output.WriteLine($"{rate} Hz: {packets.Count} speexenc packets, our decode {snr:F1} dB against the input (lag {lag})");
        Assert.Equal(packets.Count * rate / 50, bed.Player.TotalWritten);
        Assert.True(snr > 3, $"{snr:F1} dB");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
