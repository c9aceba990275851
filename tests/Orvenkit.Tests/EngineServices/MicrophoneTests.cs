/*
 * Checks the microphone service with a device that plays back a prepared sample buffer. Stepping
 * the host moves recording forward by engine time, and the samples arrive in the clip that Start
 * returned. The source is a ramp, so each recorded value reveals which buffer position it was
 * taken from, and the tests can check order, wrapping and rate conversion sample by sample.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;

namespace Orvenkit.Tests.EngineServices;

public class MicrophoneTests
{
    // Sample i of the buffer is i / 10000, so every sample says where it came from.
    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / 10000f).ToArray();

    /// <summary>
    /// The array holds one value per sample, which is enough because the recorded clip has a single
    /// channel.
    /// </summary>
    private static float[] Read(AudioClip clip)
    {
        var all = new float[clip.Samples];
        clip.GetData(all, 0);
        return all;
    }

    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 1000)]
    [InlineData(true, 2000)]
    public void The_buffer_is_written_in_order_by_engine_time_and_wraps_in_a_looping_clip(bool loop, int bufferRate)
    {
        // At 2000 Hz a 1000 Hz clip takes every second buffer sample, so clip sample i should
        // equal source[i * 2].
        int step = bufferRate / 1000; // buffer samples per clip sample
        // Three seconds of sound, more than the 1.25 s that the test records, so the source does
        // not run out.
        var source = Ramp(3000 * step);
        var mic = new SampleBufferMicrophone(source, bufferRate);
        using var host = new HeadlessHost(configure: o => o.Microphone = mic);
        Assert.Same(mic, host.Engine.Microphone);

        // A null name picks the default device. One second at 1000 Hz gives a clip of 1000
        // samples.
        var clip = host.Engine.Microphone.Start(null, loop, 1, 1000)!;
        Assert.Equal((1000, 1, 1000), (clip.Samples, clip.Channels, clip.Frequency));

        host.StepFrames(4, 0.125f);
        Assert.Equal(500, mic.GetPosition(null));
        var half = Read(clip);
        // After 4 * 0.125 = 0.5 s the first 500 samples are filled and the rest are still silent.
        for (int i = 0; i < 1000; i++) Assert.Equal(i < 500 ? source[i * step] : 0f, half[i]);

        host.StepFrames(6, 0.125f); // 1.25 s in all
        var full = Read(clip);
        if (loop)
        {
            Assert.True(mic.IsRecording(null));
            Assert.Equal(250, mic.GetPosition(null));
            // 1250 samples have been taken into 1000 places, so the first 250 now hold samples
            // 1000 to 1249 and the others keep the first pass.
            for (int i = 0; i < 1000; i++) Assert.Equal(source[(i < 250 ? i + 1000 : i) * step], full[i]);
        }
        else
        {
            // Without looping, recording ends by itself when the clip is full, and the surplus
            // 0.25 s is dropped.
            Assert.False(mic.IsRecording(null));
            Assert.Equal(1000, mic.GetPosition(null)); // kept until End, so the length is still known
            for (int i = 0; i < 1000; i++) Assert.Equal(source[i * step], full[i]);
        }

        mic.End(null);
        Assert.Equal(0, mic.GetPosition(null));
    }

    [Fact]
    public void A_rate_outside_the_device_limits_is_clamped_and_unknown_devices_are_refused()
    {
        var mic = new SampleBufferMicrophone(Ramp(10), 16000, "Desk mic", minFrequency: 0, maxFrequency: 8000);
        using var host = new HeadlessHost(configure: o => o.Microphone = mic);
        using var log = new LogCapture(quiet: true);
        mic.GetDeviceCaps("Desk mic", out int min, out int max);
        Assert.Equal((0, 8000), (min, max));
        // The requested 16000 is above the device maximum, so the clip is made at 8000. This is
        // not an error, unlike the unknown name below.
        Assert.Equal(8000, mic.Start("Desk mic", false, 2, 16000)!.Frequency);
        Assert.Null(mic.Start("Other", false, 2, 16000));
        Assert.True(log.Has(EngineLogKind.Error, "'Other' does not exist"));
        // A host configured without a microphone still offers the service: the device list is
        // empty and Start gives null.
        using var plain = new HeadlessHost();
        Assert.Empty(plain.Engine.Microphone.Devices);
        Assert.Null(plain.Engine.Microphone.Start(null, false, 1, 8000));
    }
}
