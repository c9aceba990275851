/*
 * Tests how VersionManager queues download groups, runs them and remembers their state. A group is
 * configured with AddGroupData and asked for with Download; it waits in PreparedGroup, then moves
 * to ProgressingGroup while the host is stepped. Its progress is a fraction while it runs and ends
 * at 100 for success or -1 for failure. Tests that also need the slot to be free wait for
 * ProgressingGroup to empty, not only for the final value. Server.Requests shows what was really
 * fetched.
 */
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

public sealed class GroupSchedulerTests : GroupDownloadTestBase
{
    [Fact]
    public void With_a_maximum_of_one_groups_run_in_sequence_and_a_failed_group_frees_its_slot()
    {
        Publish(("A/a.bin", Bytes(30_000)), ("B/b.bin", Bytes(30_000, 3)), ("C/c.bin", Bytes(10)));
        // Set without a count, so it is not limited to a first request. B goes first, which makes
        // the failing group the one holding the slot the others wait for.
        Server.Faults.Set(GroupFolder + "B/b.bin", ContentFault.Status(404));
        InitManager();
        VersionManager.AddGroupData("B", ["B/b.bin"], false);
        VersionManager.AddGroupData("A", ["A/a.bin"], false);
        VersionManager.AddGroupData("C", ["C/c.bin"], false);

        VersionManager.Download("B", null, true);
        VersionManager.Download("A", null, true);
        VersionManager.Download("C", null, true);
        int most = 0;
        Assert.True(StepUntil(() =>
        {
            // Sampled each time the condition is evaluated. Ending at exactly 1 shows that groups
            // did run and that no sample saw two at once.
            most = Math.Max(most, VersionManager.ProgressingGroup.Count);
            return Finished("A") && Finished("B") && Finished("C");
        }));

        Assert.Equal(1, most);
        Assert.Equal((-1f, 100f, 100f), (VersionManager.GetDownloadProgress("B"), VersionManager.GetDownloadProgress("A"), VersionManager.GetDownloadProgress("C")));
        // The filter leaves out the manifest requests. B appears once because the base class sets
        // maxRetryTimes to 0. The order B, A, C is that of the Download calls, not of the
        // alphabet.
        var order = Server.Requests.Where(r => r.Path.EndsWith(".bin")).Select(r => r.Path).ToList();
        Assert.Equal([GroupFolder + "B/b.bin", GroupFolder + "A/a.bin", GroupFolder + "C/c.bin"], order);
        Assert.True(bed.Logged(EngineLogKind.Warning, "Group Download Error. group=B"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "Group DOWNLOAD completed. A"));
        Assert.Equal(Bytes(30_000), File.ReadAllBytes(LocalAsset("A/a.bin")));
        Assert.True(StepUntil(() => VersionManager.ProgressingGroup.Count == 0));
    }

    [Fact]
    public void The_same_group_asked_twice_before_it_starts_is_queued_once_and_a_running_one_keeps_its_progress()
    {
        Publish(("A/a.bin", Bytes(50_000)));
        Server.Faults.Set(GroupFolder + "A/a.bin", ContentFault.Slow(100_000));
        InitManager();
        VersionManager.AddGroupData("A", ["A/a.bin"], false);

        VersionManager.Download("A", null, true);
        VersionManager.Download("A", null, true);
        // No frame has been stepped since the two calls, so the group is still waiting and must be
        // listed once.
        Assert.Equal(["A"], VersionManager.PreparedGroup);

        Assert.True(StepUntil(() => VersionManager.GetDownloadProgress("A") is > 0f and < 1f));
        float before = VersionManager.GetDownloadProgress("A");
        VersionManager.Download("A", null, true);
        // Asking for a running group must not queue it again, or it would run a second time after
        // finishing. Its progress must not fall back either.
        Assert.Empty(VersionManager.PreparedGroup);
        Assert.True(VersionManager.GetDownloadProgress("A") >= before);

        Assert.True(StepUntil(() => Finished("A")));
        Assert.Equal(100f, VersionManager.GetDownloadProgress("A"));
        Assert.Equal(1, AssetRequests("A/a.bin"));
    }

    [Fact]
    public void An_unconfigured_group_is_logged_failed_and_removed_so_the_next_one_runs()
    {
        Publish(("A/a.bin", Bytes(100)));
        InitManager();
        VersionManager.AddGroupData("A", ["A/a.bin"], false);

        // This name was never given to AddGroupData. It is asked for first, so A can finish only
        // if the failed entry is removed from the running groups.
        VersionManager.Download("Nowhere", null, true);
        VersionManager.Download("A", null, true);
        Assert.True(StepUntil(() => Finished("A")));

        Assert.Equal((-1f, 100f), (VersionManager.GetDownloadProgress("Nowhere"), VersionManager.GetDownloadProgress("A")));
        Assert.True(bed.Logged(EngineLogKind.Error, "read CommonDownloadConfig.lua error. not found group = Nowhere"));
        Assert.DoesNotContain("Nowhere", VersionManager.ProgressingGroup);
    }

