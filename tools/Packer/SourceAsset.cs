using Orvenkit.Engine.Bundles;

namespace Orvenkit.Packer;

/// <summary>
/// One asset of the source folder: its key (the path below "assets/" without extension, which is
/// how the resource manager asks for it), its kind and its file(s) below "assets/". An atlas has
/// its description in <see cref="File"/> and its texture in <see cref="Second"/>.
/// </summary>
public sealed record SourceAsset(string Key, BundleAssetKind Kind, string File, string? Second)
{
    public IEnumerable<string> Files => Second is null ? [File] : [File, Second];
}
