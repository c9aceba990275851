namespace Orvenkit.Engine;

/// <summary>
/// A camera's post-processing: the enabled <see cref="ICameraImageEffect"/> components on the
/// camera's object, in the order they were added, each given the previous one's image. Backends
/// (and the 3D scene for its cameras) hand over what the camera rendered and show what comes back.
/// A failing effect is logged and its image passes on unchanged, so one broken effect never blanks the view.
/// </summary>
public static class CameraImageEffects
{
    /// <summary>Whether the camera has an effect to run now.</summary>
    public static bool Any(Component camera)
    {
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ICameraImageEffect && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Runs the camera's effects over <paramref name="source"/>. The result is <paramref name="source"/>
    /// itself when no effect ran, else a temporary of the same size that the caller gives back with
    /// <see cref="RenderTexture.ReleaseTemporary"/> once shown.
    /// </summary>
    public static RenderTexture Apply(Component camera, RenderTexture source)
    {
        var image = source;
        var components = camera.SceneObject.Components;
        // By index and re-checked: an effect may switch others off (the blur's switch does).
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICameraImageEffect effect || !components[i].IsActiveAndEnabled) continue;
            var dest = RenderTexture.GetTemporary(source.Width, source.Height);
            try
            {
                effect.OnRenderImage(image, dest);
            }
            catch (Exception e)
            {
                EngineLog.Error($"image effect {components[i].GetType().Name} on camera '{camera.SceneObject.Name}' failed: {e}");
                Graphics.Blit(image, dest);
            }
            if (!ReferenceEquals(image, source)) RenderTexture.ReleaseTemporary(image);
            image = dest;
        }
        return image;
    }
}
