/*
 * Runs whole-host updates against a local content server and checks which message box a failure
 * raises, that the installed files stay as they were while it waits, and how the update goes on
 * once the box is answered. The usual path is to publish and install revision 3, publish revision
 * 4, spoil something on the server or in the settings, then start the host, step it until it
 * settles and answer the box. Spoiling comes after the install, because the install is a start of
 * its own and would meet the fault first. AssertInstalled and RefusedThenInstalledOnRetry hold the
 * checks that several tests share.
 */
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.Tests.HotUpdate;

/// <summary>The update's questions and failures, end to end: each asks what it must, installs nothing it must not, and goes on when answered.</summary>
public sealed class HotUpdateFaultTests : IDisposable
{
    private readonly HotUpdateWorld _world = new();
    /// <summary>
    /// Null until PublishChange or the test itself has published revision 3.
    /// </summary>
    private PackResult _r3 = null!;

    public void Dispose() => _world.Dispose();

    /// <summary>Revision 3 installed; revision 4 changes one script and one bundle.</summary>
    private PackResult PublishChange()
    {
        // Revision 3 is installed before revision 4 exists on the server: installing starts the
        // host once with an update check, and that start could otherwise already move on to
        // revision 4.
        _r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(_r3);
        return PublishNext(4);
    }

    private PackResult PublishNext(int revision)
    {
        // The replacement keeps the word "function", so the script stays valid and the same edit
        // works again for a later revision.
        _world.Source.EditSource("lua/Main.lua", "function", "-- revision " + revision + "\nfunction");
        // A new file below UI/Reservation changes the "reservation" bundle, whose bytes
        // AssertInstalled compares.
        _world.Source.WriteSource("assets/UI/Reservation/Prefab/Note" + revision + ".txt", "revision " + revision);
        return _world.Publish(revision);
    }

    /// <summary>
    /// Gives the path relative to the content root with forward slashes, the form in which faults
    /// are set and requests are recorded. The flag picks the script folder or the bundle folder of
    /// the revision.
    /// </summary>
    private string Served(PackResult r, string scriptOrBundle, bool script) =>
        _world.ServedPath(script ? _world.ScriptPath(r, scriptOrBundle) : _world.BundlePath(r, scriptOrBundle));

