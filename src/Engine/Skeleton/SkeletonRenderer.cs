using System.Numerics;

namespace Orvenkit.Engine.Skeleton;

/// <summary>
/// Draws a skeleton's pose on its object: every slot's region attachment, slots in order, through
/// its atlas's material or the material the override map puts in its place. Consecutive slots
/// with one material are one part, drawn at that material's render queue, so other renderers can
/// sit between parts of a skeleton by queue.
/// </summary>
public class SkeletonRenderer : Renderer
{
    private readonly List<(int First, int End, Material Material)> _runs = new();
    private SkeletonData? _data;

    /// <summary>A skeleton file below the resources folder ("Skeletons/Mascot.skel.json"), read on initialisation when no data was given.</summary>
    public string? DataPath { get; set; }

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Pose = null;
        }
    }

    /// <summary>The pose drawn; null until initialised with data.</summary>
    public SkeletonPose? Pose { get; private set; }

    /// <summary>Each entry draws the key's slots with the value instead: the skeleton's own material to its replacement.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The skeleton's colour; its alpha fades the whole skeleton.</summary>
    public Color SkeletonColor
    {
        get => Pose?.Color ?? Color.White;
        set { if (Initialize(false)) Pose!.Color = value; }
    }

    /// <summary>
    /// Reads the data if needed and builds the pose; with <paramref name="overwrite"/> false an existing
    /// pose is kept. False (logged) when there is no usable data.
    /// </summary>
    public bool Initialize(bool overwrite)
    {
        if (Pose is not null && !overwrite) return true;
        // A file that failed is not read again every frame.
        if (_data is null && !string.IsNullOrEmpty(DataPath) && !_reportedMissing)
        {
            string root = Path.GetFullPath(Engine.Resources.Root);
            string full = Path.GetFullPath(Path.Combine(root, DataPath));
            if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                EngineLog.Error($"skeleton path '{DataPath}' leaves the resources folder");
            else
                _data = SkeletonJson.Load(full);
        }
        if (_data is null)
        {
            if (!_reportedMissing) EngineLog.Error($"skeleton renderer on '{SceneObject.Name}' has no skeleton data");
            _reportedMissing = true;
            return false;
        }
        var color = Pose?.Color ?? Color.White;
        Pose = new SkeletonPose(_data) { Color = color };
        // The atlases' own materials, so queue changes made through the renderer reach the skeleton.
        SharedMaterials = _data.AtlasAssets.SelectMany(a => a.Materials).ToArray();
        OnInitialized();
        return true;
    }

    private bool _reportedMissing;

    protected virtual void OnInitialized() { }

    protected internal override void Start() => Initialize(false);

    /// <summary>The material a slot with this attachment draws with now.</summary>
    public Material MaterialFor(RegionAttachment attachment)
    {
        var own = attachment.Atlas.PrimaryMaterial;
        return CustomMaterialOverride.TryGetValue(own, out var replacement) ? replacement : own;
    }

    public override int PartCount
    {
        get
        {
            BuildRuns();
            return _runs.Count;
        }
    }

    public override int GetPartRenderQueue(int part) => _runs[part].Material.RenderQueue;

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        BuildRuns();
        for (int p = 0; p < _runs.Count; p++) DrawPart(p, frame, camera, screenWidth, screenHeight);
    }

    public override void DrawPart(int part, RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        if (Pose is null || part >= _runs.Count) return;
        var (first, end, material) = _runs[part];
        var m = Transform.WorldMatrix;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = first; i < end; i++)
        {
            var slot = Pose.Slots[i];
            var a = slot.Attachment;
            if (a is null) continue;
            var c = (Pose.Color * slot.Color * a.Color).ToColor32();
            if (c.A == 0) continue;
            a.LocalCorners(corners);
            var bone = slot.Bone.World;
            var (u0, v0, u1, v1) = a.Uvs;
            Vertex V(Vector2 p, float u, float v)
            {
                var s = Vector2.Transform(p, bone);
                var screen = camera.WorldToScreen(Vector3.Transform(new Vector3(s, 0), m), screenWidth, screenHeight);
                return new Vertex(screen.X, screen.Y, u, v, c);
            }
            var batch = frame.BatchFor(material.MainTexture ?? a.Atlas.Atlas.Texture, material, null, material.RenderQueue, PropertyBlock);
            batch.AddQuad(V(corners[0], u0, v0), V(corners[1], u1, v0), V(corners[2], u1, v1), V(corners[3], u0, v1));
        }
    }

    /// <summary>Before drawing: the pose placed, and the slots grouped by the material they draw with.</summary>
    private void BuildRuns()
    {
        _runs.Clear();
        if (Pose is null && !Initialize(false)) return;
        var pose = Pose!;
        pose.UpdateWorldTransform();
        for (int i = 0; i < pose.Slots.Count; i++)
        {
            if (pose.Slots[i].Attachment is not { } a) continue;
            var material = MaterialFor(a);
            // Slots that show nothing do not split a run.
            if (_runs.Count > 0 && ReferenceEquals(_runs[^1].Material, material))
                _runs[^1] = (_runs[^1].First, i + 1, material);
            else
                _runs.Add((i, i + 1, material));
        }
    }
}
