using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;

namespace Tessarin;

/// <summary>One entry of <see cref="SkeletonAnimList"/>.</summary>
public sealed class SkeletonAnimData
{
    public string name { get; set; } = "";
    /// <summary>Seconds, as the animation state's queue takes them.</summary>
    public float delay { get; set; }
    public bool loop { get; set; }
}

/// <summary>Plays a list of the object's skeleton's animations one after another on track 0 when it starts.</summary>
public sealed class SkeletonAnimList : Component
{
    public List<SkeletonAnimData> list { get; set; } = new();

    protected override void Start()
    {
        if (list is not { Count: > 0 } || GetComponent<SkeletonAnimation>()?.State is not { } state) return;
        state.SetAnimation(0, list[0].name, list[0].loop);
        for (int i = 1; i < list.Count; i++) state.AddAnimation(0, list[i].name, list[i].loop, list[i].delay);
    }
}