    [Fact]
    public void A_group_whose_assets_are_present_completes_at_once_with_100_and_fetches_nothing()
    {
        Publish(("A/a.bin", Bytes(1000)), ("A/b.bin", Bytes(10, 5)));
        InitManager();
        VersionManager.AddGroupData("A", ["A/a.bin", "A/b.bin"], false);
        VersionManager.Download("A", null, true);
        Assert.True(StepUntil(() => Finished("A") && VersionManager.ProgressingGroup.Count == 0));
        Server.ClearRequests();
        // Wipes the progress held in memory, so InitDownloadStatus has to work out the 100 again.
        // It is wiped once more below to test the same through Download.
        Manager.downloadGroup.Clear();

        VersionManager.InitDownloadStatus();
        Assert.Equal(100f, VersionManager.GetDownloadProgress("A"));
        Manager.downloadGroup.Clear();
        VersionManager.Download("A", null, true);
        Assert.True(StepUntil(() => Finished("A")));

        Assert.Equal(100f, VersionManager.GetDownloadProgress("A"));
        // Manifest requests are allowed, and so is an empty log; a request for either asset fails
        // the test.
        Assert.All(Server.Requests, r => Assert.EndsWith(AssetManifest.FileName, r.Path));
    }

    [Fact]
    public void A_combined_group_that_completes_marks_each_part_complete()
    {
        Publish(("A/a.bin", Bytes(100)), ("B/b.bin", Bytes(200)));
        InitManager();
        VersionManager.AddGroupData("A", ["A/a.bin"], false);
        VersionManager.AddGroupData("B", ["B/b.bin"], false);
        VersionManager.AddGroupData("A_B", ["A/a.bin", "B/b.bin"], true);

        VersionManager.Download("A_B", null, true);
        Assert.True(StepUntil(() => Finished("A_B")));

        // A and B were never asked for by name; their 100 comes from A_B, which holds the same
        // files.
        Assert.Equal((100f, 100f, 100f), (VersionManager.GetDownloadProgress("A_B"), VersionManager.GetDownloadProgress("A"), VersionManager.GetDownloadProgress("B")));
        Assert.True(VersionManager.IsDownloaded("B"));
        Assert.True(VersionManager.IsAutoDownloadGroup("A_B"));
        Assert.Empty(Manager.downloadTasks);
    }

    /// <summary>
    /// With 0 retries the server sees one request, with 2 it sees three.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void MaxRetryTimes_plus_one_failures_give_minus_one(int retries)
    {
        Publish(("A/a.bin", Bytes(100)));
        Server.Faults.Set(GroupFolder + "A/a.bin", ContentFault.Status(500));
        InitManager();
        Manager.maxRetryTimes = retries;
        VersionManager.AddGroupData("A", ["A/a.bin"], false);

        VersionManager.Download("A", null, true);
        Assert.True(StepUntil(() => Finished("A")));

        Assert.Equal(-1f, VersionManager.GetDownloadProgress("A"));
        Assert.Equal(retries + 1, AssetRequests("A/a.bin"));
        // The counter holds retries, not attempts. Its entry must exist even with 0 retries,
        // because the indexer throws on a missing key.
        Assert.Equal(retries, VersionManager.groupRetryTimes["A"]);
        Assert.False(File.Exists(LocalAsset("A/a.bin")));
    }

    [Fact]
    public void An_interrupted_download_is_resumed_for_the_missing_bytes_only_and_ends_with_the_right_digest()
    {
        var big = Bytes(300_000, 7);
        Publish(("A/big.bin", big));
        // Cuts only the first transfer, after 120,000 bytes, so the retry can run to the end.
        Server.Faults.Set(GroupFolder + "A/big.bin", ContentFault.Cut(120_000), 1);
        InitManager();
        // The cut transfer counts as a failed try, so one retry is needed; with the base class's 0
        // the group would end at -1.
        Manager.maxRetryTimes = 1;
        VersionManager.AddGroupData("A", ["A/big.bin"], false);

        VersionManager.Download("A", null, true);
        Assert.True(StepUntil(() => Finished("A")));

        Assert.Equal(100f, VersionManager.GetDownloadProgress("A"));
        var asked = Server.Requests.Where(r => r.Path == GroupFolder + "A/big.bin").ToList();
        Assert.Equal(2, asked.Count);
        Assert.Equal((null, 120_000L), (asked[0].Range, asked[0].BytesSent));
        // Of 300,000 bytes 120,000 are kept, so the second request starts at offset 120000 and
        // brings the remaining 180,000.
        Assert.Equal(("bytes=120000-", 180_000L), (asked[1].Range, asked[1].BytesSent));
        Assert.Equal(Md5(big), Md5(File.ReadAllBytes(LocalAsset("A/big.bin"))));
        // A single file in the folder means that no partial file is left beside the finished one.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(LocalAsset("A/big.bin"))!));
    }

