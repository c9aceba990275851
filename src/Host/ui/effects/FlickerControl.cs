using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>Before its texture widget is drawn, gives the material about to be used the flicker's "_Range".</summary>
public sealed class FlickerControl : Component
{
    public TextureWidget? text { get; set; }
    public float range { get; set; }

    protected override void Start()
    {
        text ??= GetComponent<TextureWidget>();
        if (text is null) return;
        text.OnRender += material => material.SetFloat(EffectShaderNames.FlickerRange, range);
    }
}
