/*
 * Tests which files the asset store deletes from its data folder when a manifest is checked.
 * Publish and Withdraw change the server's manifest, CheckAgain lets the running store see the
 * change, and Restart does it with a new store over the same folder. Removal covers finished and
 * partial downloads that the manifest no longer lists or lists with another digest. Files the
 * store did not download, parts in use by a transfer, and everything when no manifest can be read
 * must stay. The log line with the removal totals is the main witness.
 */
using System.Text.Json;
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

public sealed class AssetStoreCleanupTests : GroupDownloadTestBase
{
    /// <summary>
    /// A fragment of the store's removal message; counting it tells how many cleanups removed
    /// something.
    /// </summary>
    private const string Removed = "stale files";

    private AssetStore Store => VersionManager.Store;

    private FileSetDownload RunToEnd(FileSetDownload set)
    {
        Assert.True(StepUntil(() => set.IsDone), "the download did not end");
        return set;
    }

    /// <summary>Leaves a part file of the asset's first <paramref name="bytes"/> bytes, as a connection lost mid-file does.</summary>
    private void CutShort(string path, long bytes)
    {
        // The fault applies to one request only, so a later download of the same path runs
        // normally.
        Server.Faults.Set(GroupFolder + path, ContentFault.Cut(bytes), 1);
        Assert.False(RunToEnd(Store.Download([path])).IsSuccess);
        // Total minus remaining is what the store already holds, so this checks that the part file
        // is known to it and has exactly the cut length.
        Assert.Equal(bytes, Store.GetDownloadSize([path]).Total - Store.GetDownloadSize([path]).Remaining);
    }

    private void CheckAgain()
    {
        var check = VersionManager.UpdateVersionAsync()!;
        Assert.True(StepUntil(() => !check.IsRunning));
    }

    // A start of the program: a new store over the same folder, initialised and checked.
    private void Restart()
    {
        VersionManager.ResetAll();
        InitManager();
    }

