using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Clips the object's renderer to its widget's world rectangle, moved by a centre offset in the
/// widget's space, through the panel clip shader's "_WorldPanelClipArea" (left, right, bottom, top).
/// </summary>
public sealed class ModifyRenderClip : Component
{
    private readonly MaterialPropertyBlock _block = new();
    private readonly Vector3[] _corners = new Vector3[4];

    public float centerX { get; set; }
    public float centerY { get; set; }
    public Renderer? m_renderer { get; private set; }
    public Widget? m_widget { get; private set; }

    protected override void Start()
    {
        m_widget = GetComponent<Widget>();
        m_renderer = GetComponent<Renderer>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (m_widget is not { IsAlive: true } w) return;
        w.GetWorldCorners(_corners);
        var o = w.Transform.TransformPoint(new Vector3(centerX, centerY, 0)) - w.Transform.Position;
        _block.SetVector(EffectShaderNames.PanelClipArea,
            new Vector4(_corners[0].X + o.X, _corners[2].X + o.X, _corners[0].Y + o.Y, _corners[2].Y + o.Y));
        m_renderer?.SetPropertyBlock(_block);
    }
}
