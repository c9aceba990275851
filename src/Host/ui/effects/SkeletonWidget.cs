using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Puts the skeleton on its object into the widget toolkit's drawing order: the widget takes a draw
/// call of its own, and before each render the skeleton's materials take that draw call's queue.
/// With <see cref="IsTempMat"/> (the default) the skeleton draws with this widget's own copies of
/// its atlas materials, so two widgets showing one skeleton data do not fight over one material.
/// </summary>
public sealed class SkeletonWidget : Widget, IRenderNotice
{
    public const string TempPrefix = "[temp]";

    private bool isTempMat = true;

    public Material? mMaterial { get; private set; }
    public Texture2D? mMainTexture { get; private set; }
    public Shader? mShader { get; private set; }
    public SkeletonRenderer? _skeletonRenderer { get; private set; }
    /// <summary>Each of the skeleton's atlas materials to this widget's copy.</summary>
    public Dictionary<Material, Material> _customMaterials { get; } = new(ReferenceEqualityComparer.Instance);
    public Material? useDcMat { get; private set; }
    public Material? oriMat { get; private set; }

    public override Material? Material
    {
        get => mMaterial;
        set
        {
            if (ReferenceEquals(mMaterial, value)) return;
            mMaterial = value;
            MarkChanged();
        }
    }

    public override Texture2D? MainTexture
    {
        get => mMainTexture;
        set => mMainTexture = value;
    }

    public Shader? shader
    {
        get => mShader;
        set => mShader = value;
    }

    /// <summary>The widget colour's alpha, copied to the skeleton's alpha when it changes.</summary>
    public override float Alpha
    {
        get => Color.A;
        set
        {
            if (Color.A == value) return;
            Color = Color.WithAlpha(value);
            if (_skeletonRenderer is { } r) r.SkeletonColor = r.SkeletonColor.WithAlpha(value);
        }
    }

    /// <summary>True: the skeleton draws with this widget's copies; false: with its own materials.</summary>
    public bool IsTempMat
    {
        get => isTempMat;
        set
        {
            if (isTempMat == value) return;
            isTempMat = value;
            if (value) SetCustomMaterialOverrides(); else RemoveCustomMaterialOverrides();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        isTempMat = true;
        _skeletonRenderer = GetComponent<SkeletonRenderer>();
        _customMaterials.Clear();
        if (_skeletonRenderer is { } r && r.Initialize(false) && r.SkeletonData is { } data)
        {
            foreach (var atlas in data.AtlasAssets)
                foreach (var m in atlas.Materials)
                    _customMaterials[m] = new Material(m) { Name = TempPrefix + m.Name };
            oriMat = data.AtlasAssets.Count > 0 ? data.AtlasAssets[0].PrimaryMaterial : null;
            useDcMat = oriMat is null ? null : isTempMat ? _customMaterials[oriMat] : oriMat;
            r.SkeletonColor = r.SkeletonColor.WithAlpha(Alpha);
        }
        Report(useDcMat);
        SetCustomMaterialOverrides();
    }

    /// <summary>Puts this widget's copies into the skeleton's override map.</summary>
    public void SetCustomMaterialOverrides()
    {
        if (_skeletonRenderer is not { } r)
        {
            Logger.Error("skeletonRenderer == null");
            return;
        }
        r.Initialize(false);
        foreach (var (source, copy) in _customMaterials) r.CustomMaterialOverride[source] = copy;
        Report(_customMaterials.Values.FirstOrDefault());
    }

    /// <summary>Lets the skeleton draw with its own materials again.</summary>
    public void RemoveCustomMaterialOverrides()
    {
        if (_skeletonRenderer is not { } r)
        {
            Logger.Error("skeletonRenderer == null");
            return;
        }
        r.CustomMaterialOverride.Clear();
        Report(oriMat);
    }

    protected override void OnFill(WidgetGeometry geometry) => EdgeOnQuad.Add(geometry);

    public void OnWillRenderObject(Renderer renderer, Camera camera)
    {
        if (DrawCall is not { } dc || _skeletonRenderer is not { } r) return;
        if (isTempMat)
        {
            foreach (var copy in r.CustomMaterialOverride.Values) copy.RenderQueue = dc.RenderQueue;
        }
        else if (r.SkeletonData is { } data)
        {
            foreach (var atlas in data.AtlasAssets)
                foreach (var m in atlas.Materials) m.RenderQueue = dc.RenderQueue;
        }
    }

    private void Report(Material? material)
    {
        Material = material;
        mShader = material?.Shader;
        mMainTexture = material?.MainTexture;
    }
}
