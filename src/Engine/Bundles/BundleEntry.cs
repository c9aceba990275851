namespace Orvenkit.Engine.Bundles;

/// <summary>
/// One asset of a bundle file: its full asset path, its kind and where its bytes lie in the data
/// section. Only atlases use the second range (their texture).
/// </summary>
public sealed record BundleEntry(string Path, BundleAssetKind Kind, long Offset, long Length, long SecondOffset, long SecondLength)
{
    /// <summary>The file name without extension: what an asset is called once loaded.</summary>
    public string Name => AssetName(Path);

    public static string AssetName(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash < 0 ? path : path[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
