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
        Assert.Equal(File.ReadAllBytes(_world.Source.SourcePath("lua/Main.lua")), File.ReadAllBytes(Path.Combine(_world.ScriptFolder, "Main.lua")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "reservation")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "reservation")));
        Assert.False(File.Exists(Path.Combine(_world.BundleFolder, "language")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(r4.BundlePath, "Info.assetbundle")), File.ReadAllBytes(Path.Combine(_world.BundleFolder, "Info_Local.assetbundle")));
        Assert.Equal(LocalVersionRecord.FromLists(r4.ScriptArchives, r4.Bundles), LocalVersionRecord.Read(Path.Combine(_world.BundleFolder, "Info_Version")));
        Assert.Equal("4", _world.Installed()["SvnVersionKey"]);
        Assert.False(Directory.Exists(_world.StagingFolder));
        var fetched = _world.Fetched.ToList();
        Assert.DoesNotContain(fetched, p => p.EndsWith("lua_game.zip") || p.EndsWith("/common"));
        Assert.Contains(fetched, p => p.EndsWith("/reservation.manifest"));
        Assert.Empty(run.Errors);
    }
}
