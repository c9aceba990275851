using System.Numerics;

namespace Orvenkit.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the player is doing this frame: keys, axes, the pointer and its buttons, touches
/// and the wheel. A backend (the window, or a test) reports events between frames; the
/// engine turns them into this frame's state at the frame's start. Positions are screen
/// pixels, x right, y down.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly HashSet<KeyCode> _pendingDown = new();
    private readonly HashSet<KeyCode> _pendingUp = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private Vector2 _pendingPointer;
    private bool _pointerReported;
    private float _pendingWheel;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Wheel movement this frame; positive is away from the player.</summary>
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>False while input is switched off (the backend still reports, nothing reaches the frame).</summary>
    public bool Enabled { get; set; } = true;

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool AnyKey => _held.Count > 0;
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Pointer button 0 (left), 1 (right), 2 (middle).</summary>
    public bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);

    /// <summary>An axis by name ("Horizontal", "Vertical", "Mouse ScrollWheel"); 0 when unknown.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    // Reports from the backend or a test, applied at the next frame's start.
    public void ReportKey(KeyCode k, bool pressed)
    {
        if (pressed) _pendingDown.Add(k); else _pendingUp.Add(k);
    }

    public void ReportPointer(Vector2 position)
    {
        _pendingPointer = position;
        _pointerReported = true;
    }

    public void ReportWheel(float delta) => _pendingWheel += delta;
    public void ReportText(string text) => _pendingText.Append(text);
    public void ReportTouch(Touch t) => _pendingTouches.Add(t);
    public void ReportAxis(string name, float value) => _axes[name] = value;

    /// <summary>Makes the reports since the last frame this frame's state.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _touches.Clear();
        if (!Enabled)
        {
            _pendingDown.Clear(); _pendingUp.Clear(); _pendingTouches.Clear(); _pendingText.Clear();
            _pendingWheel = 0; _pointerReported = false;
            _held.Clear();
            WheelDelta = 0; PointerDelta = Vector2.Zero; TypedText = "";
            return;
        }
        foreach (var k in _pendingDown)
            if (_held.Add(k)) _down.Add(k);
        foreach (var k in _pendingUp)
            if (_held.Remove(k) || _down.Contains(k)) _up.Add(k);
        _pendingDown.Clear();
        _pendingUp.Clear();
        var old = PointerPosition;
        if (_pointerReported) PointerPosition = _pendingPointer;
        _pointerReported = false;
        PointerDelta = PointerPosition - old;
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;
        _axes["Mouse ScrollWheel"] = WheelDelta;
        _axes["Horizontal"] = (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0);
        _axes["Vertical"] = (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0);
        _touches.AddRange(_pendingTouches);
        _pendingTouches.Clear();
        TypedText = _pendingText.ToString();
        _pendingText.Clear();
    }
}
