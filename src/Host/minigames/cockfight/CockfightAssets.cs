using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Where the fight's models, views, effects and sounds come from.</summary>
public interface ICockfightAssets
{
    /// <summary>A new instance of the template at <paramref name="path"/> under <paramref name="parent"/>, or null.</summary>
    SceneObject? LoadAndInstance(string path, Transform? parent);

    AudioClip? LoadAudioClip(string path);
}

/// <summary>The fight's asset source; the built-in art until the game's own bundles take over.</summary>
public static class CockfightAssets
{
    // The game's bundles: ResourceManager-backed assets, once they carry the fight's art.
    public static ICockfightAssets Current { get; set; } = new CockfightArt();

    public static void Reset() => Current = new CockfightArt();
}

/// <summary>The fight's assets from the game's bundles through the resource manager.</summary>
public sealed class BundleCockfightAssets : ICockfightAssets
{
    public SceneObject? LoadAndInstance(string path, Transform? parent) =>
        ResourceManager.LoadAndInstanceInBundle(path, "", parent);

    public AudioClip? LoadAudioClip(string path) => ResourceManager.getInstance().LoadAudio(path, true);
}
