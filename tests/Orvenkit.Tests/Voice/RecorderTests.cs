/*
 * Tests voice recording from the microphone to the delivered message, and the way back through
 * decoding to playback. A test sets options on the bed's manager, records with bed.Record or by
 * stepping the host between start and finish, and then looks at what reached bed.Results and
 * bed.Log. Records splits a message into its frames so that count, numbering and band can be
 * checked. Tests that need another signal, another rate or no microphone build a bed of their own.
 */
using Orvenkit.Engine;
using Tessarin;
using Xunit.Abstractions;

namespace Orvenkit.Tests.Voice;

public sealed class RecorderTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so settings and results in the bed
    /// do not carry over from one test to the next.
    /// </summary>
    private readonly VoiceBed bed = new();

    /// <summary>
    /// Walks the message by each record's first byte, which counts the whole record including
    /// itself. The frame number takes the next eight bytes, the band in kHz is at offset 9, and the
    /// encoded data follows.
    /// </summary>
    private static List<(ulong Index, int Band, int Length)> Records(byte[] message)
    {
        var list = new List<(ulong, int, int)>();
        for (int o = 0; o < message.Length; o += message[o])
            list.Add((BitConverter.ToUInt64(message, o + 1), message[o + 9], message[o]));
        return list;
    }

    [Fact]
    public void The_first_call_makes_one_object_with_input_player_and_recorder()
    {
        var m = bed.Manager;
        Assert.Same(m, MicrophoneManager.Instance());
        var holder = m.SceneObject;
        Assert.Equal(MicrophoneManager.ObjectName, holder.Name);
        // The engine's own Transform and AudioSource components are filtered out, so the indexes
        // below check the order of the three voice parts.
        var parts = holder.Components.Where(c => c is not Transform and not AudioSource).ToArray();
        Assert.Equal(3, parts.Length);
        Assert.IsType<MicrophoneInputDevice>(parts[0]);
        Assert.IsType<EngineAudioPlayer>(parts[1]);
        Assert.Same(m, parts[2]);
        Assert.Single(bed.Host.Engine.FindAll<MicrophoneManager>());
        Assert.True(m.IsLocal);
        Assert.Equal(0.1f, m.PacketLoss);
    }

    [Fact]
    public void Start_then_finish_after_3_4_s_delivers_the_message()
    {
        var data = bed.Record(3.4);
        Assert.Equal(new[] { "{\"stateCode\":\"0\",\"Method\":\"OnRecordingStart\"}" }, bed.Results.Json);
        var (id, _) = Assert.Single(bed.Results.Voice);
        Assert.Equal("OnRecordingFinish", id);
        // The length is in whole seconds, so 3.4 s is reported as 3 although the records cover all
        // of it.
        Assert.Equal(3, data.length);
        var records = Records(data.byteData);
        // 3.4 s at 16000 Hz read in chunks of 320: 170 records, numbered from 0, all wide band.
        Assert.Equal(170, records.Count);
        Assert.Equal(Enumerable.Range(0, 170).Select(i => (ulong)i), records.Select(r => r.Index));
        Assert.All(records, r => Assert.Equal(16, r.Band));
    }

    /// <summary>
    /// The fixed seed makes the losses repeatable. Of 170 frames a loss of 0.1 leaves 153 on
    /// average, and the range allows for chance around that.
    /// </summary>
    [Fact]
    public void With_the_default_loss_about_one_frame_in_ten_is_left_out()
    {
        bed.Manager.Random = new Random(7);
        var records = Records(bed.Record(3.4, packetLoss: 0.1f).byteData);
        Assert.InRange(records.Count, 135, 165);
        // A dropped frame still uses up its number, so a reader sees 4 followed by 6 and can tell
        // that one is missing. The order itself must still rise strictly.
        Assert.True(records.Zip(records.Skip(1)).Any(p => p.Second.Index > p.First.Index + 1), "the numbers show the gaps");
        Assert.True(records.Zip(records.Skip(1)).All(p => p.Second.Index > p.First.Index));
    }

    /// <summary>
    /// Two recordings run through the same manager. Besides the restarted numbering, their byte
    /// arrays must differ, or the second recording could overwrite a message already handed out.
    /// </summary>
    [Fact]
    public void Every_recording_numbers_from_zero()
    {
        bed.Record(0.5);
        var second = Records(bed.Record(0.5).byteData);
        Assert.Equal(0ul, second[0].Index);
        Assert.Equal(2, bed.Results.Voice.Count);
        Assert.NotSame(bed.Results.Voice[0].Data.byteData, bed.Results.Voice[1].Data.byteData);
    }

    [Fact]
    public void Cancel_delivers_nothing_and_the_next_recording_is_whole()
    {
        bed.Manager.PacketLoss = 0;
        bed.Manager.TryStartRecording();
        bed.Host.StepFrames(10);
        bed.Manager.CancelRecording();
        Assert.Empty(bed.Results.Voice);
        // Only the start notification is there; cancelling sends no message of its own.
        Assert.Single(bed.Results.Json);
        var next = Records(bed.Record(0.5).byteData);
        // Half a second is 8000 samples, or 25 frames of 320. Starting at 0 with exactly 25 shows
        // that neither samples nor numbers of the cancelled recording remain.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (ulong)i), next.Select(r => r.Index));
    }

    [Fact]
    public void Samples_left_unencoded_do_not_start_the_next_recording()
    {
        using var uwb = new VoiceBed(Signals.Speech(2, 32000), 32000);
        var m = uwb.Manager;
        m.SetMicphoneRecordingMode(3);
        m.TryStartRecording();
        uwb.Host.Step(0.031f); // three chunks of 320: one 640-sample frame and half a frame left
        var codec = (SpeexCodec)m.Codec!;
        // Confirms that there is a remainder at all; without it the last check would pass even if
        // starting cleared nothing. The 0.031 s step gives 992 samples, of which 960 fill the
        // three chunks.
        Assert.Equal(320, codec.PendingSamples);
        m.FinishRecording();
        m.TryStartRecording();
        Assert.Equal(0, codec.PendingSamples);
    }

    /// <summary>
    /// The records must add up to the array's full length, so no spare bytes from the building list
    /// trail behind them.
    /// </summary>
    [Fact]
    public void The_message_is_a_fresh_array_of_exactly_its_records()
    {
        var data = bed.Record(0.5);
        int total = Records(data.byteData).Sum(r => r.Length);
        Assert.Equal(total, data.byteData.Length);
        // Taken before the pooled list is overwritten, because afterwards a shared array would
        // only be compared with its own changed content.
        var copy = (byte[])data.byteData.Clone();
        // The list the message was built in is back in the pool; filling it must not touch the message.
        var reused = FastList<byte>.Obtain();
        Assert.NotSame(reused.Items, data.byteData);
        reused.AddRange(new byte[reused.Capacity]);
        Assert.Equal(copy, data.byteData);
        reused.Release();
    }

    [Fact]
    public void Finish_without_a_recording_delivers_nothing()
    {
        bed.Manager.FinishRecording();
        Assert.Empty(bed.Results.Voice);
        Assert.Empty(bed.Results.Json);
    }

    /// <summary>
    /// The exception thrown on the start notification must end up as a warning carrying its text,
    /// while the voice message still arrives with data.
    /// </summary>
    [Fact]
    public void A_failing_start_notification_is_logged_and_the_recording_goes_on()
    {
        bed.Results.FailJsonWith = new InvalidOperationException("bridge down");
        var data = bed.Record(0.5);
        Assert.NotEmpty(data.byteData);
        Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text.Contains("bridge down"));
    }

    /// <summary>
    /// A start that finds no microphone sends no start notification, and the finish that follows it
    /// stays silent too. The warning in the log is the only trace.
    /// </summary>
    [Fact]
    public void Without_a_microphone_the_scripts_hear_nothing()
    {
        using var none = new VoiceBed(noMicrophone: true);
        none.Manager.TryStartRecording();
        none.Host.StepFrames(5);
        none.Manager.FinishRecording();
        Assert.Empty(none.Results.Json);
        Assert.Empty(none.Results.Voice);
        Assert.Contains(none.Log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text.Contains("no microphone"));
    }

    /// <summary>
    /// Two seconds are asked for but the limit stops at one. Mode 1 is the 8 kHz band with frames
    /// of 160 samples, so 8000 samples make 50 records.
    /// </summary>
    [Fact]
    public void The_next_recording_follows_the_mode_and_time_limit()
    {
        bed.Manager.SetMicphoneRecordingMode(1);
        bed.Manager.SetMaxRecordingTime(1);
        var data = bed.Record(2);
        Assert.Equal(1, data.length);
        var records = Records(data.byteData);
        Assert.Equal(50, records.Count);
        Assert.All(records, r => Assert.Equal(8, r.Band));
    }

    /// <summary>
    /// The limit is first set to 2 so that a refused value has something to leave in place, and the
    /// error must name the number that was refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(3601)]
    public void A_time_limit_outside_reason_is_refused_and_the_last_one_kept(int seconds)
    {
        bed.Manager.SetMaxRecordingTime(2);
        bed.Manager.SetMaxRecordingTime(seconds);
        Assert.Equal(2, bed.Input.maxRecordTime);
        Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains($"SetMaxRecordingTime({seconds}) refused"));
    }

    [Theory]
    [InlineData(FrequencyMode.Narrow, 1)]
    [InlineData(FrequencyMode.Wide, 2)]
    [InlineData(FrequencyMode.UltraWide, 3)]
    public void A_recording_round_trips_through_message_and_decode(FrequencyMode mode, int level)
    {
        int rate = AudioUtils.GetFrequency(mode);
        // Slightly longer than the 2.0 s recorded, so the signal does not run out before the
        // recording ends.
        var speech = Signals.Speech(2.2, rate);
        using var voice = new VoiceBed(speech, rate);
        voice.Manager.SetMicphoneRecordingMode(level);
        var data = voice.Record(2.0);
        var clip = voice.Manager.Decode(data.length, data.byteData)!;
        Assert.Equal((2 * rate, rate), (clip.Samples, clip.Frequency));
        var decoded = Signals.Read(clip);
        // Speex is lossy, so the signals are compared by signal-to-noise ratio and not sample by
        // sample. The reference stops 1000 samples before the clip's end, which leaves room for
        // the decoded speech to lag behind it.
        double snr = Signals.Snr(speech.AsSpan(0, 2 * rate - 1000), decoded, 1000, out int lag);
        output.WriteLine($"{mode}: {data.byteData.Length} bytes for 2 s, SNR {snr:F1} dB at a lag of {lag} samples");
        Assert.True(snr > 3, $"SNR {snr:F1} dB");
    }

    /// <summary>
    /// The gain is 0.75 divided by the peak, but at most 5. A peak of 0.25 gets 3, while 0.1 would
    /// need 7.5 and stops at 5. A silent block must stay at zero despite the division.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3f)]
    [InlineData(0.1f, 5f)]
    [InlineData(0f, 5f)]
    public void Levelling_aims_at_the_target_peak_up_to_the_limit(float peak, float gain)
    {
        var player = bed.Player;
        player.Equalize = true;
        player.SetSampleRate(16000, 1);
        var block = new BigArray<float>(4, 4);
        block[1] = peak;
        // A second, negative value shows that one gain applies to the whole block and keeps the
        // sign.
        block[2] = -peak / 2;
        player.BufferAudio(block);
        var written = Signals.Read(player.GetAudioClip()!);
        Assert.Equal(peak * gain, written[1], 5);
        Assert.Equal(-peak / 2 * gain, written[2], 5);
        Assert.Equal(4, player.WriteHead);
    }

    [Theory]
    [InlineData(16000, 0)]
    [InlineData(0, 2)]
    [InlineData(16000, 601)]
    [InlineData(96000, 2)]
    public void A_clip_the_player_cannot_make_is_refused_and_the_old_one_kept(int rate, int seconds)
    {
        var player = bed.Player;
        // Makes a valid clip first, so the test can tell that a refused call leaves that same
        // object in place.
        player.SetSampleRate(8000, 1);
        var before = player.GetAudioClip();
        player.SetSampleRate(rate, seconds);
        Assert.Same(before, player.GetAudioClip());
        Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains($"no clip of {seconds} s at {rate} Hz"));
    }

    /// <summary>
    /// Clips made for messages are unloaded when replaced, but a test clip belongs to whoever set
    /// it. Changing the sample rate must therefore swap in a new clip and leave this one loaded.
    /// </summary>
    [Fact]
    public void A_test_clip_plays_once_and_outlives_the_messages()
    {
        var holder = new SceneObject(bed.Host.Engine, "player");
        var player = holder.AddComponent<EngineAudioPlayer>();
        var test = AudioClip.Create("test", 800, 1, 8000);
        player.testClip = test;
        bed.Host.Step();
        Assert.Contains(holder.GetComponents<AudioSource>(), s => s.Clip == test && s.IsPlaying);
        player.SetSampleRate(16000, 1);
        Assert.True(test.IsLoaded);
        Assert.NotSame(test, player.GetAudioClip());
    }

    [Fact]
    public void Playback_runs_on_the_engine_without_a_device()
    {
        var data = bed.Record(0.5);
        var clip = bed.Manager.Decode(1, data.byteData)!;
        bed.Manager.AudioOutputDevice!.Play("");
        Assert.True(bed.Manager.AudioOutputDevice.PlayingSound);
        Assert.False(bed.Host.Engine.Audio.HasDevice);
        // Forty frames must outlast the one-second clip, so that the engine ends the sound by
        // itself although no device plays it.
        bed.Host.StepFrames(40);
        Assert.False(bed.Manager.AudioOutputDevice.PlayingSound);
        Assert.True(clip.IsLoaded);
        bed.Manager.Decode(1, data.byteData);
        Assert.False(clip.IsLoaded); // each message gets a fresh clip, the old one is let go
    }

    public void Dispose() => bed.Dispose();
}
