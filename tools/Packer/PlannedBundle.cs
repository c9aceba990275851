namespace Orvenkit.Packer;

/// <summary>A bundle about to be written: what "pack.json" says of it, the assets it got and the bundles it needs.</summary>
public sealed class PlannedBundle
{
    public PlannedBundle(DeclaredBundle declared) => Declared = declared;

    public DeclaredBundle Declared { get; }
    public string Name => Declared.Name;
    public List<SourceAsset> Assets { get; } = new();
    /// <summary>Direct dependencies: those declared and those its templates refer to.</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}
