namespace Orvenkit.Packer;

/// <summary>A bundle about to be written: what "pack.json" says of it, the assets it got and the bundles it needs.</summary>
public sealed class PlannedBundle
{
    public PlannedBundle(BundleSpec spec) => Spec = spec;

    public BundleSpec Spec { get; }
    public string Name => Spec.Name;
    public List<SourceAsset> Assets { get; } = new();
    /// <summary>Direct dependencies: those declared and those its templates refer to.</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}
