/*
 * Publishes content from a packer sandbox into the root of the running content server and reads it
 * back over HTTP or from disk. The tests cover two revisions side by side, one revision published
 * twice, and redirect records. Publish is the shared way in: it packs the sandbox's current
 * source, so an edit made between two calls shows up in the later revision alone.
 */
using Orvenkit.DevServer.Content;
using Orvenkit.Tests.Packer;
using Tessarin;

namespace Orvenkit.Tests.ContentServer;

public sealed class ContentPublisherTests : ContentServerTestBase
{
    private readonly PackerSandbox _box = new();

    public override async Task DisposeAsync()
    {
        // This override replaces the base cleanup, so without the call the server, the client and
        // the temporary folder would be left behind.
        await base.DisposeAsync();
        _box.Dispose();
    }

    /// <summary>
    /// Needs the started server for its address. The output folder lies beside the root, not in it,
    /// so packages are not served.
    /// </summary>
    private PublishResult Publish(int revision, ContentRedirect? redirect = null) =>
        ContentPublisher.Publish(Root, _box.Source, new PublishOptions
        {
            Revision = revision, ServerUrl = Server.BaseUrl, PlainScripts = true, Redirect = redirect,
            OutputFolder = Path.Combine(Folder, "out" + revision),
        });

    [Fact]
    public async Task APublishedRevisionKeepsServingBesideTheNextOne()
    {
        var first = Publish(3);
        _box.EditSource("lua/Game/Cards.lua", "return 52", "return 54");
        var second = Publish(4);

        var descriptor = HotUpdateData.FromJson(await Client.GetStringAsync(Server.BaseUrl + "version/upgrade/client_update_config?channel=1001"));
        // The descriptor at the fixed address names the newest revision, 4, while the loop below
        // still fetches the files of revision 3 through its own descriptor.
        Assert.Equal((4, Server.BaseUrl), (descriptor.SvnVersion, descriptor.ServerURL));
        Assert.Equal((3, 4), (first.Revision, second.Revision));
        foreach (var published in new[] { first, second })
        {
            var d = published.Pack.Descriptor;
            var scripts = FileVersionStruct.ParseList(await Client.GetStringAsync(ContentServerLayout.ScriptListAddress(d)));
            Assert.Equal(FileVersionStruct.ToJson(published.Pack.ScriptArchives), FileVersionStruct.ToJson(scripts));
            foreach (var s in scripts)
                Assert.Equal(s.md5, MD5Utils.GetMD5ByByte(await Client.GetByteArrayAsync(ContentServerLayout.ScriptArchiveAddress(d, s.name))));
            foreach (var b in published.Pack.Bundles.Where(b => !b.name.EndsWith(".manifest")))
                Assert.Equal(b.md5, MD5Utils.GetMD5ByByte(await Client.GetByteArrayAsync(ContentServerLayout.BundleAddress(d, b.name))));
            Assert.True(File.Exists(Path.Combine(published.PackageFolder, "android", PackagedArchiveList.FileName)));
        }
        Assert.NotEqual(first.Pack.ScriptArchives[0].md5, second.Pack.ScriptArchives[0].md5);
        // No folder with ".publishing-" in its name may remain at any depth once both publishes
        // have returned.
        Assert.Empty(Directory.GetFiles(Root, "*.publishing-*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task PublishingARevisionAgainReplacesItsFoldersWhole()
    {
        Publish(3);
        // The pack does not contain this file, so a 404 after the second publish shows that the
        // folder was replaced and not merged.
        WriteFile("/code/3/left-over.zip", [1, 2, 3]);
        Publish(3);

        using var response = await Get("/code/3/left-over.zip");
        Assert.Equal(404, (int)response.StatusCode);

        // A script folder shared by every revision is not the revision's to delete.
        _box.EditSource("pack.json", "\"server\": { ", "\"server\": { \"scriptDir\": \"scripts\", ");
        WriteFile("/scripts/someone-elses.txt", [1]);
        Publish(3);
        // The foreign file has to survive while the new script list is written next to it.
        Assert.True(File.Exists(Path.Combine(Root, "scripts", "someone-elses.txt")));
        Assert.True(File.Exists(Path.Combine(Root, "scripts", "Lua_MD5")));
    }

    [Fact]
    public async Task ARedirectRecordIsServedInTheFormDevicesRead()
    {
        string descriptorUrl = Server.BaseUrl + "version/upgrade/client_update_config";
        Publish(3, ContentRedirect.To("config/hot_update_url", descriptorUrl));

        var record = RedirectRecord.Parse(await Client.GetStringAsync(Server.BaseUrl + "config/hot_update_url"), out string? reason);
        Assert.NotNull(record);
        Assert.Null(reason);
        // The format has no slot of its own for a port, so Host must carry it for the rebuilt
        // address to match the one published.
        Assert.Equal(descriptorUrl + "?channel=7", string.Format("{0}://{1}/{2}?{3}", record.Protocol, record.Host, record.Path, "channel=7"));
    }

    [Fact]
    public void ARedirectRecordOutsideTheContentRootIsRefused()
    {
        Assert.Throws<ArgumentException>(() => ContentPublisher.WriteRedirect(Root, ContentRedirect.To("../escape", Server.BaseUrl)));
        // From the root, "../escape" leads to this path in Folder, so the check shows that nothing
        // was written before the exception.
        Assert.False(File.Exists(Path.Combine(Folder, "escape")));
    }
}
