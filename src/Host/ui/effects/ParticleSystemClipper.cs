using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Clips every particle system below the object to its widget's world rectangle: their materials
/// switch to the particle clip shader and get "_Area" (left, bottom, right, top) each frame. When the
/// device cannot draw that shader, it says so once and the materials keep theirs.
/// </summary>
public sealed class ParticleSystemClipper : Component
{
    public const string ShaderName = EffectShaderNames.ParticleClip;
    /// <summary>Kept for the scenes that name it; the clip is set every frame.</summary>
    public const float ClipInterval = 0.5f;

    private readonly Vector3[] _corners = new Vector3[4];
    private bool _shaderUsable;

    public Widget? m_widget { get; private set; }
    public Shader? m_shader { get; private set; }
    public List<Renderer> renderers { get; } = new();

    protected override void Start()
    {
        m_widget = GetComponent<Widget>();
        m_shader = Shader.Find(ShaderName);
        _shaderUsable = m_shader.IsSupported;
        if (!_shaderUsable) Logger.Warning("ParticleSystemClipper: shader " + ShaderName + " is not supported here; the particles keep their materials");
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r) renderers.Add(r);
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (m_widget is not { IsAlive: true } w) return;
        w.GetWorldCorners(_corners);
        var area = new Vector4(_corners[0].X, _corners[0].Y, _corners[2].X, _corners[2].Y);
        foreach (var r in renderers)
        {
            if (!r.IsAlive || r.Material is not { } material) continue;
            if (_shaderUsable && !ReferenceEquals(material.Shader, m_shader)) material.Shader = m_shader!;
            material.SetVector(EffectShaderNames.ParticleClipArea, area);
        }
    }
}
