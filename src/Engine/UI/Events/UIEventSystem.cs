using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// The event camera's work, once a frame after the components' update: it reads the engine's
/// input (the mouse's left button, touches, the wheel, keys), finds the object under each pointer
/// through the event cameras and delivers press, release, click, double click, hover, select,
/// tooltip, scroll, drag start, drag, drag over and out, drop, drag end and key events to the
/// components there (see <see cref="IPressHandler"/> and its siblings). Global hooks hear every
/// press, drag start and drag end, and screen resizes.
/// </summary>
public sealed partial class UIEventSystem : IFrameSystem
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>()
        .Where(k => k is not (KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)).Distinct().ToArray();

    private readonly GameEngine _engine;
    private readonly List<UIEventCamera> _cameras = new();
    private readonly List<UIEventCamera> _ordered = new();
    private readonly List<BoxCollider> _colliders = new();
    private readonly HashSet<BoxCollider> _enabledColliders = new();
    private int _collidersPeak;
    private readonly UIPointer _mouse = new(-1, true);
    private readonly Dictionary<int, UIPointer> _fingers = new();
    private readonly List<int> _gone = new();
    private int _collidersFrame = -1;
    private bool _inputEnabled = true;
    private SceneObject? _hovered;
    private SceneObject? _selected;
    private SceneObject? _tooltipObject;
    private float _restTime;

    private UIEventSystem(GameEngine engine)
    {
        _engine = engine;
        engine.Screen.Resized += OnScreenResized;
    }

    public static UIEventSystem For(GameEngine engine)
    {
        if (engine.GetSystem<UIEventSystem>() is { } s) return s;
        s = new UIEventSystem(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Pixels a mouse press must move before it becomes a drag.</summary>
    public float MouseDragDistance { get; set; } = 4f;
    /// <summary>Pixels a finger must move before it becomes a drag.</summary>
    public float TouchDragDistance { get; set; } = 10f;
    /// <summary>Seconds between two clicks of one object that make a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.25f;
    /// <summary>Seconds the mouse rests on an object before its tooltip shows.</summary>
    public float TooltipDelay { get; set; } = 1f;

    /// <summary>
    /// Off: no pointer or key event is delivered. Switching it off releases what is pressed
    /// (drag end, release) and hides the hover and the tooltip, so nothing stays half pressed.
    /// </summary>
    public bool InputEnabled
    {
        get => _inputEnabled;
        set
        {
            if (_inputEnabled == value) return;
            _inputEnabled = value;
            if (!value) CancelAll();
        }
    }

    public IReadOnlyList<UIEventCamera> Cameras => _cameras;

    /// <summary>True while any pointer is down.</summary>
    public bool IsPressed => _mouse.IsDown || _fingers.Values.Any(p => p.IsDown);

    /// <summary>True while a pointer's press went to <paramref name="o"/> or an object below it.</summary>
    public bool IsPressing(SceneObject o)
    {
        if (Presses(_mouse, o)) return true;
        foreach (var p in _fingers.Values)
            if (Presses(p, o)) return true;
        return false;
    }

    private static bool Presses(UIPointer p, SceneObject o) =>
        p.IsDown && Alive(p.Pressed) is { } pressed && pressed.Transform.IsChildOf(o.Transform);

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? DraggedObject => _mouse.Dragged ?? _fingers.Values.FirstOrDefault(p => p.IsDragging)?.Dragged;

    /// <summary>The object under the mouse.</summary>
    public SceneObject? HoveredObject => Alive(_hovered);

    /// <summary>The object that receives keys (an input field being typed into); set to move the selection.</summary>
    public SceneObject? SelectedObject
    {
        get => Alive(_selected);
        set => Select(value);
    }

    /// <summary>The pointer whose event is being delivered.</summary>
    public UIPointer? CurrentPointer { get; private set; }

    /// <summary>The mouse pointer (its left button).</summary>
    public UIPointer Mouse => _mouse;

    /// <summary>Every press (true) and release (false) of an object, before the object hears it.</summary>
    public event Action<SceneObject, bool>? Pressed;
    public event Action<SceneObject>? DragStarted;
    public event Action<SceneObject>? DragEnded;
    /// <summary>The screen changed size.</summary>
    public event Action? ScreenResized;

    internal void Register(UIEventCamera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Unregister(UIEventCamera c) => _cameras.Remove(c);

    internal void AddCollider(BoxCollider c)
    {
        if (!_enabledColliders.Add(c)) return;
        _collidersFrame = -1;
        _collidersPeak = Math.Max(_collidersPeak, _enabledColliders.Count);
    }

    internal void RemoveCollider(BoxCollider c)
    {
        if (!_enabledColliders.Remove(c)) return;
        _collidersFrame = -1;
        // A set walks its whole capacity: after a long list was culled, shrink it.
        if (_enabledColliders.Count * 4 < _collidersPeak)
        {
            _enabledColliders.TrimExcess();
            _collidersPeak = _enabledColliders.Count;
        }
    }

    /// <summary>The object under a screen point, and the event camera that sees it.</summary>
    public SceneObject? Raycast(Vector2 screen, out UIEventCamera? camera)
    {
        RefreshColliders();
        camera = null;
        if (_cameras.Count == 0) return null;
        var ordered = CamerasByDepth();
        foreach (var cam in ordered)
        {
            var hit = UIHitTest.Find(_colliders, cam, screen, _engine.Screen.Width, _engine.Screen.Height);
            if (hit is null) continue;
            camera = cam;
            return hit.SceneObject;
        }
        camera = ordered.Count > 0 ? ordered[0] : null;
        return null;
    }

    // The active event cameras, deepest first; equal depths keep their order of registration.
    private List<UIEventCamera> CamerasByDepth()
    {
        var ordered = _ordered;
        ordered.Clear();
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].Depth < c.Depth) at--;
            ordered.Insert(at, c);
        }
        return ordered;
    }

    public SceneObject? Raycast(Vector2 screen) => Raycast(screen, out _);

    void IFrameSystem.Update()
    {
        if (!_inputEnabled || _cameras.Count == 0) return;
        var input = _engine.Input;
        _collidersFrame = -1;
        ProcessMouse(input);
        ProcessTouches(input);
        ProcessKeys(input);
        CurrentPointer = null;
    }

    private void ProcessMouse(InputState input)
    {
        var p = _mouse;
        var pos = input.PointerPosition;
        p.Delta = p.Seen ? pos - p.Position : Vector2.Zero;
        p.Position = pos;
        p.Seen = true;
        CurrentPointer = p;
        var hit = Raycast(pos, out var cam);
        p.Current = hit;
        bool down = input.GetMouseButtonDown(0);
        bool up = input.GetMouseButtonUp(0);

        if (!p.IsDown) UpdateHover(hit);
        UpdateTooltip(p, hit, down || input.WheelDelta != 0);
        if (input.WheelDelta != 0 && hit is not null)
        {
            // Captured here, not from the parameter: a closure over it would be made on every call.
            float wheel = input.WheelDelta;
            Dispatch<IScrollHandler>(hit, UIEventKind.Scroll, h => h.OnScroll(wheel));
        }

        if (down) Press(p, hit, cam);
        if (p.IsDown) Move(p, hit);
        if (up && p.IsDown)
        {
            Release(p, hit);
            UpdateHover(Raycast(pos));
        }
    }

    private void ProcessTouches(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_fingers.TryGetValue(t.FingerId, out var p))
            {
                if (t.Phase != TouchPhase.Began) continue;
                _fingers[t.FingerId] = p = new UIPointer(t.FingerId, false);
            }
            p.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - p.Position;
            p.Position = t.Position;
            CurrentPointer = p;
            var hit = Raycast(t.Position, out var cam);
            p.Current = hit;
            if (t.Phase == TouchPhase.Began) Press(p, hit, cam);
            if (p.IsDown) Move(p, hit);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (p.IsDown) Release(p, t.Phase == TouchPhase.Canceled ? null : hit);
                _gone.Add(t.FingerId);
            }
        }
        foreach (var id in _gone) _fingers.Remove(id);
        _gone.Clear();
    }

    private void ProcessKeys(InputState input)
    {
        if (!input.AnyKeyDown || SelectedObject is not { } selected) return;
        CurrentPointer = null;
        foreach (var k in Keys)
            if (input.GetKeyDown(k))
                Dispatch<IKeyHandler>(selected, UIEventKind.Key, h => h.OnKey(k));
    }

    private void RefreshColliders()
    {
        if (_collidersFrame == _engine.Time.FrameCount) return;
        _collidersFrame = _engine.Time.FrameCount;
        _colliders.Clear();
        foreach (var c in _enabledColliders)
            if (c.IsActiveAndEnabled) _colliders.Add(c);
    }

    private void OnScreenResized(int width, int height)
    {
        try { ScreenResized?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"screen resize listener failed: {e}"); }
    }

    private static SceneObject? Alive(SceneObject? o) => o is { IsAlive: true } ? o : null;
}
