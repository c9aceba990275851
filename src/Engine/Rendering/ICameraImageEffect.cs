namespace Orvenkit.Engine;

/// <summary>
/// A component on a camera that post-processes the camera's image: it receives what the camera
/// rendered and writes the image shown in its place. Backends that render a camera into an image
/// call it; a pass-through writes the source unchanged (<see cref="Graphics.Blit(RenderTexture, RenderTexture)"/>).
/// </summary>
public interface ICameraImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