    /// <summary>
    /// Checks four traces of a finished update: the version record built from both published lists,
    /// the changed bundle's bytes, the stored revision number and the removed staging folder. The
    /// record alone would also match if it had been written without the bundle being moved into
    /// place.
    /// </summary>
    private void AssertInstalled(PackResult r)
    {
        Assert.Equal(LocalVersionRecord.FromLists(r.ScriptArchives, r.Bundles), LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r.BundlePath, "reservation")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "reservation")));
        Assert.Equal(r.Descriptor.SvnVersion.ToString(), _world.Installed()["SvnVersionKey"]);
        Assert.False(Directory.Exists(_world.StagingFolder));
    }

    /// <summary>The first attempt ends in "loadError" with nothing installed; its retry installs <paramref name="r"/>.</summary>
    private void RefusedThenInstalledOnRetry(PackResult r)
    {
        // The snapshot covers the script folder, the bundle folder and the stored revision, but
        // not the staging folder, so files that arrived before the failure do not count as
        // installed.
        var before = _world.Installed();
        using var run = _world.Start();
        run.RunUntilSettled();
        Assert.Equal("loadError", run.Tip?.id);
        Assert.Equal(before, _world.Installed());
        // Callers set their fault for a single request, so the retry gets the good file.
        run.Answer("loadError", confirm: true);
        run.RunUntilSettled();

        Assert.True(run.InRunState, run.Tip?.id);
        AssertInstalled(r);
    }

    /// <summary>
    /// Expects the stale bundle to go although no changed bundle is downloaded in its place.
    /// </summary>
    [Fact]
    public void An_update_that_only_removes_a_bundle_fetches_only_the_new_manifest_bundle_and_installs_the_new_list()
    {
        _r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(_r3);
        File.Delete(_world.Source.SourcePath("assets/Language/PrefabLabelIn_EN.txt"));
        // The removed text starts at the comma after the previous entry, so pack.json stays valid
        // JSON.
        _world.Source.EditSource("pack.json", ",\n    { \"name\": \"language\", \"assets\": [\"Language\"] }", "");
        var r4 = _world.Publish(4);
        _world.Server.ClearRequests();

        using var run = _world.Start();
        run.RunUntilSettled();

        Assert.True(run.InRunState);
        Assert.False(File.Exists(Path.Combine(_world.BundleFolder, "language")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "Info.assetbundle")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "Info_Local.assetbundle")));
        Assert.Equal("4", _world.Installed()["SvnVersionKey"]);
        // Compares the whole request list in order: descriptor, script list, bundle list, manifest
        // bundle. One more request, such as an unchanged bundle or a signature, would fail here.
        Assert.Equal(["version/upgrade/client_update_config", "code/4/Lua_MD5", "ab/4/android/Info.zip", "ab/4/android/AssetBundle.zip"], _world.Fetched);
        Assert.DoesNotContain("language", LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")).Keys);
    }

    /// <summary>
    /// The limit itself already asks. With "lua" listed at "5" and the other archives at "0" the
    /// box shows "5.00" and waits; at "4.99" the update runs through without a box.
    /// </summary>
    [Theory]
    [InlineData("5", true)]
    [InlineData("4.99", false)]
    public void On_a_carrier_network_five_megabytes_ask_first_and_less_does_not(string size, bool asks)
    {
        var r4 = PublishChange();
        // The question goes by the size written in the list, so no archive of five megabytes has
        // to be made.
        _world.SetScriptSizes(r4, name => name == "lua" ? size : "0");
        // The world's settings say "wifi"; the change comes after the install and so affects only
        // the start below.
        _world.Settings.Reachability = "carrier";

        using var run = _world.Start();
        run.RunUntilSettled();

        if (asks)
        {
            // Answer checks the box's id, presses the button and returns the box, so its texts can
            // still be compared afterwards.
            var tip = run.Answer("update", confirm: true);
            Assert.Equal((Localizable.GetHotUpgradeTips("5.00"), Localizable.Update, Localizable.Skip), (tip.content, tip.confirmBtnText, tip.cancenlBtnText));
            run.RunUntilSettled();
        }
        Assert.True(run.InRunState, run.Tip?.id);
        AssertInstalled(r4);
    }

    [Fact]
    public void A_skipped_optional_update_changes_nothing_installed()
    {
        var r4 = PublishChange();
        // A size of 8 is above the limit of 5, so the box is certain to come.
        _world.SetScriptSizes(r4, name => name == "lua" ? "8" : "0");
        _world.Settings.Reachability = "carrier";
        var before = _world.Installed();

        using var run = _world.Start();
        run.RunUntilSettled();
        run.Answer("update", confirm: false);
        // One step after the cancel must be enough to reach the run state.
        run.Scene.Step();

        Assert.True(run.InRunState);
        Assert.Equal(before, _world.Installed());
    }

    /// <summary>
    /// The package is published as version 1.0.0 and the descriptor offers 1.0.1. A minimum of
    /// 1.0.1 rules the installed version out, so the second button exits; a minimum of 1.0.0 still
    /// admits it, so the second button skips.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", true)]
    [InlineData("1.0.0", false)]
    public void A_newer_application_is_offered_and_the_desktop_opens_its_page_and_quits(string minVersion, bool mandatory)
    {
        _r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(_r3);
        _world.EditDescriptor(_r3, d =>
        {
            d.MinVersion = minVersion;
            d.Version = "1.0.1";
            d.DownLoadURL = "https://example.org/orvenkit/setup.exe";
        });

        // The block ends the first start before the second begins, since both use the same data
        // folder and the same static host state.
        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            var tip = run.Answer("UpdateApp", confirm: true);
            Assert.Equal((Localizable.NewVersionApp, Localizable.GoDownLoad, mandatory ? Localizable.ExitGame : Localizable.Skip),
                (tip.content, tip.confirmBtnText, tip.cancenlBtnText));
            // The second box must be up as soon as the first is confirmed, since no step is run
            // between the two answers.
            var pc = run.Answer("PCUpdate", confirm: true);
            Assert.Null(pc.confirmEvent);
            Assert.Equal(Localizable.PCConnectAdministrator, pc.content);
            Assert.Equal("https://example.org/orvenkit/setup.exe", Assert.Single(((NullUrlOpener)run.Engine.UrlOpener).Opened).AbsoluteUri);
            Assert.True(run.Engine.QuitRequested);
        }

        // The descriptor is unchanged, so a new start offers the application again; this time the
        // offer is declined.
        using var again = _world.Start();
        again.RunUntilSettled();
        again.Answer("UpdateApp", confirm: false);
        if (mandatory) Assert.True(again.Engine.QuitRequested);
        else
        {
            again.RunUntilSettled();
            Assert.True(again.InRunState);
        }
    }

    /// <summary>
    /// Both buttons must lead to a new request: confirm retries directly, while cancel opens the
    /// network check view, and closing that view asks again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_descriptor_request_asks_and_its_retry_and_its_check_view_both_ask_again(bool retry)
    {
        var r4 = PublishChange();
        // Status 500 is set for one request, so the second request for the descriptor succeeds.
        _world.Fault("version/upgrade/client_update_config", ContentFault.Status(500));

        using var run = _world.Start();
        run.RunUntilSettled();
        var tip = run.Answer("netError", confirm: retry);
        Assert.Equal((Localizable.NetWorkError, Localizable.Retry, Localizable.NetworkDetection), (tip.content, tip.confirmBtnText, tip.cancenlBtnText));
        if (!retry)
        {
            // The check view's close button, pressed before its check pings anything.
            var view = run.Engine.FindAll<NetWorkDetectionView>().Single();
            view.Finish("close");
        }
        run.RunUntilSettled();

        Assert.True(run.InRunState, run.Tip?.id);
        AssertInstalled(r4);
    }

    /// <summary>
    /// Pairs a fault with the file it hits: true spoils the script archive "lua.zip", false the
    /// "reservation" bundle.
    /// </summary>
    public static TheoryData<string, bool> FileFaults => new()
    {
        { "404", true },
        { "cut", false },
        { "altered", false },
        { "altered", true },
    };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_file_that_fails_is_refused_never_installed_and_fetched_again_on_retry(string fault, bool script)
    {
        var r4 = PublishChange();
        string path = script ? Served(r4, "lua.zip", true) : Served(r4, "reservation", false);
        // Names other than "404" and "cut" fall through to the altered body, so a new kind of
        // fault needs its own arm here.
        _world.Fault(path, fault switch
        {
            "404" => ContentFault.Status(404),
            "cut" => ContentFault.Cut(100),
            _ => ContentFault.Alter(40),
        });
        RefusedThenInstalledOnRetry(r4);
    }

    // Bundles above one slice are written beside the transfer thread while it hashes them.
    [Theory]
    [InlineData("altered", 600_000)]
    [InlineData("altered", 5)]
    [InlineData("cut", 400_000)]
    public void A_large_bundle_altered_or_cut_is_refused_never_installed_and_completed_on_retry(string fault, int at)
    {
        // Does not use PublishChange, because the big source has to be added between the install
        // and revision 4.
        _r3 = _world.Publish(HotUpdateWorld.FirstRevision);
        _world.InstallPackage(_r3);
        // Base64 turns 600,000 bytes into 800,000 characters, and random content hardly shrinks if
        // it is compressed.
        _world.Source.WriteSource("assets/UI/Common/Big.txt", Convert.ToBase64String(Update.UpdateSandbox.RandomBytes(600_000, 5)));
        var r4 = PublishNext(4);
        string common = Served(r4, "common", false);
        // Guards the test itself: a bundle of two slices or less would not exercise the sliced
        // writing this case is about.
        Assert.True(new FileInfo(_world.BundlePath(r4, "common")).Length > 2 * Orvenkit.Engine.SliceWriter.SliceBytes);
        _world.Fault(common, fault == "cut" ? ContentFault.Cut(at) : ContentFault.Alter(at));
        RefusedThenInstalledOnRetry(r4);
        Assert.Equal(File.ReadAllBytes(_world.BundlePath(r4, "common")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "common")));
        // A cut body is continued where it stopped; an altered one is fetched whole.
        var asked = _world.Server.Requests.Where(r => r.Path.TrimStart('/') == common).Select(r => (r.Status, r.Range)).ToList();
        // For a cut at 400,000 the server must see a plain 200 and then a 206 for "bytes=400000-";
        // for an altered body it must see two plain 200 answers.
        Assert.Equal([(200, null), fault == "cut" ? (206, "bytes=" + at + "-") : (200, null)], asked);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("bad")]
    public void With_a_key_a_list_without_a_good_signature_is_refused(string how)
    {
        var r4 = PublishChange();
        // Set after the install, so that only the start below checks signatures.
        _world.Settings.ContentSigningPublicKey = _world.PublicKey;
        string list = _world.ScriptPath(r4, ZidirConst.LuaVersionFileName);
        if (how == "missing") File.Delete(list + ContentSignature.Ending);
        else File.WriteAllText(list + ContentSignature.Ending, ContentSignature.Sign(File.ReadAllBytes(list), System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256)));
        var before = _world.Installed();

        using var run = _world.Start();
        run.RunUntilSettled();
        Assert.Equal("loadError", run.Tip?.id);
        Assert.Equal(before, _world.Installed());
        // The list was never changed; signing it with the world's key, whose public half is in the
        // settings, is all the retry needs.
        _world.Sign(list);
        run.Answer("loadError", confirm: true);
        run.RunUntilSettled();

        Assert.True(run.InRunState, run.Tip?.id);
        AssertInstalled(r4);
    }

    [Fact]
    public void Without_a_key_a_server_without_signatures_or_manifest_entries_serves()
    {
        var r4 = PublishChange();
        foreach (string sig in Directory.GetFiles(_world.ContentRoot, "*" + ContentSignature.Ending, SearchOption.AllDirectories)) File.Delete(sig);
        // Filled by the callback below, which has run by the time RewriteBundleList returns.
        List<FileVersionStruct> bundles = null!;
        _world.RewriteBundleList(r4, entries =>
        {
            entries.RemoveAll(e => e.name.EndsWith(AppUpdateState.ManifestEnding));
            // The expected record must come from the shortened list, since r4.Bundles was made
            // before the entries were removed.
            bundles = entries.ToList();
        });
        // RewriteBundleList signs the new Info.zip, so a signature file exists again and has to be
        // deleted once more.
        foreach (string sig in Directory.GetFiles(_world.ContentRoot, "*" + ContentSignature.Ending, SearchOption.AllDirectories)) File.Delete(sig);

        using var run = _world.Start();
        run.RunUntilSettled();

        Assert.True(run.InRunState, run.Tip?.id);
        Assert.Equal(LocalVersionRecord.FromLists(r4.ScriptArchives, bundles), LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")));
        // The manifest comes with its bundle although the list names it not.
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "reservation.manifest")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "reservation.manifest")));
        Assert.DoesNotContain(_world.Fetched, r => r.EndsWith(ContentSignature.Ending));
    }

    [Fact]
    public void Too_little_free_space_is_fatal_and_changes_nothing()
    {
        PublishChange();
        var before = _world.Installed();

        using var run = _world.Start();
        // The host's free-space query reads this property each time it is asked, so setting it
        // after the start still takes effect.
        run.FreeSpace = 1000;
        run.RunUntilSettled();

        var tip = run.Answer("AError", confirm: true);
        Assert.Equal(Localizable.SpaceNoEnough, tip.content);
        Assert.True(run.Engine.QuitRequested);
        Assert.Equal(before, _world.Installed());
    }

    /// <summary>
    /// Expects the box twice and a fatal box after the third failed unpacking.
    /// </summary>
    [Fact]
    public void An_archive_damaged_at_the_source_is_offered_twice_then_fatal()
    {
        var r4 = PublishChange();
        string archive = _world.ScriptPath(r4, "lua.zip");
        File.WriteAllBytes(archive, Update.UpdateSandbox.RandomBytes(5000, 7));
        string md5 = MD5Utils.GetMD5ByFile(archive);
        _world.SetScriptSizes(r4, _ => "0.001");
        string list = _world.ScriptPath(r4, ZidirConst.LuaVersionFileName);
        var entries = FileVersionStruct.ParseList(File.ReadAllText(list));
        // The list now carries the damaged archive's own MD5, so the download is accepted and the
        // failure comes only when it is unpacked.
        entries.Single(e => e.name == "lua").md5 = md5;
        File.WriteAllText(list, FileVersionStruct.ToJson(entries));
        _world.Sign(list);
        var before = _world.Installed();

        using var run = _world.Start();
        run.RunUntilSettled();
        for (int i = 0; i < 2; i++)
        {
            var tip = run.Answer("zipError", confirm: true);
            Assert.Equal(Localizable.DecompressFileError, tip.content);
            run.RunUntilSettled();
        }
        Assert.Equal(Localizable.DecompressFileError + "(UnzipUFile:lua)", run.Answer("AError", confirm: true).content);
        // One first download and one for each of the two confirmed retries make three.
        Assert.Equal(3, _world.Fetched.Count(r => r == _world.ServedPath(archive)));
        Assert.Equal(before, _world.Installed());
    }
}
