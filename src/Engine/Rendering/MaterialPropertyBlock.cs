namespace Orvenkit.Engine;

/// <summary>
/// Property values one renderer draws with on top of its materials', without changing the materials
/// that other renderers share. A renderer keeps its own copy of a block given to it.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderPropertySet
{
    public bool IsEmpty => Properties.Count == 0;

    public void Clear() => ClearProperties();

    /// <summary>Replaces this block's values with <paramref name="source"/>'s.</summary>
    public void CopyFrom(MaterialPropertyBlock source) => CopyPropertiesFrom(source);
}
