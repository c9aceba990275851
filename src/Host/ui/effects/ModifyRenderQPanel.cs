using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;

namespace Tessarin;

public enum ModifyRenderType
{
    /// <summary>Every renderer of the object moves as a block to the widget's queue, keeping its distances above 3000.</summary>
    Handle = 0,
    /// <summary>The object's renderer takes the widget's queue.</summary>
    AutoSet = 1,
}

/// <summary>
/// Puts foreign renderers (particles, meshes, skeletons) into the widget toolkit's drawing order at
/// a widget's place: before each render the renderers' materials take queues from the widget's draw
/// call. Skeletons draw with copies of their atlas materials put in their override maps, so several
/// widgets can show one skeleton data at different places in the order.
/// </summary>
public sealed class ModifyRenderQPanel : Component, IRenderNotice
{
    public const int BaseQueue = 3000;
    public const string NoWidgetWarning = "ModifyRenderQPanel error. No UIWidget or UIInvisibleWidget.";

    private Renderer? _renderer;
    private bool _ready;

    public ModifyRenderType renderType { get; set; }
    /// <summary>The widget whose draw call gives the queue; in mode Handle the object's invisible widget when not set.</summary>
    public Widget? widget { get; set; }
    public int offset { get; set; }
    /// <summary>The queue of the widget's draw call applied last.</summary>
    public int renderQueue_ReadOnly { get; private set; }
    public float alpha { get; set; } = 1f;
    public MaterialPropertyBlock? mpb { get; private set; }

    /// <summary>Renderer to its relative queue (its materials' highest queue - 3000).</summary>
    public Dictionary<Renderer, int> rendererDic { get; } = new();
    /// <summary>Skeleton to its relative queue (its material's queue - 3000).</summary>
    public Dictionary<SkeletonRenderer, int> skeletonAnimDic { get; } = new();
    /// <summary>A skeleton's instance id to its atlas materials and their copies.</summary>
    public Dictionary<int, Dictionary<Material, Material>> skeletonOverrideMats { get; } = new();

    protected override void Start()
    {
        if (renderType == ModifyRenderType.AutoSet)
        {
            _renderer = GetComponent<Renderer>();
            mpb = new MaterialPropertyBlock();
            _ready = true;
            return;
        }
        widget ??= GetComponent<InvisibleWidget>();
        if (widget is null)
        {
            Logger.Warning(NoWidgetWarning);
            return;
        }
        foreach (var r in SceneObject.GetComponents<Renderer>())
        {
            if (r.GetComponent<SkeletonRenderer>() is { } skeleton)
            {
                // Initialised first: its materials are its atlases', known once its data is read.
                bool hasData = skeleton.Initialize(false);
                skeletonAnimDic[skeleton] = (skeleton.Material?.RenderQueue ?? BaseQueue) - BaseQueue;
                if (hasData)
                {
                    var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
                    foreach (var atlas in skeleton.SkeletonData!.AtlasAssets)
                        foreach (var m in atlas.Materials) copies[m] = new Material(m);
                    skeletonOverrideMats[skeleton.InstanceId] = copies;
                }
                continue;
            }
            // A renderer without materials has no queue to keep.
            int highest = int.MinValue;
            foreach (var m in r.SharedMaterials)
                if (m is not null) highest = Math.Max(highest, m.RenderQueue);
            if (highest != int.MinValue) rendererDic[r] = highest - BaseQueue;
        }
        _ready = true;
    }

    protected override void Update()
    {
        // The block carries nothing of its own: applying it drops values others set on the renderer.
        if (_ready && renderType == ModifyRenderType.AutoSet && widget is { IsAlive: true } w && _renderer is not null && w.FinalAlpha != alpha)
            _renderer.SetPropertyBlock(mpb);
    }

    public void OnWillRenderObject(Renderer renderer, Camera camera)
    {
        if (!_ready || widget is not { IsAlive: true, DrawCall: { } dc }) return;
        int queue = dc.RenderQueue;
        if (renderType == ModifyRenderType.AutoSet)
        {
            if (_renderer?.Material is not { } material) return;
            renderQueue_ReadOnly = queue;
            material.RenderQueue = queue;
            return;
        }
        renderQueue_ReadOnly = queue;
        foreach (var (r, relative) in rendererDic)
            foreach (var m in r.SharedMaterials)
                if (m is not null) m.RenderQueue = relative + offset + queue;
        foreach (var (skeleton, relative) in skeletonAnimDic)
        {
            if (!skeletonOverrideMats.TryGetValue(skeleton.InstanceId, out var copies)) continue;
            foreach (var (source, copy) in copies)
            {
                copy.RenderQueue = queue + relative + offset;
                skeleton.CustomMaterialOverride[source] = copy;
            }
        }
    }
}
