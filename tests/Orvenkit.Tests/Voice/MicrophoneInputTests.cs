/*
 * Drives MicrophoneInputDevice with simulated microphones and checks the chunks and events it
 * raises. Input builds a host around a given microphone, attaches the device and records its
 * callbacks in shared lists; each test then starts recording, steps the host by a known time and
 * compares the lists. Samples arrive only as the host steps, so counts follow from time times
 * rate. One test covers AudioClipInputDevice instead, and DeviceLog wraps a microphone to note
 * which device each call names.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Voice;

public sealed class MicrophoneInputTests : IDisposable
{
    /// <summary>
    /// Holds the length, rate and first sample of each chunk; the first sample shows where in the
    /// recording the chunk began.
    /// </summary>
    private readonly List<(int Length, int Rate, float First)> chunks = new();
    private readonly List<string> events = new();
    private HeadlessHost? host;

    private MicrophoneInputDevice Input(IMicrophone? mic, float threshold = 0f, FrequencyMode mode = FrequencyMode.Wide)
    {
        AudioUtils.FrequencyProvider = new SpeexCodec.FrequencyProvider();
        // Static, so a name left by another test would carry over. A test that wants a named
        // device has to set it after calling this helper, or it is wiped here.
        MicrophoneInputDevice.DefaultMicrophone = null;
        host = new HeadlessHost(configure: o => o.Microphone = mic);
        var input = new SceneObject(host.Engine, "mic").AddComponent<MicrophoneInputDevice>();
        input.AmplitudeThreshold = threshold;
        input.Mode = mode;
        input.OnAudioBufferReady += (data, rate) => chunks.Add((data.Length, rate, data[0]));
        input.OnRecordingStart += () => events.Add("start");
        input.OnRecordingEnd += s => events.Add("end:" + s);
        input.OnNoRecordingPerimission += () => events.Add("no device");
        return input;
    }

    /// <summary>
    /// Sample i has the value i / 100000, so a chunk starting at sample 320 begins with 0.0032.
    /// Even 48000 samples stay below 0.48, within the normal audio range.
    /// </summary>
    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / 100000f).ToArray();

    [Fact]
    public void New_samples_are_read_in_whole_chunks_and_the_rest_waits()
    {
        var input = Input(new SampleBufferMicrophone(Ramp(48000), 16000));
        input.StartRecording();
        // 319 samples are one short of a chunk, so nothing may be raised yet.
        host!.Step(319 / 16000f);
        Assert.Empty(chunks);
        host.Step((1000 - 319) / 16000f);
        Assert.Equal(3, chunks.Count); // 960 read, 40 wait for the next frame
        Assert.All(chunks, c => Assert.Equal((320, 16000), (c.Length, c.Rate)));
        Assert.Equal(new[] { 0f, 320 / 100000f, 640 / 100000f }, chunks.Select(c => c.First));
        // The 40 waiting samples and 280 new ones make exactly one more chunk, which starts at
        // sample 960: nothing is lost or read twice.
        host.Step(280 / 16000f);
        Assert.Equal(4, chunks.Count);
        Assert.Equal(960 / 100000f, chunks[3].First);
    }

    [Fact]
    public void The_device_minimum_is_left_to_the_device()
    {
        var input = Input(new SampleBufferMicrophone(Ramp(48000), 16000, minFrequency: 16000), mode: FrequencyMode.Narrow);
        input.StartRecording();
        Assert.Equal(16000, input.RecordedAudio!.Frequency); // asked for 8000, the device brought it up
        host!.StepFrames(3);
        // A chunk is 320 samples of the clip at 16000 Hz, halved to 160 when brought to the 8000
        // Hz of the narrow mode.
        Assert.All(chunks, c => Assert.Equal((160, 8000), (c.Length, c.Rate)));
    }

    /// <summary>
    /// The clip is made at the mode's rate unless the device maximum is lower; a maximum of 0 sets
    /// no limit. Each read takes 320 clip samples and resamples them to the mode's rate, so the
    /// chunk length is 320 * chunk rate / clip rate: at 8000 Hz for the wide mode that is 320 *
    /// 16000 / 8000 = 640.
    /// </summary>
    [Theory]
    [InlineData(FrequencyMode.Narrow, 16000, 8000, 320, 8000)]
    [InlineData(FrequencyMode.Wide, 8000, 8000, 640, 16000)]
    [InlineData(FrequencyMode.Wide, 0, 16000, 320, 16000)]
    [InlineData(FrequencyMode.UltraWide, 16000, 16000, 640, 32000)]
    public void Chunks_come_at_the_mode_rate_whatever_the_device_records_at(FrequencyMode mode, int deviceMax, int clipRate, int chunkLength, int chunkRate)
    {
        var input = Input(new SampleBufferMicrophone(Ramp(48000), 16000, maxFrequency: deviceMax), mode: mode);
        input.StartRecording();
        Assert.Equal(clipRate, input.RecordedAudio!.Frequency);
        host!.StepFrames(15);
        Assert.NotEmpty(chunks);
        Assert.All(chunks, c => Assert.Equal((chunkLength, chunkRate), (c.Length, c.Rate)));
    }

    [Theory]
    [InlineData(16000, 2.5, 2)]
    [InlineData(16000, 3.5, 4)]
    [InlineData(8000, 2.5, 2)]
    [InlineData(8000, 3.5, 4)] // the clip's own rate: 28000 samples at 8000 Hz are 3.5 s, not 1.75
    public void The_reported_length_is_the_true_duration_rounded_half_to_even(int deviceMax, double seconds, int reported)
    {
        // The microphone holds only 10 samples, yet the length must follow the time recorded, not
        // the sound supplied.
        var input = Input(new SampleBufferMicrophone(Ramp(10), 16000, maxFrequency: deviceMax));
        input.StartRecording();
        // Frames of 0.1 s: 2.5 s takes 25 of them and 3.5 s takes 35.
        host!.StepFrames((int)Math.Round(seconds * 10), 0.1f);
        input.StopRecording();
        Assert.Equal(new[] { "start", "end:" + reported }, events);
        Assert.False(input.IsRecording);
        // Stopping lets go of the clip, so the length has to be worked out before that and is
        // passed on through the end event.
        Assert.Null(input.RecordedAudio);
    }

    [Fact]
    public void The_gate_looks_at_the_signed_maximum()
    {
        var samples = new float[640];
        for (int i = 0; i < 320; i++) samples[i] = i % 2 == 0 ? -0.9f : 0.05f; // loud, but below 0.1 upwards
        for (int i = 320; i < 640; i++) samples[i] = 0.1f;
        var input = Input(new SampleBufferMicrophone(samples, 16000), threshold: 0.1f);
        input.StartRecording();
        // 0.05 s is 800 samples: two whole chunks and 160 left waiting. The first has a signed
        // maximum of 0.05 and is dropped despite its -0.9 peaks; the second equals the threshold,
        // which is enough to pass.
        host!.Step(0.05f);
        Assert.Single(chunks);
        Assert.Equal(0.1f, chunks[0].First);
    }

    [Fact]
    public void Without_a_threshold_silence_passes()
    {
        var input = Input(new SampleBufferMicrophone(new float[0], 16000));
        input.StartRecording();
        host!.Step(0.1f);
        // 0.1 s at 16000 Hz is 1600 samples, or five chunks of 320. Their maximum of 0 meets the
        // threshold of 0, so silence is passed on.
        Assert.Equal(5, chunks.Count);
    }

    [Fact]
    public void No_device_raises_the_no_device_event_and_stays_idle()
    {
        using var log = new LogCapture(quiet: true);
        var input = Input(null);
        input.StartRecording();
        // The no device event comes in place of the start event, so a listener never sees a
        // recording begin.
        Assert.Equal(new[] { "no device" }, events);
        Assert.True(log.Has(EngineLogKind.Warning, "StartRecording():  no  devices can use!"));
        input.StopRecording();
        Assert.True(log.Has(EngineLogKind.Message, "[StopRecording] no recording!"));
        // Stopping while idle only logs a message; no end event follows.
        Assert.Equal(new[] { "no device" }, events);
    }

    [Fact]
    public void A_device_that_does_not_open_takes_the_no_device_path()
    {
        using var log = new LogCapture(quiet: true);
        var input = Input(new SampleBufferMicrophone(Ramp(10), 16000, "Desk mic"));
        // Set after Input, which clears it. The microphone knows only "Desk mic", so opening this
        // one fails and must end in the same event as having no device.
        MicrophoneInputDevice.DefaultMicrophone = "Gone mic";
        input.StartRecording();
        Assert.Equal(new[] { "no device" }, events);
        Assert.False(input.IsRecording);
        MicrophoneInputDevice.DefaultMicrophone = null;
    }

    [Fact]
    public void Start_read_and_stop_all_use_the_named_device()
    {
        var mic = new DeviceLog(new SampleBufferMicrophone(Ramp(16000), 16000, "Desk mic"));
        var input = Input(mic);
        MicrophoneInputDevice.DefaultMicrophone = "Desk mic";
        input.StartRecording();
        host!.Step(0.05f);
        input.StopRecording();
        MicrophoneInputDevice.DefaultMicrophone = null;
        Assert.NotEmpty(chunks);
        // One distinct name over all noted calls: a call that passed null or another name would
        // add a second entry.
        Assert.Equal(new[] { "Desk mic" }, mic.Names.Distinct());
        Assert.Contains("Start", mic.Calls);
        Assert.Contains("GetPosition", mic.Calls);
        // End has to be the last noted call, so the device is not queried again once it is closed.
        Assert.Equal("End", mic.Calls[^1]);
    }

    [Fact]
    public void A_full_clip_keeps_its_length_until_stopped()
    {
        var input = Input(new SampleBufferMicrophone(Ramp(48000), 16000));
        // Must be set before StartRecording, since it fixes the clip's length.
        input.maxRecordTime = 1;
        input.StartRecording();
        // 60 frames are 2 s, twice what the clip holds. A clip that wrapped round would give more
        // than 50 chunks of 320.
        host!.StepFrames(60);
        Assert.Equal(50, chunks.Count); // 16000 samples, no more
        input.StopRecording();
        Assert.Equal("end:1", events[^1]);
    }

    [Fact]
    public void A_test_clip_plays_one_second_at_a_time()
    {
        host = new HeadlessHost();
        // 20000 samples at 8000 Hz last 2.5 s. Each second of 8000 samples is resampled to 16000,
        // and the remaining 4000 become a last chunk of 8000.
        var clip = AudioClip.Create("test", 20000, 1, 8000);
        var input = new SceneObject(host.Engine, "clip").AddComponent<AudioClipInputDevice>();
        input.testClip = clip;
        input.OnAudioBufferReady += (data, rate) => chunks.Add((data.Length, rate, 0f));
        input.StartRecording();
        // The first second is handed over on the first step, without waiting for a second to pass.
        host.Step(0.01f);
        Assert.Single(chunks);
        // 70 frames are about 2.33 s, enough for the chunks due at one and two seconds. Exactly
        // three in all shows that the clip does not start over.
        host.StepFrames(70);
        Assert.Equal(new[] { (16000, 16000), (16000, 16000), (8000, 16000) }, chunks.Select(c => (c.Length, c.Rate)));
    }

    /// <summary>
    /// The host is null until a test builds one, hence the conditional call.
    /// </summary>
    public void Dispose() => host?.Dispose();

    /// <summary>Passes every call through and notes which device each named.</summary>
    private sealed class DeviceLog(IMicrophone inner) : IMicrophone
    {
        /// <summary>
        /// Filled together by Note, so entry i in both lists belongs to the same call.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<string?> Names = new();

        private void Note(string call, string? device)
        {
            Calls.Add(call);
            Names.Add(device);
        }

        /// <summary>
        /// Devices and Update take no device name, so they pass through without being noted.
        /// </summary>
        public IReadOnlyList<string> Devices => inner.Devices;
        public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency) { Note("Start", device); return inner.Start(device, loop, lengthSec, frequency); }
        public void End(string? device) { Note("End", device); inner.End(device); }
        public bool IsRecording(string? device) { Note("IsRecording", device); return inner.IsRecording(device); }
        public int GetPosition(string? device) { Note("GetPosition", device); return inner.GetPosition(device); }
        public void GetDeviceCaps(string? device, out int minFrequency, out int maxFrequency) { Note("GetDeviceCaps", device); inner.GetDeviceCaps(device, out minFrequency, out maxFrequency); }
        public void Update(float unscaledDeltaTime) => inner.Update(unscaledDeltaTime);
    }
}
