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
public unsafe partial class VoiceEncodeBench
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
        encoder = speex_encoder_init(speex_lib_get_mode(1));
        int quality = 4, vbr = 0;
        speex_encoder_ctl(encoder, 12, &vbr);
        speex_encoder_ctl(encoder, 4, &quality);
        bits = (IntPtr)NativeMemory.AllocZeroed(64);
        speex_bits_init(bits);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        codec.Dispose();
        speex_encoder_destroy(encoder);
        speex_bits_destroy(bits);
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
                speex_bits_reset(bits);
                speex_encode_int(encoder, p + at, bits);
                speex_bits_insert_terminator(bits);
                total += speex_bits_write(bits, o, output.Length);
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

    private const string Lib = "libspeex.so.1";
    [LibraryImport(Lib)] private static partial IntPtr speex_lib_get_mode(int mode);
    [LibraryImport(Lib)] private static partial IntPtr speex_encoder_init(IntPtr mode);
    [LibraryImport(Lib)] private static partial void speex_encoder_destroy(IntPtr state);
    [LibraryImport(Lib)] private static partial int speex_encoder_ctl(IntPtr state, int request, void* ptr);
    [LibraryImport(Lib)] private static partial int speex_encode_int(IntPtr state, short* input, IntPtr bits);
    [LibraryImport(Lib)] private static partial void speex_bits_init(IntPtr bits);
    [LibraryImport(Lib)] private static partial void speex_bits_destroy(IntPtr bits);
    [LibraryImport(Lib)] private static partial void speex_bits_reset(IntPtr bits);
    [LibraryImport(Lib)] private static partial void speex_bits_insert_terminator(IntPtr bits);
    [LibraryImport(Lib)] private static partial int speex_bits_write(IntPtr bits, byte* bytes, int maxLength);
}
