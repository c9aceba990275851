using Orvenkit.Engine;

namespace Tessarin;

/// <summary>The look of a fighter model: its colour style, drawn from its animator's state.</summary>
public sealed class CockModel : Component
{
    public int Style { get; set; } = 1;
}

/// <summary>A hit or dust effect of the fight, drawn by kind until it is removed.</summary>
public sealed class CockEffect : Component
{
    public string Kind { get; set; } = "";
}
