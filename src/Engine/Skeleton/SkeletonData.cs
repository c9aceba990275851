using System.Numerics;
using Orvenkit.Engine.UI;

namespace Orvenkit.Engine.Skeleton;

/// <summary>A bone's setup pose relative to its parent: position, rotation in degrees, scale.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
}

/// <summary>A slot's setup: the bone it hangs on, its colour and the attachment it shows. Slots draw in list order.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; internal set; } = Color.White;
    /// <summary>The attachment shown in the setup pose; null for none.</summary>
    public string? AttachmentName { get; internal set; }
}

/// <summary>
/// A sprite of one of the skeleton's atlases placed on a bone: centre, rotation, scale and size
/// in the bone's space.
/// </summary>
public sealed class RegionAttachment
{
    internal RegionAttachment(string name, SkeletonAtlasAsset atlas, AtlasSprite sprite)
    {
        Name = name;
        Atlas = atlas;
        Sprite = sprite;
        Width = sprite.Width;
        Height = sprite.Height;
    }

    public string Name { get; }
    public SkeletonAtlasAsset Atlas { get; }
    public AtlasSprite Sprite { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public Color Color { get; internal set; } = Color.White;

    /// <summary>The four corners in the bone's space: top-left, top-right, bottom-right, bottom-left.</summary>
    public void LocalCorners(Span<Vector2> corners)
    {
        var m = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
        float hw = Width / 2, hh = Height / 2;
        corners[0] = Vector2.Transform(new Vector2(-hw, hh), m);
        corners[1] = Vector2.Transform(new Vector2(hw, hh), m);
        corners[2] = Vector2.Transform(new Vector2(hw, -hh), m);
        corners[3] = Vector2.Transform(new Vector2(-hw, -hh), m);
    }

    /// <summary>Texture coordinates of the same corners.</summary>
    public (float U0, float V0, float U1, float V1) Uvs
    {
        get
        {
            var t = Atlas.Atlas.Texture;
            return ((float)Sprite.X / t.Width, (float)Sprite.Y / t.Height,
                (float)(Sprite.X + Sprite.Width) / t.Width, (float)(Sprite.Y + Sprite.Height) / t.Height);
        }
    }
}

/// <summary>
/// One of the atlases a skeleton draws from, with the materials it draws with (one per page; our
/// atlases have one). Renderers may replace a material through their override map.
/// </summary>
public sealed class SkeletonAtlasAsset
{
    public const string DefaultShaderName = "Skeleton/Default";

    public SkeletonAtlasAsset(Atlas atlas, Material? material = null)
    {
        Atlas = atlas;
        material ??= new Material(Shader.Find(DefaultShaderName), atlas.Name) { MainTexture = atlas.Texture };
        Materials = [material];
    }

    public Atlas Atlas { get; }
    public IReadOnlyList<Material> Materials { get; }
    public Material PrimaryMaterial => Materials[0];

    public override string ToString() => Atlas.Name;
}

/// <summary>What a skeleton file describes: bones, slots, attachments per slot, atlases and clips. Shared by every renderer showing it.</summary>
public sealed class SkeletonData
{
    internal readonly List<BoneData> BoneList = new();
    internal readonly List<SlotData> SlotList = new();
    internal readonly Dictionary<(int Slot, string Name), RegionAttachment> Attachments = new();
    internal readonly Dictionary<string, SkeletonClip> Clips = new(StringComparer.Ordinal);

    internal SkeletonData(string name, IReadOnlyList<SkeletonAtlasAsset> atlases)
    {
        Name = name;
        AtlasAssets = atlases;
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => BoneList;
    public IReadOnlyList<SlotData> Slots => SlotList;
    public IReadOnlyList<SkeletonAtlasAsset> AtlasAssets { get; }
    public IReadOnlyCollection<SkeletonClip> Animations => Clips.Values;

    /// <summary>Mixing time between two clips that have no time of their own.</summary>
    public float DefaultMix { get; set; }
    private readonly Dictionary<(string, string), float> _mixes = new();

    public void SetMix(string from, string to, float seconds) => _mixes[(from, to)] = Math.Max(0, seconds);

    public float GetMix(SkeletonClip? from, SkeletonClip to) =>
        from is not null && _mixes.TryGetValue((from.Name, to.Name), out var s) ? s : DefaultMix;

    public BoneData? FindBone(string name) => BoneList.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => SlotList.Find(s => s.Name == name);
    public SkeletonClip? FindAnimation(string? name) => name is not null && Clips.TryGetValue(name, out var c) ? c : null;

    public RegionAttachment? GetAttachment(int slot, string? name) =>
        name is not null && Attachments.TryGetValue((slot, name), out var a) ? a : null;
}
