/*
 * Covers the sample arithmetic behind voice recording: resampling, gain and peak, gathering
 * samples into whole chunks, and turning a level or mode into a sample rate. Inputs are mostly
 * ramps in which a sample's value equals its index, so an output value tells which input sample it
 * came from.
 */
using Tessarin;

namespace Orvenkit.Tests.Voice;

public sealed class AudioUtilsTests
{
    /// <summary>
    /// The new length is 320 * to / from; 48000 to 16000 gives 106.67, which becomes 107.
    /// </summary>
    [Theory]
    [InlineData(16000, 8000, 160)]
    [InlineData(8000, 16000, 640)]
    [InlineData(48000, 16000, 107)]
    [InlineData(16000, 16000, 320)]
    [InlineData(8000, 32000, 1280)]
    public void Resampling_picks_the_nearest_earlier_sample(int from, int to, int expected)
    {
        var samples = new BigArray<float>(320, 320);
        for (int i = 0; i < 320; i++) samples[i] = i;
        AudioUtils.Resample(samples, from, to);
        Assert.Equal(expected, samples.Length);
        float ratio = from / (float)to;
        // Output i takes input (int)(ratio * i), with no blending of neighbours. From 48000 to
        // 16000 the ratio is 3, so the last output, 106, takes input 318.
        for (int i = 0; i < expected; i++) Assert.Equal((int)(ratio * i), (int)samples[i]);
    }

    [Fact]
    public void Gain_and_peak()
    {
        var s = new[] { 0.1f, -0.4f, 0.2f };
        // The peak is the largest magnitude, so -0.4 counts as 0.4; an empty array gives 0 instead
        // of throwing.
        Assert.Equal(0.4f, AudioUtils.GetMaxAmplitude(s));
        Assert.Equal(0f, AudioUtils.GetMaxAmplitude(Array.Empty<float>()));
        AudioUtils.ApplyGain(s, 2f);
        Assert.Equal(new[] { 0.2f, -0.8f, 0.4f }, s);
    }

    [Fact]
    public void A_chunk_is_taken_only_when_whole()
    {
        var buffer = new ChunkBuffer();
        var input = new BigArray<float>(319, 319);
        for (int i = 0; i < 319; i++) input[i] = i;
        buffer.AddSamples(input);
        var dest = new float[320];
        // With 319 samples waiting for a chunk of 320, the call returns false and removes nothing.
        Assert.False(buffer.RetrieveChunk(dest));
        Assert.Equal(319, buffer.Count);

        buffer.AddSamples(input);
        Assert.True(buffer.RetrieveChunk(dest));
        // 319 + 319 - 320 leaves 318. The chunk spans both blocks, and the remainder stays for the
        // next call.
        Assert.Equal(318, buffer.Count);
        Assert.Equal(318f, dest[318]);
        Assert.Equal(0f, dest[319]); // the second block starts again at 0
        buffer.Clear();
        Assert.Equal(0, buffer.Count);
    }

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 16000)]
    [InlineData(3, 32000)]
    [InlineData(7, 16000)]
    public void Recording_levels_select_the_band(int level, int rate)
    {
        // Levels 1, 2 and 3 pick the three bands; 7 is out of range and falls back to 16000.
        Assert.Equal(rate, AudioUtils.GetFrequency(LocalVoiceController.ModeOfLevel(level)));
    }

    [Fact]
    public void Modes_outside_the_three_fall_back_to_wide()
    {
        Assert.Equal(16000, new SpeexCodec.FrequencyProvider().GetFrequency((FrequencyMode)9));
    }
}
