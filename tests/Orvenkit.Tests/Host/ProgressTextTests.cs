/*
 * Checks the texts and numbers that the download progress event hands to its listeners. The
 * constructor subscribes to the static event and collects each call as a tuple, which the tests
 * compare with the expected values.
 */
using Tessarin;

namespace Orvenkit.Tests.Host;

public class ProgressTextTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly List<(string Info, float Progress, bool IsDownload, string Size, string Speed)> shown = new();

    public ProgressTextTests() =>
        RuvadIrozar.updateProgress += (info, progress, isDownload, size, speed) => shown.Add((info, progress, isDownload, size, speed));

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData(0.5f, 40f, "2MB/s", "20.00MB/40.00MB")]
    [InlineData(1f, 40f, "", "40.00MB/40.00MB")]
    [InlineData(0f, 0.75f, "838B/s", "0.00MB/0.75MB")]
    public void Download_progress_shows_the_sizes_and_the_update_text(float progress, float total, string speed, string size)
    {
        // The finished size is progress times total, with two decimals: 0.5 of 40 gives
        // "20.00MB/40.00MB".
        RuvadIrozar.UpdateDownloadProgress(progress, total, speed);

        Assert.Equal((Localizable.GetGameStateStr(GameStateType.AppUpdate), progress, true, size, speed), Assert.Single(shown));
        Assert.Equal(Localizable.GetGameStateStr(GameStateType.AppUpdate), RuvadIrozar.lastInfo);
    }

    [Fact]
    public void The_short_forms_keep_or_repeat_the_last_text()
    {
        RuvadIrozar.UpdateProgress("x", -1);
        // This overload takes no text, so it shows the last one again, "x".
        RuvadIrozar.UpdateProgress(0.5f, false, "", "");

        Assert.Equal(new[] { ("x", -1f, false, "", ""), ("x", 0.5f, false, "", "") }, shown);
    }

    /// <summary>
    /// Speed is distance in MB over seconds. 0.5 / 0.5 is exactly 1 MB/s and still shows as
    /// 1024KB/s; 1.26 / 0.5 = 2.52 shows as 2.5MB/s. 0.0004 / 0.5 is about 838.9 bytes per second,
    /// cut to 838.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "1024KB/s")]
    [InlineData(1.26f, 0.5f, "2.5MB/s")]
    [InlineData(0.0004f, 0.5f, "838B/s")]
    [InlineData(1f, 0.5f, "2MB/s")]
    public void Speed_texts(float distance, float time, string expected) =>
        Assert.Equal(expected, RuvadIrozar.TransformNetSpeedStr(distance, time));
}
