namespace Orvenkit.Engine;

/// <summary>
/// A component on a renderer's object that hears, once per camera and frame, that the renderer is
/// about to be drawn: the last moment to change its materials, their queues or its property block
/// for that drawing.
/// </summary>
public interface IRenderNotice
{
    void OnWillRenderObject(Renderer renderer, Camera camera);
}
