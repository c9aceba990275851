using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Orvenkit.Packer;
using Orvenkit.Tests.Assets;
using Tessarin;

namespace Orvenkit.Tests.Packer;

/// <summary>The packer's output installed the way a device installs it, then loaded through the resource manager.</summary>
public sealed class PackedContentLoadTests : AssetTestBase
{
    private readonly PackerSandbox _box = new();

    public override void Dispose()
    {
        base.Dispose();
        _box.Dispose();
    }

    /// <summary>Ships the package with the program and unpacks it the way first-run extraction does.</summary>
    private PackResult InstallPackage()
    {
        var result = _box.Pack();
        Host.Engine.Folders.FreeSpaceOverride = _ => 1L << 40;
        foreach (var (file, _) in PackerSandbox.Snapshot(result.PackagePath))
        {
            string to = Path.Combine(Util.AppContentPath(true), file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(result.PackagePath, file), to);
        }
        foreach (var entry in PackagedArchiveList.Parse(File.ReadAllText(Util.AppContentPath() + PackagedArchiveList.FileName)))
        {
            string target = PackagedArchiveList.Classify(entry) == PackagedArchiveKind.Bundle ? Util.BundleDirectory : Util.LuaDirectory;
            Assert.Equal(DecompressReturnCode.OK, ZipUtils.DecompressFileGZip(Util.AppContentPath(true) + entry, target));
        }
        File.Copy(Util.GetBundleLocalPathByName(ZidirConst.ServerInfoBundleName), Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName), true);
        return result;
    }

    [Fact]
    public void ATemplateOfAPackedBundleLoadsWithTheTextureOfTheBaseBundleItNeeds()
    {
        InstallPackage();

        var loading = Assert.IsType<SceneObject>(ResourceManager.LoadAsync(ZidirConst.LoadingViewPath));
        var white = ResourceManager.LoadTexture("UI/Common/white");
        Assert.NotNull(white);
        var background = Assert.Single(loading.Transform.Children).SceneObject;
        Assert.Same(white, background.GetComponent<QuadRenderer>()!.Texture);
        Assert.Equal(Color.White.ToColor32(), white!.GetPixel(0, 0));

        Assert.IsType<AtlasAsset>(ResourceManager.LoadAsync("UI/Common/cards"));
        Assert.IsType<AudioClip>(ResourceManager.LoadAsync("Audio/click"));
        // The bundles themselves are read from the package: only the lists were unpacked.
        Assert.Equal(1, Log.Count($"open bundle common: {Util.GetEngineBundleStreamingPath("common")}"));
        Assert.Equal(1, Log.Count($"open bundle reservation: {Util.GetEngineBundleStreamingPath("reservation")}"));
        Assert.True(ResourceManager.loadedAssetbundles["common"].IsOpen);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".ab")]
    public void TheScriptsBundleEndingSettingDoesNotRenameTheHostsOwnBundleFiles(string ending)
    {
        var settings = HostSettings.Current;
        HostSettings.Current = new HostSettings { BundleExtension = ending };
        try
        {
            InstallPackage();
            Assert.IsType<SceneObject>(ResourceManager.LoadAsync(ZidirConst.LoadingViewPath));
        }
        finally
        {
            HostSettings.Current = settings;
        }
    }

    [Fact]
    public void FirstRunGetsTheScriptsTheVersionRecordAndTheLabelTable()
    {
        InstallPackage();

        Assert.Equal(File.ReadAllBytes(_box.SourcePath("lua/Main.lua")), File.ReadAllBytes(Util.LuaDirectory + "Main.lua"));
        Assert.Equal(File.ReadAllBytes(_box.SourcePath("lua/Game/Cards.lua")), File.ReadAllBytes(Util.LuaDirectory + "Game/Cards.lua"));

        var scripts = FileVersionStruct.ParseList(File.ReadAllText(Util.AppContentPath() + "zip/code/" + ZidirConst.LuaVersionFileName));
        var bundles = FileVersionStruct.ParseList(ResourceManager.LoadTextAssetBundle(
            Util.GetBundleLocalPathByName(ZidirConst.ServerInfoBundleName), BundleBuilder.BundleVersionAsset));
        LocalVersionRecord.Write(LocalVersionRecord.DefaultPath, LocalVersionRecord.FromLists(scripts, bundles));
        Assert.Equal(["lua_game", "lua", "common", "common.manifest", "reservation", "reservation.manifest", "language", "language.manifest", "AssetBundle"],
            LocalVersionRecord.Read(LocalVersionRecord.DefaultPath).Keys);

        string labelBundle = LumtableAssetbundleConfig.getInstance().GetAssetBundleName(string.Format(ZidirConst.TemplateLabelLanguageBundleName, "EN"));
        Assert.Equal("language", labelBundle);
        Assert.Contains("Loading/Background/Title", ResourceManager.LoadTextAssetBundle(Util.GetEngineBundleStreamingPath(labelBundle), "PrefabLabelIn_EN"));
        Assert.Empty(Log.Errors);
    }
}
