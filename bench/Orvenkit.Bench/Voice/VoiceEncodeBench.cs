using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Bench.Voice;

/// <summary>
/// A minute of speech (espeak-ng, made in the setup) through the recorder's encode pipeline:
/// 320-sample chunks as the microphone hands them over, the codec's frame cutting, saturation
/// and 16-bit conversion, Speex, numbered frames kept, and the message built from their
/// records. The baseline is a bare libspeex loop over the same 16-bit samples, at the same
/// band and quality.
/// </summary>
[MemoryDiagnoser]
public unsafe class VoiceEncodeBench
{
    private const int Rate = 16000;
    private const int Seconds = 60;
    private const int Frame = 320;

    private float[] speech = null!;
    private short[] pcm = null!;
    private SpeexCodec codec = null!;
    private IntPtr encoder;
    private IntPtr bits;
    private readonly byte[] output = new byte[2 * Frame];

    [GlobalSetup]
    public void Setup()
    {
        speech = Speak(Seconds, Rate);
        pcm = new short[speech.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(speech[i], -1f, 1f) * 32767f);
        codec = new SpeexCodec(false, 4);
        encoder = SpeexNative.speex_encoder_init(SpeexNative.speex_lib_get_mode(SpeexNative.MODEID_WB));
        int quality = 4, vbr = 0;
        SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SET_VBR, &vbr);
        SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SET_QUALITY, &quality);
        bits = (IntPtr)NativeMemory.AllocZeroed(SpeexNative.BitsSize);
        SpeexNative.speex_bits_init(bits);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        codec.Dispose();
        SpeexNative.speex_encoder_destroy(encoder);
        SpeexNative.speex_bits_destroy(bits);
        NativeMemory.Free((void*)bits);
    }

    [Benchmark(Baseline = true)]
    public int BareLibspeexLoop()
    {
        int total = 0;
        fixed (short* p = pcm)
        fixed (byte* o = output)
        {
            for (int at = 0; at + Frame <= pcm.Length; at += Frame)
            {
                SpeexNative.speex_bits_reset(bits);
                SpeexNative.speex_encode_int(encoder, p + at, bits);
                SpeexNative.speex_bits_insert_terminator(bits);
                total += SpeexNative.speex_bits_write(bits, o, output.Length);
            }
        }
        return total;
    }

    [Benchmark]
    public int RecorderEncodePipeline()
    {
        var frames = FastList<VoicePacketWrapper>.Obtain();
        ulong index = 0;
        for (int at = 0; at + Frame <= speech.Length; at += Frame)
        {
            // A fresh chunk per hand-over, as the microphone input makes them.
            var chunk = new BigArray<float>(Frame, Frame);
            chunk.CopyFrom(speech, at * sizeof(float), 0, Frame * sizeof(float));
            AudioUtils.Resample(chunk, Rate, Rate);
            codec.OnAudioAvailable(chunk);
            while (codec.GetNextEncodedFrame(Rate) is { } frame)
            {
                var numbered = frame;
                numbered.Index = index++;
                frames.Add(numbered);
            }
        }
        int length = VoiceMessage.Build(frames).Length;
        frames.Release();
        return length;
    }

    /// <summary>espeak-ng's voice for the text, repeated and cut to <paramref name="seconds"/>, at <paramref name="rate"/>.</summary>
    private static float[] Speak(int seconds, int rate)
    {
        string wav = Path.Combine(Path.GetTempPath(), $"orvenkit-bench-speech-{Environment.ProcessId}.wav");
        var text = new StringBuilder();
        for (int i = 0; i < 12; i++)
            text.Append("The dealer shuffles the deck and deals two cards to every player at the table. ")
                .Append("A pair of kings wins the round, and the chips slide across the felt to the winner. ");
        var start = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true };
        foreach (string a in new[] { "-v", "en", "-s", "150", "-w", wav, text.ToString() }) start.ArgumentList.Add(a);
        using (var p = Process.Start(start) ?? throw new InvalidOperationException("espeak-ng did not start"))
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("espeak-ng failed: " + err);
        }
        var clip = WavFile.Decode(File.ReadAllBytes(wav), "speech") ?? throw new InvalidOperationException("espeak-ng's WAV did not read");
        File.Delete(wav);
        var source = new float[clip.Samples * clip.Channels];
        clip.GetData(source, 0);
        var result = new float[seconds * rate];
        double step = clip.Frequency / (double)rate;
        for (int i = 0; i < result.Length; i++)
        {
            // Linear interpolation to the codec's rate; past the end the speech starts again.
            double t = i * step % (source.Length - 1);
            int k = (int)t;
            result[i] = (float)(source[k] + (source[k + 1] - source[k]) * (t - k));
        }
        return result;
    }
}
