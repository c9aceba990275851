/*
 * Tests the Speex codec wrapper, the byte layout of voice records and the hex text helpers.
 * Samples go in through OnAudioAvailable, and GetNextEncodedFrame is called until it returns null;
 * what does not fill a frame stays in PendingSamples. Chunk and Bytes supply the signals and drain
 * the encoder. Rates are given in Hz to the encoder, while packets carry the band in kHz as one
 * byte.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Voice;

public sealed class SpeexCodecTests : IDisposable
{
    /// <summary>
    /// Constant bit rate at quality 4, new for each test because xUnit creates the class anew, so
    /// pending samples and a changed MaxFrameBytes stay within one test.
    /// </summary>
    private readonly SpeexCodec codec = new(false, 4);

    private static BigArray<float> Chunk(int n, float value = 0.25f)
    {
        var a = new BigArray<float>(n, n);
        for (int i = 0; i < n; i++) a[i] = value * MathF.Sin(i * 0.3f);
        return a;
    }

    /// <summary>
    /// A frame is a fiftieth of a second. At 16000 Hz, 1000 samples give three frames of 320 with
    /// 40 left over; at 32000 Hz, 1300 give two of 640 with 20 left.
    /// </summary>
    [Theory]
    [InlineData(16000, 320, 1, 0)]
    [InlineData(16000, 319, 0, 319)]
    [InlineData(16000, 1000, 3, 40)]
    [InlineData(8000, 160, 1, 0)]
    [InlineData(32000, 1300, 2, 20)]
    public void Whole_frames_are_cut_from_the_stream(int rate, int samples, int frames, int left)
    {
        codec.OnAudioAvailable(Chunk(samples));
        var got = new List<VoicePacketWrapper>();
        while (codec.GetNextEncodedFrame(rate) is { } f) got.Add(f);
        Assert.Equal(frames, got.Count);
        Assert.Equal(left, codec.PendingSamples);
        Assert.All(got, f => Assert.Equal(rate / 1000, f.Frequency));
        Assert.All(got, f => Assert.InRange(f.RawData.Length, 1, VoicePacketWrapper.MaxFrameSize));
    }

    /// <summary>
    /// Only known bands have an entry, so 44100 Hz fails when encoding and 44 kHz when decoding,
    /// both with the same exception.
    /// </summary>
    [Fact]
    public void A_rate_without_a_band_is_a_lookup_failure()
    {
        codec.OnAudioAvailable(Chunk(500));
        Assert.Throws<KeyNotFoundException>(() => codec.GetNextEncodedFrame(44100));
        Assert.Throws<KeyNotFoundException>(() => codec.DecodeFrame(new VoicePacketWrapper(0, (byte)44, new byte[20])));
    }

    /// <summary>
    /// Values are clamped to -1..1, scaled by 32767 and truncated, so 0.5 gives 16383 and -32768
    /// does not occur. NaN must come out as silence.
    /// </summary>
    [Fact]
    public void Samples_are_saturated_before_the_16_bit_conversion()
    {
        var pcm = new short[6];
        SpeexCodec.ToPcm16(new[] { 2f, -3f, 1f, -1f, 0.5f, float.NaN }, pcm);
        Assert.Equal(new short[] { 32767, -32767, 32767, -32767, 16383, 0 }, pcm);
    }

    /// <summary>
    /// An empty payload must give a zero-length result and a warning, neither null nor an
    /// exception.
    /// </summary>
    [Fact]
    public void A_frame_that_does_not_decode_gives_no_samples()
    {
        using var log = new LogCapture(quiet: true);
        var samples = codec.DecodeFrame(new VoicePacketWrapper(0, (byte)16, Array.Empty<byte>()));
        Assert.Equal(0, samples.Length);
        Assert.True(log.Has(EngineLogKind.Warning, "did not decode"));
    }

    [Fact]
    public void Concealment_frames_have_the_band_length()
    {
        Assert.Equal(160, codec.GenerateMissingFrame(8).Length);
        Assert.Equal(640, codec.GenerateMissingFrame(32).Length);
    }

    [Fact]
    public void The_record_layout()
    {
        var raw = Enumerable.Range(100, 38).Select(i => (byte)i).ToArray();
        // The int argument is a rate in Hz and is stored as 16 kHz, the 0x10 below. The tests that
        // cast to byte pass kHz directly.
        var frame = new VoicePacketWrapper(5, 16000, raw);
        byte[] record = frame.GetSampleData();
        frame.ReleaseSampleData();
        // Ten header bytes plus 38 of data make 48, which is the 0x30 in the first byte. The
        // record is read after its release, so its content must survive that.
        Assert.Equal(48, record.Length);
        Assert.Equal(new byte[] { 0x30, 5, 0, 0, 0, 0, 0, 0, 0, 0x10 }, record[..10]);
        Assert.Equal(raw, record[10..]);

        // The header constructor takes the nine bytes after the length byte: the little-endian
        // number and the band.
        var back = new VoicePacketWrapper(record[1..10], raw);
        Assert.Equal((5ul, (byte)16), (back.Index, back.Frequency));
    }

    [Fact]
    public void Headers_released_twice_warn()
    {
        using var log = new LogCapture(quiet: true);
        var frame = new VoicePacketWrapper(ulong.MaxValue, (byte)8, new byte[3]);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255, 255, 255, 8 }, frame.ObtainHeaders());
        frame.ReleaseHeaders();
        frame.ReleaseHeaders();
        Assert.True(log.Has(EngineLogKind.Warning, "[VoicePacketWrapper.ReleaseHeaders]tempHeaderData is null!"));
    }

    /// <summary>
    /// The record's length must fit in its first byte. With the ten header bytes, 245 bytes of data
    /// give exactly 255, and 246 would need 256.
    /// </summary>
    [Fact]
    public void A_frame_too_long_for_a_record_is_refused()
    {
        var frame = new VoicePacketWrapper(0, (byte)16, new byte[246]);
        Assert.Throws<InvalidOperationException>(() => frame.GetSampleData());
        Assert.Equal(255, new VoicePacketWrapper(0, (byte)16, new byte[245]).GetSampleData()[0]);
    }

    [Fact]
    public void The_codec_drops_a_frame_longer_than_a_record_holds()
    {
        using var log = new LogCapture(quiet: true);
        codec.MaxFrameBytes = 10; // quality 4 wide-band frames are about 32 bytes
        codec.OnAudioAvailable(Chunk(640));
        Assert.Null(codec.GetNextEncodedFrame(16000));
        // One call consumed both 320-sample frames, so a dropped frame does not stay queued to be
        // tried again.
        Assert.Equal(0, codec.PendingSamples);
        Assert.True(log.Has(EngineLogKind.Error, "does not fit a voice record (at most 10); dropped"));
    }

    [Theory]
    [InlineData(new byte[] { 0, 171, 255 }, "00ABFF")]
    [InlineData(new byte[] { 10, 27 }, "0A1B")]
    [InlineData(null, "")]
    public void Hex_text_form(byte[]? bytes, string text) => Assert.Equal(text, LocalVoiceController.ToHexString(bytes));

    /// <summary>
    /// Characters that are not hex digits are skipped and counted, so "0a-bZ1" reads as 0A and B1
    /// with two discarded. An odd last digit, the C in "ABC", is counted as well.
    /// </summary>
    [Theory]
    [InlineData("0a-bZ1", new byte[] { 10, 177 }, 2)]
    [InlineData("ABC", new byte[] { 171 }, 1)]
    [InlineData("", new byte[0], 0)]
    public void Hex_text_back_to_bytes(string text, byte[] bytes, int discarded)
    {
        Assert.Equal(bytes, LocalVoiceController.GetBytes(text, out int d));
        Assert.Equal(discarded, d);
    }

    [Theory]
    [InlineData(false, 4, 8000)]
    [InlineData(true, 4, 8000)]
    [InlineData(true, 10, 32000)]
    public void Vbr_quality_changes_the_frames(bool vbr, int quality, int rate)
    {
        // With VBR the quality must reach the VBR setting too, or every quality sounds the same.
        using var low = new SpeexCodec(vbr, 0);
        using var high = new SpeexCodec(vbr, quality);
        Assert.True(Bytes(high, rate) > Bytes(low, rate));
    }

    /// <summary>
    /// Encodes one second of speech in a single chunk and adds up the encoded bytes without record
    /// headers, so the two codecs are compared on the same input.
    /// </summary>
    private static int Bytes(SpeexCodec c, int rate)
    {
        var signal = Signals.Speech(1, rate);
        var chunk = new BigArray<float>(signal.Length, signal.Length);
        signal.CopyTo(chunk.Items, 0);
        c.OnAudioAvailable(chunk);
        int total = 0;
        while (c.GetNextEncodedFrame(rate) is { } f) total += f.RawData.Length;
        return total;
    }

    public void Dispose() => codec.Dispose();
}
