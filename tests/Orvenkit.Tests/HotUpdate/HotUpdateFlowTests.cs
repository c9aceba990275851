/*
 * Follows updates from the served descriptor to the installed folders: a complete run, a run that
 * finds the server through a stored redirect, and one refused by the file size limit. Server
 * content, preferences and settings are prepared before the start that is meant to see them. The
 * host is then stepped until it reaches the run state or a box waits, and the outcome is read from
 * the disk, the request record and the log.
 */
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.Tests.HotUpdate;

public sealed class HotUpdateFlowTests : IDisposable
{
    private readonly HotUpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Revision 3 installed; revision 4 changes a script and folds the "language" bundle into "reservation".</summary>
    private PackResult PublishChange()
    {
        _world.InstallPackage(_world.Publish(HotUpdateWorld.FirstRevision));
        _world.Source.EditSource("lua/Main.lua", "function", "-- revision 4\nfunction");
        // The replaced text spans the end of one entry and the whole next one, so the "language"
        // assets move into "reservation" and their old bundle drops out of the list.
        _world.Source.EditSource("pack.json", "\"assets\": [\"UI/Reservation\"] },\n    { \"name\": \"language\", \"assets\": [\"Language\"] }",
            "\"assets\": [\"UI/Reservation\", \"Language\"] }");
        return _world.Publish(HotUpdateWorld.FirstRevision + 1);
    }

    [Fact]
    public void An_update_installs_changed_scripts_and_bundles_and_removes_the_stale_bundle()
    {
        var r4 = PublishChange();

        using var run = _world.Start();
        run.RunUntilSettled();

        Assert.True(run.InRunState, run.Tip?.id);
        string main = Path.Combine(_world.ScriptFolder, "Main.lua");
        // Installed scripts are stored scrambled, so they are unscrambled before being compared
        // with the source.
        Assert.Equal(File.ReadAllBytes(_world.Source.SourcePath("lua/Main.lua")), ScriptScrambler.Unscramble(main, File.ReadAllBytes(main)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "reservation")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "reservation")));
        Assert.False(File.Exists(Path.Combine(_world.BundleFolder, "language")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "Info.assetbundle")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "Info_Local.assetbundle")));
        Assert.Equal(LocalVersionRecord.FromLists(r4.ScriptArchives, r4.Bundles), LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")));
        Assert.Equal("4", _world.Installed()["SvnVersionKey"]);
        Assert.False(Directory.Exists(_world.StagingFolder));
        var fetched = _world.Fetched.ToList();
        // Files that did not change between the revisions must not be downloaded again.
        Assert.DoesNotContain(fetched, p => p.EndsWith("lua_game.zip") || p.EndsWith("/common"));
        Assert.Contains(fetched, p => p.EndsWith("/reservation.manifest"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_descriptor_request_uses_up_one_use_of_a_redirect()
    {
        _world.InstallPackage(_world.Publish(HotUpdateWorld.FirstRevision));
        var prefs = new Orvenkit.Engine.JsonFilePreferences(Path.Combine(_world.DataFolder, Orvenkit.Engine.JsonFilePreferences.DefaultFileName));
        var uri = new Uri(_world.Server.BaseUrl);
        prefs.SetString(ZidirConst.HotUpdateURLProtocolKey, "http");
        prefs.SetString(ZidirConst.HotUpdateURLHostKey, uri.Authority);
        prefs.SetString(ZidirConst.HotUpdateURLPathKey, "version/upgrade/client_update_config");
        prefs.SetInt(ZidirConst.HotUpdateURLValidCount, 2);
        // The start builds a new engine that reads the preferences from the file, so the values
        // must be saved first.
        prefs.Save();
        // This host cannot serve the update, so reaching the run state shows that the redirect was
        // followed.
        _world.Settings.HotUpdateUrlHost = "unused.example.org";

        using (var run = _world.Start())
        {
            run.RunUntilSettled();
            Assert.True(run.InRunState, run.Tip?.id);
        }

        // Reads the file again, because the earlier object still holds the count of 2 from before
        // the run; one descriptor request leaves 1.
        prefs = new Orvenkit.Engine.JsonFilePreferences(prefs.FilePath);
        Assert.Equal(1, prefs.GetInt(ZidirConst.HotUpdateURLValidCount));
        Assert.Single(_world.Fetched, p => p == "version/upgrade/client_update_config");
    }

    [Fact]
    public void A_file_above_the_size_limit_is_refused_with_a_logged_reason()
    {
        var r4 = PublishChange();
        // Set after the install, so the first start is not limited; the changed files are larger
        // than 64 bytes and are refused.
        _world.Settings.MaxUpdateFileBytes = 64;

        using var run = _world.Start();
        run.RunUntilSettled();

        Assert.Equal("loadError", run.Tip?.id);
        Assert.Contains(run.Scene.Log, l => l.Text.StartsWith("ReLoadRes. Download Error. url = ") && l.Text.Contains("limit"));
        Assert.NotEqual(LocalVersionRecord.FromLists(r4.ScriptArchives, r4.Bundles), LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")));
    }
}
