/*
 * Checks text, picture and video downloads against a test server: caching, failures, replaced
 * transfers and refused paths. A test starts a transfer through a static WWWFileUtil method, steps
 * frames until the expected number of callbacks is recorded, then compares callbacks, files and
 * server requests. Code 2 marks success and 3 failure; a failed picture or video reports through
 * the text callback. Running transfers sit in downloadingMap under their URL, and several tests
 * check that no entry stays behind.
 */
using System.Text;
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

public sealed class WWWFileUtilTests : DownloadTestBase
{
    private const string Text = ScriptDownloadResults.OnTextDownload;
    private const string Picture = ScriptDownloadResults.OnTextureDownload;

    private string CacheFile(string name) => Path.Combine(Util.CacheFilePath, name);

    [Fact]
    public void A_text_download_reports_the_body_and_leaves_no_entry()
    {
        Serve("/notice.txt", Encoding.UTF8.GetBytes("hello 世界"));

        WWWFileUtil.DownloadText(Url("/notice.txt"));
        Assert.True(StepUntil(() => CallsTo(Text).Count == 1));

        Assert.Equal((Url("/notice.txt"), 2, (object)"hello 世界"), CallsTo(Text)[0]);
        Assert.Empty(WWWFileUtil.Instance.downloadingMap);
    }

    [Fact]
    public void A_cache_hit_makes_no_request()
    {
        // CreateDirectory returns the folder it made or found, so one line both ensures it exists
        // and gives its path. Nothing is served at the URL, so a width of 3 can only come from
        // this file.
        File.WriteAllBytes(Directory.CreateDirectory(Util.CacheFilePath).FullName + "/face.png", Png(Color.Red, 3));

        WWWFileUtil.DownloadTexture(Url("/avatars/face.png"), CacheFile("face.png"));
        Assert.True(StepUntil(() => CallsTo(Picture).Count == 1));

        var (url, code, value) = CallsTo(Picture)[0];
        Assert.Equal((Url("/avatars/face.png"), 2), (url, code));
        Assert.Equal(3, ((Texture2D)value).Width);
        Assert.Empty(Server.Requests);
        Assert.Empty(CallsTo(Text));
    }

