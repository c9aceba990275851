/*
 * Checks how ResourceManager serves assets from the built-in Resources folder and when it turns to
 * bundles instead. The constructor puts the same paths in both places with different contents, so
 * a result shows where it came from. Tests then set the debug, hotfix and channel switches, load
 * by a path without extension, and look at the returned object, the callback and the log.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Orvenkit;
using Tessarin;

namespace Orvenkit.Tests.Assets;

public class ResourceManagerBuiltinTests : AssetTestBase
{
    /// <summary>
    /// Writes a file below the engine's Resources folder, creating subfolders such as UI or Sound
    /// first because WriteAllBytes does not create them.
    /// </summary>
    private void Resource(string relative, byte[] bytes)
    {
        string path = Path.Combine(Host.Engine.Folders.Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Resource(string relative, string text) => Resource(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// UI/Tips is a template here but plain text in the bundle, and the click sound has 16 samples
    /// here but 4 in the bundle. Those differences are what later assertions rely on, so keep them
    /// apart.
    /// </summary>
    public ResourceManagerBuiltinTests()
    {
        Resource("UI/Tips.template", SampleAssets.TemplateJson("Tips"));
        Resource("UI/Tips@@lucky7.template", SampleAssets.TemplateJson("TipsLucky"));
        Resource("Data/Channel.txt", "{}");
        Resource("UI/Logo.png", SampleAssets.Png(Color.Red, 4, 4));
        Resource("Sound/click.wav", SampleAssets.Wav(16));
        // A bundle that debug builds must not touch.
        Content.Add(new BundleWriter("ui").AddText("UI/Tips", "from a bundle").AddAudio("Sound/click", SampleAssets.Wav(4)));
        Content.WriteConfig();
    }

    [Theory]
    [InlineData(false, "Tips", "UI/Tips")]
    [InlineData(true, "TipsLucky", "UI/Tips@@lucky7")]
    public void DebugBuildsPreferTheApplicationsOwnVariant(bool debug, string rootName, string realPath)
    {
        AppConst.DebugMode = debug;
        AssetEnvironment.ChannelAppName = () => "Lucky 7";
        Assert.Equal(realPath, ResourceManager.GetRealAssetPath("UI/Tips"));
        Assert.Equal(rootName, ResourceManager.LoadAndInstance("UI/Tips")!.Name);
        // The logo has no variant, so its path comes back unchanged in both cases.
        Assert.Equal("UI/Logo", ResourceManager.GetRealAssetPath("UI/Logo"));
    }

    [Fact]
    public void DebugBuildsLoadThroughTheBuiltInResourcesAndStillTellTheCallback()
    {
        AppConst.DebugMode = true;
        AssetEnvironment.ChannelAppName = () => "Other";
        var told = new List<string>();
        ResourceManager.InitCallBack += (p, _) => told.Add(p);

        // LoadAsync returns the finished object directly, so no frame has to run before the
        // checks.
        var tips = Assert.IsType<SceneObject>(ResourceManager.LoadAsync("UI/Tips"));
        Assert.Equal("Tips", tips.Name);
        // The callback gets the path as it was asked for, without the .template extension.
        Assert.Equal(new[] { "UI/Tips" }, told);
        Assert.Equal(0, Log.Count("open bundle"));
        Assert.Null(ResourceManager.LoadAsync("UI/None"));
        Assert.Equal("LoadAsync error: no found =UI/None", Assert.Single(Log.Errors));
    }

    [Fact]
    public void LocalHotfixModeUsesBundlesEvenInDebugBuilds()
    {
        AppConst.DebugMode = true;
        AssetEnvironment.LocalHotfix = () => true;
        AssetEnvironment.ChannelAppName = () => "Other";
        // The built-in UI/Tips is a template, so the cast would give null had the load gone there.
        Assert.Equal("from a bundle", (ResourceManager.LoadAsync("UI/Tips") as TextResource)?.Text);
    }

    [Fact]
    public void AMissingChannelRecordInADebugBuildIsReportedOnce()
    {
        AppConst.DebugMode = true;
        int reported = 0;
        AssetEnvironment.ChannelDataMissing = () => reported++;
        // Both calls run with the channel record missing, yet the hook may fire only once between
        // them.
        ResourceManager.getInstance();
        ResourceManager.GetRealAssetPath("UI/Tips");
        Assert.Equal(1, reported);
        Assert.Equal("", ResourceManager.appName);
    }

    [Fact]
    public void TheExplicitBuiltInCallsWorkInEveryBuild()
    {
        var rm = ResourceManager.getInstance();
        Assert.Equal("{}", ResourceManager.LoadTextAsset("Data/Channel"));
        // A missing text gives an empty string, whereas a missing object gives null.
        Assert.Equal("", ResourceManager.LoadTextAsset("Data/None"));
        Assert.NotNull(rm.Load("UI/Tips"));
        // UI/Logo exists, but only as an image, and Load does not return it.
        Assert.Null(rm.Load("UI/Logo"));
        var jpeg = rm.LoadTexture2D("UI/Logo")!;
        // FF D8 opens a JPEG. The stored file is a PNG, so the bytes are re-encoded and not a copy
        // of the file.
        Assert.Equal((0xFF, 0xD8), (jpeg[0], jpeg[1]));

        var parent = new SceneObject(Host.Engine, "root");
        var child = ResourceManager.LoadAndInstance("UI/Tips", "Named", parent)!;
        Assert.Equal(("Named", parent.Transform), (child.Name, child.Transform.Parent));
    }

    /// <summary>
    /// The isAB argument picks the source: 4 samples prove the bundle, 16 the built-in file. The
    /// callback is told once either way.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 16)]
    public void AudioComesFromABundleOrFromTheBuiltInResources(bool isAB, int samples)
    {
        var told = new List<string>();
        ResourceManager.InitCallBack += (p, _) => told.Add(p);
        var clip = ResourceManager.getInstance().LoadAudio("Sound/click", isAB);
        Assert.Equal(samples, clip?.Samples);
        Assert.Equal(new[] { "Sound/click" }, told);
    }

    /// <summary>
    /// The two overloads log texts that differ by one space after "path =", and the comparison is
    /// exact.
    /// </summary>
    [Theory]
    [InlineData(true, "[ResourceManager.LoadAndInstance] the game(path =  UI/None) is null! ")]
    [InlineData(false, "[ResourceManager.LoadAndInstance] the game(path = UI/None) is null! ")]
    public void AMissingBuiltInTemplateIsLogged(bool shortForm, string message)
    {
        // The cast settles which overload is meant, since the third argument can also be a
        // SceneObject.
        var o = shortForm ? ResourceManager.LoadAndInstance("UI/None") : ResourceManager.LoadAndInstance("UI/None", "x", (Transform?)null);
        Assert.Null(o);
        Assert.Equal(message, Assert.Single(Log.Errors));
    }
}
