/*
 * Tests what callers get once assets are local: cached loads, delayed unloading, template
 * instances, animation playback and the simulation folder. Most tests start with DownloadAll,
 * which publishes, initialises and downloads; the simulation test instead writes its own folder
 * and points the store at it. Assets loaded through VersionManager are held in Manager.cached.
 * UnloadAll moves them to Manager.cachedRelease under a key built from the frame number, and the
 * store's references fall only after the wait.
 */
using System.Numerics;
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

public sealed class GroupLoadingTests : GroupDownloadTestBase
{
    private const string Panel = """{ "name": "ThemePanel", "children": [ { "name": "Title" } ] }""";
    private const string Slide = """{ "length": 1, "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 100]] } ] }""";

    private void DownloadAll(params (string Path, byte[] Bytes)[] assets)
    {
        Publish(assets);
        InitManager();
        var set = VersionManager.Store.Download(assets.Select(a => a.Path));
        // Success is checked along with the end, so a failed download shows here and not as a
        // puzzling null from a later load.
        Assert.True(StepUntil(() => set.IsDone) && set.IsSuccess);
    }

    [Fact]
    public void UnloadAll_twice_in_one_frame_files_two_keys_and_releases_both_after_the_wait()
    {
        DownloadAll(("T/a.png", Png(Color.Red)), ("T/b.txt", Encoding.UTF8.GetBytes("b")));
        // A fixed seed makes the random key suffix repeatable from run to run.
        VersionManager.KeyRandom = new Random(7);

        Assert.NotNull(VersionManager.Load("T/a.png"));
        VersionManager.UnloadAll(0.5f);
        Assert.Equal("b", VersionManager.LoadTextAsset("T/b.txt"));
        VersionManager.UnloadAll(0.5f);
        // Nothing is cached by now, so this third call must add no key; the count below stays at
        // 2.
        VersionManager.UnloadAll(0.5f);

        string frame = bed.Engine.Time.FrameCount.ToString();
        var keys = Manager.cachedRelease.Keys.ToList();
        Assert.Equal(2, keys.Count);
        Assert.Equal(frame, keys[0]);
        Assert.StartsWith(frame, keys[1]);
        // In frame 42 the first key is "42" and the second "42" plus a number, such as "42317";
        // cutting off the frame's length leaves 317. The suffix keeps the second batch from
        // colliding with the first. The indexing relies on keys being listed in the order they
        // were added.
        Assert.InRange(int.Parse(keys[1][frame.Length..]), 1, 1000);
        Assert.Empty(Manager.cached);
        // The asset has left the cache but its reference is held until the wait of 0.5 seconds is
        // over.
        Assert.Equal(1, VersionManager.Store.ReferenceCount("T/a.png"));

        bed.Host.StepSeconds(0.6f);
        Assert.Empty(Manager.cachedRelease);
        Assert.Equal((0, 0), (VersionManager.Store.ReferenceCount("T/a.png"), VersionManager.Store.ReferenceCount("T/b.txt")));
    }

    [Fact]
    public void A_release_key_that_is_gone_by_then_is_logged()
    {
        DownloadAll(("T/a.png", Png(Color.Red)));
        VersionManager.Load("T/a.png");
        VersionManager.UnloadAll(0.1f);
        string key = Manager.cachedRelease.Keys.Single();
        // Empties the table while the delayed release is still pending, so that release finds its
        // key missing and must log it.
        Manager.cachedRelease.Clear();

        bed.Host.StepSeconds(0.2f);
        Assert.True(bed.Logged(EngineLogKind.Error, "Version ReleaseCache error. not found key=" + key));
    }

    [Fact]
    public void LoadAndInstance_tells_the_init_callback_once_plain_and_again_with_a_parent()
    {
        DownloadAll(("T/ThemePanel.template", Encoding.UTF8.GetBytes(Panel)));
        var told = new List<(string, object)>();
        VersionManager.InitCallBack += (id, o) => told.Add((id, o));
        var parent = new SceneObject(bed.Engine, "Parent");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);

        var plain = VersionManager.LoadAndInstance("T/ThemePanel.template");
        var placed = VersionManager.LoadAndInstance("T/ThemePanel.template", "Theme", parent);

