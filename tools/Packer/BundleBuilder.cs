using System.Text;
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Tessarin;

namespace Orvenkit.Packer;

/// <summary>
/// Writes the bundles of a plan. The bundle folder gets what a device's "AssetBundle/" holds:
/// each bundle under its name with its ".manifest", "Info.assetbundle" (the bundle list
/// "AssetBundles" and the version list "BundleVersion": each bundle, then its ".manifest", and
/// last the zipped manifest bundle) and the manifest bundle "AssetBundle".
/// The served folder gets what the content server's bundle folder holds: the raw bundles and
/// their ".manifest" files, "Info.zip" and "AssetBundle.zip".
/// </summary>
public static class BundleBuilder
{
    public static string InfoBundleFile => ZidirConst.ServerInfoBundleName + Util.BundleFileEnding;
    public const string ManifestSuffix = ".manifest";
    /// <summary>The text asset of "Info.assetbundle" that lists every bundle of the revision.</summary>
    public const string BundleVersionAsset = "BundleVersion";

    public static BundleSet Build(IReadOnlyList<PlannedBundle> plan, AssetCatalog catalog, string bundleFolder, string servedFolder)
    {
        var set = new BundleSet();
        Directory.CreateDirectory(bundleFolder);
        Directory.CreateDirectory(servedFolder);
        foreach (var planned in plan)
        {
            var writer = new BundleWriter(planned.Name);
            foreach (var d in planned.Dependencies) writer.AddDependency(d);
            foreach (var asset in planned.Assets) Add(writer, catalog, asset);
            string file = Path.Combine(bundleFolder, planned.Name);
            var bytes = writer.WriteTo(file);
            set.Manifest.Add(writer, bytes);
            var own = new BundleManifest();
            own.Add(writer, bytes);
            File.WriteAllText(file + ManifestSuffix, own.ToJson(), new UTF8Encoding(false));
            File.Copy(file, Path.Combine(servedFolder, planned.Name));
            File.Copy(file + ManifestSuffix, Path.Combine(servedFolder, planned.Name + ManifestSuffix));
            set.Versions.Add(Version(planned.Name, file));
            // Devices fetch each manifest as a file of its own and check it against this entry.
            if (!planned.Name.EndsWith(ManifestSuffix, StringComparison.Ordinal))
                set.Versions.Add(Version(planned.Name + ManifestSuffix, file + ManifestSuffix));
            set.List.assetbundle[planned.Name] = new U4AssetbundleEntry
            {
                name = planned.Name,
                isbase = planned.Declared.IsBase,
                depend = planned.Dependencies.ToArray(),
                assets = planned.Assets.Select(a => a.Key).ToArray(),
            };
        }

        string manifestName = ContentServerLayout.ManifestBundleName;
        new BundleWriter(manifestName)
            .AddManifest(LumtableU4AssetbundleConfig.ManifestAsset, set.Manifest)
            .WriteTo(Path.Combine(bundleFolder, manifestName));
        string manifestZip = Path.Combine(servedFolder, manifestName + ".zip");
        ArchivePacker.Pack([(manifestName, Path.Combine(bundleFolder, manifestName))], manifestZip);
        // The manifest bundle travels zipped, so its entry describes the archive a device fetches.
        set.Versions.Add(Version(manifestName, manifestZip));

        string info = Path.Combine(bundleFolder, InfoBundleFile);
        new BundleWriter(ZidirConst.ServerInfoBundleName)
            .AddText(LumtableU4AssetbundleConfig.BundleListAsset, set.List.ToJson())
            .AddText(BundleVersionAsset, FileVersionStruct.ToJson(set.Versions))
            .WriteTo(info);
        ArchivePacker.Pack([(InfoBundleFile, info)], Path.Combine(servedFolder, ZidirConst.ServerInfoBundleName + ".zip"));
        return set;
    }

    private static void Add(BundleWriter writer, AssetCatalog catalog, SourceAsset asset)
    {
        string where = SourceFiles.AssetFolder + "/" + asset.File;
        var data = File.ReadAllBytes(catalog.FullPath(asset.File));
        try
        {
            switch (asset.Kind)
            {
                case BundleAssetKind.Template:
                    writer.Add(asset.Key, BundleAssetKind.Template, data);
                    break;
                case BundleAssetKind.Texture:
                    CheckImage(data, where);
                    writer.AddTexture(asset.Key, data);
                    break;
                case BundleAssetKind.Atlas:
                    var texture = File.ReadAllBytes(catalog.FullPath(asset.Second!));
                    CheckImage(texture, SourceFiles.AssetFolder + "/" + asset.Second);
                    writer.Add(asset.Key, BundleAssetKind.Atlas, data, texture);
                    break;
                case BundleAssetKind.Audio:
                    if (WavFile.Decode(data, asset.Key) is null) throw new PackException($"{where} is not 16-bit PCM WAVE audio");
                    writer.AddAudio(asset.Key, data);
                    break;
                default:
                    writer.AddText(asset.Key, data);
                    break;
            }
        }
        catch (ArgumentException e)
        {
            throw new PackException($"{where} cannot go into bundle '{writer.Name}': {e.Message}", e);
        }
    }

    // The writer checks only the signature; a damaged picture would otherwise show first on a device.
    private static void CheckImage(byte[] data, string where)
    {
        if (Texture2D.Decode(data) is null) throw new PackException($"{where} is not a readable PNG or JPEG image");
    }

    internal static FileVersionStruct Version(string name, string file)
    {
        long length = new FileInfo(file).Length;
        return FileVersionStruct.Create(name, MD5Utils.GetMD5ByFile(file), length / 1024f / 1024f);
    }
}
