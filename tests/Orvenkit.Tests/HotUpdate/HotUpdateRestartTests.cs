/*
 * Stops an update part way, starts the host again on the same device and compares the result with
 * that of an undisturbed update. The constructor publishes and installs revision 3; the tests
 * publish a newer one, and CleanUpdate records on a second device what it should leave. A start is
 * then stopped by Kill or by a blocked folder, and the staging folder carries the finished work
 * over to the next start. Where requests matter, the server's record is cleared between the two
 * starts, so it shows just what was still missing.
 */
using Orvenkit.DevServer.Content;
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.Tests.HotUpdate;

/// <summary>Starts that end in the middle of an update: the next start goes on, and what it installs is what an uninterrupted update installs.</summary>
public sealed class HotUpdateRestartTests : IDisposable
{
    private readonly HotUpdateWorld _world = new();
    private readonly PackResult _r3;

    public HotUpdateRestartTests()
    {
        _r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(_r3);
    }

    public void Dispose() => _world.Dispose();

    private PackResult PublishNext(int revision)
    {
        // Two scripts in different folders and two bundles change, so a start can be stopped after
        // three staged files with work still left.
        _world.Source.EditSource("lua/Main.lua", "function", "-- revision " + revision + "\nfunction");
        _world.Source.EditSource("lua/Game/Cards.lua", "function", "-- revision " + revision + "\nfunction");
        _world.Source.WriteSource("assets/UI/Reservation/Prefab/Note" + revision + ".txt", "revision " + revision);
        _world.Source.WriteSource("assets/UI/Common/Note" + revision + ".txt", "revision " + revision);
        return _world.Publish(revision);
    }

