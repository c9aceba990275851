using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Stands for an effect drawn with its own material: the widget reports that material, so it gets a
/// draw call of its own, and whenever the toolkit moves that draw call the material follows.
/// </summary>
public sealed class UIEffectWidget : Widget
{
    private Material? _curMaterial;

    public Material? mMaterial { get; private set; }
    public Texture2D? mMainTexture { get; private set; }
    public Shader? mShader { get; private set; }
    public Renderer? mRender { get; set; }
    public int oldRq { get; private set; }
    public bool hasDestroyed { get; private set; }

    /// <summary>The effect's material.</summary>
    public Material? curMaterial
    {
        get => _curMaterial;
        set
        {
            _curMaterial = value;
            if (value is null) return;
            oldRq = value.RenderQueue;
            mMaterial = value;
            mShader = value.Shader;
            mMainTexture = value.MainTexture;
            MarkChanged();
        }
    }

    public override Material? Material
    {
        get => mMaterial;
        set { }
    }

    public override Texture2D? MainTexture
    {
        get => mMainTexture;
        set { }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        RenderQueueChanged += OnRenderQueueChanged;
    }

    private void OnRenderQueueChanged(int queue)
    {
        if (hasDestroyed)
        {
            RenderQueueChanged -= OnRenderQueueChanged;
            return;
        }
        if (SceneObject.ActiveInHierarchy && _curMaterial is { } m) m.RenderQueue = queue;
    }

    protected override void OnFill(WidgetGeometry geometry) => EdgeOnQuad.Add(geometry);

    protected override void OnDestroy()
    {
        hasDestroyed = true;
        RenderQueueChanged -= OnRenderQueueChanged;
        base.OnDestroy();
    }
}
