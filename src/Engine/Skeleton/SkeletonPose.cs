using System.Numerics;

namespace Orvenkit.Engine.Skeleton;

/// <summary>A bone as posed now, and where that puts it in the skeleton's space.</summary>
public sealed class PosedBone
{
    internal PosedBone(BoneData data, PosedBone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public PosedBone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space, as of the last <see cref="SkeletonPose.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;

    public Vector2 WorldPosition => World.Translation;

    /// <summary>The bone's rotation in the skeleton's space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(World.M12, World.M11) * 180f / MathF.PI;

    internal void SetToSetup()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    internal Matrix3x2 Local =>
        Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
}

/// <summary>A slot as posed now: its colour and the attachment it shows.</summary>
public sealed class PosedSlot
{
    private readonly SkeletonData _skeleton;

    internal PosedSlot(SkeletonData skeleton, SlotData data, PosedBone bone)
    {
        _skeleton = skeleton;
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public PosedBone Bone { get; }
    public Color Color { get; set; }
    public string? AttachmentName { get; set; }
    public RegionAttachment? Attachment => _skeleton.GetAttachment(Data.Index, AttachmentName);

    internal void SetToSetup()
    {
        Color = Data.Color;
        AttachmentName = Data.AttachmentName;
    }
}

/// <summary>
/// One skeleton's current pose: every bone and slot of its data, and a colour that tints the
/// whole (its alpha fades the skeleton). Clips and the animation state change it; the renderer
/// draws it after <see cref="UpdateWorldTransform"/>.
/// </summary>
public sealed class SkeletonPose
{
    public SkeletonPose(SkeletonData data)
    {
        Data = data;
        var bones = new PosedBone[data.Bones.Count];
        foreach (var b in data.Bones) bones[b.Index] = new PosedBone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        Bones = bones;
        Slots = data.Slots.Select(s => new PosedSlot(data, s, bones[s.Bone.Index])).ToArray();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<PosedBone> Bones { get; }
    public IReadOnlyList<PosedSlot> Slots { get; }
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public PosedBone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);
    public PosedSlot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetup();
        foreach (var s in Slots) s.SetToSetup();
    }

    /// <summary>Bones come parents first, so one pass places them all.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.World = b.Parent is null ? b.Local : b.Local * b.Parent.World;
    }
}
