namespace Orvenkit.Engine.Skeleton;

/// <summary>A named animation of a skeleton: timelines over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, IReadOnlyList<SkeletonTimeline> timelines, float? duration = null)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration ?? (timelines.Count == 0 ? 0 : timelines.Max(t => t.LastTime));
    }

    /// <summary>The clip that changes nothing; mixing to it mixes a track out to the setup pose.</summary>
    public static SkeletonClip Empty { get; } = new("<empty>", []);

    public string Name { get; }
    public IReadOnlyList<SkeletonTimeline> Timelines { get; }
    public float Duration { get; }

    /// <summary>
    /// Adds this clip's change from the setup pose at <paramref name="time"/>, weighted by <paramref name="weight"/>;
    /// looping clips wrap the time, others hold their last pose.
    /// </summary>
    public void Apply(SkeletonPose pose, float time, bool loop, float weight)
    {
        if (weight <= 0) return;
        if (Duration > 0) time = loop ? time % Duration : Math.Min(time, Duration);
        else time = 0;
        foreach (var t in Timelines) t.Apply(pose, time, weight);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Keys of one property over time, linear between keys unless a key is stepped (held until the next).
/// Keys are sorted by time; each carries <see cref="Stride"/> values.
/// </summary>
public abstract class SkeletonTimeline
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly bool[] _stepped;

    protected SkeletonTimeline(float[] times, float[] values, bool[] stepped, int stride)
    {
        if (times.Length == 0) throw new ArgumentException("a timeline needs a key", nameof(times));
        if (values.Length != times.Length * stride || stepped.Length != times.Length) throw new ArgumentException("keys and values differ in count");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("key times must not fall");
        _times = times;
        _values = values;
        _stepped = stepped;
        Stride = stride;
    }

    public int Stride { get; }
    public int KeyCount => _times.Length;
    public float LastTime => _times[^1];

    /// <summary>The key in force at <paramref name="time"/> (the last key not after it; 0 before the first).</summary>
    protected int KeyAt(float time)
    {
        int i = Array.BinarySearch(_times, time);
        if (i < 0) i = ~i - 1;
        return Math.Max(0, i);
    }

    /// <summary>Value <paramref name="component"/> at <paramref name="time"/>.</summary>
    protected float Sample(float time, int component)
    {
        int k = KeyAt(time);
        float v0 = _values[k * Stride + component];
        if (k + 1 >= _times.Length || _stepped[k] || time <= _times[k]) return v0;
        float t = (time - _times[k]) / (_times[k + 1] - _times[k]);
        return v0 + (_values[(k + 1) * Stride + component] - v0) * t;
    }

    public abstract void Apply(SkeletonPose pose, float time, float weight);
}

/// <summary>Degrees added to a bone's setup rotation.</summary>
public sealed class BoneRotateTimeline(int bone, float[] times, float[] angles, bool[] stepped) : SkeletonTimeline(times, angles, stepped, 1)
{
    public int Bone { get; } = bone;

    public override void Apply(SkeletonPose pose, float time, float weight) => pose.Bones[Bone].Rotation += Sample(time, 0) * weight;
}

/// <summary>An offset added to a bone's setup position.</summary>
public sealed class BoneTranslateTimeline(int bone, float[] times, float[] xy, bool[] stepped) : SkeletonTimeline(times, xy, stepped, 2)
{
    public int Bone { get; } = bone;

    public override void Apply(SkeletonPose pose, float time, float weight)
    {
        var b = pose.Bones[Bone];
        b.X += Sample(time, 0) * weight;
        b.Y += Sample(time, 1) * weight;
    }
}

/// <summary>Factors of a bone's setup scale.</summary>
public sealed class BoneScaleTimeline(int bone, float[] times, float[] xy, bool[] stepped) : SkeletonTimeline(times, xy, stepped, 2)
{
    public int Bone { get; } = bone;

    public override void Apply(SkeletonPose pose, float time, float weight)
    {
        var b = pose.Bones[Bone];
        b.ScaleX += b.Data.ScaleX * (Sample(time, 0) - 1) * weight;
        b.ScaleY += b.Data.ScaleY * (Sample(time, 1) - 1) * weight;
    }
}

/// <summary>A slot's colour (red, green, blue, alpha), in place of its setup colour.</summary>
public sealed class SlotColorTimeline(int slot, float[] times, float[] rgba, bool[] stepped) : SkeletonTimeline(times, rgba, stepped, 4)
{
    public int Slot { get; } = slot;

    public override void Apply(SkeletonPose pose, float time, float weight)
    {
        var s = pose.Slots[Slot];
        var setup = s.Data.Color;
        s.Color = new Color(
            s.Color.R + (Sample(time, 0) - setup.R) * weight,
            s.Color.G + (Sample(time, 1) - setup.G) * weight,
            s.Color.B + (Sample(time, 2) - setup.B) * weight,
            s.Color.A + (Sample(time, 3) - setup.A) * weight);
    }
}

/// <summary>
/// Which attachment a slot shows, from key to key (null for none). Attachments cannot be blended:
/// a clip weighing less than half leaves the slot as it is.
/// </summary>
public sealed class SlotAttachmentTimeline : SkeletonTimeline
{
    private readonly string?[] _names;

    public SlotAttachmentTimeline(int slot, float[] times, string?[] names)
        : base(times, new float[times.Length], Enumerable.Repeat(true, times.Length).ToArray(), 1)
    {
        Slot = slot;
        _names = names;
    }

    public int Slot { get; }

    public override void Apply(SkeletonPose pose, float time, float weight)
    {
        if (weight < 0.5f) return;
        pose.Slots[Slot].AttachmentName = _names[KeyAt(time)];
    }
}
