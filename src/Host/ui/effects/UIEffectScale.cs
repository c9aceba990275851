using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Scales the object with the screen's width against the design width when it starts.</summary>
public sealed class UIEffectScale : Component
{
    public float width { get; set; } = 1920f;

    protected override void Start()
    {
        if (!(width > 0))
        {
            Logger.Warning("UIEffectScale: width " + width + " is not a screen width; the scale stays");
            return;
        }
        float s = Engine.Screen.Width / width;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
