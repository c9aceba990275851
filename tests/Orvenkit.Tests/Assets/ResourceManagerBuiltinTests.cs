using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Tessarin;

namespace Orvenkit.Tests.Assets;

public class ResourceManagerBuiltinTests : AssetTestBase
{
    private sealed class FakeBuiltins : IBuiltinResourceLookup
    {
        public readonly Dictionary<string, object> Items = new();
        public bool Exists(string path) => Items.ContainsKey(path);
        public object? Load(string path) => Items.GetValueOrDefault(path);
    }

    private readonly FakeBuiltins _builtins = new();

    public ResourceManagerBuiltinTests()
    {
        AssetEnvironment.Builtins = _builtins;
        _builtins.Items["UI/Tips"] = Template.Parse(SampleAssets.TemplateJson("Tips"), "Tips");
        _builtins.Items["UI/Tips@@lucky7"] = Template.Parse(SampleAssets.TemplateJson("TipsLucky"), "Tips@@lucky7");
        _builtins.Items["Data/Channel"] = new TextAsset("Channel", "{}"u8.ToArray());
        _builtins.Items["UI/Logo"] = Texture2D.Solid(4, 4, Color.Red);
        // A bundle that debug builds must not touch.
        Content.Add(new BundleWriter("ui").AddText("UI/Tips", "from a bundle"));
        Content.WriteConfig();
    }

    [Theory]
    [InlineData(false, "Tips", "UI/Tips")]
    [InlineData(true, "TipsLucky", "UI/Tips@@lucky7")]
    public void DebugBuildsPreferTheApplicationsOwnVariant(bool debug, string rootName, string realPath)
    {
        AssetEnvironment.DebugMode = () => debug;
        AssetEnvironment.ChannelAppName = () => "Lucky 7";
        Assert.Equal(realPath, ResourceManager.GetRealAssetPath("UI/Tips"));
        Assert.Equal(rootName, ResourceManager.LoadAndInstance("UI/Tips")!.Name);
        Assert.Equal("UI/Logo", ResourceManager.GetRealAssetPath("UI/Logo"));
    }

    [Fact]
    public void DebugBuildsLoadThroughTheBuiltInResourcesAndStillTellTheCallback()
    {
        AssetEnvironment.DebugMode = () => true;
        AssetEnvironment.ChannelAppName = () => "Other";
        var told = new List<string>();
        ResourceManager.InitCallBack += (p, _) => told.Add(p);

        var tips = Assert.IsType<SceneObject>(ResourceManager.LoadAsync("UI/Tips"));
        Assert.Equal("Tips", tips.Name);
        Assert.Equal(new[] { "UI/Tips" }, told);
        Assert.Equal(0, Log.Count("open bundle"));
        Assert.Null(ResourceManager.LoadAsync("UI/None"));
        Assert.Equal("LoadAsync error: no found =UI/None", Assert.Single(Log.Errors));
    }

    [Fact]
    public void LocalHotfixModeUsesBundlesEvenInDebugBuilds()
    {
        AssetEnvironment.DebugMode = () => true;
        AssetEnvironment.LocalHotfix = () => true;
        AssetEnvironment.ChannelAppName = () => "Other";
        Assert.Equal("from a bundle", (ResourceManager.LoadAsync("UI/Tips") as TextAsset)?.Text);
    }

    [Fact]
    public void AMissingChannelRecordInADebugBuildIsReportedOnce()
    {
        AssetEnvironment.DebugMode = () => true;
        int reported = 0;
        AssetEnvironment.ChannelDataMissing = () => reported++;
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
        Assert.Equal("", ResourceManager.LoadTextAsset("Data/None"));
        Assert.NotNull(rm.Load("UI/Tips"));
        Assert.Null(rm.Load("UI/Logo"));
        var jpeg = rm.LoadTexture2D("UI/Logo")!;
        Assert.Equal((0xFF, 0xD8), (jpeg[0], jpeg[1]));

        var parent = new SceneObject(Host.Engine, "root");
        var child = ResourceManager.LoadAndInstance("UI/Tips", "Named", parent)!;
        Assert.Equal(("Named", parent.Transform), (child.Name, child.Transform.Parent));
    }

    [Theory]
    [InlineData(true, "[ResourceManager.LoadAndInstance] the game(path =  UI/None) is null! ")]
    [InlineData(false, "[ResourceManager.LoadAndInstance] the game(path = UI/None) is null! ")]
    public void AMissingBuiltInTemplateIsLogged(bool shortForm, string message)
    {
        var o = shortForm ? ResourceManager.LoadAndInstance("UI/None") : ResourceManager.LoadAndInstance("UI/None", "x", (Transform?)null);
        Assert.Null(o);
        Assert.Equal(message, Assert.Single(Log.Errors));
    }
}