    [Fact]
    public void A_size_that_cannot_be_had_gives_minus_one_frees_the_slot_and_tells_the_handlers()
    {
        Publish(("A/a.bin", Bytes(100)));
        InitManager();
        // The path is missing from the manifest, so no size can be found for it.
        VersionManager.AddGroupData("Lost", ["not/listed.bin"], false);
        VersionManager.AddGroupData("A", ["A/a.bin"], false);
        VersionManager.AddGroupData("Empty", [], false);
        var told = new List<(string, float)>();
        // Empty is never passed to Download, so its entry is set by hand before its progress is
        // asked for.
        Manager.downloadGroup["Empty"] = 0f;

        VersionManager.Download("Lost", null, true);
        VersionManager.Download("A", null, true);
        VersionManager.GetRealDownloadProgress("Lost", v => told.Add(("real", v)));
        VersionManager.GetDownloadSize("Lost", v => told.Add(("size", v)));
        VersionManager.GetRealDownloadProgress("Empty", v => told.Add(("empty", v)));
        VersionManager.GetDownloadSize("A", v => told.Add(("A size", v)));
        Assert.True(StepUntil(() => Finished("Lost") && Finished("A") && told.Count == 4));

        Assert.Equal((-1f, 100f), (VersionManager.GetDownloadProgress("Lost"), VersionManager.GetDownloadProgress("A")));
        // Both lists are sorted by their distinct names because the handlers may answer in any
        // order. An empty group counts as wholly done with 1. The 100 for "A size" is the length
        // of a.bin in bytes, not the mark of a finished group.
        Assert.Equal(new[] { ("real", -1f), ("size", -1f), ("empty", 1f), ("A size", 100f) }.OrderBy(t => t.Item1), told.OrderBy(t => t.Item1));
        Assert.True(StepUntil(() => VersionManager.ProgressingGroup.Count == 0));
    }

    [Fact]
    public void The_status_file_lies_in_the_download_folder_under_Bundles_and_first_run_clears_it()
    {
        InitManager();
        VersionManager.SaveDownloadData("{\"A\":1}");

        Assert.Equal("{\"A\":1}", VersionManager.GetDownloadData());
        string file = Path.Combine(bed.Engine.Options.Folders.DataRoot, "Bundles", "DownloadStatus.txt");
        // Slashes are made alike so that the comparison also holds on Windows.
        Assert.Equal(file.Replace('\\', '/'), Manager.downloadStatusFile.Replace('\\', '/'));
        Assert.True(File.Exists(file));

        VersionManager.ClearDownloadData();
        Assert.Equal("", VersionManager.GetDownloadData());
        // Clearing empties the whole download folder, not just the status file.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void After_a_restart_the_record_says_which_groups_are_complete_and_a_file_cut_short_is_fetched_again()
    {
        Publish(("A/a.bin", Bytes(1000)), ("B/b.bin", Bytes(2000)));
        InitManager();
        VersionManager.AddGroupData("A", ["A/a.bin"], false);
        VersionManager.AddGroupData("B", ["B/b.bin"], false);
        VersionManager.Download("A", null, true);
        VersionManager.Download("B", null, true);
        Assert.True(StepUntil(() => Finished("A") && Finished("B") && VersionManager.ProgressingGroup.Count == 0));

        // A new start: a new store over the same folder, a new manager.
        VersionManager.ResetAll();
        Manager.downloadGroup.Clear();
        // Bytes(10) equals the first ten bytes of Bytes(2000), so this is B's file cut short.
        File.WriteAllBytes(LocalAsset("B/b.bin"), Bytes(10));
        InitManager();
        VersionManager.AddGroupData("A", ["A/a.bin"], false);
        VersionManager.AddGroupData("B", ["B/b.bin"], false);
        // Called after the groups are configured again, because it reports on them by name. A's
        // file is intact and gives 100; B's has the wrong length and gives -1 despite its earlier
        // completion.
        VersionManager.InitDownloadStatus();

        Assert.Equal((100f, -1f), (VersionManager.GetDownloadProgress("A"), VersionManager.GetDownloadProgress("B")));
        Server.ClearRequests();
        VersionManager.Download("B", null, true);
        Assert.True(StepUntil(() => Finished("B")));
        Assert.Equal(Bytes(2000), File.ReadAllBytes(LocalAsset("B/b.bin")));
        // One request, together with the full content above, shows that the short file did not
        // pass as present.
        Assert.Equal(1, AssetRequests("B/b.bin"));
    }
}
