using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Hears every press, release, drag start and drag end on the interface (from its start to its
/// destruction) and passes them to the scripts as "GuestureEvent.*" notifications, besides the
/// per-object bindings the same touch fires. Creating the instance is what switches it on.
/// </summary>
public sealed class GuestureCheck : SingletonComponent<GuestureCheck>
{
    public const string OnPressId = "GuestureEvent.OnPress";
    public const string OnDragStartId = "GuestureEvent.OnDragStart";
    public const string OnDragEndId = "GuestureEvent.OnDragEnd";

    // Set by the Lua module while it runs; gestures that arrive without them are dropped.
    public static LumtableDelegates.BoolSceneObjectDelegate? pressNotify;
    public static LumtableDelegates.SceneObjectDelegate? dragNotify;

    private UIEventSystem? _events;

    public new void Initialize() { }

    protected override void Start()
    {
        _events = UIEventSystem.For(Engine);
        _events.Pressed += OnPress;
        _events.DragStarted += OnDragStart;
        _events.DragEnded += OnDragEnd;
    }

    protected override void OnDestroy()
    {
        if (_events is not null)
        {
            _events.Pressed -= OnPress;
            _events.DragStarted -= OnDragStart;
            _events.DragEnded -= OnDragEnd;
            _events = null;
        }
        base.OnDestroy();
    }

    private static void OnPress(SceneObject go, bool pressed) => pressNotify?.Invoke(OnPressId, pressed, go);

    private static void OnDragStart(SceneObject go) => dragNotify?.Invoke(OnDragStartId, go);

    private static void OnDragEnd(SceneObject go) => dragNotify?.Invoke(OnDragEndId, go);
}
