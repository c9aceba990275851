/*
 * Tests how MicrophoneManager.Decode turns a voice message, a run of length-prefixed records, into
 * a clip. Message builds real encoded records with chosen indices and rates, and the tests then
 * damage, reorder or lengthen them. Results are read from the player's write counters, the
 * returned clip and the captured log. The cases cover clip sizing, late frames, gaps, broken
 * records and the length limit, and two randomised tests look for unexpected exceptions.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Voice;

public sealed class VoiceMessageTests : IDisposable
{
    private readonly VoiceBed bed = new();

    /// <summary>
    /// Encodes one 20 ms tone per entry and joins the records. In a record, byte 0 is its whole
    /// length, bytes 1 to 8 the index, byte 9 the rate in kHz, and the frame starts at byte 10.
    /// </summary>
    private static byte[] Message(params (ulong Index, int Rate)[] frames)
    {
        using var codec = new SpeexCodec(false, 4);
        var bytes = new List<byte>();
        foreach (var (index, rate) in frames)
        {
            int n = codec.FrameSizeOf(rate / 1000);
            var chunk = new BigArray<float>(n, n);
            for (int i = 0; i < n; i++) chunk[i] = 0.3f * MathF.Sin(i * 0.2f);
            codec.OnAudioAvailable(chunk);
            var f = codec.GetNextEncodedFrame(rate)!.Value;
            // The frame's own index is overwritten, which lets a test create gaps, repeats and
            // wrong order.
            f.Index = index;
            bytes.AddRange(f.GetSampleData());
            f.ReleaseSampleData();
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Seconds are capped at 60 (100 s at 8000 Hz gives 480000 samples). Zero or less falls back to
    /// the message's own length rounded up to whole seconds, so three frames, 0.06 s, give one
    /// second.
    /// </summary>
    [Theory]
    [InlineData(2, 16000, 32000)]
    [InlineData(0, 16000, 16000)]   // 0 s: a clip that holds the message, here a whole second
    [InlineData(-4, 8000, 8000)]
    [InlineData(100, 8000, 480000)] // at most 60 s
    public void The_clip_holds_the_asked_seconds_and_the_whole_message(int seconds, int rate, int samples)
    {
        var clip = bed.Manager.Decode(seconds, Message((0, rate), (1, rate), (2, rate)))!;
        Assert.Equal((samples, rate, EngineAudioPlayer.ClipName), (clip.Samples, clip.Frequency, clip.Name));
        Assert.Equal(3 * rate / 50, bed.Player.TotalWritten);
    }

    [Fact]
    public void A_message_longer_than_its_seconds_does_not_wrap_onto_itself()
    {
        var frames = Enumerable.Range(0, 60).Select(i => ((ulong)i, 8000)).ToArray(); // 1.2 s
        var clip = bed.Manager.Decode(1, Message(frames))!;
        // 60 frames of 160 samples are 9600, more than the 8000 of the asked second, so the clip
        // grows to two whole seconds. Had writing wrapped at 8000, the head would stand at 1600.
        Assert.Equal(16000, clip.Samples);
        Assert.Equal(9600, bed.Player.WriteHead);
    }

    [Fact]
    public void Late_and_repeated_frames_are_skipped_and_gaps_close_up_when_not_playing()
    {
        // Frame 3 starts the count, 2 is late and the second 3 is a repeat, so both are dropped.
        // Frame 7 is accepted, and the missing 4 to 6 add no samples, which leaves two frames of
        // 320.
        bed.Manager.Decode(1, Message((3, 16000), (2, 16000), (3, 16000), (7, 16000)));
        Assert.Equal(2 * 320, bed.Player.TotalWritten);
    }

    [Fact]
    public void Muted_frames_advance_the_count_and_play_nothing()
    {
        bed.Manager.Mute = true;
        bed.Manager.Decode(1, Message((0, 16000), (1, 16000)));
        Assert.Equal(0, bed.Player.TotalWritten);
    }

    [Fact]
    public void While_playing_a_gap_is_concealed_but_never_beyond_the_clip()
    {
        var m = bed.Manager;
        // This first message writes 160 samples and creates the 8000-sample clip. Playback must
        // start afterwards, because gaps are concealed only while playing.
        m.Decode(1, Message((0, 8000)));
        m.AudioOutputDevice!.Play("");
        Assert.True(m.AudioOutputDevice.PlayingSound);
        // An index near the top of the range makes the gap astronomically large, so concealment
        // has to be bounded by the clip and not by the gap.
        var late = Message((ulong.MaxValue - 1, 8000));
        // The length byte is left out: bytes 1 to 9 are the index and rate, the rest is the frame.
        var f = new VoicePacketWrapper(late[1..10], late[10..]);
        m.ReceiveAudioData(f);
        // 8000 samples hold 50 frames: 50 concealed, then the frame itself.
        Assert.Equal(160 + 50 * 160 + 160, bed.Player.TotalWritten);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    public void A_length_byte_below_ten_ends_the_walk(byte length)
    {
        var good = Message((0, 16000), (1, 16000));
        // A length below 10 can't cover the header, and 0 would never advance the walk. The sound
        // record after the bad one must stay unread, so 640 samples are written and not 960.
        var bad = good.Concat(new byte[] { length, 1, 2, 3 }).Concat(Message((2, 16000))).ToArray();
        bed.Manager.Decode(1, bad);
        Assert.Equal(640, bed.Player.TotalWritten);
        Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text.Contains($"record length of {length}"));
    }

    [Fact]
    public void A_record_cut_short_is_not_decoded()
    {
        var m = Message((0, 16000), (1, 16000));
        // The last record now claims three bytes more than remain, so just the first one's 320
        // samples are played.
        bed.Manager.Decode(1, m[..^3]);
        Assert.Equal(320, bed.Player.TotalWritten);
        Assert.Contains(bed.Log.Lines, l => l.Text.Contains("bytes, 34 are left") || l.Text.Contains("are left"));
    }

    [Fact]
    public void An_unknown_band_fails_the_call_and_an_empty_message_leaves_the_clip()
    {
        var before = bed.Manager.Decode(1, Message((0, 16000)))!;
        var m = Message((1, 16000));
        // Byte 9 is the rate in kHz of the only record, and 44 is not a Speex band.
        m[9] = 44;
        Assert.Throws<KeyNotFoundException>(() => bed.Manager.Decode(1, m));
        // The earlier clip comes back even after the failed call in between, while a null message
        // gives null.
        Assert.Same(before, bed.Manager.Decode(1, Array.Empty<byte>()));
        Assert.Null(bed.Manager.Decode(1, null!));
    }

    [Fact]
    public void A_message_over_the_length_limit_is_refused()
    {
        // HostSettings.Current is static, so the finally block has to restore it for other tests.
        var saved = HostSettings.Current;
        HostSettings.Current = new HostSettings { VoiceMaxMessageSeconds = 1 };
        try
        {
            // 51 frames of 20 ms are 1.02 s, which counts as 2 s and exceeds the limit of 1. The
            // first 50 are exactly one second and pass.
            var frames = Enumerable.Range(0, 51).Select(i => ((ulong)i, 8000)).ToArray();
            Assert.Null(bed.Manager.Decode(1, Message(frames)));
            Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains("Decode refused: the message holds 2 s"));
            Assert.NotNull(bed.Manager.Decode(1, Message(frames[..50])));
        }
        finally
        {
            HostSettings.Current = saved;
        }
    }

    [Fact]
    public void Fuzzed_messages_fail_only_for_an_unknown_band()
    {
        // The fixed seed repeats the same messages on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        // Six of the nine entries are known bands, so many records get past the band lookup and
        // reach the decoder.
        byte[] bands = { 8, 16, 32, 8, 16, 32, 0, 44, 255 };
        var seed = Message((0, 16000), (1, 16000), (2, 32000), (3, 8000));
        int failures = 0;
        for (int round = 0; round < 400; round++)
        {
            byte[] m;
            if (round % 2 == 0)
            {
                // Structured: whole records with random lengths, numbers, bands and frame bytes.
                var bytes = new List<byte>();
                for (int r = rng.Next(1, 12); r > 0; r--)
                {
                    // Lengths run from 10, a bare header, to 255, the most a length byte can hold.
                    int len = rng.Next(10, 256);
                    var rec = new byte[len];
                    rng.NextBytes(rec);
                    rec[0] = (byte)len;
                    rec[9] = bands[rng.Next(bands.Length)];
                    bytes.AddRange(rec);
                }
                m = bytes.ToArray();
            }
            else
            {
                // A real message with random bytes flipped.
                m = (byte[])seed.Clone();
                for (int k = rng.Next(1, 8); k > 0; k--) m[rng.Next(m.Length)] = (byte)rng.Next(256);
            }
            try
            {
                var clip = bed.Manager.Decode(rng.Next(-2, 70), m);
                Assert.True(clip is null || clip.Samples <= 60 * 32000 + 256 * 640);
            }
            catch (KeyNotFoundException)
            {
                // An unknown band is the one accepted failure; any other exception escapes and
                // fails the test.
                failures++;
            }
        }
        // Both outcomes must occur, or the rounds would have tested just one path.
        Assert.InRange(failures, 1, 399);
    }

    [Fact]
    public void What_the_relay_check_passes_decodes_without_failing_and_recorded_messages_pass_it()
    {
        var real = Message((0, 16000), (1, 16000), (2, 32000), (3, 8000));
        Assert.Null(VoiceMessage.Check(real, out int records));
        Assert.Equal(4, records);
        var rng = new Random(99);
        int passed = 0;
        for (int round = 0; round < 300; round++)
        {
            var m = (byte[])real.Clone();
            for (int k = rng.Next(1, 6); k > 0; k--) m[rng.Next(m.Length)] = (byte)rng.Next(256);
            // Check returns null for an accepted message and something else for a refused one.
            // Refused messages are skipped, as the promise covers only those that pass.
            if (VoiceMessage.Check(m, out _) is not null) continue;
            passed++;
            Assert.NotNull(bed.Manager.Decode(1, m));
        }
        Assert.InRange(passed, 1, 299);
    }

    public void Dispose() => bed.Dispose();
}
