using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Gives the material of the object's renderer a fixed render queue when it starts.</summary>
public sealed class ModifyRenderQ : Component
{
    public int RenderQ { get; set; } = 3000;

    protected override void Start()
    {
        if (GetComponent<Renderer>()?.Material is { } material) material.RenderQueue = RenderQ;
    }
}
