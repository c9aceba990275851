namespace Orvenkit.Engine.Animation;

/// <summary>
/// Plays named clips on its scene object's transform, on scaled time; with an enabled
/// <see cref="RealTimeAnimationDriver"/> beside it, the driver advances it on unscaled time instead.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public AnimationClip? Current { get; private set; }
    public float Time { get; private set; }
    public bool IsPlaying => Current is not null;

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[name ?? ""] = clip;
    }

    public AnimationClip? GetClip(string name) => name is not null && _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Plays the clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is not { } clip) return false;
        Current = clip;
        Time = 0f;
        clip.SampleInto(Transform, 0f);
        return true;
    }

    public void Stop() => Current = null;

    /// <summary>The playing clip's length in seconds; 0 when nothing plays.</summary>
    public float Length => Current?.Length ?? 0f;

    /// <summary>The playing position as a share of the clip's length; setting it moves the position without sampling.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set
        {
            if (Current is null || !float.IsFinite(value)) return;
            Time = value * Length;
        }
    }

    /// <summary>Puts the transform at the playing clip's pose for the current position, without moving it on.</summary>
    public void Sample()
    {
        if (Current is not { } clip) return;
        float at = clip.Loop && clip.Length > 0 ? Time % clip.Length : Time;
        clip.SampleInto(Transform, Math.Clamp(at, 0f, clip.Length));
    }

    protected internal override void Update()
    {
        if (GetComponent<RealTimeAnimationDriver>() is { IsActiveAndEnabled: true }) return;
        Advance(Engine.Time.DeltaTime);
    }

    /// <summary>Moves the playing clip on by <paramref name="seconds"/>; a clip that does not loop stops at its end.</summary>
    public void Advance(float seconds)
    {
        if (Current is not { } clip) return;
        Time += seconds;
        if (clip.Loop && clip.Length > 0) Time %= clip.Length;
        clip.SampleInto(Transform, Math.Min(Time, clip.Length));
        if (!clip.Loop && Time >= clip.Length) Current = null;
    }
}
