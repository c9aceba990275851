namespace Orvenkit.Engine;

/// <summary>
/// Something a camera draws. Renderers draw in order of render queue, then sorting order,
/// then creation; the widget toolkit's panels take queues from 3000 up, and other renderers
/// can be placed between them by queue.
/// </summary>
public abstract class Renderer : Component
{
    private int? _renderQueue;

    public Material? Material { get; set; }

    /// <summary>The queue set on the renderer, else the material's, else 2000.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Material?.RenderQueue ?? 2000;
        set => _renderQueue = value < 0 ? null : value;
    }

    public int SortingOrder { get; set; }

    /// <summary>Adds this renderer's triangles to the frame, in screen pixels.</summary>
    public abstract void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight);

    /// <summary>
    /// How many parts the renderer draws in queues of their own (a panel draws one per draw call);
    /// other renderers are drawn between parts by queue.
    /// </summary>
    public virtual int PartCount => 1;

    public virtual int GetPartRenderQueue(int part) => RenderQueue;

    public virtual void DrawPart(int part, RenderFrame frame, Camera camera, int screenWidth, int screenHeight) =>
        Draw(frame, camera, screenWidth, screenHeight);
}
