/*
 * Turns the listing of an asset folder into assets that can be looked up by key or by file. Scan
 * is the way in: it groups the files by key, has Make check each group and settle its kind, then
 * fills both indexes and the sorted list. A key that cannot name an asset, an unknown ending or a
 * clash of names throws PackException, so the caller gets no half-filled catalog.
 */
using Orvenkit.Engine.Bundles;

namespace Orvenkit.Packer;

/// <summary>
/// The assets of a source folder's "assets/", each known by its path without extension. The file
/// ending gives the kind; an image with a ".json" of the same name beside it is an atlas.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>
    /// Endings are looked up without their dot and in any case, so "a.PNG" is a texture; keys and
    /// file names stay case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, BundleAssetKind> KindByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        ["template"] = BundleAssetKind.Template,
        ["png"] = BundleAssetKind.Texture,
        ["jpg"] = BundleAssetKind.Texture,
        ["jpeg"] = BundleAssetKind.Texture,
        ["wav"] = BundleAssetKind.Audio,
        // The same text endings the built-in resources know, so one folder serves both.
        ["txt"] = BundleAssetKind.Text,
        ["json"] = BundleAssetKind.Text,
        ["bytes"] = BundleAssetKind.Text,
        ["xml"] = BundleAssetKind.Text,
        ["csv"] = BundleAssetKind.Text,
        ["lua"] = BundleAssetKind.Text,
    };

    private readonly Dictionary<string, SourceAsset> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourceAsset> _byFile = new(StringComparer.Ordinal);

    private AssetCatalog(string folder) => Folder = folder;

    /// <summary>The "assets/" folder.</summary>
    public string Folder { get; }
    public IReadOnlyList<string> Files { get; private set; } = [];
    /// <summary>The assets in key order.</summary>
    public IReadOnlyList<SourceAsset> Assets { get; private set; } = [];

    public SourceAsset? ByKey(string key) => _byKey.GetValueOrDefault(key);
    /// <summary>
    /// Throws KeyNotFoundException for a file outside the catalog, where ByKey gives null for an
    /// unknown key.
    /// </summary>
    public SourceAsset ByFile(string file) => _byFile[file];
    public string FullPath(string file) => Path.Combine(Folder, file);

    public static AssetCatalog Scan(string assetFolder)
    {
        var catalog = new AssetCatalog(assetFolder);
        catalog.Files = SourceFiles.List(assetFolder);
        var assets = new List<SourceAsset>();
        foreach (var group in catalog.Files.GroupBy(KeyOf, StringComparer.Ordinal))
        {
            var asset = Make(group.Key, group.ToList());
            assets.Add(asset);
            catalog._byKey.Add(asset.Key, asset);
            foreach (var f in asset.Files) catalog._byFile.Add(f, asset);
        }
        catalog.Assets = assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        return catalog;
    }

    /// <summary>The asset key of a file: its path without its last extension.</summary>
    public static string KeyOf(string file)
    {
        int slash = file.LastIndexOf('/');
        int dot = file.LastIndexOf('.');
        // The dot must follow at least one character of the last path part: "ui/a.b.png" gives
        // "ui/a.b", but "ui/.png" (slash 2, dot 3) and "v1.2/readme" stay whole.
        return dot > slash + 1 ? file[..dot] : file;
    }

    private static string Extension(string file)
    {
        int slash = file.LastIndexOf('/');
        int dot = file.LastIndexOf('.');
        // Must use the same test as KeyOf, so that key and ending split at the same dot.
        return dot > slash + 1 ? file[(dot + 1)..] : "";
    }

    private static SourceAsset Make(string key, List<string> files)
    {
        string where = $"{SourceFiles.AssetFolder}/{files[0]}";
        if (!BundleFileFormat.IsValidAssetPath(key) || key.Contains(':'))
            throw new PackException($"{where}: '{key}' cannot name an asset");
        // ToList runs the lookups here, so an unknown ending is reported before any clash of
        // names.
        var kinds = files.Select(f => KindByExtension.TryGetValue(Extension(f), out var k)
            ? k
            : throw new PackException($"{SourceFiles.AssetFolder}/{f}: " + (Extension(f).Length == 0 ? "a file without ending" : $"the ending '.{Extension(f)}'") +
                                      " is no asset kind the packer knows (templates .template, images .png/.jpg, atlases .png + .json," +
                                      " audio .wav, text .txt/.json/.bytes/.xml/.csv/.lua)")).ToList();
        // A .json on its own stays a text asset.
        if (files.Count == 1) return new SourceAsset(key, kinds[0], files[0], null);
        int image = kinds.IndexOf(BundleAssetKind.Texture);
        int json = files.FindIndex(f => Extension(f).Equals("json", StringComparison.OrdinalIgnoreCase));
        // A .json has the kind Text, so the two indexes cannot be the same file. "a.png" with
        // "a.jpg" fails for want of a .json, and a third file fails on the count.
        if (files.Count == 2 && image >= 0 && json >= 0)
            return new SourceAsset(key, BundleAssetKind.Atlas, files[json], files[image]);
        throw new PackException(
            $"the files {string.Join(", ", files.Select(f => SourceFiles.AssetFolder + "/" + f))} would all be the asset '{key}'; " +
            "only an image and a .json of the same name go together (as an atlas)");
    }
}
