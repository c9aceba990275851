/*
 * Checks audio playback and clip storage without a sound device. A recording output is passed to
 * the host and notes each command from an AudioSource, while stepped frames move the playback
 * position. Tests then compare both the position and the exact list of commands. The clip tests
 * use no host and look only at how reads and writes wrap.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.EngineServices;

public class AudioTests
{
    /// <summary>Records what the sources told the device.</summary>
    private sealed class RecordingAudioOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public bool HasDevice => true;
        public void Play(AudioSource source, int startSample) => Calls.Add($"play {startSample}");
        public void Pause(AudioSource source) => Calls.Add("pause");
        public void Resume(AudioSource source) => Calls.Add("resume");
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");
        public void SetLooping(AudioSource source, bool loop) => Calls.Add($"loop {loop}");
        public void Seek(AudioSource source, int sample) => Calls.Add($"seek {sample}");
        /// <summary>
        /// Leaves no entry, so calls to it cannot disturb the exact command lists that the tests
        /// compare.
        /// </summary>
        public void Update() { }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, RecordingAudioOutput Output) OneSecondSource(bool loop)
    {
        var output = new RecordingAudioOutput();
        var host = new HeadlessHost(configure: o => o.AudioOutput = output);
        var source = new SceneObject(host.Engine, "Speaker").AddComponent<AudioSource>();
        // 1000 samples at 1000 Hz last one second, so a sample position equals elapsed
        // milliseconds.
        source.Clip = AudioClip.Create("tone", 1000, 1, 1000);
        // Set before Play; the expected lists hold no "loop" entry for it.
        source.Loop = loop;
        return (host, source, output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_ends_with_its_clip_unless_it_loops(bool loop)
    {
        var (host, source, output) = OneSecondSource(loop);
        using var _ = host;
        source.Play();
        Assert.Equal(0, source.TimeSamples);

        // Six frames of 0.125 s make 0.75 s, or sample 750. Both 0.125 and 0.75 are exact in
        // binary, so the time can be compared without a tolerance.
        host.StepFrames(6, 0.125f);
        Assert.True(source.IsPlaying);
        Assert.Equal(750, source.TimeSamples);
        Assert.Equal(0.75f, source.Time);

        host.Engine.Time.TimeScale = 0f; // playback keeps real time
        host.StepFrames(4, 0.125f);
        Assert.Equal(loop, source.IsPlaying);
        // At 1.25 s the looping source is at 1250 - 1000 = 250, while the other has ended and gone
        // back to 0.
        Assert.Equal(loop ? 250 : 0, source.TimeSamples);
        // Looping sends no second "play", whereas reaching the end of a clip that does not loop
        // sends "stop".
        Assert.Equal(loop ? new[] { "play 0" } : new[] { "play 0", "stop" }, output.Calls);
    }

    [Fact]
    public void Pausing_holds_the_time_and_playing_again_restarts()
    {
        var (host, source, output) = OneSecondSource(false);
        using var _ = host;
        source.Play();
        host.StepFrames(2, 0.125f);
        source.Pause();
        host.StepFrames(4, 0.125f);
        Assert.False(source.IsPlaying);
        // Two frames gave 250, and the four paused ones add nothing. After UnPause a single frame
        // brings it to 375.
        Assert.Equal(250, source.TimeSamples);
        source.UnPause();
        host.StepFrames(1, 0.125f);
        Assert.Equal(375, source.TimeSamples);
        // Play on a source that is already playing restarts it, which reaches the output as "stop"
        // and then "play 0".
        source.Play();
        Assert.Equal(0, source.TimeSamples);
        // Deactivating the object stops its source, which gives the last "stop" in the list.
        source.Transform.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "play 0", "pause", "resume", "stop", "play 0", "stop" }, output.Calls);
    }

    /// <summary>
    /// Sample i lands at (offset + i) % 5, so offset 7 starts at 2. In the last case seven values
    /// go into five places from index 1: the sixth and seventh overwrite the first two, leaving 5,
    /// 6, 7, 3, 4.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1f, 2f, 3f }, new[] { 1f, 2f, 3f, 0f, 0f })]
    [InlineData(3, new[] { 1f, 2f, 3f }, new[] { 3f, 0f, 0f, 1f, 2f })]
    [InlineData(7, new[] { 1f, 2f }, new[] { 0f, 0f, 1f, 2f, 0f })]
    [InlineData(1, new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f }, new[] { 5f, 6f, 7f, 3f, 4f })]
    public void Clip_writes_wrap_round_the_end(int offset, float[] written, float[] expected)
    {
        var clip = AudioClip.Create("ring", 5, 1, 8000);
        Assert.True(clip.SetData(written, offset));
        var all = new float[5];
        clip.GetData(all, 0);
        Assert.Equal(expected, all);

        var wrapped = new float[4];
        // Reading wraps as writing does: four samples from index 3 come from 3, 4, 0 and 1.
        clip.GetData(wrapped, 3);
        Assert.Equal(new[] { expected[3], expected[4], expected[0], expected[1] }, wrapped);
    }
}
