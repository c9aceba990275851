using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Orvenkit.Desktop.Audio;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Voice;

/// <summary>
/// The OpenAL capture backend against a real capture path with no sound card: OpenAL's ALSA
/// backend opens ALSA's default device, which a test configuration makes a file plugin reading
/// a raw 16-bit file. The file plugin's null slave has no clock, so samples are there at once.
/// </summary>
public sealed partial class OpenAlCaptureTests : IDisposable
{
    private static readonly string Dir = Path.Combine(Path.GetTempPath(), "orvenkit-openal-" + Environment.ProcessId);
    private static readonly string Raw = Path.Combine(Dir, "in.raw");
    private static bool configured;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    // The native environment, read by ALSA and OpenAL when they first start; the process keeps them set.
    private static void Configure()
    {
        if (configured) return;
        configured = true;
        Directory.CreateDirectory(Dir);
        var raw = new byte[64000 * 2];
        for (int i = 0; i < 64000; i++) BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(2 * i), (short)(i % 2000 * 10 - 10000));
        File.WriteAllBytes(Raw, raw);
        string conf = Path.Combine(Dir, "asound.conf");
        File.WriteAllText(conf, $$"""
            </usr/share/alsa/alsa.conf>
            pcm.!default {
              type file
              slave.pcm "null"
              file "/dev/null"
              infile "{{Raw}}"
              format "raw"
            }
            """);
        setenv("ALSA_CONFIG_PATH", conf, 1);
        setenv("ALSOFT_DRIVERS", "alsa", 1);
    }

    private static float Expected(int i) => (short)(i % 2000 * 10 - 10000) / 32768f;

    [Fact]
    public void A_capture_polls_the_device_into_the_clip_and_stops_when_full()
    {
        Configure();
        using var mic = OpenAlMicrophone.TryCreate();
        Assert.NotNull(mic);
        Assert.NotEmpty(mic!.Devices);
        mic.GetDeviceCaps(null, out int min, out int max);
        Assert.Equal((0, 0), (min, max));

        var clip = mic.Start(null, false, 2, 16000);
        Assert.NotNull(clip);
        Assert.Equal((32000, 16000), (clip!.Samples, clip.Frequency));
        Assert.True(mic.IsRecording(null));
        for (int i = 0; i < 10 && mic.IsRecording(null); i++)
        {
            mic.Update(1 / 30f);
            Thread.Sleep(5);
        }
        Assert.False(mic.IsRecording(null));
        Assert.Equal(32000, mic.GetPosition(null)); // kept until the end, so the length is known
        var data = Signals.Read(clip);
        for (int i = 0; i < 32000; i += 997) Assert.Equal(Expected(i), data[i]);
        mic.End(null);
        Assert.Equal(0, mic.GetPosition(null));
    }

    [Fact]
    public void The_recorder_records_through_OpenAL()
    {
        Configure();
        using var mic = OpenAlMicrophone.TryCreate();
        using var host = new HeadlessHost(configure: o => o.Microphone = mic);
        var results = new RecordingResults();
        MicrophoneManager.ResetForTests();
        MicrophoneManager.ResultsOverride = results;
        try
        {
            var manager = MicrophoneManager.Instance();
            manager.PacketLoss = 0;
            manager.SetMaxRecordingTime(1);
            manager.TryStartRecording();
            host.StepFrames(5);
            manager.FinishRecording();
            var (id, data) = Assert.Single(results.Voice);
            Assert.Equal((MicrophoneManager.FinishId, 1), (id, data.length));
            int records = 0;
            for (int o = 0; o < data.byteData.Length; o += data.byteData[o]) records++;
            Assert.Equal(50, records); // a full second at 16000 Hz in frames of 320
        }
        finally
        {
            MicrophoneManager.ResetForTests();
        }
    }

    [Fact]
    public void A_device_that_does_not_open_gives_no_clip()
    {
        Configure();
        using var log = new LogCapture(quiet: true);
        using var mic = OpenAlMicrophone.TryCreate();
        Assert.Null(mic!.Start("No such microphone", false, 1, 16000));
        Assert.True(log.Has(EngineLogKind.Warning, "'No such microphone' did not open"));
        Assert.False(mic.IsRecording(null));
    }

    [Theory]
    [InlineData(new[] { "ALSA Default" }, true, 1)]
    [InlineData(new[] { "ALSA Default" }, false, 0)] // listed, but no card behind it
    [InlineData(new string[0], true, 0)]
    public void Only_a_default_device_that_opens_makes_a_device_list(string[] listed, bool opens, int count)
    {
        Assert.Equal(count, OpenAlMicrophone.Usable(listed.ToList(), () => opens).Count);
    }

    public void Dispose() { }
}
