/*
 * Covers HotfixPublisher, which writes numbered revisions for one project into the content root,
 * and DevReloadLoop, which publishes one after each edit of the source. PublishCurrent publishes
 * the source as it stands. After that a Poll that meets a change only notes it, and a later Poll
 * that finds the source settled publishes it and writes the trigger file. The tests call Poll by
 * hand, so no timing is involved, and read the outcome from the descriptor on disk, the trigger
 * and the shared log.
 */
using System.IO.Compression;
using Orvenkit.DevServer.Hotfix;
using Orvenkit.Tests.Packer;
using Tessarin;

namespace Orvenkit.Tests.ContentServer;

/// <summary>The dev server's hot reload: local hotfix revisions published from a source folder and the loop that watches it.</summary>
public sealed class DevReloadLoopTests : ContentServerTestBase
{
    private const string Project = "Sample";
    private readonly PackerSandbox _box = new();
    private readonly List<string> _log = new();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _box.Dispose();
    }

    /// <summary>
    /// Lies outside the root, so the server does not serve it.
    /// </summary>
    private string Trigger => Path.Combine(Folder, "reload.stamp");

    private DevReloadLoop Loop(int floor = 1) => new(new DevReloadOptions
    {
        Source = _box.Source, ContentRoot = Root, Project = Project, BaseUrl = Server.BaseUrl,
        TriggerPath = Trigger, FloorRevision = floor, Log = _log.Add,
    });

    private HotUpdateData Served(string path) => HotUpdateData.FromJson(File.ReadAllText(Path.Combine(Root, path)));

    private HotUpdateData HotfixDescriptor() => Served("hotupdate/" + Project + "/" + ZidirConst.HotUpdateInfoFile);

    [Fact]
    public async Task A_revision_is_served_below_the_project_to_the_mode_and_to_a_fresh_start_with_the_scripts_in_the_clear()
    {
        HotfixPublisher.Publish(Root, _box.Source, Project, 5, Server.BaseUrl, null);

        var local = HotfixDescriptor();
        // The minimum version equals the revision itself, not an older one.
        Assert.Equal((5, 5), (local.SvnVersion, local.MinSvnVersion));
        // What the mode does with a fetched descriptor: the project's folder level after ServerURL.
        local.ServerURL = string.Format("{0}/{1}", local.ServerURL, Project);
        var fresh = Served("version/upgrade/client_update_config");
        Assert.Equal(5, fresh.SvnVersion);
        // A fresh start uses its descriptor as it comes, so that ServerURL must already hold the
        // project level that was added by hand to the local one. Both then lead to the same
        // folders.
        Assert.Equal(Server.BaseUrl + "hotupdate/Sample/code/5/", local.GetLuaPath());
        Assert.Equal(local.GetLuaPath(), fresh.GetLuaPath());
        Assert.Equal(local.GetBundlePath(), fresh.GetBundlePath());

        var scripts = FileVersionStruct.ParseList(await Client.GetStringAsync(ContentServerLayout.ScriptListAddress(local)));
        using var archive = new ZipArchive(new MemoryStream(await Client.GetByteArrayAsync(ContentServerLayout.ScriptArchiveAddress(local, "lua_game"))));
        // Comparing the entry with the source text proves that the script is packed unaltered.
        // Single also fails if two entries end in that name.
        using var reader = new StreamReader(archive.Entries.Single(e => e.FullName.EndsWith("Cards.lua")).Open());
        Assert.Equal(File.ReadAllText(_box.SourcePath("lua/Game/Cards.lua")), reader.ReadToEnd());
        Assert.Contains(scripts, s => s.name == "lua_game");
        // Get puts the base address in front itself, so it is cut off here.
        using var info = await Get(ContentServerLayout.ServerInfoAddress(local)[Server.BaseUrl.Length..]);
        Assert.Equal(200, (int)info.StatusCode);
    }

    [Fact]
    public void Only_the_newest_revisions_stay_served()
    {
        // Five revisions are published and three stay: 2 and 3 must be gone from both the code and
        // the ab folders.
        for (int revision = 2; revision <= 6; revision++) HotfixPublisher.Publish(Root, _box.Source, Project, revision, Server.BaseUrl, null);

        string folder = Path.Combine(Root, "hotupdate", Project);
        Assert.Equal(new[] { "4", "5", "6" }, Directory.GetDirectories(Path.Combine(folder, "code")).Select(Path.GetFileName).Order());
        Assert.Equal(new[] { "4", "5", "6" }, Directory.GetDirectories(Path.Combine(folder, "ab")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_settled_edit_is_published_as_the_next_revision_and_the_trigger_rewritten()
    {
        using var loop = Loop();
        Assert.True(loop.PublishCurrent());
        // With a floor of 1 and nothing served yet, the first revision is 2.
        Assert.Equal(2, loop.Revision);
        // The first publish answers no edit, so it asks for no reload. It also counts the source
        // as seen, which is why the next Poll finds nothing to do.
        Assert.False(File.Exists(Trigger));
        Assert.False(loop.Poll());

        _box.EditSource("lua/Game/Cards.lua", "return 52", "return 54");
        Assert.False(loop.Poll()); // still settling
        Assert.True(loop.Poll());
        // The edit has been used up, so a further Poll must not publish it again.
        Assert.False(loop.Poll());

        Assert.Equal((3, 3), (loop.Revision, HotfixDescriptor().SvnVersion));
        Assert.Equal("3", File.ReadAllText(Trigger).Trim());
        Assert.Contains("dev: changed lua/Game/Cards.lua", _log);
        Assert.Contains(_log, l => l.StartsWith("dev: repacked Sample as revision 3 (changed: lua_game) at " + loop.DescriptorUrl));
        Assert.Contains(_log, l => l.StartsWith("dev: reload asked through " + Trigger));
        // A dev server started again goes on above what is served.
        using var again = Loop();
        // This loop has published nothing, so the 3 comes from what is already served and not from
        // the floor of 1.
        Assert.Equal(3, again.Revision);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "lua/Game/Cards.lua", "local cards = \nreturn", "lua/Game/Cards.lua:2: unexpected symbol near 'return'" },
        { "lua/Game/Logic/Data/Ranks.lua", "return {", "lua/Game/Logic/Data/Ranks.lua:1: " },
        { "assets/UI/Reservation/Prefab/Loading.template", "{ \"name\": ", "Loading.template" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_script_that_does_not_compile_or_a_source_the_packer_refuses_publishes_nothing_until_it_is_mended(string file, string text, string shown)
    {
        using var loop = Loop();
        loop.PublishCurrent();
        string good = File.ReadAllText(_box.SourcePath(file));

        _box.WriteSource(file, text);
        // The first Poll sees the edit, the second finds it settled and is refused, and the third
        // must still publish nothing.
        loop.Poll();
        Assert.False(loop.Poll());
        Assert.False(loop.Poll());

        Assert.Equal((2, 2), (loop.Revision, HotfixDescriptor().SvnVersion));
        Assert.False(File.Exists(Trigger));
        Assert.Contains(_log, l => l.StartsWith("dev: not repacked, the program keeps the scripts it runs: ") && l.Contains(shown));

        // The mended text is the same as the one revision 2 was made from, yet once settled it
        // goes out as revision 3.
        _box.WriteSource(file, good);
        loop.Poll();
        Assert.True(loop.Poll());
        Assert.Equal(3, HotfixDescriptor().SvnVersion);
    }

    /// <summary>
    /// The name becomes a folder and a part of the address, so separators and spaces are refused.
    /// Dots are allowed inside a name, as in "my-game_2.0", but ".." is not a name.
    /// </summary>
    [Theory]
    [InlineData("Sample", true)]
    [InlineData("my-game_2.0", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    public void A_project_name_is_one_plain_path_segment(string name, bool plain)
    {
        Assert.Equal(plain, HotfixPublisher.IsProjectName(name));
        if (!plain) Assert.Throws<ArgumentException>(() => HotfixPublisher.Publish(Root, _box.Source, name, 2, Server.BaseUrl, null));
    }
}
