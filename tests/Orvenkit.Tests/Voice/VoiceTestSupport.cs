/*
 * Shared equipment for the voice tests: a recorder sink, a headless host with a predictable
 * microphone, and signal tools. VoiceBed resets the static voice state, builds the host and routes
 * results into RecordingResults; its Record method runs a whole recording and returns the data.
 * Signals makes the speech that is fed in and measures how closely decoded audio matches it. Since
 * the voice state is static, a bed must be disposed before another is used.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Voice;

/// <summary>What the recorder told the scripts, in order.</summary>
internal sealed class RecordingResults : IRecorderResults
{
    public readonly List<string> Json = new();
    public readonly List<(string Id, VoiceData Data)> Voice = new();
    /// <summary>
    /// When set, NotifyJson throws this before storing anything, so the failed notification leaves
    /// no entry in Json.
    /// </summary>
    public Exception? FailJsonWith;

    public void NotifyJson(string json)
    {
        if (FailJsonWith is not null) throw FailJsonWith;
        Json.Add(json);
    }

    public void NotifyVoice(string id, VoiceData data) => Voice.Add((id, data));
}

/// <summary>A headless host with a deterministic microphone, the recorder's results recorded, and every voice singleton reset.</summary>
internal sealed class VoiceBed : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SampleBufferMicrophone? Mic;
    public readonly RecordingResults Results = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so log lines written while the host is
    /// being built are captured too.
    /// </summary>
    public readonly LogCapture Log = new(quiet: true);

    public VoiceBed(float[]? samples = null, int rate = 16000, int maxFrequency = 0, bool noMicrophone = false)
    {
        Reset();
        if (!noMicrophone) Mic = new SampleBufferMicrophone(samples ?? Signals.Speech(5, rate), rate, maxFrequency: maxFrequency);
        Host = new HeadlessHost(configure: o => o.Microphone = Mic);
        MicrophoneManager.ResultsOverride = Results;
    }

    /// <summary>
    /// Looked up on each access, so it follows the singleton across a reset.
    /// </summary>
    public MicrophoneManager Manager => MicrophoneManager.Instance();
    public MicrophoneInputDevice Input => (MicrophoneInputDevice)Manager.AudioInputDevice!;
    public EngineAudioPlayer Player => (EngineAudioPlayer)Manager.AudioOutputDevice!;

    /// <summary>Records for <paramref name="seconds"/> of engine time (frames of 1/30 s) and finishes.</summary>
    public VoiceData Record(double seconds, float packetLoss = 0f)
    {
        Manager.PacketLoss = packetLoss;
        Manager.TryStartRecording();
        // Rounded to the nearest frame: 1.5 s gives 45.
        int frames = (int)Math.Round(seconds * 30);
        Host.StepFrames(frames);
        Manager.FinishRecording();
        // Takes the newest result, so repeated recordings on one bed work. It throws if finishing
        // delivered no voice data.
        return Results.Voice[^1].Data;
    }

    private static void Reset()
    {
        // Run both before and after a bed's life, so changes a test makes to these statics don't
        // reach the next one.
        MicrophoneManager.ResetForTests();
        MicrophoneInputDevice.DefaultMicrophone = null;
        AudioUtils.FrequencyProvider = new SpeexCodec.FrequencyProvider();
        LocalVoiceController.RecordMaxLength = 40;
    }

    public void Dispose()
    {
        Reset();
        Host.Dispose();
        Log.Dispose();
    }
}

internal static class Signals
{
    /// <summary>
    /// A voiced, speech-like test signal: harmonics of a gliding pitch shaped by two formants, in
    /// syllables of about a quarter second, peaking near 0.5. The same for the same arguments.
    /// </summary>
    public static float[] Speech(double seconds, int rate)
    {
        // Test classes may run in parallel and Dictionary is not thread-safe, so lookup and
        // creation share one lock. Callers get a clone, because a test that changed its array
        // would otherwise spoil the cached signal.
        lock (Made)
        {
            if (!Made.TryGetValue((seconds, rate), out var made)) Made[(seconds, rate)] = made = Make(seconds, rate);
            return (float[])made.Clone();
        }
    }

    private static readonly Dictionary<(double, int), float[]> Made = new();

    private static float[] Make(double seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            double f0 = 130 + 30 * Math.Sin(2 * Math.PI * 0.7 * t);
            // The phase is accumulated step by step because the pitch glides between 100 and 160
            // Hz; computing it as pitch times time would distort the glide.
            phase += 2 * Math.PI * f0 / rate;
            // Four syllables a second, each silent at both ends: the value is 0 at t = 0, 1 at
            // 0.125 s and 0 again at 0.25 s.
            double syllable = Math.Pow(Math.Sin(Math.PI * (t * 4 % 1)), 2);
            double v = 0;
            // Harmonics stop below half the sample rate to avoid aliasing: at 8000 Hz the limit is
            // about 3636 Hz, at 16000 and above 3800.
            for (int k = 1; k * f0 < Math.Min(3800, rate / 2.2); k++)
            {
                double f = k * f0;
                double formant = Math.Exp(-Math.Pow((f - 700) / 250, 2)) + 0.6 * Math.Exp(-Math.Pow((f - 1800) / 350, 2)) + 0.05;
                v += formant * Math.Sin(k * phase);
            }
            s[i] = (float)(0.2 * syllable * v);
        }
        return s;
    }

    /// <summary>Signal-to-noise ratio in dB of <paramref name="decoded"/> against <paramref name="reference"/>, at the lag (0 to <paramref name="maxLag"/>) that fits best.</summary>
    public static double Snr(ReadOnlySpan<float> reference, ReadOnlySpan<float> decoded, int maxLag, out int bestLag)
    {
        double best = double.NegativeInfinity;
        bestLag = 0;
        // A lag means the decoded signal is late: if it starts with three extra samples, lag 3
        // lines it up with the reference.
        for (int lag = 0; lag <= maxLag; lag++)
        {
            int n = Math.Min(reference.Length, decoded.Length - lag);
            // The overlap never grows with the lag, so once it is empty no later lag can help.
            // With empty input the result stays negative infinity.
            if (n <= 0) break;
            double signal = 0, noise = 0;
            for (int i = 0; i < n; i++)
            {
                double r = reference[i], d = decoded[i + lag];
                signal += r * r;
                noise += (r - d) * (r - d);
            }
            // The floor on the noise avoids dividing by zero when the signals are identical.
            double snr = 10 * Math.Log10(signal / Math.Max(noise, 1e-12));
            if (snr > best)
            {
                best = snr;
                bestLag = lag;
            }
        }
        return best;
    }

    public static float[] Read(AudioClip clip)
    {
        // Samples counts per channel, so the interleaved buffer needs that many for each channel.
        var all = new float[clip.Samples * clip.Channels];
        clip.GetData(all, 0);
        return all;
    }
}
