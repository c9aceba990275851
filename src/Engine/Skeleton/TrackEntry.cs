namespace Orvenkit.Engine.Skeleton;

/// <summary>One clip played on a track of an animation state: set at once, or queued after the one before.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop, float delay, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
        MixDuration = mixDuration;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }

    /// <summary>
    /// For a queued entry: seconds after the start of the entry before it when it begins, or, when 0
    /// or less, that many seconds after the end of the one before (its end time, one pass of its clip).
    /// </summary>
    public float Delay { get; }

    /// <summary>Seconds played; negative while an entry set with a delay on an empty track still waits.</summary>
    public float TrackTime { get; set; }

    /// <summary>The clip's end in seconds: what one pass takes.</summary>
    public float AnimationEnd => Animation.Duration;

    /// <summary>Seconds over which this entry takes over from the one it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry being mixed out while this one mixes in; null once the mix is over.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>How much of this entry's change reaches the pose, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>True once the clip has played to its end at least once.</summary>
    public bool IsComplete { get; internal set; }
    /// <summary>True once the entry stopped: replaced, mixed out or cleared.</summary>
    public bool HasEnded { get; internal set; }

    public event Action<TrackEntry>? Started;
    /// <summary>Raised each time the clip reaches its end (every pass when looping).</summary>
    public event Action<TrackEntry>? Completed;
    public event Action<TrackEntry>? Ended;

    internal void RaiseStarted() => Raise(Started, "start");
    internal void RaiseCompleted() => Raise(Completed, "completion");
    internal void RaiseEnded() => Raise(Ended, "end");

    internal void Raise(Action<TrackEntry>? handler, string what)
    {
        try { handler?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"skeleton animation '{Animation.Name}': a {what} handler failed: {e}"); }
    }

    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}
