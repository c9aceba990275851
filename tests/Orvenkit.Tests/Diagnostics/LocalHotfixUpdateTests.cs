/*
 * Runs an update from an installed revision to the next one, with and without a descriptor placed
 * in AppUpdateState.PresetDescriptor beforehand. The world publishes both revisions and records
 * the paths fetched, which shows where the descriptor came from. The preset is static and used up
 * by the run, and Dispose clears it in case a run stops early.
 */
using Orvenkit.Tests.HotUpdate;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

/// <summary>The real update state run with a descriptor that local hotfix mode fetched before.</summary>
public sealed class LocalHotfixUpdateTests : IDisposable
{
    private readonly HotUpdateWorld world = new();

    public void Dispose()
    {
        AppUpdateState.PresetDescriptor = null;
        world.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_preset_descriptor_is_used_as_fetched_and_the_descriptor_is_not_asked_for_again(bool preset)
    {
        world.InstallPackage(world.Publish(HotUpdateWorld.FirstRevision));
        world.Source.EditSource("lua/Main.lua", "function", "-- revision 4\nfunction");
        var r4 = world.Publish(HotUpdateWorld.FirstRevision + 1);
        if (preset) AppUpdateState.PresetDescriptor = HotUpdateData.FromJson(File.ReadAllText(Path.Combine(world.ContentRoot, r4.DescriptorPath)));
        string descriptorPath = world.ServedPath(Path.Combine(world.ContentRoot, r4.DescriptorPath));

        using var run = world.Start();
        run.RunUntilSettled();

        Assert.True(run.InRunState, run.Tip?.id);
        Assert.Null(AppUpdateState.PresetDescriptor);
        Assert.Equal("4", world.Installed()["SvnVersionKey"]);
        // Zero fetches with the preset and one without, while the revision installed is the same.
        Assert.Equal(preset ? 0 : 1, world.Fetched.Count(p => p == descriptorPath));
        // The Lua version file is still fetched in both cases, so a preset replaces the descriptor
        // request alone.
        Assert.Contains(world.Fetched, p => p.EndsWith(ZidirConst.LuaVersionFileName));
    }
}
