using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>Before each render, gives the object's renderer's material the render queue of the bound widget's draw call.</summary>
public sealed class ModifyRenderQPanelOri : Component, IRenderNotice
{
    private Renderer? _renderer;

    public Widget? bindTarget { get; set; }
    /// <summary>The queue applied last.</summary>
    public int renderQueue_ReadOnly { get; private set; }

    protected override void Start() => _renderer = GetComponent<Renderer>();

    public void OnWillRenderObject(Renderer renderer, Camera camera)
    {
        if (bindTarget is not { IsAlive: true, DrawCall: { } dc } || _renderer?.Material is not { } material) return;
        renderQueue_ReadOnly = dc.RenderQueue;
        material.RenderQueue = dc.RenderQueue;
    }
}
