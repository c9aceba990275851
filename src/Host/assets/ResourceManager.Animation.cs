using Orvenkit.Engine;
using Orvenkit.Engine.Animation;

namespace Tessarin;

public sealed partial class ResourceManager
{
    /// <summary>The clip at <paramref name="path"/>; clips travel as JSON text, so a text asset is read as one. Null, logged, otherwise.</summary>
    public static AnimationClip? LoadAnimation(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Logger.Error("[ResourceManager.LoadAnimation] no path");
            return null;
        }
        switch (LoadAsync(path))
        {
            case AnimationClip clip:
                return clip;
            case { } asset when TextOf(asset) is { } text:
                try
                {
                    return AnimationClip.Parse(text, Path.GetFileName(path));
                }
                catch (FormatException e)
                {
                    Logger.Error($"[ResourceManager.LoadAnimation] {path}: {e.Message}");
                    return null;
                }
            case { } other:
                Logger.Error($"[ResourceManager.LoadAnimation] {path} is a {other.GetType().Name}, not an animation clip");
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Plays the clip <paramref name="animationKey"/> on <paramref name="obj"/>, loading it from <paramref name="animationPath"/>
    /// first when the object lacks it; <paramref name="ignoreTimeScale"/> keeps it moving while the game is paused.
    /// </summary>
    public static void PlayAnimation(SceneObject? obj, string? animationKey, string? animationPath, bool ignoreTimeScale)
    {
        if (obj is null || !obj.IsAlive)
        {
            Logger.Error("[ResourceManager.PlayAnimation] no object");
            return;
        }
        animationKey ??= "";
        var animation = obj.GetComponent<ClipAnimation>() ?? obj.AddComponent<ClipAnimation>();
        if (animation.GetClip(animationKey) is null)
        {
            if (LoadAnimation(animationPath) is not { } clip) return;
            animation.AddClip(clip, animationKey);
        }
        if (ignoreTimeScale)
        {
            var realTime = obj.GetComponent<RealTimeAnimation>();
            if (realTime is null) realTime = obj.AddComponent<RealTimeAnimation>();
            else realTime.time = 0f;
            realTime.Enabled = true;
        }
        animation.Play(animationKey);
    }
}
