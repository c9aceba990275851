using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;

namespace Tessarin;

/// <summary>
/// The bundle configuration read from the data folder's bundle directory: the bundle list (text
/// asset "AssetBundles" in "Info_Local.assetbundle") and the manifest (asset "AssetBundleManifest"
/// in the bundle file "AssetBundle").
/// </summary>
public sealed class LumtableU4AssetbundleConfig : LumtableAssetbundleConfig
{
    public const string BundleListAsset = "AssetBundles";
    public const string ManifestBundleName = ContentServerLayout.ManifestBundleName;
    public const string ManifestAsset = "AssetBundleManifest";

    public BundleManifest mainfest { get; private set; } = new();
    public U4AssetbundleRoot assetbundles { get; private set; } = new();
    public Dictionary<string, string> assetMap { get; } = new(StringComparer.Ordinal);
    private readonly Dictionary<string, U4AssetbundleEntry> _byName = new(StringComparer.Ordinal);
    private SourceStamp _stamp;

    public override void LoadConfig()
    {
        _stamp = SourceStamp.Take();
        if (!AssetEnvironment.UsesBundles)
        {
            // Debug builds take assets from the built-in resources.
            IsLoaded = true;
            return;
        }
        string listPath = Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName);
        string manifestPath = Util.GetEngineBundleLocalPath(ManifestBundleName);
        if (!File.Exists(listPath) && !File.Exists(manifestPath))
        {
            // A first start asks before the packaged bundles are unpacked; the files' arrival makes it read again.
            Logger.Log("[LumtableAssetbundleConfig] no bundles unpacked yet in '" + Util.BundleDirectory + "'");
            IsLoaded = false;
            return;
        }
        string? listText = ReadAsset(listPath, BundleListAsset) is TextResource t ? t.Text : null;
        if (listText is null) { Fail($"no bundle list \"{BundleListAsset}\" in '{listPath}'"); return; }
        if (ReadAsset(manifestPath, ManifestAsset) is not BundleManifest manifest) { Fail($"no manifest \"{ManifestAsset}\" in '{manifestPath}'"); return; }
        U4AssetbundleRoot root;
        try { root = U4AssetbundleRoot.Parse(listText); }
        catch (FormatException e) { Fail($"'{listPath}': {e.Message}"); return; }

        mainfest = manifest;
        assetbundles = root;
        foreach (var entry in root.assetbundle.Values)
        {
            _byName.TryAdd(entry.name, entry);
            // When two bundles list the same path, the first one in the file wins.
            foreach (var path in entry.assets) assetMap.TryAdd(path, entry.name);
        }
        IsLoaded = true;
    }

    private static object? ReadAsset(string file, string asset)
    {
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle is null) return null;
        try { return bundle.LoadAsset(asset); }
        finally { bundle.Unload(false); }
    }

    private void Fail(string why)
    {
        // Nothing half-read is kept: every lookup answers as for an unlisted path until the files change.
        Logger.Error($"[LumtableAssetbundleConfig] cannot load the bundle configuration: {why}");
        IsLoaded = false;
    }

    public override string[] GetAllDependencies(string name) => mainfest.GetAllDependencies(name);
    public override bool HasAsset(string assetPath) => assetMap.ContainsKey(assetPath);
    public override string GetAssetBundleName(string assetPath) => assetMap.GetValueOrDefault(assetPath, "");
    public override string[] GetAssetsList(string assetbundle) => _byName.TryGetValue(assetbundle, out var e) ? e.assets.ToArray() : Array.Empty<string>();
    public override bool IsBaseBundle(string assetbundle) => _byName.TryGetValue(assetbundle, out var e) && e.isbase;

    protected override bool IsStale() => !_stamp.Equals(SourceStamp.Take());

    /// <summary>What the configuration was read from: the build switches and the two files' sizes and times.</summary>
    private readonly record struct SourceStamp(bool UsesBundles, string ListPath, long ListLength, long ListTime, string ManifestPath, long ManifestLength, long ManifestTime)
    {
        public static SourceStamp Take()
        {
            bool uses = AssetEnvironment.UsesBundles;
            if (!uses) return new SourceStamp(false, "", 0, 0, "", 0, 0);
            string list = Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName);
            string manifest = Util.GetEngineBundleLocalPath(ManifestBundleName);
            var (ll, lt) = Stat(list);
            var (ml, mt) = Stat(manifest);
            return new SourceStamp(true, list, ll, lt, manifest, ml, mt);
        }

        private static (long, long) Stat(string path)
        {
            var fi = new FileInfo(path);
            return fi.Exists ? (fi.Length, fi.LastWriteTimeUtc.Ticks) : (-1, 0);
        }
    }
}
