using Orvenkit.Engine.Bundles;
using Tessarin;

namespace Orvenkit.Packer;

/// <summary>What the bundle step made: the bundle list, the manifest and the version list "BundleVersion".</summary>
public sealed class BundleSet
{
    public U4AssetbundleRoot List { get; } = new();
    public BundleManifest Manifest { get; } = new();
    /// <summary>Every content bundle, then the manifest bundle "AssetBundle", with the digests of the files the server hands out.</summary>
    public List<FileVersionStruct> Versions { get; } = new();
}
