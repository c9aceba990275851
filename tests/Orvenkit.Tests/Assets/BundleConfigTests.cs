/*
 * Checks how the bundle configuration is read from the list and manifest files in the data folder:
 * lookups, caching, re-reading, and missing or malformed input. Tests write real files through
 * Content and then query the shared instance from getInstance. The base class resets that static
 * state around each test, so the files present at the first getInstance call decide what is read.
 */
using Orvenkit.Engine.Bundles;
using Orvenkit;
using Tessarin;

namespace Orvenkit.Tests.Assets;

public class BundleConfigTests : AssetTestBase
{
    /// <summary>
    /// Both bundles hold shared.txt, but only "a" is a base bundle and only "a" has a second asset,
    /// so a lookup shows which bundle won. WriteConfig comes last because it saves the entries that
    /// the Add calls have collected.
    /// </summary>
    private void WriteTwoBundlesSharingAPath()
    {
        Content.Add(new BundleWriter("a").AddText("shared.txt", "from a").AddText("only-a.txt", "a"), isBase: true);
        Content.Add(new BundleWriter("b").AddText("shared.txt", "from b"));
        Content.WriteConfig();
    }

    [Fact]
    public void AnAssetListedTwiceBelongsToTheFirstBundleInTheList()
    {
        WriteTwoBundlesSharingAPath();
        var config = LumtableAssetbundleConfig.getInstance();

        Assert.True(config.IsLoaded);
        Assert.Equal("a", config.GetAssetBundleName("shared.txt"));
        Assert.True(config.HasAsset("only-a.txt"));
        Assert.True(config.IsBaseBundle("a"));
        Assert.False(config.IsBaseBundle("b"));
        // Paths come back sorted, not in the order they were added: shared.txt went in first.
        Assert.Equal(new[] { "only-a.txt", "shared.txt" }, config.GetAssetsList("a"));
        Assert.Same(config, LumtableAssetbundleConfig.getInstance());
    }

    [Fact]
    public void AnUnlistedBundleIsNotBaseAndHasNoAssets()
    {
        WriteTwoBundlesSharingAPath();
        var config = LumtableAssetbundleConfig.getInstance();
        Assert.False(config.IsBaseBundle("zzz"));
        Assert.Empty(config.GetAssetsList("zzz"));
        Assert.Equal("", config.GetAssetBundleName("nowhere.txt"));
        Assert.Empty(config.GetAllDependencies("zzz"));
    }

    [Fact]
    public void AListReadTooEarlyIsReadAgainOnceItExists()
    {
        var early = LumtableAssetbundleConfig.getInstance();
        Assert.False(early.IsLoaded);
        // Nothing unpacked yet is no error; one file without the other is.
        Assert.Empty(Log.Errors);
        // With still nothing on disk, the unloaded instance is reused rather than rebuilt on each
        // call.
        Assert.Same(early, LumtableAssetbundleConfig.getInstance());

        WriteTwoBundlesSharingAPath();
        var later = LumtableAssetbundleConfig.getInstance();
        Assert.NotSame(early, later);
        Assert.True(later.IsLoaded);
        Assert.Equal("a", later.GetAssetBundleName("shared.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewListFromAnUpdateIsReadAgain(bool updateSaysSo)
    {
        WriteTwoBundlesSharingAPath();
        Assert.False(LumtableAssetbundleConfig.getInstance().HasAsset("new.txt"));

        // Content keeps its earlier entries, so the rewritten list names a, b and c, and only
        // new.txt is new.
        Content.Add(new BundleWriter("c").AddText("new.txt", "new"));
        Content.WriteConfig();
        // Without being told, the changed files show it.
        if (updateSaysSo) LumtableAssetbundleConfig.Reload();
        Assert.Equal("c", LumtableAssetbundleConfig.getInstance().GetAssetBundleName("new.txt"));
    }

    /// <summary>
    /// In turn: text that is no JSON, a string where isbase needs a boolean, a string where assets
    /// needs an array, and an object without the assetbundle key.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "assetbundle": { "a": { "isbase": "yes" } } }""")]
    [InlineData("""{ "assetbundle": { "a": { "assets": "x" } } }""")]
    [InlineData("""{ "other": {} }""")]
    public void AMalformedListLoadsNothingAndSaysWhy(string listText)
    {
        WriteTwoBundlesSharingAPath();
        // Replaces only the list; the manifest stays valid, so a failure to load can come only
        // from the list text.
        new BundleWriter(ZidirConst.LocalInfoBundleName)
            .AddText(LumtableU4AssetbundleConfig.BundleListAsset, listText)
            .WriteTo(Path.Combine(Content.LocalDir, "Info_Local.assetbundle"));

        var config = LumtableAssetbundleConfig.getInstance();
        Assert.False(config.IsLoaded);
        Assert.False(config.HasAsset("shared.txt"));
        Assert.Contains(Log.Errors, e => e.Contains("Info_Local.assetbundle"));
    }

    [Fact]
    public void AManifestWithoutItsListIsAnError()
    {
        WriteTwoBundlesSharingAPath();
        File.Delete(Path.Combine(Content.LocalDir, "Info_Local.assetbundle"));

        Assert.False(LumtableAssetbundleConfig.getInstance().IsLoaded);
        Assert.Contains(Log.Errors, e => e.Contains("no bundle list \"AssetBundles\""));
    }

    [Fact]
    public void DebugBuildsWithoutLocalHotfixReadNoList()
    {
        // Must be set before the first getInstance call, which then reports a loaded but empty
        // configuration although no files were written. The base class turns the flag off again.
        AppConst.DebugMode = true;
        var config = LumtableAssetbundleConfig.getInstance();
        Assert.True(config.IsLoaded);
        Assert.False(config.HasAsset("shared.txt"));
        Assert.Empty(Log.Errors);
    }
}
