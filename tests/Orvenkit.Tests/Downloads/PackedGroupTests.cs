/*
 * Runs the packer in a sandbox and feeds its output to the client's group download, so the
 * manifest that is written and the one that is read are checked against each other. The first test
 * packs a small groups folder, parses the manifest from disk, puts the packed files on the test
 * server and downloads the group through VersionManager. The second packs without that folder and
 * checks that no group output appears.
 */
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Tests.Packer;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

public sealed class PackedGroupTests : GroupDownloadTestBase
{
    [Fact]
    public void The_packer_lists_the_groups_folder_in_a_manifest_the_store_downloads_and_checks()
    {
        using var box = new PackerSandbox();
        var felt = Png(Color.Green, 8);
        Directory.CreateDirectory(box.SourcePath("groups/Theme"));
        File.WriteAllBytes(box.SourcePath("groups/Theme/felt.png"), felt);
        box.WriteSource("groups/Theme/notes.txt", "green table");
        // The leading dot keeps this file out of the manifest, which is why only two entries are
        // expected below.
        box.WriteSource("groups/Theme/.hidden", "left out");

        var result = box.Pack();
        string dir = "groups/" + result.Descriptor.SvnVersion;
        string serverDir = Path.Combine(box.OutDir(), "server");
        var manifest = AssetManifest.Parse(File.ReadAllText(Path.Combine(serverDir, dir, AssetManifest.FileName)), long.MaxValue);

        Assert.Equal(["Theme/felt.png", "Theme/notes.txt"], manifest.Entries.Select(e => e.Path));
        Assert.Equal((felt.LongLength, Md5(felt)), (manifest.Find("Theme/felt.png")!.Size, manifest.Find("Theme/felt.png")!.Md5));
        Assert.Equal(result.Descriptor.ServerURL + dir + "/", result.Descriptor.VDic);

        // Serves the packed folder file by file, manifest included, under the address the client
        // asks for. Relative paths use the platform's separator, so backslashes become slashes to
        // form a URL.
        foreach (var f in Directory.GetFiles(Path.Combine(serverDir, dir), "*", SearchOption.AllDirectories))
            Serve(GroupFolder + Path.GetRelativePath(Path.Combine(serverDir, dir), f).Replace('\\', '/'), File.ReadAllBytes(f));
        InitManager();
        VersionManager.AddGroupData("Theme", ["Theme/felt.png", "Theme/notes.txt"], false);
        VersionManager.Download("Theme", null, true);
        Assert.True(StepUntil(() => Finished("Theme")));

        Assert.Equal(100f, VersionManager.GetDownloadProgress("Theme"));
        Assert.Equal(8, VersionManager.LoadUITexture("Theme/felt.png")!.Width);
        Assert.Equal("green table", VersionManager.LoadTextAsset("Theme/notes.txt"));
    }

    [Fact]
    public void Without_a_groups_folder_the_descriptor_names_no_group_address()
    {
        using var box = new PackerSandbox();
        var result = box.Pack();

        Assert.Equal("", result.Descriptor.VDic);
        Assert.False(Directory.Exists(Path.Combine(box.OutDir(), "server", "groups")));
    }
}
