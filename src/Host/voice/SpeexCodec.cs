namespace Tessarin;

/// <summary>
/// The Speex codec on libspeex1: one encoder and decoder per band (8000 Hz narrow, 16000 wide,
/// 32000 ultra-wide), 20 ms frames cut from a chunk buffer. Samples are saturated to -1..1 before
/// they become 16-bit; a frame too long for a record is dropped with a log; a decode that fails
/// gives no samples. One encode or decode at a time, on the main thread.
/// </summary>
public sealed class SpeexCodec : IAudioCodec, IDisposable
{
    public sealed class FrequencyProvider : IFrequencyProvider
    {
        public int GetFrequency(FrequencyMode mode) => mode switch
        {
            FrequencyMode.Narrow => 8000,
            FrequencyMode.UltraWide => 32000,
            _ => 16000,
        };
    }

    private readonly Dictionary<int, SpeexBand> encoders = new();
    private readonly Dictionary<int, int> frameSizes = new() { [8000] = 160, [16000] = 320, [32000] = 640 };
    private readonly ChunkBuffer chunkBuffer = new();
    private readonly BigArray<float> tempOutputArray = new(1024, 0);
    private VoicePacketWrapper tempPacketWrapper = new(0, (byte)0, Array.Empty<byte>());

    public SpeexCodec(bool VBR, int quality)
    {
        try
        {
            encoders[8000] = new SpeexBand(SpeexNative.MODEID_NB, VBR, quality);
            encoders[16000] = new SpeexBand(SpeexNative.MODEID_WB, VBR, quality);
            encoders[32000] = new SpeexBand(SpeexNative.MODEID_UWB, VBR, quality);
        }
        catch
        {
            Dispose();
            throw;
        }
        foreach (var (rate, band) in encoders)
            if (band.FrameSize != frameSizes[rate])
                throw new InvalidOperationException($"libspeex frames at {rate} Hz are {band.FrameSize} samples, expected {frameSizes[rate]}");
    }

    /// <summary>Longest frame kept; a record holds at most 245 frame bytes. Tests lower it.</summary>
    internal int MaxFrameBytes { get; set; } = VoicePacketWrapper.MaxFrameSize;

    /// <summary>Samples waiting to be encoded.</summary>
    public int PendingSamples => chunkBuffer.Count;

    public void OnAudioAvailable(BigArray<float> rawPCM) => chunkBuffer.AddSamples(rawPCM);

    public void ClearPending() => chunkBuffer.Clear();

    public int FrameSizeOf(int frequency) => Lookup(frequency * 1000, out _);

    public VoicePacketWrapper? GetNextEncodedFrame(int frequency)
    {
        int frameSize = Lookup(frequency, out var band);
        while (true)
        {
            float[] samples = TempArray<float>.Obtain(frameSize);
            if (!chunkBuffer.RetrieveChunk(samples))
            {
                TempArray<float>.Release(samples);
                return null;
            }
            tempPacketWrapper.Index = 0;
            tempPacketWrapper.Frequency = (byte)(frequency / 1000);
            short[] pcm = TempArray<short>.Obtain(frameSize);
            ToPcm16(samples, pcm);
            TempArray<float>.Release(samples);
            byte[] output = TempArray<byte>.Obtain(frameSize * 2);
            int written = band.Encode(pcm, output);
            TempArray<short>.Release(pcm);
            if (written > MaxFrameBytes || written < 0)
            {
                TempArray<byte>.Release(output);
                Logger.Error($"[SpeexCodec] a {written}-byte frame does not fit a voice record (at most {MaxFrameBytes}); dropped");
                continue;
            }
            tempPacketWrapper.RawData = output.AsSpan(0, written).ToArray();
            TempArray<byte>.Release(output);
            return tempPacketWrapper;
        }
    }

    public BigArray<float> DecodeFrame(VoicePacketWrapper data) => Decode(data.Frequency, data.RawData, lost: false);

    public BigArray<float> GenerateMissingFrame(int frequency) => Decode(frequency, Array.Empty<byte>(), lost: true);

    private BigArray<float> Decode(int kiloHertz, byte[] frame, bool lost)
    {
        int frameSize = Lookup(kiloHertz * 1000, out var band);
        short[] pcm = TempArray<short>.Obtain(frameSize * 4);
        try
        {
            int status = band.Decode(frame, pcm, lost);
            if (status < 0)
            {
                Logger.Warning($"[SpeexCodec] a {kiloHertz} kHz frame of {frame.Length} bytes did not decode (status {status}); no samples");
                tempOutputArray.Resize(0);
                return tempOutputArray;
            }
            tempOutputArray.Resize(frameSize);
            float[] items = tempOutputArray.Items;
            for (int i = 0; i < frameSize; i++) items[i] = pcm[i] / 32767f;
            return tempOutputArray;
        }
        finally
        {
            TempArray<short>.Release(pcm);
        }
    }

    /// <summary>Saturates to -1..1, then scales to 16 bits, truncating toward zero.</summary>
    internal static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // NaN saturates to silence.
            s = s > 1f ? 1f : s < -1f ? -1f : float.IsNaN(s) ? 0f : s;
            pcm[i] = (short)(s * 32767f);
        }
    }

    // A rate without a band is the caller's failure, not ours: it reaches the script that asked.
    private int Lookup(int frequency, out SpeexBand band)
    {
        if (!frameSizes.TryGetValue(frequency, out int size) || !encoders.TryGetValue(frequency, out band!))
            throw new KeyNotFoundException($"no Speex band at {frequency} Hz: the band must be 8, 16 or 32 kHz");
        return size;
    }

    public void Dispose()
    {
        foreach (var band in encoders.Values) band.Dispose();
        encoders.Clear();
    }
}
