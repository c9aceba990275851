namespace Orvenkit.Engine.UI;

/// <summary>
/// Lets a camera's widgets receive pointer events: objects with a box collider on the layers of
/// both the camera's culling mask and <see cref="EventMask"/> can be hit through it. With several
/// event cameras the one of highest depth is tried first.
/// </summary>
public sealed class UIEventCamera : Component
{
    public int EventMask { get; set; } = -1;

    public Camera? Camera => GetComponent<Camera>();

    public float Depth => Camera?.Depth ?? 0f;

    public bool HandlesLayer(int layer) => (EventMask & (1 << layer)) != 0 && (Camera?.DrawsLayer(layer) ?? false);

    /// <summary>Adds an event camera to the named camera object ("UICamera" by default); null when there is none.</summary>
    public static UIEventCamera? AddTo(GameEngine engine, string cameraName = UILayers.UICameraName)
    {
        var o = engine.Find(cameraName);
        if (o?.GetComponent<Camera>() is null) return null;
        return o.GetComponent<UIEventCamera>() ?? o.AddComponent<UIEventCamera>();
    }

    protected internal override void OnEnable() => UIEventSystem.For(Engine).Register(this);

    protected internal override void OnDisable() => UIEventSystem.For(Engine).Unregister(this);
}
