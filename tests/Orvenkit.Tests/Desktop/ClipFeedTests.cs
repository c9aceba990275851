/*
 * Checks how a ClipFeed pours an AudioClip into an output buffer, from a start frame on to the end
 * of the clip and then round again or into silence. The tests build a small clip through Clip,
 * call Fill and compare the samples. Position and Ended are read after Fill, since Fill is what
 * moves them.
 */
using Orvenkit.Desktop;
using Orvenkit.Engine;

namespace Orvenkit.Tests.Desktop;

public class ClipFeedTests
{
    private static AudioClip Clip(int channels, float[] data)
    {
        var clip = AudioClip.Create("c", data.Length / channels, channels, 8000);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Start and position count frames, not samples. In the two-channel row a start of 1 skips the
    /// pair 1, -1, so the output begins at 2, -2 and wraps after two frames, leaving position 1. A
    /// start of 99 in a clip of three frames begins at its last frame, giving 3 and then silence.
    /// </summary>
    [Theory]
    [InlineData(1, new float[] { 1, 2, 3, 4, 5 }, 3, true, 4, new float[] { 4, 5, 1, 2 }, 2, false)]
    [InlineData(1, new float[] { 1, 2, 3, 4, 5 }, 3, false, 4, new float[] { 4, 5, 0, 0 }, 5, true)]
    [InlineData(1, new float[] { 1, 2 }, 0, true, 5, new float[] { 1, 2, 1, 2, 1 }, 1, false)]
    [InlineData(2, new float[] { 1, -1, 2, -2, 3, -3 }, 1, true, 3, new float[] { 2, -2, 3, -3, 1, -1 }, 1, false)]
    [InlineData(1, new float[] { 1, 2, 3 }, 99, false, 2, new float[] { 3, 0 }, 3, true)]
    public void The_stream_gets_the_clip_from_the_play_position_round_the_end_or_then_silence(
        int channels, float[] data, int start, bool loop, int frames, float[] expected, int position, bool ended)
    {
        var feed = new ClipFeed(Clip(channels, data), start, loop);
        var buffer = new float[frames * channels];
        feed.Fill(buffer);
        Assert.Equal(expected, buffer);
        Assert.Equal(position, feed.Position);
        Assert.Equal(ended, feed.Ended);
    }

    [Fact]
    public void A_clip_written_while_it_plays_is_heard_as_written_and_an_unloaded_one_falls_silent()
    {
        var clip = Clip(1, new float[] { 1, 2, 3, 4 });
        var feed = new ClipFeed(clip, 0, loop: true);
        var buffer = new float[2];
        feed.Fill(buffer);
        // Offset 2 is where the first Fill stopped, so 7 and 8 are heard only if the feed reads
        // the clip's present samples at each Fill.
        clip.SetData(new float[] { 7, 8 }, 2);
        feed.Fill(buffer);
        Assert.Equal(new float[] { 7, 8 }, buffer);

        clip.Unload();
        feed.Fill(buffer);
        Assert.Equal(new float[] { 0, 0 }, buffer);
        Assert.True(feed.Ended);
    }
}
