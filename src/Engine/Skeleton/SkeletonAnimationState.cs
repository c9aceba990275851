namespace Orvenkit.Engine.Skeleton;

/// <summary>
/// Which clips play on a skeleton, on numbered tracks. Each track plays one entry, mixing from the
/// entry it replaced over the entry's mix duration, and moves on to the entry queued after it.
/// Track 0 starts from the setup pose; later tracks add their changes on top. A track mixed out to
/// the empty clip is cleared once the mix is over.
/// </summary>
public sealed class SkeletonAnimationState
{
    /// <summary>Entries one track may hold queued; more are refused with a logged error.</summary>
    public const int DefaultMaxQueued = 64;

    private readonly List<TrackEntry?> _tracks = new();

    public SkeletonAnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1f;
    public int MaxQueued { get; set; } = DefaultMaxQueued;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Started;
    public event Action<TrackEntry>? Completed;
    public event Action<TrackEntry>? Ended;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>The name of the clip playing on the track, or null.</summary>
    public string? CurrentAnimationName(int track = 0) => GetCurrent(track)?.Animation.Name;

    /// <summary>Plays the named clip on the track at once, replacing what plays and what was queued there. Null (logged) for an unknown clip or a negative track.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop) =>
        Find(name) is { } clip ? SetAnimation(track, clip, loop) : null;

    public TrackEntry? SetAnimation(int track, SkeletonClip clip, bool loop) => SetAnimation(track, clip, loop, null);

    private TrackEntry? SetAnimation(int track, SkeletonClip clip, bool loop, float? mix)
    {
        if (!CheckTrack(track)) return null;
        var current = GetCurrent(track);
        if (current is not null) current.Next = null;
        var entry = new TrackEntry(track, clip, loop, 0, mix ?? Data.GetMix(current?.Animation, clip));
        Begin(track, entry);
        return entry;
    }

    /// <summary>Queues the named clip after the last entry of the track (see <see cref="TrackEntry.Delay"/>); on an empty track it begins after <paramref name="delay"/> seconds.</summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay) =>
        Find(name) is { } clip ? AddAnimation(track, clip, loop, delay) : null;

    public TrackEntry? AddAnimation(int track, SkeletonClip clip, bool loop, float delay)
    {
        if (!CheckTrack(track)) return null;
        var last = GetCurrent(track);
        if (last is null)
        {
            var first = SetAnimation(track, clip, loop)!;
            first.TrackTime = -Math.Max(0, delay);
            return first;
        }
        int queued = 0;
        while (last.Next is not null)
        {
            last = last.Next;
            queued++;
        }
        if (queued >= MaxQueued)
        {
            EngineLog.Error($"skeleton '{Data.Name}': track {track} already holds {queued} queued entries; '{clip.Name}' refused");
            return null;
        }
        var entry = new TrackEntry(track, clip, loop, delay, Data.GetMix(last.Animation, clip));
        last.Next = entry;
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry? SetEmptyAnimation(int track, float mixDuration)
    {
        return SetAnimation(track, SkeletonClip.Empty, false, Math.Max(0, mixDuration));
    }

    public TrackEntry? AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = AddAnimation(track, SkeletonClip.Empty, false, delay);
        if (entry is not null) entry.MixDuration = Math.Max(0, mixDuration);
        return entry;
    }

    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current is null) return;
        _tracks[track] = null;
        current.Next = null;
        if (current.MixingFrom is { } from) End(from);
        current.MixingFrom = null;
        End(current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds: mixes, completions, queued entries.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            if (entry.MixingFrom is { } from)
            {
                Advance(from, delta * from.TimeScale);
                entry.MixTime += delta;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    End(from);
                }
            }
            Advance(entry, delta * entry.TimeScale);
            if (_tracks[i] != entry) continue; // a handler changed the track
            if (entry.Next is { } next)
            {
                float startAt = next.Delay > 0 ? next.Delay : Math.Max(0, entry.AnimationEnd + next.Delay);
                if (entry.TrackTime >= startAt)
                {
                    float over = entry.TrackTime - startAt;
                    Begin(i, next);
                    Advance(next, over);
                }
            }
            else if (ReferenceEquals(entry.Animation, SkeletonClip.Empty) && entry.MixingFrom is null)
            {
                _tracks[i] = null;
                End(entry);
            }
        }
    }

    /// <summary>Poses the skeleton: the setup pose, then every track's entries by their weights.</summary>
    public void Apply(SkeletonPose pose)
    {
        pose.SetToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            float mix = 1f;
            if (entry.MixingFrom is { } from)
            {
                mix = entry.MixDuration > 0 ? Math.Clamp(entry.MixTime / entry.MixDuration, 0, 1) : 1;
                if (from.TrackTime >= 0) from.Animation.Apply(pose, from.TrackTime, from.Loop, (1 - mix) * from.Alpha);
            }
            if (entry.TrackTime >= 0) entry.Animation.Apply(pose, entry.TrackTime, entry.Loop, mix * entry.Alpha);
        }
        foreach (var s in pose.Slots) s.Color = Clamp(s.Color);
    }

    private void Begin(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var current = _tracks[track];
        _tracks[track] = entry;
        if (current is not null)
        {
            // Only one entry mixes out at a time; one still mixing out is dropped.
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                End(older);
            }
            current.Next = null;
            if (entry.MixDuration > 0) entry.MixingFrom = current;
            else End(current);
        }
        entry.RaiseStarted();
        Raise(Started, entry);
    }

    private void Advance(TrackEntry entry, float delta)
    {
        float before = entry.TrackTime;
        entry.TrackTime += delta;
        if (entry.TrackTime < 0) return;
        float end = entry.AnimationEnd;
        bool completed;
        if (end <= 0) completed = !entry.IsComplete;
        else if (entry.Loop) completed = MathF.Floor(Math.Max(0, before) / end) < MathF.Floor(entry.TrackTime / end);
        else completed = before < end && entry.TrackTime >= end;
        if (!completed) return;
        entry.IsComplete = true;
        entry.RaiseCompleted();
        Raise(Completed, entry);
    }

    private void End(TrackEntry entry)
    {
        if (entry.HasEnded) return;
        entry.HasEnded = true;
        entry.RaiseEnded();
        Raise(Ended, entry);
    }

    private void Raise(Action<TrackEntry>? handler, TrackEntry entry) => entry.Raise(handler, "state");

    private SkeletonClip? Find(string name)
    {
        var clip = Data.FindAnimation(name);
        if (clip is null) EngineLog.Error($"skeleton '{Data.Name}': no animation '{name}'");
        return clip;
    }

    private bool CheckTrack(int track)
    {
        if (track is >= 0 and < 1000) return true;
        EngineLog.Error($"skeleton '{Data.Name}': no track {track}");
        return false;
    }

    private static Color Clamp(Color c) =>
        new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
}