    private string[] PartFiles(string folder) => Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories);

    /// <summary>
    /// Reads the record straight from disk, so it shows what a later start would find and not what
    /// the store holds in memory.
    /// </summary>
    private Dictionary<string, string> Record() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Store.DataFolder, AssetStore.RecordFileName)))!;

    [Fact]
    public void A_new_manifest_removes_what_it_no_longer_lists_or_lists_with_another_digest_and_keeps_the_rest()
    {
        var keep = Bytes(3_000, 7);
        // One file per case: keep stays as it is, old is complete and will change, gone is
        // complete and will be withdrawn, half is partial and will change, and withdrawn is
        // partial and will be withdrawn.
        Publish(("K/keep.bin", keep), ("T/old.bin", Bytes(4_000, 2)), ("G/gone.bin", Bytes(5_000, 3)), ("P/half.bin", Bytes(100_000, 4)), ("W/withdrawn.bin", Bytes(100_000, 5)));
        InitManager();
        Assert.True(RunToEnd(Store.Download(["K/keep.bin", "T/old.bin", "G/gone.bin"])).IsSuccess);
        CutShort("P/half.bin", 40_000);
        CutShort("W/withdrawn.bin", 30_000);
        // What the store did not download, and what lies behind a link, is never its to remove.
        string data = Store.DataFolder;
        // Lies in the folder of a stale file, so removing T/old.bin must not take the whole folder
        // with it.
        File.WriteAllText(Path.Combine(data, "T/extra.bin"), "mine");
        VersionManager.SaveDownloadData("notes of the scripts");
        string outside = Directory.CreateTempSubdirectory("orvenkit-outside-").FullName;
        // Named like one of the store's part files, so a search that followed the link and went by
        // the name would delete it.
        string lookalike = Path.Combine(outside, "x.bin.0123456789ab.part");
        File.WriteAllText(lookalike, "not the store's");
        Directory.CreateSymbolicLink(Path.Combine(data, "Linked"), outside);
        try
        {
            // T/old.bin keeps its size of 4,000 bytes and changes only in content, so the size
            // cannot give it away.
            Publish(("T/old.bin", Bytes(4_000, 9)), ("P/half.bin", Bytes(100_000, 6)), ("N/new.bin", Bytes(10)));
            Withdraw("G/gone.bin", "W/withdrawn.bin");
            CheckAgain();

            Assert.Equal(1, bed.Count(EngineLogKind.Message, Removed));
            // Partial files count with the bytes on disk, not their full 100,000: 4,000 + 5,000 +
            // 40,000 + 30,000 = 79,000. The two partial downloads are included in the four files.
            Assert.True(bed.Logged(EngineLogKind.Message, $"[AssetStore] manifest \"{Store.Manifest.Version}\": removed 4 stale files (2 partial downloads, {4_000 + 5_000 + 40_000 + 30_000} bytes)"));
            Assert.Equal(keep, File.ReadAllBytes(LocalAsset("K/keep.bin")));
            Assert.True(Store.IsDownloaded("K/keep.bin"));
            Assert.False(File.Exists(LocalAsset("T/old.bin")));
            // Folders left empty by the cleanup go too, while T stays because of extra.bin.
            Assert.False(Directory.Exists(LocalAsset("G")));
            Assert.False(Directory.Exists(LocalAsset("W")));
            Assert.False(Directory.Exists(LocalAsset("P")));
            Assert.Equal(["K/keep.bin"], Record().Keys);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(data, "T/extra.bin")));
            Assert.Equal("notes of the scripts", VersionManager.GetDownloadData());
            Assert.True(File.Exists(lookalike));

            // The kept file is not fetched again; the changed ones come whole.
            Server.ClearRequests();
            Assert.True(RunToEnd(Store.Download(["K/keep.bin", "T/old.bin", "P/half.bin"])).IsSuccess);
            Assert.Equal((0, 1, 1), (AssetRequests("K/keep.bin"), AssetRequests("T/old.bin"), AssetRequests("P/half.bin")));
            // No request has a range, so the 40,000 bytes of the old P/half.bin were not continued
            // with bytes of the new content.
            Assert.All(Server.Requests, r => Assert.Null(r.Range));
            Assert.Equal(Bytes(100_000, 6), File.ReadAllBytes(LocalAsset("P/half.bin")));

            CheckAgain();
            Restart();
            // The count is still 1: neither another check nor a restart finds anything more to
            // remove.
            Assert.Equal(1, bed.Count(EngineLogKind.Message, Removed));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void A_running_transfer_keeps_its_part_file_and_what_it_leaves_goes_at_the_next_start()
    {
        var big = Bytes(300_000, 11);
        Publish(("S/big.bin", big), ("C/current.bin", Bytes(100_000, 13)));
        // Slows the first request, which leaves time to pause in the middle of the file.
        Server.Faults.Set(GroupFolder + "S/big.bin", ContentFault.Slow(300_000), 1);
        InitManager();
        var set = Store.Download(["S/big.bin"]);
        Assert.True(StepUntil(() => set.Progress > 0.05f));
        set.Pause();
        Assert.True(StepUntil(() => Server.Requests.Single(r => r.Path == GroupFolder + "S/big.bin").Status != 0));
        string part = Assert.Single(PartFiles(LocalAsset("S")));

        // The manifest drops the file while the paused set still needs its part, so the check must
        // leave it alone and log no removal.
        Withdraw("S/big.bin");
        CheckAgain();
        Assert.True(File.Exists(part));
        Assert.Equal(0, bed.Count(EngineLogKind.Message, Removed));

        set.Resume();
        // The set finishes with the content it started on, although the manifest no longer lists
        // the file. That leaves a whole stale file for the next start.
        Assert.True(RunToEnd(set).IsSuccess);
        Assert.Equal(big, File.ReadAllBytes(LocalAsset("S/big.bin")));
        // A partial download the manifest still lists is kept across the start and resumed.
        CutShort("C/current.bin", 25_000);

        Restart();
        // Only the finished S/big.bin goes, hence one file, no partial downloads and its full
        // 300,000 bytes. The part of C/current.bin is not counted because its digest still matches
        // the manifest.
        Assert.True(bed.Logged(EngineLogKind.Message, $"[AssetStore] manifest \"{Store.Manifest.Version}\": removed 1 stale files (0 partial downloads, 300000 bytes)"));
        Assert.False(Directory.Exists(LocalAsset("S")));
        Server.ClearRequests();
        Assert.True(RunToEnd(Store.Download(["C/current.bin"])).IsSuccess);
        // The first 25,000 bytes are at offsets 0 to 24,999, so the resumed request starts at
        // 25000.
        Assert.Equal("bytes=25000-", Assert.Single(Server.Requests).Range);
        Assert.Equal(Bytes(100_000, 13), File.ReadAllBytes(LocalAsset("C/current.bin")));
    }

    [Fact]
    public void Without_a_readable_local_manifest_nothing_is_removed()
    {
        var a = Bytes(2_000, 3);
        Publish(("A/a.bin", a), ("B/b.bin", Bytes(50_000, 5)));
        InitManager();
        Assert.True(RunToEnd(Store.Download(["A/a.bin"])).IsSuccess);
        CutShort("B/b.bin", 10_000);
        // The JSON breaks off inside the asset list, so it cannot be parsed.
        File.WriteAllText(Store.ManifestPath, "{\"version\": \"r9\", \"assets\": [");

        VersionManager.ResetAll();
        // Offline, the new store cannot replace the broken manifest from the server. The mode is
        // switched back right after the start.
        VersionManager.SetOfflineMode(true);
        InitManager();
        VersionManager.SetOfflineMode(false);

        Assert.Equal(1, bed.Count(EngineLogKind.Error, "the local manifest is unusable"));
        // With no list to compare against, every file would look stale, so both the finished file
        // and the part must remain.
        Assert.Equal(0, bed.Count(EngineLogKind.Message, Removed));
        Assert.Equal(a, File.ReadAllBytes(LocalAsset("A/a.bin")));
        Assert.Single(PartFiles(LocalAsset("B")));
    }
}
