/*
 * Runs the root object's download routine against a local file server and checks the saved file,
 * the progress shown, the batch counter and the error dialogs. Start puts a routine on the shared
 * runner, RunToEnd steps the host until it stops, and the finish action records the name and
 * writes the body to disk. The sizes passed to Start are declared sizes in MB and need not match
 * the bytes served. The counter curTotalSize lives on the root and carries over from one download
 * to the next, so the order of downloads within a test matters.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class ReLoadResTests : IDisposable
{
    private readonly HostTestBed bed;
    private readonly FileServer server = new();
    private readonly RuvadIrozar root;
    private readonly List<(string Info, float Progress, bool IsDownload, string Size, string Speed)> shown = new();
    private readonly List<string> finished = new();
    private readonly string saveFolder;

    public ReLoadResTests()
    {
        bed = new HostTestBed();
        Lua.GameScripts.WriteIdleMain();
        root = bed.CreateRoot();
        // Downloads only: no start-up walk that could end the routines.
        root.FSM = new LumtableFSMStateMachine();
        bed.Host.Step();
        RuvadIrozar.updateProgress += (info, progress, isDownload, size, speed) => shown.Add((info, progress, isDownload, size, speed));
        saveFolder = Path.Combine(bed.Host.Root, "downloads");
        Directory.CreateDirectory(saveFolder);
    }

    public void Dispose()
    {
        bed.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The cast wraps after 255, so the pattern repeats every 256 bytes and a body can have any
    /// length.
    /// </summary>
    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

    private string Saved(string name) => Path.Combine(saveFolder, name);

    /// <summary>Starts one download on the shared runner; the finish action saves the body as the caller would.</summary>
    private Routine Start(string path, float curSize, float totalSize, bool isRetry = false, Action? errorEvent = null)
    {
        string name = path.TrimStart('/');
        var args = new Dictionary<string, object> { ["name"] = name };
        // The dictionary given as args comes back in the finish action as its second parameter,
        // which is how the file name reaches the list. A failed transfer must not run this action,
        // so an empty list and a missing file both prove failure.
        return RoutineManager.Instance.AddRoutine(root.ReLoadRes(server.Url(path), args, (request, back) =>
        {
            finished.Add((string)back!["name"]);
            File.WriteAllBytes(Saved(name), request.Data);
        }, errorEvent, curSize, totalSize, isRetry));
    }

    /// <summary>
    /// Proves only that the routine stopped. A failed download also passes here, so the tests check
    /// the outcome themselves.
    /// </summary>
    private void RunToEnd(Routine routine) => Assert.True(bed.StepUntilReal(() => !routine.IsRunning), "the download did not end");

    [Fact]
    public void A_file_that_is_the_whole_batch_ends_with_a_full_bar()
    {
        server.Serve("/all.zip", Body(200_000));

        RunToEnd(Start("/all.zip", 8, 8));

        Assert.Equal(200_000, new FileInfo(Saved("all.zip")).Length);
        Assert.Equal(new[] { "all.zip" }, finished);
        Assert.Equal(8f, root.curTotalSize, 4);
        Assert.All(shown, s => Assert.True(s.IsDownload));
        Assert.All(shown, s => Assert.Equal(Localizable.GetGameStateStr(GameStateType.AppUpdate), s.Info));
        // The last event must be the full bar with an empty speed text.
        Assert.Equal((1f, "8.00MB/8.00MB", ""), (shown[^1].Progress, shown[^1].Size, shown[^1].Speed));
        Assert.True(bed.Logged(EngineLogKind.Message, "ReloadRes = " + server.Url("/all.zip")));
    }

    [Fact]
    public void Each_file_adds_its_whole_size_to_the_batch_even_when_it_arrives_in_one_piece()
    {
        server.Serve("/a.zip", Body(100));
        server.Serve("/b.zip", Body(100));

        // The 100 bytes stand for a declared 2 MB in a batch of 8, so the bar ends at 2 / 8 =
        // 0.25. The second file declares 6 and brings the counter to 8.
        RunToEnd(Start("/a.zip", 2, 8));
        Assert.Equal(2f, root.curTotalSize, 4);
        Assert.Equal((0.25f, "2.00MB/8.00MB"), (shown[^1].Progress, shown[^1].Size));

        RunToEnd(Start("/b.zip", 6, 8));
        Assert.Equal(8f, root.curTotalSize, 4);
        Assert.Equal((1f, "8.00MB/8.00MB"), (shown[^1].Progress, shown[^1].Size));
    }

    [Fact]
    public void Without_a_total_nothing_is_shown_and_the_file_still_arrives()
    {
        server.Serve("/list.txt", "a=1"u8.ToArray());

        // A total of -1 means no batch: no progress event is raised and the counter stays at 0,
        // but the finish action still runs.
        RunToEnd(Start("/list.txt", 0, -1));

        Assert.Equal("a=1", File.ReadAllText(Saved("list.txt")));
        Assert.Empty(shown);
        Assert.Equal(0f, root.curTotalSize);
    }

    [Theory]
    [InlineData("/missing.zip", true)]
    [InlineData("/missing.zip", false)]
    [InlineData("/stalled.zip", true)]
    [InlineData("/stalled.zip", false)]
    public void A_failed_transfer_keeps_no_file_and_takes_the_error_path(string path, bool withErrorAction)
    {
        // A short idle limit makes the stalled transfer fail soon. The server announces 1000
        // bytes, sends 100 and then goes quiet.
        HostSettings.Current = new HostSettings { DownloadIdleTimeoutSeconds = 0.3f };
        server.Route("/stalled.zip", (res, _, stop) => FileServer.Stall(res, 1000, 100, stop));
        int errors = 0;

        // With an error action the caller handles the failure and no dialog opens. Without one the
        // player gets a retry dialog, whose cancel button asks the engine to quit. The crash
        // report is written in both cases.
        RunToEnd(Start(path, 1, 4, errorEvent: withErrorAction ? () => errors++ : null));

        Assert.Empty(finished);
        Assert.False(File.Exists(Saved(path.TrimStart('/'))));
        var report = Assert.Single(bed.CrashLog.ReadAll());
        Assert.Equal("下载资源出错", report.Name);
        Assert.StartsWith("ReLoadRes. Download Error. url = " + server.Url(path) + " ,error = ", report.Message);
        Assert.Equal("RuvadIrozar.ReLoadRes()", report.StackTrace);
        if (withErrorAction)
        {
            Assert.Equal(1, errors);
            Assert.Empty(bed.Tips);
            return;
        }
        var tip = Assert.Single(bed.Tips);
        Assert.Equal(("loadError", Localizable.UpgradeError, Localizable.Retry, Localizable.Cancel), (tip.id, tip.content, tip.confirmBtnText, tip.cancenlBtnText));
        tip.CancelHandler();
        Assert.True(bed.Engine.QuitRequested);
    }

    [Fact]
    public void A_retry_takes_off_only_what_the_failed_attempt_added()
    {
        HostSettings.Current = new HostSettings { DownloadIdleTimeoutSeconds = 0.3f };
        server.Serve("/a.zip", Body(1000));
        // n is the number of the request for this path: the first stalls after 500 of 1000 bytes,
        // the later ones send the whole body.
        server.Route("/b.zip", (res, n, stop) => n == 1 ? FileServer.Stall(res, 1000, 500, stop) : FileServer.Send(res, Body(1000)));
        RunToEnd(Start("/a.zip", 4, 10));

        RunToEnd(Start("/b.zip", 6, 10));
        // The first file left 4 and half of the declared 6 arrived, so 4 + 3 = 7.
        Assert.Equal(7f, root.curTotalSize, 3);

        var tip = Assert.Single(bed.Tips);
        tip.ConfirmHandler();
        // Confirming takes the 3 from the failed attempt off at once, before new data arrives. The
        // 4 of the finished file must stay; if the 3 stayed too, the retry would end at 13 instead
        // of 10.
        Assert.Equal(4f, root.curTotalSize, 3);

        Assert.True(bed.StepUntilReal(() => finished.Contains("b.zip")));
        Assert.Equal(2, server.Hits("/b.zip"));
        Assert.Equal(10f, root.curTotalSize, 3);
        Assert.Equal((1f, "10.00MB/10.00MB"), (shown[^1].Progress, shown[^1].Size));
    }

    [Fact]
    public void A_download_with_another_total_starts_a_new_batch()
    {
        server.Serve("/a.zip", Body(10));
        server.Serve("/c.zip", Body(10));
        RunToEnd(Start("/a.zip", 4, 10));

        // The total changes from 10 to 5, which marks a new batch. The counter restarts and ends
        // at 1, not at 4 + 1 = 5.
        RunToEnd(Start("/c.zip", 1, 5));

        Assert.Equal(1f, root.curTotalSize, 4);
        root.BeginDownloadBatch();
        Assert.Equal(0f, root.curTotalSize);
    }

    [Fact]
    public void Without_a_network_the_player_is_asked_to_retry_and_nothing_is_requested()
    {
        // The override must be in place before the download starts, because the routine then ends
        // with a dialog and sends no request.
        bed.Network.Override = NetworkReachability.NotReachable;
        server.Serve("/a.zip", Body(10));

        RunToEnd(Start("/a.zip", 1, 1));

        Assert.Equal(0, server.Hits("/a.zip"));
        var tip = Assert.Single(bed.Tips);
        Assert.Equal(("DownLoadRes", Localizable.NetWorkError, Localizable.Retry), (tip.id, tip.content, tip.confirmBtnText));

        bed.Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        tip.ConfirmHandler();
        // The confirm handler starts the download again by itself. The test holds no routine for
        // it, so it waits for the finish action instead.
        Assert.True(bed.StepUntilReal(() => finished.Contains("a.zip")));
        Assert.Empty(bed.Tips);
    }
}
