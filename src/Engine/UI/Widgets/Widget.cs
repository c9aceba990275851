using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// A rectangle of the interface: depth, colour and alpha, pivot, size. The plain widget
/// draws nothing (a hit area or a container); its kinds fill quads. The nearest panel above
/// draws it, in order of depth, then creation.
/// </summary>
public class Widget : Component, IUIElement
{
    private int _depth;
    private int _width = 100;
    private int _height = 100;
    private Color _color = Color.White;
    private Pivot _pivot = Pivot.Center;
    private Material? _material;
    private Texture2D? _texture;
    private readonly WidgetGeometry _geometry = new();
    private bool _changed = true;
    private float _filledAlpha = float.NaN;
    private int _lastQueue = -1;
    private Material? _renderCopy;
    private Material? _renderCopySource;
    // The panel whose gathered widgets hold this one; kept by the draw system.
    internal Panel? GatheredBy;

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkChanged();
        }
    }

    /// <summary>The colour's alpha.</summary>
    public virtual float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    public float FinalAlpha => Alpha * PivotMath.ParentFinalAlpha(this);

    public Pivot Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            MarkChanged();
        }
    }

    /// <summary>The pivot as a fraction of the size (x from the left, y from the bottom).</summary>
    public Vector2 PivotOffset => PivotMath.Offset(_pivot);

    public int Width
    {
        get
        {
            EnsureSize();
            return _width;
        }
        set
        {
            value = Math.Max(0, value);
            if (_width == value) return;
            _width = value;
            MarkChanged();
        }
    }

    public int Height
    {
        get
        {
            EnsureSize();
            return _height;
        }
        set
        {
            value = Math.Max(0, value);
            if (_height == value) return;
            _height = value;
            MarkChanged();
        }
    }

    public Vector2 LocalSize => new(Width, Height);

    /// <summary>The material the widget draws with; null draws with the backend's default.</summary>
    public virtual Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            MarkChanged();
        }
    }

    /// <summary>The texture the widget's quads sample; widgets sharing it (and material and clip) draw in one call.</summary>
    public virtual Texture2D? MainTexture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            MarkChanged();
        }
    }

    /// <summary>The local rectangle (left, bottom, right, top) the pivot, width and height give.</summary>
    public Vector4 LocalRect
    {
        get
        {
            var p = PivotOffset;
            int w = Width, h = Height;
            float x0 = -p.X * w, y0 = -p.Y * h;
            return new Vector4(x0, y0, x0 + w, y0 + h);
        }
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right in local space.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            var r = LocalRect;
            return [new(r.X, r.Y, 0), new(r.X, r.W, 0), new(r.Z, r.W, 0), new(r.Z, r.Y, 0)];
        }
    }

    public Vector3[] WorldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }
    }

    /// <summary>The world corners into <paramref name="corners"/> (four), without allocating.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = Transform.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.W, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.Z, r.Y, 0), m);
    }

    /// <summary>The panel that draws this widget: the nearest on this object or above.</summary>
    public Panel? Panel => SceneObject.GetComponentInParent<Panel>();

    /// <summary>The draw call the last build put this widget in; null when it was not drawn.</summary>
    public DrawCall? DrawCall { get; internal set; }

    /// <summary>False when the last build culled it (outside its panel's clip) or did not draw it.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Position in the last build's drawing order over all panels; larger is drawn later (on top). -1 when not drawn.</summary>
    public int DrawOrder { get; internal set; } = -1;

    /// <summary>Called before the widget's draw call is drawn, with the material about to be used (the draw call's own copy).</summary>
    public Action<Material>? OnRender { get; set; }

    /// <summary>Called after every fill; may change the vertices in place.</summary>
    public PostFillHandler? OnPostFill { get; set; }

    /// <summary>Raised with the new queue when a build moves the widget's draw call to another render queue.</summary>
    public event Action<int>? RenderQueueChanged;

    /// <summary>The geometry of the last fill, in local space.</summary>
    public WidgetGeometry Geometry => _geometry;

    /// <summary>Asks for a new fill at the next build.</summary>
    public void MarkChanged()
    {
        _changed = true;
        OnChanged();
    }

    /// <summary>Told of every change of the widget's properties (its kinds keep derived state fresh).</summary>
    protected virtual void OnChanged() { }

    /// <summary>Brings the size up to date before it is read; kinds that size themselves (labels) do it here.</summary>
    protected virtual void EnsureSize() { }

    /// <summary>Marks this widget, and with <paramref name="includeChildren"/> every widget below it, for a new fill.</summary>
    public void Invalidate(bool includeChildren)
    {
        MarkChanged();
        if (!includeChildren) return;
        foreach (var w in SceneObject.GetComponentsInChildren<Widget>(true)) w.MarkChanged();
    }

    /// <summary>Sizes the widget to its content's natural size where it has one (a sprite's pixels, a texture's).</summary>
    public virtual void MakePixelPerfect() { }

    /// <summary>Adds the widget's quads in local space. The plain widget adds none.</summary>
    protected virtual void OnFill(WidgetGeometry geometry) { }

    /// <summary>True when something the widget draws from changed outside its own properties (an atlas, a font, the language).</summary>
    protected virtual bool NeedsRefill() => false;

    /// <summary>The colour to fill with: the widget's colour with its final alpha.</summary>
    protected Color DrawColor => _color.WithAlpha(_filledAlpha);

    /// <summary>Fills again when anything it draws from changed; true when it did.</summary>
    internal bool UpdateGeometry()
    {
        EnsureSize();
        float alpha = FinalAlpha;
        if (!_changed && alpha == _filledAlpha && !NeedsRefill()) return false;
        _changed = false;
        _filledAlpha = alpha;
        _geometry.Clear();
        OnFill(_geometry);
        OnPostFill?.Invoke(this, _geometry.VertexCount, _geometry.Vertices, _geometry.Uvs, _geometry.Colors);
        return true;
    }

    /// <summary>
    /// The material the widget's draw call uses: its own, or, while it has a render callback, a copy
    /// of it kept for this widget, so what the callback sets reaches no other widget.
    /// </summary>
    internal Material? DrawMaterial
    {
        get
        {
            if (OnRender is null) return Material;
            var source = Material;
            if (_renderCopy is null || !ReferenceEquals(_renderCopySource, source))
            {
                _renderCopy = source is null ? UIMaterials.CreateDefault() : new Material(source);
                _renderCopySource = source;
            }
            return _renderCopy;
        }
    }

    internal void SetRenderQueue(int queue)
    {
        if (queue == _lastQueue) return;
        _lastQueue = queue;
        if (queue < 0) return;
        try { RenderQueueChanged?.Invoke(queue); }
        catch (Exception e) { EngineLog.Error($"render queue callback of '{Name}' failed: {e}"); }
    }

    internal void ClearDrawState()
    {
        DrawCall = null;
        IsVisible = false;
        DrawOrder = -1;
    }

    protected internal override void OnEnable() => MarkChanged();

    protected internal override void OnDisable() => ClearDrawState();
}
