/*
 * Exercises the asset store against a content server on loopback: shared transfers, pausing and
 * resuming by byte range, digest checks, refused manifests, offline mode and reference-counted
 * loads. Most tests publish files, optionally set a server fault, and run InitManager so that the
 * store knows the manifest before it is asked for anything. They then step the host through
 * StepUntil until the download ends, and judge it by the server's request log and the files on
 * disk. A second class checks the limits in the host settings and needs no server.
 */
using System.Text;
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

public sealed class AssetStoreTests : GroupDownloadTestBase
{
    private AssetStore Store => VersionManager.Store;

    /// <summary>
    /// StepUntil gives up after its default of 10 seconds, so a stuck transfer fails here with a
    /// clear message. IsDone also holds for a failed set, so callers must check IsSuccess
    /// themselves.
    /// </summary>
    private FileSetDownload RunToEnd(FileSetDownload set)
    {
        Assert.True(StepUntil(() => set.IsDone), "the download did not end");
        return set;
    }

    [Fact]
    public void Two_downloads_over_the_same_files_share_one_transfer_per_file_and_both_end_with_whole_files()
    {
        var a = Bytes(80_000, 3);
        var b = Bytes(60_000, 5);
        Publish(("T/a.bin", a), ("T/b.bin", b));
        // Slowing a.bin keeps it in flight while both sets want it. The final 1 limits the fault
        // to one request.
        Server.Faults.Set(GroupFolder + "T/a.bin", ContentFault.Slow(200_000), 1);
        InitManager();

        var first = Store.Download(["T/a.bin", "T/b.bin"]);
        // The second set is made before any stepping and names the files in reverse, so sharing
        // cannot depend on the order in which a set lists them.
        var second = Store.Download(["T/b.bin", "T/a.bin"]);
        RunToEnd(first);
        RunToEnd(second);

        Assert.True(first.IsSuccess && second.IsSuccess, $"first: {first.Error}; second: {second.Error}");
        Assert.Equal(1f, second.Progress);
        // Two sets asking for two files each make four demands, yet the server may see only one
        // request per file.
        Assert.Equal((1, 1), (AssetRequests("T/a.bin"), AssetRequests("T/b.bin")));
        Assert.Equal(a, File.ReadAllBytes(LocalAsset("T/a.bin")));
        Assert.Equal(b, File.ReadAllBytes(LocalAsset("T/b.bin")));
    }

    [Fact]
    public void A_stopped_group_keeps_transferring_and_asking_for_it_again_joins_the_running_transfer()
    {
        var big = Bytes(120_000, 9);
        Publish(("S/big.bin", big));
        Server.Faults.Set(GroupFolder + "S/big.bin", ContentFault.Slow(150_000), 1);
        InitManager();
        VersionManager.AddGroupData("S", ["S/big.bin"], false);

        VersionManager.Download("S", null, true);
        // A running group reports a fraction, a finished one 100, so this range can only match
        // while the transfer is under way.
        Assert.True(StepUntil(() => VersionManager.GetDownloadProgress("S") is > 0f and < 1f));
        VersionManager.StopDownload("S");
        Assert.Empty(VersionManager.ProgressingGroup);
        VersionManager.Download("S", null, true);
        Assert.True(StepUntil(() => Finished("S")));

        Assert.Equal(100f, VersionManager.GetDownloadProgress("S"));
        // One request in total shows that StopDownload only took the group out of
        // ProgressingGroup. Had the transfer been cut, the second Download would have needed
        // another request.
        Assert.Equal(1, AssetRequests("S/big.bin"));
        Assert.Equal(big, File.ReadAllBytes(LocalAsset("S/big.bin")));
    }

