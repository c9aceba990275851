/*
 * Checks how ResourceManager loads assets out of bundles: finding the bundle for a path, opening
 * its dependencies first, caching assets and closing bundles again. Most tests write bundles and
 * then the list with Content, load by full path, and count "open bundle" log lines to see whether
 * a file was really opened. Bundles that others depend on stay in loadedAssetbundles, while the
 * rest wait in unloadAssetbundles until FrameUpdate closes them. Tests call FrameUpdate themselves
 * or let the frame loop do it through ResourceTick.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Tessarin;

namespace Orvenkit.Tests.Assets;

public class ResourceManagerTests : AssetTestBase
{
    private const string Panel = "assets/ui/panel.json";
    /// <summary>
    /// Both icons are called icon.png and live in the same bundle, so only the full path tells them
    /// apart.
    /// </summary>
    private const string IconA = "assets/ui/icons/icon.png";
    private const string IconB = "assets/ui/shop/icon.png";
    private const string White = "assets/common/white.png";
    /// <summary>
    /// Collects what InitCallBack reports, in call order. xUnit builds a new instance for each
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<(string Path, object Asset)> _handedOut = new();

    public ResourceManagerTests() => ResourceManager.InitCallBack += (p, a) => _handedOut.Add((p, a));

    /// <summary>A base bundle "common" and a bundle "ui" that needs it: its panel draws common's texture.</summary>
    private void WriteBaseAndDependent()
    {
        Content.Add(new BundleWriter("common").AddTexture(White, SampleAssets.Png(Color.White)), isBase: true);
        // The template names common's texture by path, so the panel can only be drawn with common
        // open. In the $$ string, {{White}} is filled in while single braces remain JSON.
        Content.Add(new BundleWriter("ui").AddDependency("common")
            .AddTemplate(Panel, SampleAssets.TemplateJson("Panel", $$""", "components": [ { "type": "QuadRenderer", "Texture": "{{White}}" } ]"""))
            .AddTexture(IconA, SampleAssets.Png(Color.Red))
            .AddTexture(IconB, SampleAssets.Png(Color.Blue)));
        Content.WriteConfig();
    }

    /// <summary>
    /// The colon ends the bundle name, so counting "ui" does not also count a longer name that
    /// starts with it.
    /// </summary>
    private int Opens(string bundle) => Log.Count($"open bundle {bundle}:");

    [Fact]
    public void ADependentBundleOpensItsBaseFirstAndOnlyTheBaseStaysOpen()
    {
        WriteBaseAndDependent();
        var panel = Assert.IsType<SceneObject>(ResourceManager.LoadAsync(Panel));

        // Loading the texture by itself must give the very object the panel holds, not a second
        // copy.
        var white = ResourceManager.LoadTexture(White);
        Assert.NotNull(white);
        Assert.Same(white, panel.GetComponent<QuadRenderer>()!.Texture);
        Assert.True(ResourceManager.loadedAssetbundles["common"].IsOpen);
        // Nothing depends on ui, so it waits here, still listed, until the next FrameUpdate.
        var ui = Assert.Single(ResourceManager.unloadAssetbundles);

        ResourceManager.FrameUpdate();
        Assert.False(ui.IsOpen);
        Assert.True(ResourceManager.loadedAssetbundles["common"].IsOpen);
        Assert.Equal((1, 1), (Opens("common"), Opens("ui")));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TwoAssetsNamedAlikeInOneBundleBothLoad()
    {
        WriteBaseAndDependent();
        var a = ResourceManager.LoadTexture(IconA)!;
        var b = ResourceManager.LoadTexture(IconB)!;
        Assert.NotSame(a, b);
        // Red and blue show that each path got its own image, not merely two different objects.
        Assert.Equal(Color.Red.ToColor32(), a.GetPixel(0, 0));
        Assert.Equal(Color.Blue.ToColor32(), b.GetPixel(0, 0));
    }

    /// <summary>
    /// Loads its paths in every Update and keeps the results in order, nulls included. With two
    /// paths, entries 0 and 1 belong to the first frame and 2 and 3 to the second.
    /// </summary>
    private sealed class Loader : Component
    {
        public readonly List<object?> Got = new();
        public string[] Paths = Array.Empty<string>();
        protected internal override void Update()
        {
            foreach (var p in Paths) Got.Add(ResourceManager.LoadAsync(p));
        }
    }

    /// <summary>
    /// Runs FrameUpdate in the late phase of a frame, so a bundle opened in Update can serve
    /// further loads of that frame before it closes.
    /// </summary>
    private sealed class ResourceTick : IFrameSystem
    {
        public void LateUpdate() => ResourceManager.FrameUpdate();
    }

    [Fact]
    public void AssetsOfOneBundleInAFrameOpenItOnceAndTheCacheServesAfterItCloses()
    {
        WriteBaseAndDependent();
        Host.Engine.AddSystem(new ResourceTick());
        var loader = new SceneObject(Host.Engine, "loader").AddComponent<Loader>();
        loader.Paths = new[] { IconA, IconB };

        Host.Step();
        Assert.Equal(1, Opens("ui"));
        // The tick has already closed ui, so the second frame has no open bundle to read from.
        Assert.Empty(ResourceManager.unloadAssetbundles);

        Host.Step();
        // Still one opening after the second step: those loads came from the asset cache.
        Assert.Equal(1, Opens("ui"));
        Assert.Equal(4, loader.Got.Count);
        Assert.Same(loader.Got[0], loader.Got[2]);
        Assert.Same(loader.Got[1], loader.Got[3]);
        Assert.All(loader.Got, g => Assert.IsType<Texture2D>(g));
    }

    [Fact]
    public void ABundleWaitingToCloseIsReusedWhenAskedForAgain()
    {
        Content.Add(new BundleWriter("shared").AddText("shared/a.txt", "a"));
        Content.Add(new BundleWriter("screen").AddDependency("shared").AddText("screen/b.txt", "b"));
        Content.WriteConfig();

        // Asked for directly, shared goes on the waiting list. The second call finds it there and
        // adds no second entry.
        Assert.True(ResourceManager.LoadAssetBundle("shared"));
        Assert.True(ResourceManager.LoadAssetBundle("shared"));
        var shared = Assert.Single(ResourceManager.unloadAssetbundles);
        // Now a dependency: it is kept open for good, still the same handle.
        Assert.IsType<TextResource>(ResourceManager.LoadAsync("screen/b.txt"));
        // This would close shared if it were still waiting. Loading screen has moved it to the
        // kept bundles, so it stays open.
        ResourceManager.FrameUpdate();

        Assert.Equal(1, Opens("shared"));
        Assert.Same(shared, ResourceManager.loadedAssetbundles["shared"]);
        Assert.True(shared.IsOpen);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheLocalCopyWinsOverThePackagedOne()
    {
        // Both bundles share the name and the asset path, so only the text shows which copy was
        // read.
        Content.Add(new BundleWriter("ui").AddText("ui/which.txt", "packaged"), packaged: true);
        Content.Add(new BundleWriter("ui").AddText("ui/which.txt", "local"));
        Content.WriteConfig();
        Assert.Equal("local", (ResourceManager.LoadAsync("ui/which.txt") as TextResource)?.Text);

        // Without the release, the cached "local" text would answer the next load and the fallback
        // would go untested.
        ResourceManager.getInstance().OnRelease();
        File.Delete(Path.Combine(Content.LocalDir, "ui"));
        Assert.Equal("packaged", (ResourceManager.LoadAsync("ui/which.txt") as TextResource)?.Text);
    }

    [Fact]
    public void ADamagedLocalCopyIsAnErrorNotAReasonToUseThePackagedOne()
    {
        Content.Add(new BundleWriter("ui").AddText("ui/which.txt", "packaged"), packaged: true);
        var bytes = Content.Add(new BundleWriter("ui").AddText("ui/which.txt", "local"));
        Content.WriteConfig();
        // Cutting three bytes off the end leaves a file that exists but is incomplete. Falling
        // back would return "packaged" and hide the damage, so the load must fail.
        File.WriteAllBytes(Path.Combine(Content.LocalDir, "ui"), bytes[..^3]);

        Assert.Null(ResourceManager.LoadAsync("ui/which.txt"));
        // Two errors are expected, one for the damaged bundle and one for the asset that was not
        // found, and the callback stays silent.
        Assert.Contains(Log.Errors, e => e.Contains("is damaged: truncated"));
        Assert.Contains(Log.Errors, e => e.Contains("LoadAsync error: no found =ui/which.txt"));
        Assert.Empty(_handedOut);
    }

    [Fact]
    public void ATemplateGivesANewInstanceEachTimeAndEachIsHandedToTheCallback()
    {
        WriteBaseAndDependent();
        var seen = new List<string>();
        // Records each language call with the instance id. The icon is missing from the expected
        // list because it is a texture, not an instance made from a template.
        AssetEnvironment.ApplyLanguage = (path, o) => seen.Add(path + ":" + o.InstanceId);

        var one = Assert.IsType<SceneObject>(ResourceManager.LoadAsync(Panel));
        var two = Assert.IsType<SceneObject>(ResourceManager.LoadAsync(Panel));
        var icon = ResourceManager.LoadAsync(IconA);

        Assert.NotSame(one, two);
        // The name comes from the file, panel.json, and not from the "Panel" inside the template.
        Assert.Equal(("panel", true), (one.Name, one.ActiveSelf));
        Assert.Equal(new (string, object)[] { (Panel, one), (Panel, two), (IconA, icon!) }, _handedOut);
        Assert.Equal(new[] { $"{Panel}:{one.InstanceId}", $"{Panel}:{two.InstanceId}" }, seen);
    }

    [Fact]
    public void AnInstanceCanBePlacedUnderAParent()
    {
        WriteBaseAndDependent();
        var parent = new SceneObject(Host.Engine, "parent");
        // The parent's scale of 2 shows that the child's local scale is set to 1 and not adjusted
        // to cancel the parent's.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = ResourceManager.LoadAndInstanceInBundle(Panel, "MyPanel", parent.Transform)!;
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(("MyPanel", Vector3.Zero, Vector3.One), (o.Name, o.Transform.LocalPosition, o.Transform.LocalScale));
    }

    [Fact]
    public void AnUnlistedPathLogsAndGivesNothing()
    {
        WriteBaseAndDependent();
        // Two listed assets end in icon.png, but none has this folder. The lookup wants the whole
        // path and fails before a bundle is opened.
        Assert.Null(ResourceManager.LoadAsync("assets/ui/icon.png"));
        Assert.Equal("LoadAsync error: no found =assets/ui/icon.png", Assert.Single(Log.Errors));
        Assert.Empty(_handedOut);
        Assert.Equal(0, Opens("ui"));
    }

    [Fact]
    public void ADependencyCycleIsLoggedAndDoesNotRecurseForever()
    {
        Content.Add(new BundleWriter("a").AddDependency("b").AddText("a.txt", "a"));
        Content.Add(new BundleWriter("b").AddDependency("a").AddText("b.txt", "b"));
        Content.WriteConfig();

        // Opening a leads to b, which needs a again. The cycle is logged and cut there, and the
        // asset still loads.
        Assert.Equal("a", (ResourceManager.LoadAsync("a.txt") as TextResource)?.Text);
        Assert.Equal("b", (ResourceManager.LoadAsync("b.txt") as TextResource)?.Text);
        Assert.Contains(Log.Errors, e => e.Contains("dependency cycle"));
        // Both loads together open each bundle once.
        Assert.Equal((1, 1), (Opens("a"), Opens("b")));
    }

    [Fact]
    public void AMissingDependencyFailsTheLoadWithItsName()
    {
        WriteBaseAndDependent();
        // The local bundle file carries the bundle's name, so this removes common while the list
        // still names it.
        File.Delete(Path.Combine(Content.LocalDir, "common"));
        Assert.Null(ResourceManager.LoadAsync(Panel));
        Assert.Contains(Log.Errors, e => e.Contains("bundle common is missing"));
        Assert.Contains(Log.Errors, e => e.Contains("ui needs common"));
        // Dependencies are opened first, so after common fails ui is never touched.
        Assert.Equal(0, Opens("ui"));
    }

    [Fact]
    public void TheBundleListIsReadAgainAfterAnUpdate()
    {
        // Asked for before first-run extraction wrote anything.
        Assert.Null(ResourceManager.LoadAsync(IconA));
        // The failed load above must not be remembered, or the same path would stay null now that
        // the list exists.
        WriteBaseAndDependent();
        Assert.Equal(Color.Red.ToColor32(), ResourceManager.LoadTexture(IconA)!.GetPixel(0, 0));

        // A hot update replaces the bundle and the list.
        Content.Add(new BundleWriter("ui").AddDependency("common")
            .AddTexture(IconA, SampleAssets.Png(Color.Green)).AddText("assets/ui/new.txt", "new"));
        Content.WriteConfig();
        // The red icon is already cached under this path. Getting green afterwards shows that a
        // reload also drops the old asset and the old bundle contents.
        LumtableAssetbundleConfig.Reload();

        Assert.Equal(Color.Green.ToColor32(), ResourceManager.LoadTexture(IconA)!.GetPixel(0, 0));
        Assert.Equal("new", (ResourceManager.LoadAsync("assets/ui/new.txt") as TextResource)?.Text);
    }

    [Fact]
    public void InTheFrameLoopAListThatAppearsIsPickedUpOnTheNextFrame()
    {
        var loader = new SceneObject(Host.Engine, "loader").AddComponent<Loader>();
        loader.Paths = new[] { IconA };
        Host.Step();
        WriteBaseAndDependent();
        Host.Step();

        // The first frame ran before the list was written and gives null. The second finds the
        // texture although the test never calls Reload.
        Assert.Null(loader.Got[0]);
        Assert.IsType<Texture2D>(loader.Got[1]);
    }

    [Fact]
    public void AnEvictedAssetComesFromTheBundleAgain()
    {
        WriteBaseAndDependent();
        var first = ResourceManager.LoadTexture(IconA);
        // Closes ui first, so the load after the eviction has to open it a second time.
        ResourceManager.FrameUpdate();
        ResourceManager.GCAssets(IconA);
        // Eviction is checked after some frame time has run, not straight after GCAssets.
        Host.StepSeconds(2.1f);

        Assert.False(ResourceManager.loadedAssets.ContainsKey(IconA));
        Assert.NotSame(first, ResourceManager.LoadTexture(IconA));
        Assert.Equal(2, Opens("ui"));
    }

    [Fact]
    public void AnEvictedAssetOfABaseBundleComesOutOfTheOpenBundle()
    {
        WriteBaseAndDependent();
        var first = ResourceManager.LoadTexture(White);
        ResourceManager.GCAssets(White);
        Host.StepSeconds(2.1f);

        // common is still open and hands out the same texture object, so no second opening is
        // needed. A closed bundle gives a new object instead.
        Assert.Same(first, ResourceManager.LoadTexture(White));
        Assert.Equal(1, Opens("common"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ReleaseClosesEveryBundleAndEmptiesTheCache()
    {
        WriteBaseAndDependent();
        // One panel load fills the three collections checked below: cached assets, common kept
        // open, and ui waiting to close.
        ResourceManager.LoadAsync(Panel);
        // Take the handle now, because the release empties the dictionary.
        var common = ResourceManager.loadedAssetbundles["common"];
        ResourceManager.getInstance().OnRelease();
        Assert.False(common.IsOpen);
        Assert.Empty(ResourceManager.loadedAssets);
        Assert.Empty(ResourceManager.loadedAssetbundles);
        Assert.Empty(ResourceManager.unloadAssetbundles);
    }

    [Fact]
    public void TextIsReadFromABundleFileByPathOrByAUniqueName()
    {
        string file = Path.Combine(Content.LocalDir, "language");
        // Written straight to a file and never listed, since LoadTextAssetBundle takes the file's
        // path and needs no bundle list.
        new BundleWriter("language").AddText("Language/PrefabLabelIn_TH.txt", "th").AddText("a/dup.txt", "1").AddText("b/dup.txt", "2").WriteTo(file);

        Assert.Equal("th", ResourceManager.LoadTextAssetBundle(file, "Language/PrefabLabelIn_TH.txt"));
        // A bare name works without folder and extension as long as one asset has it.
        Assert.Equal("th", ResourceManager.LoadTextAssetBundle(file, "PrefabLabelIn_TH"));
        // Two assets are called dup, so the short name is ambiguous and counts as not found.
        Assert.Equal("", ResourceManager.LoadTextAssetBundle(file, "dup"));
        Assert.Equal($"在当前assetbundle（{file}）找不到文本资源dup!", Log.Lines.Last().Text);
        // An unreadable file also gives an empty string, so only the log separates it from an
        // empty text.
        Assert.Equal("", ResourceManager.LoadTextAssetBundle(Path.Combine(Content.LocalDir, "nothing"), "x"));
        Assert.Contains("cannot be read", Log.Errors.Last());
    }
}
