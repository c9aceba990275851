namespace Orvenkit.Engine;

/// <summary>
/// Something a camera draws. Renderers draw in order of render queue, then sorting order,
/// then creation; the widget toolkit's panels take queues from 3000 up, and other renderers
/// can be placed between them by queue.
/// </summary>
public abstract class Renderer : Component
{
    private int? _renderQueue;
    private Material?[] _sharedMaterials = [];
    private MaterialPropertyBlock? _block;

    /// <summary>The first of <see cref="SharedMaterials"/>; setting it makes it the only one.</summary>
    public Material? Material
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => _sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>
    /// The materials this renderer uses, shared with every renderer given the same ones: a change
    /// to one shows wherever it is used. The renderer draws with the first.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get => _sharedMaterials;
        set => _sharedMaterials = value ?? [];
    }

    /// <summary>The renderer's own property values, drawn on top of its materials'; null when it has none.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Keeps a copy of <paramref name="block"/>'s values for this renderer; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        // A new copy each time, so batches already built keep the values they were built with.
        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(block);
        _block = copy;
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's values (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_block is null) dest.Clear(); else dest.CopyFrom(_block);
    }

    public bool HasPropertyBlock => _block is not null;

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
