using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A template registered with a pool and how many instances to prepare for it.</summary>
public sealed class PoolItem
{
    public Template? template;
    public int size;
}
