using System.Diagnostics;
using System.IO.Compression;
using Orvenkit.Engine.Bundles;
using Orvenkit.Packer;
using Tessarin;

namespace Orvenkit.Tests.Packer;

public sealed class PackerOutputTests : IDisposable
{
    private readonly PackerSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void TheSameSourceTwiceGivesByteIdenticalOutputAndDigests()
    {
        var first = _box.Pack("one");
        var second = _box.Pack("two");

        Assert.Equal(PackerSandbox.Snapshot(first.OutDir), PackerSandbox.Snapshot(second.OutDir));
        Assert.Equal(FileVersionStruct.ToJson(first.ScriptArchives), FileVersionStruct.ToJson(second.ScriptArchives));
        Assert.Equal(FileVersionStruct.ToJson(first.Bundles), FileVersionStruct.ToJson(second.Bundles));
        Assert.Equal(first.Timestamp, second.Timestamp);
    }

    [Fact]
    public void ChangingOneScriptChangesOnlyItsArchiveAndTheBuildStamp()
    {
        var before = _box.Pack("one");
        _box.EditSource("lua/Game/Cards.lua", "return 52", "return 54");
        var after = _box.Pack("two");

        Assert.NotEqual(Md5(before.ScriptArchives, "lua_game"), Md5(after.ScriptArchives, "lua_game"));
        Assert.Equal(Md5(before.ScriptArchives, "lua"), Md5(after.ScriptArchives, "lua"));
        Assert.Equal(FileVersionStruct.ToJson(before.Bundles), FileVersionStruct.ToJson(after.Bundles));
        // A new package with other content must be unpacked again on devices.
        Assert.NotEqual(before.Timestamp, after.Timestamp);
    }