    [Fact]
    public void A_paused_download_stops_its_transfer_and_resumes_it_by_range()
    {
        var big = Bytes(400_000, 11);
        Publish(("P/big.bin", big));
        Server.Faults.Set(GroupFolder + "P/big.bin", ContentFault.Slow(200_000), 1);
        InitManager();

        var set = Store.Download(["P/big.bin"]);
        Assert.True(StepUntil(() => set.Progress > 0.05f));
        set.Pause();
        // Waits until the request has a status and part of the file is kept: Remaining must be
        // below 400,000, or there would be nothing to resume, and above 0, or nothing would be
        // left to fetch. Single also throws if a second request appears during the pause.
        Assert.True(StepUntil(() => Server.Requests.Single(r => r.Path == GroupFolder + "P/big.bin").Status != 0 && Store.GetDownloadSize(["P/big.bin"]).Remaining is > 0 and < 400_000));
        // Extra frames give a paused set the chance to finish wrongly before the check.
        bed.Host.StepFrames(3);
        Assert.False(set.IsDone);
        set.Resume();
        RunToEnd(set);

        Assert.True(set.IsSuccess);
        var asked = Server.Requests.Where(r => r.Path == GroupFolder + "P/big.bin").ToList();
        Assert.Equal(2, asked.Count);
        Assert.StartsWith("bytes=", asked[1].Range);
        // The header has the open form "bytes=N-". With N = 150000, trimming leaves 150000 and the
        // server must send the other 250,000 bytes. The range check rules out 0, which would be a
        // download from the start.
        long from = long.Parse(asked[1].Range!["bytes=".Length..].TrimEnd('-'));
        Assert.InRange(from, 1, 399_999);
        Assert.Equal(400_000 - from, asked[1].BytesSent);
        Assert.Equal(big, File.ReadAllBytes(LocalAsset("P/big.bin")));
    }

    [Fact]
    public void A_file_whose_digest_is_wrong_never_takes_its_name_and_is_fetched_whole_next_time()
    {
        var data = Bytes(5_000);
        Publish(("D/x.bin", data));
        // Only the first request is altered, so the restart below receives the true bytes.
        Server.Faults.Set(GroupFolder + "D/x.bin", ContentFault.Alter(100), 1);
        InitManager();

        var set = RunToEnd(Store.Download(["D/x.bin"]));
        Assert.False(set.IsSuccess);
        Assert.Contains("digest mismatch", set.Error);
        Assert.False(File.Exists(LocalAsset("D/x.bin")));
        Assert.False(Store.IsDownloaded("D/x.bin"));

        set.Restart();
        RunToEnd(set);
        Assert.True(set.IsSuccess);
        // No Range header means the rejected bytes were not kept as a partial file. Resuming from
        // them would carry the altered data into the new file and fail the digest again.
        Assert.Null(Server.Requests.Last().Range);
        Assert.Equal(data, File.ReadAllBytes(LocalAsset("D/x.bin")));
    }

