using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using Orvenkit.Engine.Skeleton;

namespace Tessarin;

// Skeletal animations and particle settings of an object; nothing happens without the component.
public static partial class UITools
{
    /// <summary>Plays the clip on the track, replacing what plays there; null without an animation or its state.</summary>
    public static TrackEntry? PlaySkeletonAnim(SceneObject go, int trackIndex, string animationName, bool loop) =>
        SkeletonState(go)?.SetAnimation(trackIndex, animationName, loop);

    /// <summary>Queues the clip on the track after <paramref name="delay"/> seconds.</summary>
    public static TrackEntry? AddSkeletonAnim(SceneObject go, int trackIndex, string animName, bool loop, float delay) =>
        SkeletonState(go)?.AddAnimation(trackIndex, animName, loop, delay);

    /// <summary>Mixes the track out to nothing over <paramref name="mixDuration"/> seconds.</summary>
    public static void StopSkeletonAnim(SceneObject go, int trackIndex, float mixDuration) =>
        SkeletonState(go)?.SetEmptyAnimation(trackIndex, mixDuration);

    /// <summary>The entry's animation end time in seconds; 0 for none.</summary>
    public static float SkeletonAnimTime(TrackEntry? entry) => entry?.AnimationEnd ?? 0f;

    /// <summary>The clip playing on the first track, or "" without an animation component.</summary>
    public static string GetSkeletonAnimName(SceneObject go) => SkeletonState(go)?.CurrentAnimationName() ?? "";

    private static SkeletonAnimationState? SkeletonState(SceneObject? go) =>
        EngineObject.Alive(go) ? go!.GetComponent<SkeletonAnimation>()?.State : null;

    public static void SetParticleStartColor(ParticleSystem? ps, Color color)
    {
        if (ps is { IsAlive: true }) ps.Main.StartColor = color;
    }

    public static void AddShapeModuleRadius(SceneObject go, float val)
    {
        if (Particles(go) is { } ps) ps.Shape.Radius += val;
    }

    public static void SetShapeModuleRadius(SceneObject go, float val)
    {
        if (Particles(go) is { } ps) ps.Shape.Radius = val;
    }

    public static void SetShapeModuleScale(SceneObject go, float x, float y, float z)
    {
        if (Particles(go) is { } ps) ps.Shape.Scale = new System.Numerics.Vector3(x, y, z);
    }

    private static ParticleSystem? Particles(SceneObject? go) => EngineObject.Alive(go) ? go!.GetComponent<ParticleSystem>() : null;
}
