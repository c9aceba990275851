using System.Numerics;
using ScreenClip = Orvenkit.Engine.ClipRegion;

namespace Orvenkit.Engine.UI;

public enum PanelClipping { None, Rectangle, SoftClip }

/// <summary>
/// A draw group: it draws the widgets below it (down to the next panel) in order of widget
/// depth, then creation, joining neighbours that share texture and material into one draw call.
/// Panels draw in order of depth, then creation; each draw call takes the next render queue
/// from 3000 up, so other renderers can be placed between them. A panel may clip its widgets
/// to a rectangle (hard or with soft edges); nested clips intersect.
/// </summary>
public class Panel : Renderer, IUIElement
{
    private int _depth;
    private float _alpha = 1f;
    private PanelClipping _clipping;
    private Vector4 _clipRegion = new(0, 0, 300, 200);
    private Vector2 _clipOffset;
    private Vector2 _clipSoftness = new(4, 4);
    private readonly List<DrawCall> _drawCalls = new();
    private readonly List<DrawCall> _spare = new();

    // The widgets the draw system gathered for this panel, and whether they must be gathered again.
    internal readonly List<Widget> Gathered = new();
    internal bool NeedsGather = true;
    internal int Gatherings;

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public float FinalAlpha
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Widget>() is { } w) return _alpha * w.FinalAlpha;
                if (o.GetComponent<Panel>() is { } p) return _alpha * p.FinalAlpha;
            }
            return _alpha;
        }
    }

    public PanelClipping Clipping
    {
        get => _clipping;
        set
        {
            if (_clipping == value) return;
            _clipping = value;
            RaiseClipMove();
        }
    }

    public bool HasClipping => _clipping != PanelClipping.None;

    /// <summary>The clip rectangle in local units: centre x, centre y, width, height.</summary>
    public Vector4 ClipRegion
    {
        get => _clipRegion;
        set
        {
            value.Z = MathF.Max(0, value.Z);
            value.W = MathF.Max(0, value.W);
            if (_clipRegion == value) return;
            _clipRegion = value;
            RaiseClipMove();
        }
    }

    /// <summary>Moves the clip rectangle; scroll views move the panel one way and the offset the other.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            RaiseClipMove();
        }
    }

    /// <summary>How far in from each edge a soft clip fades, in local units.</summary>
    public Vector2 ClipSoftness
    {
        get => _clipSoftness;
        set => _clipSoftness = Vector2.Max(Vector2.Zero, value);
    }

    /// <summary>Called when the clip region, offset or mode changes.</summary>
    public Action<Panel>? OnClipMove { get; set; }

    /// <summary>The clip rectangle with its offset applied: centre x, centre y, width, height in local units.</summary>
    public Vector4 FinalClipRegion => new(_clipRegion.X + _clipOffset.X, _clipRegion.Y + _clipOffset.Y, _clipRegion.Z, _clipRegion.W);

    /// <summary>The nearest panel strictly above this one.</summary>
    public Panel? ParentPanel => SceneObject.Parent?.GetComponentInParent<Panel>();

    /// <summary>The draw calls of the last build, in drawing order.</summary>
    public IReadOnlyList<DrawCall> DrawCalls => _drawCalls;
    internal List<DrawCall> DrawCallList => _drawCalls;

    /// <summary>The clip rectangle's corners in world units (bottom-left, top-left, top-right, bottom-right); without clipping, the view of the camera that draws the panel.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            if (HasClipping)
            {
                var r = FinalClipRegion;
                float x0 = r.X - r.Z / 2, x1 = r.X + r.Z / 2, y0 = r.Y - r.W / 2, y1 = r.Y + r.W / 2;
                var m = Transform.WorldMatrix;
                return [Vector3.Transform(new(x0, y0, 0), m), Vector3.Transform(new(x0, y1, 0), m),
                        Vector3.Transform(new(x1, y1, 0), m), Vector3.Transform(new(x1, y0, 0), m)];
            }
            var cam = FindCamera();
            int sw = Engine.Screen.Width, sh = Engine.Screen.Height;
            if (cam is null) return [new(-sw / 2f, -sh / 2f, 0), new(-sw / 2f, sh / 2f, 0), new(sw / 2f, sh / 2f, 0), new(sw / 2f, -sh / 2f, 0)];
            return [cam.ScreenToWorld(new(0, sh), sw, sh), cam.ScreenToWorld(new(0, 0), sw, sh),
                    cam.ScreenToWorld(new(sw, 0), sw, sh), cam.ScreenToWorld(new(sw, sh), sw, sh)];
        }
    }

    /// <summary>The first camera, by depth, that draws this panel's layer.</summary>
    public Camera? FindCamera()
    {
        Camera? best = null;
        foreach (var c in Engine.FindAll<Camera>())
            if (c.IsActiveAndEnabled && c.DrawsLayer(SceneObject.Layer) && (best is null || c.Depth < best.Depth)) best = c;
        return best;
    }

    /// <summary>The world rectangle (min x, min y, max x, max y) its own and its ancestors' clips leave; null when nothing clips.</summary>
    public Vector4? WorldClipRect
    {
        get
        {
            Vector4? rect = null;
            for (Panel? p = this; p is not null; p = p.ParentPanel)
            {
                if (!p.HasClipping) continue;
                var own = Bounds(p.WorldCorners);
                rect = rect is { } r ? Intersect(r, own) : own;
            }
            return rect;
        }
    }

    /// <summary>True when the world point is inside every clip above it (always true without clipping).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (WorldClipRect is not { } r) return true;
        return worldPoint.X >= r.X && worldPoint.X <= r.Z && worldPoint.Y >= r.Y && worldPoint.Y <= r.W;
    }

    /// <summary>True when any part of the widget's rectangle is inside the clip.</summary>
    public bool IsVisible(Widget widget) => Overlaps(WorldClipRect, widget.WorldCorners);

    public override int PartCount => _drawCalls.Count;

    public override int GetPartRenderQueue(int part) => _drawCalls[part].RenderQueue;

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        for (int i = 0; i < _drawCalls.Count; i++) DrawPart(i, frame, camera, screenWidth, screenHeight);
    }

    public override void DrawPart(int part, RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        var dc = _drawCalls[part];
        if (dc.Material is { } material)
            foreach (var w in dc.WidgetList)
            {
                if (w.OnRender is not { } callback) continue;
                try { callback(material); }
                catch (Exception e) { EngineLog.Error($"render callback of '{w.Name}' failed: {e}"); }
            }
        var batch = frame.BatchFor(dc.Texture, dc.Material, ScreenClipFor(camera, screenWidth, screenHeight), dc.RenderQueue);
        var pos = dc.Positions;
        int quads = pos.Count / 4;
        // Camera.WorldToScreen inverts the camera's matrix per point; do it once per draw call.
        var view = camera.Transform.WorldToLocalMatrix;
        float k = camera.PixelsPerUnit(screenHeight), hw = screenWidth * 0.5f, hh = screenHeight * 0.5f;
        for (int q = 0; q < quads; q++)
        {
            int i = q * 4;
            batch.AddQuad(V(i + 1), V(i + 2), V(i + 3), V(i));
        }

        Vertex V(int i)
        {
            var p = Vector3.Transform(pos[i], view);
            var uv = dc.Uvs[i];
            return new Vertex(hw + p.X * k, hh - p.Y * k, uv.X, uv.Y, dc.Colors[i]);
        }
    }

    /// <summary>The clip in screen pixels for a camera, or null when nothing clips.</summary>
    public ScreenClip? ScreenClipFor(Camera camera, int screenWidth, int screenHeight)
    {
        if (WorldClipRect is not { } r) return null;
        var a = camera.WorldToScreen(new Vector3(r.X, r.Y, 0), screenWidth, screenHeight);
        var b = camera.WorldToScreen(new Vector3(r.Z, r.W, 0), screenWidth, screenHeight);
        float k = camera.PixelsPerUnit(screenHeight);
        var soft = SoftnessInChain() * k;
        return new ScreenClip(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y), soft.X, soft.Y);
    }

    private Vector2 SoftnessInChain()
    {
        var soft = Vector2.Zero;
        for (Panel? p = this; p is not null; p = p.ParentPanel)
            if (p._clipping == PanelClipping.SoftClip)
            {
                var s = p.Transform.LossyScale;
                soft = Vector2.Max(soft, new Vector2(p._clipSoftness.X * MathF.Abs(s.X), p._clipSoftness.Y * MathF.Abs(s.Y)));
            }
        return soft;
    }

    protected internal override void OnEnable() => UIDrawSystem.For(Engine);

    protected internal override void OnDisable() => ClearBuild();

    // Widgets below now belong to the panel above: the draw system gathers them again.
    protected internal override void OnDestroy() => Engine.GetSystem<UIDrawSystem>()?.PanelChanged(this);

    internal void ClearBuild()
    {
        foreach (var dc in _drawCalls)
            foreach (var w in dc.WidgetList)
                if (ReferenceEquals(w.DrawCall, dc)) w.ClearDrawState();
        _spare.AddRange(_drawCalls);
        _drawCalls.Clear();
    }

    internal DrawCall NextDrawCall(Texture2D? texture, Material? material, int queue)
    {
        DrawCall dc;
        if (_spare.Count > 0) { dc = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
        else dc = new DrawCall(this);
        dc.Reset(texture, material, queue);
        _drawCalls.Add(dc);
        return dc;
    }

    internal void BeginBuild()
    {
        _spare.AddRange(_drawCalls);
        _drawCalls.Clear();
    }

    private void RaiseClipMove()
    {
        if (OnClipMove is not { } move) return;
        try { move(this); }
        catch (Exception e) { EngineLog.Error($"clip move callback of '{Name}' failed: {e}"); }
    }

    internal static bool Overlaps(Vector4? clip, ReadOnlySpan<Vector3> corners)
    {
        if (clip is not { } r) return true;
        var b = Bounds(corners);
        return b.X <= r.Z && b.Z >= r.X && b.Y <= r.W && b.W >= r.Y && r.Z > r.X && r.W > r.Y;
    }

    private static Vector4 Bounds(ReadOnlySpan<Vector3> c)
    {
        float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new Vector4(x0, y0, x1, y1);
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        return new Vector4(x0, y0, MathF.Max(x0, MathF.Min(a.Z, b.Z)), MathF.Max(y0, MathF.Min(a.W, b.W)));
    }
}