    [Fact]
    public void An_unreadable_cache_file_is_reported_without_a_request_and_deleted_so_the_next_request_fetches_it()
    {
        Directory.CreateDirectory(Util.CacheFilePath);
        File.WriteAllText(CacheFile("broken.png"), "not a picture");
        // The server could deliver a good picture from the start, so the empty request list below
        // shows that a bad cache file does not fall back to the network within the same call.
        Serve("/pics/broken.png", Png(Color.Blue));

        WWWFileUtil.DownloadTexture(Url("/pics/broken.png"), CacheFile("broken.png"));
        Assert.True(StepUntil(() => CallsTo(Text).Count == 1));

        var (_, code, value) = CallsTo(Text)[0];
        Assert.Equal(3, code);
        Assert.StartsWith("Read Native Texture Error. err=", (string)value);
        Assert.Empty(Server.Requests);
        Assert.False(File.Exists(CacheFile("broken.png")));
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "GetTexture Exception: "));

        // With the bad file deleted, the same call now misses the cache and goes to the server.
        // The wait covers both callback and file, so the test does not depend on which comes
        // first.
        WWWFileUtil.DownloadTexture(Url("/pics/broken.png"), CacheFile("broken.png"));
        Assert.True(StepUntil(() => CallsTo(Picture).Count == 1 && File.Exists(CacheFile("broken.png"))));
        Assert.Equal(Png(Color.Blue), File.ReadAllBytes(CacheFile("broken.png")));
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void A_downloaded_picture_is_cached_but_never_over_a_file_that_appeared_meanwhile()
    {
        Serve("/pics/a.png", Png(Color.Green));
        Serve("/pics/b.png", Png(Color.Green));

        // The "sub" folder does not exist yet, so writing the cache file has to create it.
        WWWFileUtil.DownloadTexture(Url("/pics/a.png"), CacheFile("sub/a.png"));
        WWWFileUtil.DownloadTexture(Url("/pics/b.png"), CacheFile("b.png"));
        // The request for b.png found no cached file when it started, and no frame has been
        // stepped since. This file therefore appears between the cache check and the cache write,
        // and must win.
        Directory.CreateDirectory(Util.CacheFilePath);
        File.WriteAllText(CacheFile("b.png"), "came first");
        Assert.True(StepUntil(() => CallsTo(Picture).Count == 2));

        Assert.Equal(Png(Color.Green), File.ReadAllBytes(CacheFile("sub/a.png")));
        Assert.Equal("came first", File.ReadAllText(CacheFile("b.png")));
        // A leftover .tmp file would mean that a cache write, including the one that gave way to
        // b.png, did not tidy up.
        Assert.Empty(Directory.GetFiles(Util.CacheFilePath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_picture_failure_goes_to_the_text_callback()
    {
        // This body arrives with a successful status but is no image, so it fails at decoding;
        // missing.png is never served and fails with a 404. The two may finish in either order,
        // hence Contains instead of fixed positions.
        Serve("/pics/page.png", Encoding.ASCII.GetBytes("<html>"));

        WWWFileUtil.DownloadTexture(Url("/pics/missing.png"), "");
        WWWFileUtil.DownloadTexture(Url("/pics/page.png"), null);
        Assert.True(StepUntil(() => CallsTo(Text).Count == 2));

        Assert.All(CallsTo(Text), c => Assert.Equal(3, c.Code));
        Assert.Contains(CallsTo(Text), c => c.Url == Url("/pics/missing.png") && ((string)c.Value).Contains("404"));
        Assert.Contains(CallsTo(Text), c => c.Url == Url("/pics/page.png") && ((string)c.Value).Contains("not a PNG or JPEG"));
        Assert.Empty(CallsTo(Picture));
    }

    [Fact]
    public void A_replaced_transfer_still_reports_and_does_not_remove_its_replacement_which_stays_cancellable()
    {
        Serve("/slow.txt", Encoding.ASCII.GetBytes("first"));
        string url = Url("/slow.txt");

        WWWFileUtil.DownloadText(url);
        // Waits without stepping frames: the server has answered the first request, but the engine
        // has not yet handled the result. The stall is set only after this, because it applies to
        // one request and the first would otherwise use it up.
        Assert.True(SpinWait.SpinUntil(() => Server.Requests.Count == 1 && Server.Requests[0].Status == 200, 5000));
        Server.Faults.Set("/slow.txt", ContentFault.Stall(), 1);
        WWWFileUtil.DownloadText(url);
        // Kept to compare identity later. Both transfers share one URL, so the first one to finish
        // may remove the map entry only if that entry is its own.
        var second = WWWFileUtil.Instance.downloadingMap[url];

        Assert.True(StepUntil(() => CallsTo(Text).Count == 1));
        Assert.Equal((url, 2, (object)"first"), CallsTo(Text)[0]);
        // The expected warning says in Chinese that an entry for this URL already exists and will
        // be overwritten.
        Assert.True(bed.Logged(EngineLogKind.Warning, string.Format("当前已有当前url{0}, 将会覆盖掉!", url)));
        Assert.Same(second, WWWFileUtil.Instance.downloadingMap[url]);

        // Passing true also stops the transfer, as IsRunning shows. The extra frames below give a
        // late callback the chance to appear; the only call recorded must stay the one from the
        // first transfer.
        WWWFileUtil.Instance.RemoveDownloadRoutine(url, true);
        Assert.False(second.IsRunning);
        Assert.Empty(WWWFileUtil.Instance.downloadingMap);
        bed.Host.StepFrames(5);
        Assert.Single(CallsTo(Text));
    }

    [Theory]
    [InlineData("http://host/icons/face.png?v=3", true, "iconsface.pngv=3")]
    [InlineData("http://host/a/b/c.jpg", true, "bc.jpg")]
    [InlineData("bare-name.png", false, "bare-name.png")]
    [InlineData("short", false, "")]
    [InlineData("/x", false, "")]
    [InlineData("ab/", true, "ab")]
    [InlineData("http://host//c.png", false, "")]
    public void ChangeURLToNative_joins_the_last_two_segments(string url, bool ok, string native)
    {
        Assert.Equal(ok, WWWFileUtil.ChangeURLToNative(url, out string got));
        Assert.Equal(native, got);
    }

    [Fact]
    public void A_video_replaces_its_file_only_when_it_arrived_whole()
    {
        // The bytes count up and wrap at 256, so lost or shifted data would show in the
        // comparison. At 50,000 bytes the body is far longer than the 1,000 after which the first
        // transfer is cut.
        var video = Enumerable.Range(0, 50_000).Select(i => (byte)i).ToArray();
        Serve("/media/intro.mp4", video);
        string local = Path.Combine(Util.DataPath, "video", "intro.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "old");

        // The cut applies to one request only, so the second download of the same URL arrives
        // whole.
        Server.Faults.Set("/media/intro.mp4", ContentFault.Cut(1000), 1);
        WWWFileUtil.DownloadMP4(Url("/media/intro.mp4"), local);
        Assert.True(StepUntil(() => CallsTo(Text).Count == 1));
        Assert.Equal(3, CallsTo(Text)[0].Code);
        Assert.Equal("old", File.ReadAllText(local));

        WWWFileUtil.DownloadMP4(Url("/media/intro.mp4"), local);
        Assert.True(StepUntil(() => CallsTo(Text).Count == 2));
        Assert.Equal((2, (object)"Success"), (CallsTo(Text)[1].Code, CallsTo(Text)[1].Value));
        Assert.Equal(video, File.ReadAllBytes(local));
        // A single file in the folder means that neither the failed nor the successful transfer
        // left a partial file beside the video.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(local)!));
    }

    /// <summary>
    /// One path is absolute, the other climbs out of its base folder with "..". Both must be
    /// refused for videos and for pictures.
    /// </summary>
    [Theory]
    [InlineData("/etc/orvenkit-video.mp4")]
    [InlineData("../../outside.mp4")]
    public void A_file_outside_the_data_and_cache_folders_is_refused_without_a_request(string local)
    {
        WWWFileUtil.DownloadMP4(Url("/media/intro.mp4"), local);
        WWWFileUtil.DownloadTexture(Url("/pics/a.png"), local);

        // No frame is stepped before this: refusals reach the callback within the call, before a
        // request is sent or a map entry is left.
        Assert.Equal(2, CallsTo(Text).Count);
        Assert.All(CallsTo(Text), c => Assert.StartsWith("Refused: ", (string)c.Value));
        // The two log messages differ in the case of "refused", so both spellings are counted and
        // added up.
        Assert.Equal(2, bed.Count(EngineLogKind.Error, "refused") + bed.Count(EngineLogKind.Error, "Refused"));
        Assert.Empty(Server.Requests);
        Assert.Empty(WWWFileUtil.Instance.downloadingMap);
    }

    [Fact]
    public void A_text_above_the_limit_is_refused_and_logged()
    {
        // The body of 1,000 bytes is ten times this limit, so the transfer must end in an error
        // instead of delivering a shortened text.
        HostSettings.Current = new HostSettings { ScriptTextMaxBytes = 100 };
        Serve("/big.txt", new byte[1000]);

        WWWFileUtil.DownloadText(Url("/big.txt"));
        Assert.True(StepUntil(() => CallsTo(Text).Count == 1));

        Assert.Equal(3, CallsTo(Text)[0].Code);
        Assert.Contains("too large", (string)CallsTo(Text)[0].Value);
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "GetText Error: "));
    }
}
