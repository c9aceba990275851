namespace Orvenkit.Engine.Skeleton;

/// <summary>
/// A skeleton renderer whose pose an animation state drives each frame. On initialisation it plays
/// <see cref="AnimationName"/> on track 0 (looping when <see cref="Loop"/>), if one is named.
/// </summary>
public class SkeletonAnimation : SkeletonRenderer
{
    private SkeletonAnimationState? _state;

    public string? AnimationName { get; set; }
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Plays on real frame time, going on while the game's time scale is 0.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state; null when the skeleton has no usable data.</summary>
    public SkeletonAnimationState? State => Initialize(false) ? _state : null;

    protected override void OnInitialized()
    {
        _state = new SkeletonAnimationState(SkeletonData!);
        if (!string.IsNullOrEmpty(AnimationName)) _state.SetAnimation(0, AnimationName, Loop);
        _state.Apply(Pose!);
    }

    protected internal override void Update()
    {
        if (_state is null || Pose is null) return;
        float dt = UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        _state.Update(dt * TimeScale);
        _state.Apply(Pose);
    }
}