    /// <summary>What an uninterrupted update to <paramref name="r"/> installs, on a device of its own.</summary>
    private SortedDictionary<string, string> CleanUpdate(string device)
    {
        string mine = _world.DeviceRoot;
        _world.UseDevice(device);
        _world.InstallPackage(_r3);
        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.True(run.InRunState, run.Tip?.id);
        }
        var installed = _world.Installed();
        // UseDevice takes a folder name below the source root, so the remembered path is cut back
        // to its last part. The snapshot is taken before this, as Installed reads the current
        // device.
        _world.UseDevice(Path.GetFileName(mine));
        return installed;
    }

    /// <summary>
    /// Counts the entries of the staging record. It is polled while the update runs, so a record
    /// that does not exist yet counts as 0.
    /// </summary>
    private static int StagedCount(HotUpdateWorld w) =>
        File.Exists(Path.Combine(w.StagingFolder, UpdateStaging.RecordFileName))
            ? LocalVersionRecord.Read(Path.Combine(w.StagingFolder, UpdateStaging.RecordFileName)).Count
            : 0;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Killed_after_some_files_the_next_start_fetches_only_the_rest(int k)
    {
        PublishNext(4);
        var clean = CleanUpdate("clean");
        var before = _world.Installed();

        using (var run = _world.Start())
        {
            // More than k files can be staged within one step, hence the comparison with at least
            // k.
            Assert.True(run.StepUntil(() => StagedCount(_world) >= k), "nothing was staged");
            run.Kill();
        }
        Assert.Equal(before, _world.Installed());
        // The names are read from the record rather than assumed, because the number staged may be
        // above k.
        var staged = LocalVersionRecord.Read(Path.Combine(_world.StagingFolder, UpdateStaging.RecordFileName)).Keys.ToList();
        _world.Server.ClearRequests();

        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.True(run.InRunState, run.Tip?.id);
        }

        Assert.Equal(clean, _world.Installed());
        var fetched = _world.Server.Requests.Select(r => Path.GetFileName(r.Path)).ToList();
        // Script archives are recorded without their ending, so "lua" must rule out a request for
        // "lua.zip" as well.
        foreach (string name in staged) Assert.DoesNotContain(fetched, f => f == name || f == name + ".zip");
        Assert.False(Directory.Exists(_world.StagingFolder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the part kept is damaged: the file is fetched whole once more
    public void Killed_in_the_middle_of_a_file_the_next_start_asks_for_the_rest_by_range(bool damagedPart)
    {
        // Base64 of 300,000 bytes is 400,000 characters, enough for a part above 50,000 bytes to
        // be caught before the file is complete.
        _world.Source.WriteSource("assets/UI/Common/Big.txt", new string('x', 8) + Convert.ToBase64String(Update.UpdateSandbox.RandomBytes(300_000, 3)));
        var r4 = PublishNext(4);
        var clean = CleanUpdate("clean");
        string common = _world.ServedPath(_world.BundlePath(r4, "common"));
        // Set after CleanUpdate, whose own download of this bundle would otherwise use up the one
        // fault.
        _world.Fault(common, ContentFault.Slow(40_000));
        string parts = Path.Combine(_world.StagingFolder, "parts");

        using (var run = _world.Start())
        {
            Assert.True(run.StepUntil(() => Directory.Exists(parts) && Directory.GetFiles(parts).Any(f => new FileInfo(f).Length > 50_000)), "no part arrived");
            run.Kill();
        }
        if (damagedPart)
        {
            string part = Directory.GetFiles(parts).Single(f => new FileInfo(f).Length > 50_000);
            byte[] bytes = File.ReadAllBytes(part);
            // Flipping the bits of one byte changes the content but not the length, so the next
            // start still continues the part and finds the damage only when the file is checked.
            bytes[10] ^= 0xFF;
            File.WriteAllBytes(part, bytes);
        }
        _world.Server.ClearRequests();

        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.True(run.InRunState, run.Tip?.id);
        }

        // An intact part needs one request, answered 206 for a range. A damaged part needs two:
        // the 206, then a plain 200 for the whole file.
        var asked = _world.Server.Requests.Where(r => r.Path.TrimStart('/') == common).ToList();
        Assert.Equal(206, asked[0].Status);
        Assert.StartsWith("bytes=", asked[0].Range);
        if (damagedPart) Assert.Equal((200, null), (asked[1].Status, asked[1].Range));
        Assert.Equal(damagedPart ? 2 : 1, asked.Count);
        Assert.Equal(clean, _world.Installed());
    }

    [Fact]
    public void Stopped_in_the_middle_of_installing_the_next_start_finishes_it_fetching_nothing()
    {
        var r4 = PublishNext(4);
        var clean = CleanUpdate("clean");
        // A folder where a bundle goes makes the install stop half way, as a kill would.
        string blocked = Path.Combine(_world.BundleFolder, "reservation");
        // The file has to go first, since a folder cannot be created under the name of an existing
        // file.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);

        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.Equal("AError", run.Tip?.id);
            Assert.Equal(Localizable.InitFaild + "9", run.Tip!.content);
        }
        // The plan left in the staging folder is what lets the next start finish the installation.
        Assert.True(File.Exists(Path.Combine(_world.StagingFolder, PromotionPlan.FileName)));
        Directory.Delete(blocked);
        _world.Server.ClearRequests();

        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.True(run.InRunState, run.Tip?.id);
        }

        // The bundle that was blocked is left out here and compared with the published bytes on
        // its own below.
        Assert.Equal(clean.Where(kv => kv.Key != "AssetBundle/reservation"), _world.Installed().Where(kv => kv.Key != "AssetBundle/reservation"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "reservation")), File.ReadAllBytes(blocked));
        // "&&" binds before "||": this rules out zips other than Info.zip, and the "reservation"
        // bundle. Info.zip is allowed because the next start may still read the bundle list.
        Assert.DoesNotContain(_world.Fetched, r => r.EndsWith(".zip") && !r.EndsWith("Info.zip") || r.EndsWith("/reservation"));
    }

    [Fact]
    public void A_revision_published_between_kill_and_restart_installs_none_of_the_old_staged_files()
    {
        PublishNext(4);
        using (var run = _world.Start())
        {
            Assert.True(run.StepUntil(() => StagedCount(_world) >= 2), "nothing was staged");
            run.Kill();
        }
        var r5 = PublishNext(5);
        // Runs after revision 5 is published, so the snapshot to compare with is that of revision
        // 5, not of the half-staged revision 4.
        var clean = CleanUpdate("clean");

        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.True(run.InRunState, run.Tip?.id);
        }

        Assert.Equal(clean, _world.Installed());
        Assert.Equal(LocalVersionRecord.FromLists(r5.ScriptArchives, r5.Bundles), LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")));
    }
}