        Assert.Equal("ThemePanel", plain!.Name);
        Assert.True(plain.ActiveSelf);
        // The parent stands at (5, 5, 0), so a local position of zero shows that the copy sits
        // exactly on its parent.
        Assert.Equal(("Theme", Vector3.Zero), (placed!.Name, placed.Transform.LocalPosition));
        Assert.Same(parent.Transform, placed.Transform.Parent);
        // The plain call reports its object once and the call with a parent reports twice, which
        // makes three notices in this order.
        Assert.Equal(new object[] { plain, placed, placed }, told.Select(t => t.Item2));
        Assert.Null(VersionManager.LoadAudioClip("T/ThemePanel.template"));
    }

    [Fact]
    public void A_background_load_instantiates_inactive_and_tells_the_resource_manager()
    {
        DownloadAll(("T/ThemePanel.template", Encoding.UTF8.GetBytes(Panel)));
        var told = new List<(string, object)>();
        ResourceManager.InitCallBack += (id, o) => told.Add((id, o));
        try
        {
            var load = VersionManager.LoadAsync("T/ThemePanel.template", typeof(Template))!;
            // Waits for both the load and the notice, so the test does not depend on which comes
            // first.
            Assert.True(StepUntil(() => load.IsDone && told.Count == 1));

            var (id, copy) = told[0];
            Assert.Equal("T/ThemePanel.template", id);
            Assert.False(((SceneObject)copy).ActiveSelf);
            Assert.Single(Manager.cached);
        }
        finally
        {
            // The callback is static and the base classes clear only VersionManager's, so it must
            // be cleared here even when an assertion fails.
            ResourceManager.InitCallBack = null;
        }
    }

    [Fact]
    public void PlayAnimation_loads_the_clip_once_and_with_ignoreTimeScale_plays_on_real_time()
    {
        DownloadAll(("T/slide.anim", Encoding.UTF8.GetBytes(Slide)));
        var card = new SceneObject(bed.Engine, "Card");
        // With game time stopped, any movement must come from real time.
        bed.Engine.Time.TimeScale = 0f;
        try
        {
            VersionManager.PlayAnimation(card, "slide", "T/slide.anim", true);
            bed.Host.StepSeconds(0.5f);
            // The clip moves x from 0 to 100 in one second, so half a second gives about 50; the
            // margin allows for frame steps.
            Assert.InRange(card.Transform.LocalPosition.X, 40f, 60f);

            VersionManager.PlayAnimation(card, "slide", "T/slide.anim", true);
            // Playing again rewinds at once, before any frame is stepped. The reference count of 1
            // below shows that the clip was not loaded a second time.
            Assert.Equal(0f, card.GetComponent<RealTimeAnimationDriver>()!.Time);
            Assert.Equal(0f, card.Transform.LocalPosition.X);
            Assert.Equal(1, VersionManager.Store.ReferenceCount("T/slide.anim"));

            var scaled = new SceneObject(bed.Engine, "Scaled");
            VersionManager.PlayAnimation(scaled, "slide", "T/slide.anim", false);
            bed.Host.StepSeconds(0.5f);
            Assert.Equal(0f, scaled.Transform.LocalPosition.X);
            bed.Engine.Time.TimeScale = 1f;
            // Two seconds outlast the one-second clip, so it must stop and hold its last key, 100.
            bed.Host.StepSeconds(2f);
            Assert.Equal((100f, false), (scaled.Transform.LocalPosition.X, scaled.GetComponent<ClipAnimation>()!.IsPlaying));
        }
        finally
        {
            bed.Engine.Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void In_simulation_every_asset_counts_as_downloaded_and_the_application_variant_is_preferred()
    {
        string folder = Path.Combine(bed.Host.Root, "groups-source");
        Directory.CreateDirectory(Path.Combine(folder, "T"));
        File.WriteAllText(Path.Combine(folder, "T", "title.txt"), "plain");
        // The variant's name puts "@@" and the AppName before the extension. It wins over
        // title.txt, while other.txt has no variant and is read as it is.
        File.WriteAllText(Path.Combine(folder, "T", "title@@lumtable.txt"), "ours");
        File.WriteAllText(Path.Combine(folder, "T", "other.txt"), "other");
        var store = VersionManager.Store;
        store.SimulationFolder = folder;
        store.AppName = "lumtable";

        Assert.True(store.IsDownloaded("T/title.txt"));
        // This group was never configured, yet it counts as downloaded in simulation.
        Assert.True(VersionManager.IsDownloaded("AnyGroup"));
        Assert.Equal("ours", VersionManager.LoadTextAsset("T/title.txt"));
        Assert.Equal("other", VersionManager.LoadTextAsset("T/other.txt"));
        Assert.Null(VersionManager.LoadTextAsset("../escape.txt"));
        VersionManager.SaveDownloadData("not written");
        // Saving is skipped in simulation, so reading back gives an empty text.
        Assert.Equal("", VersionManager.GetDownloadData());
    }
}