    /// <summary>
    /// The cases cover paths that climb out of the folder (a/../../b.bin goes down one level and up
    /// two), a rooted path, a backslash path refused even though it would resolve to b.bin inside
    /// the folder, and names the store keeps for its manifest, records and partial files.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.bin")]
    [InlineData("a\\..\\b.bin")]
    [InlineData("AssetManifest.json")]
    [InlineData("Downloaded.json")]
    [InlineData("DownloadStatus.txt")]
    [InlineData("ok/a.bin.0123456789ab.part")]
    public void A_manifest_with_a_path_leaving_its_folder_or_naming_the_stores_own_files_is_refused_whole(string path)
    {
        // A valid manifest is loaded first, so the later comparison shows that the refused one
        // neither replaced it nor was merged into it.
        Publish(("ok/a.bin", Bytes(10)));
        InitManager();
        string before = Store.Manifest.ToJson();
        // Serialize quotes and escapes the path. Without that, the backslash cases would be broken
        // JSON and could be refused for the wrong reason.
        Serve(GroupFolder + AssetManifest.FileName, Encoding.UTF8.GetBytes(
            "{\"version\":\"evil\",\"assets\":[{\"path\":" + System.Text.Json.JsonSerializer.Serialize(path) + ",\"size\":1,\"md5\":\"00000000000000000000000000000000\"}]}"));

        var check = VersionManager.UpdateVersionAsync()!;
        Assert.True(StepUntil(() => !check.IsRunning));

        Assert.Equal(before, Store.Manifest.ToJson());
        // The precise reason is logged once as an error, while the update as a whole ends with the
        // general warning checked next.
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "the server's manifest is refused"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "Failed to update version information, please check the network status and try again."));
    }

    [Fact]
    public void A_manifest_above_the_limit_is_refused_and_logged()
    {
        // Must be set before InitManager, which fetches the manifest. Two entries carry 32 hex
        // digits of MD5 each, so the digests alone reach 64 characters and the rest of the JSON
        // takes it above the limit.
        HostSettings.Current = new HostSettings { GroupManifestMaxBytes = 64 };
        Publish(("ok/a.bin", Bytes(10)), ("ok/b.bin", Bytes(10)));
        InitManager();

        Assert.Empty(Store.Manifest.Entries);
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "Response too large"));
    }

    [Fact]
    public void Offline_nothing_is_fetched_and_downloads_fail_at_once()
    {
        Publish(("ok/a.bin", Bytes(10)));
        InitManager();
        // The manifest is already loaded at this point, so the failure comes from offline mode and
        // not from an unknown file.
        VersionManager.SetOfflineMode(true);
        Server.ClearRequests();

        var set = Store.Download(["ok/a.bin"]);
        // No frame is stepped between Download and this check, so the set must be finished when it
        // is returned.
        Assert.True(set.IsDone);
        Assert.Equal("offline", set.Error);
        Assert.Empty(Server.Requests);
        VersionManager.SetOfflineMode(false);
    }

    [Fact]
    public void Without_a_download_address_the_check_fails_without_a_request()
    {
        // Runs Init directly because InitManager would set a download address first. The failed
        // check must still leave isVersionInit true, so start-up goes on without a server.
        var init = Manager.StartRoutine(Manager.Init());
        Assert.True(StepUntil(() => !init.IsRunning));

        Assert.True(Manager.isVersionInit);
        Assert.Empty(Server.Requests);
        Assert.True(bed.Logged(EngineLogKind.Warning, "Failed to update version information, please check the network status and try again."));
    }

    [Fact]
    public void Loads_count_references_and_the_last_release_drops_the_asset()
    {
        Publish(("L/pic.png", Png(Color.Red, 4)), ("L/notes.txt", Encoding.UTF8.GetBytes("ok")));
        InitManager();
        RunToEnd(Store.Download(["L/pic.png", "L/notes.txt"]));

        var first = Store.Load("L/pic.png");
        var again = Store.Load("L/pic.png");
        Assert.Same(first, again);
        Assert.Equal(4, ((Texture2D)first!).Width);
        // Each Load adds a reference even when it returns the same object, so two loads need two
        // releases. Only at 0 is the asset dropped, which is why the next Load gives a different
        // object.
        Assert.Equal(2, Store.ReferenceCount("L/pic.png"));
        Store.Release(first);
        Store.Release(again);
        Assert.Equal(0, Store.ReferenceCount("L/pic.png"));
        Assert.NotSame(first, Store.Load("L/pic.png"));

        var load = Store.LoadAsync("L/notes.txt");
        Assert.True(StepUntil(() => load.IsDone));
        Assert.Equal("ok", ((TextResource)load.Asset!).Text);
        // A file that was not downloaded gives null and one logged error, not an exception.
        Assert.Null(Store.Load("L/missing.png"));
        Assert.True(bed.Count(EngineLogKind.Error, "L/missing.png is not downloaded") == 1);
    }
}

public sealed class DownloadSettingsTests
{
    /// <summary>
    /// The names are the spellings used in the messages and differ in case from the properties. The
    /// default branch stands for groupParallelTransfers, so a new name needs its own case or it
    /// would change the wrong setting.
    /// </summary>
    [Theory]
    [InlineData("scriptTextMaxBytes")]
    [InlineData("groupAssetMaxBytes")]
    [InlineData("groupParallelTransfers")]
    public void A_limit_that_is_not_above_0_is_reported(string member)
    {
        var s = new HostSettings();
        switch (member)
        {
            case "scriptTextMaxBytes": s.ScriptTextMaxBytes = 0; break;
            case "groupAssetMaxBytes": s.GroupAssetMaxBytes = -1; break;
            default: s.GroupParallelTransfers = 0; break;
        }
        Assert.Contains(member + " should be above 0", s.Validate());
    }

    [Fact]
    public void The_shipped_settings_file_sets_every_download_limit()
    {
        var s = HostSettings.Load(Path.Combine(AppContext.BaseDirectory, HostSettings.FileName));
        // The shifts give 16,777,216 bytes for a script text and 1,073,741,824 for a group asset.
        Assert.Equal((16L << 20, 1L << 30, 4, 3), (s.ScriptTextMaxBytes, s.GroupAssetMaxBytes, s.GroupParallelTransfers, s.GroupMaxRetryTimes));
        // Only messages about byte limits or group settings are ruled out; other complaints from
        // Validate do not fail this test.
        Assert.DoesNotContain(s.Validate(), p => p.Contains("Bytes") || p.Contains("group"));
    }
}