    [Fact]
    public void UnzipAcceptsEveryArchive()
    {
        var result = _box.Pack();
        var archives = Directory.GetFiles(result.OutDir, "*.zip", SearchOption.AllDirectories);
        Assert.Equal(8, archives.Length);
        foreach (var zip in archives)
        {
            using var unzip = Process.Start(new ProcessStartInfo("unzip", ["-t", zip]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string said = unzip.StandardOutput.ReadToEnd() + unzip.StandardError.ReadToEnd();
            unzip.WaitForExit();
            Assert.True(unzip.ExitCode == 0, $"unzip -t {zip}: {said}");
            Assert.Contains("No errors detected", said);
        }
    }

    [Fact]
    public void ThePackagedRecordsParseBackWithTheHostsReaders()
    {
        var result = _box.Pack();
        string content = result.PackageContentPath;

        Assert.Equal(result.Timestamp, AppVersionRecord.ReadTimestamp(File.ReadAllText(Path.Combine(content, AppVersionRecord.FileName))));

        var archives = PackagedArchiveList.Parse(File.ReadAllText(Path.Combine(content, PackagedArchiveList.FileName)));
        Assert.Equal(
            ["android/zip/code/lua_game.zip", "android/zip/code/lua.zip", "android/zip/ab/Info.zip", "android/zip/ab/AssetBundle.zip"],
            archives);
        Assert.Equal(
            [PackagedArchiveKind.Script, PackagedArchiveKind.Script, PackagedArchiveKind.Bundle, PackagedArchiveKind.Bundle],
            archives.Select(PackagedArchiveList.Classify));
        Assert.All(archives, a => Assert.True(File.Exists(Path.Combine(result.PackagePath, a)), a));

        var listed = PackagedFileList.Parse(File.ReadAllText(Path.Combine(content, PackagedFileList.FileName)));
        var present = PackerSandbox.Snapshot(content).Keys.Where(f => f != PackagedFileList.FileName);
        Assert.Equal(present, listed);

        var scripts = FileVersionStruct.ParseList(File.ReadAllText(Path.Combine(content, "zip/code", ZidirConst.LuaVersionFileName)));
        Assert.Equal(["lua_game", "lua"], scripts.Select(s => s.name));
        foreach (var s in scripts)
        {
            string zip = Path.Combine(content, "zip/code", s.name + ".zip");
            Assert.Equal(MD5Utils.GetMD5ByFile(zip), s.md5);
            Assert.Equal(new FileInfo(zip).Length / 1024f / 1024f, s.SizeMegabytes());
        }
        // What first-run extraction records: the two lists joined, no name twice.
        var installed = LocalVersionRecord.FromLists(scripts, result.Bundles);
        Assert.Equal(9, installed.Count);

        Assert.Equal(["CSLocalizable_EN.txt", "CSLocalizable_PH.txt", "SupportLanguage.txt"],
            PackerSandbox.Snapshot(Path.Combine(result.PackagePath, "CSLanguage")).Keys);
    }

    [Fact]
    public void TheServerFolderHoldsEveryFileTheDescriptorsAddressesName()
    {
        var result = _box.Pack();
        var descriptor = HotUpdateData.FromJson(File.ReadAllText(Path.Combine(result.ServerPath, "version/upgrade/client_update_config")));
        Assert.Equal(("1.0.0", "1.2.0", 1, 3), (descriptor.MinVersion, descriptor.Version, descriptor.MinSvnVersion, descriptor.SvnVersion));
        Assert.Equal("http://127.0.0.1:6688/code/3/", descriptor.GetLuaPath());
        Assert.Equal("http://127.0.0.1:6688/ab/3/android/", descriptor.GetBundlePath());

        string Served(string address)
        {
            Assert.StartsWith(descriptor.ServerURL, address);
            string file = Path.Combine(result.ServerPath, address[descriptor.ServerURL.Length..]);
            Assert.True(File.Exists(file), $"{address} is not served");
            return file;
        }

        var scripts = FileVersionStruct.ParseList(File.ReadAllText(Served(ContentServerLayout.ScriptListAddress(descriptor))));
        Assert.All(scripts, s => Assert.Equal(s.md5, MD5Utils.GetMD5ByFile(Served(ContentServerLayout.ScriptArchiveAddress(descriptor, s.name)))));

        using var info = ZipFile.OpenRead(Served(ContentServerLayout.ServerInfoAddress(descriptor)));
        var entry = Assert.Single(info.Entries);
        Assert.Equal("Info.assetbundle", entry.FullName);
        using var ms = new MemoryStream();
        using (var s = entry.Open()) s.CopyTo(ms);
        using var bundle = AssetBundle.LoadFromMemory(ms.ToArray())!;
        var bundles = FileVersionStruct.ParseList(bundle.LoadAsset<Orvenkit.Engine.TextResource>("BundleVersion")!.Text);
        Assert.Equal(["common", "common.manifest", "reservation", "reservation.manifest", "language", "language.manifest", "AssetBundle"],
            bundles.Select(b => b.name));
        // Every entry, a manifest's too, describes the very file its address serves.
        foreach (var b in bundles)
        {
            string file = Served(ContentServerLayout.BundleAddress(descriptor, b.name));
            Assert.Equal(b.md5, MD5Utils.GetMD5ByFile(file));
            Assert.Equal(new FileInfo(file).Length / 1024f / 1024f, b.SizeMegabytes());
        }
        foreach (var b in bundles.Where(b => !b.name.EndsWith(".manifest") && b.name != ContentServerLayout.ManifestBundleName))
            Assert.Equal(bundles.Single(m => m.name == b.name + ".manifest").md5, MD5Utils.GetMD5ByFile(Served(ContentServerLayout.BundleManifestAddress(descriptor, b.name))));
        Assert.Empty(Directory.GetFiles(result.OutDir, "*.sig", SearchOption.AllDirectories));
        var list = U4AssetbundleRoot.Parse(bundle.LoadAsset<Orvenkit.Engine.TextResource>("AssetBundles")!.Text);
        Assert.Equal(["common"], list.assetbundle["reservation"].depend);
        Assert.True(list.assetbundle["common"].isbase);

        // The packaged bundle folder is what the server hands out, file for file.
        Assert.Equal(PackerSandbox.Snapshot(Path.Combine(result.PackageContentPath, "zip/ab")), PackerSandbox.Snapshot(result.ServerBundlePath));
        Assert.Equal(PackerSandbox.Snapshot(Path.Combine(result.PackageContentPath, "zip/code")), PackerSandbox.Snapshot(result.ServerScriptPath));
    }

    [Fact]
    public void AScriptTransformReachesTheArchivesAndTheLooseCopiesButNotTheSource()
    {
        string original = File.ReadAllText(_box.SourcePath("lua/Main.lua"));
        var result = _box.Pack(transform: new Upper(), looseScripts: true);

        using var zip = ZipFile.OpenRead(Path.Combine(result.PackageContentPath, "zip/code/lua.zip"));
        using var reader = new StreamReader(zip.GetEntry("Main.lua")!.Open());
        Assert.Equal(original.ToUpperInvariant(), reader.ReadToEnd());
        Assert.Equal(original.ToUpperInvariant(), File.ReadAllText(Path.Combine(result.PackageContentPath, "lua/Main.lua")));
        Assert.Contains("lua/Game/Cards.lua", File.ReadAllText(Path.Combine(result.PackageContentPath, "files.txt")));
        Assert.Equal(original, File.ReadAllText(_box.SourcePath("lua/Main.lua")));
        Assert.False(Directory.Exists(Path.Combine(result.OutDir, ".scripts")));
    }

    private sealed class Upper : IScriptTransform
    {
        public byte[] Transform(string scriptPath, byte[] content) =>
            System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(content).ToUpperInvariant());
    }

    private static string Md5(IReadOnlyList<FileVersionStruct> list, string name) => list.Single(e => e.name == name).md5;
}
