using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Builds every panel's draw calls once a frame, after the components' late update and before
/// the frame is drawn: fills changed widgets, culls them against their panel's clip, batches
/// them and hands out render queues. Panels add it to their engine when first enabled.
/// </summary>
public sealed class UIDrawSystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly List<Panel> _panels = new();
    private readonly List<Panel> _found = new();
    private readonly List<List<Widget>> _widgetLists = new();
    // The panels the widget lists were gathered for, and the tree's version then.
    private readonly List<Panel> _gatheredFor = new();
    private int _gatheredVersion = -1;

    // Widgets that started running since the last build, to be added to their panel's list.
    private readonly List<Widget> _started = new();
    private bool _panelsChanged;

    private UIDrawSystem(GameEngine engine)
    {
        _engine = engine;
        engine.RunningChanged += OnRunningChanged;
    }

    private void OnRunningChanged(Component c, bool running)
    {
        if (c is Widget w) { if (running) _started.Add(w); }
        else if (c is Panel) _panelsChanged = true;
    }

    internal void PanelsChanged() => _panelsChanged = true;

    /// <summary>The engine's system, added on first use.</summary>
    public static UIDrawSystem For(GameEngine engine)
    {
        if (engine.GetSystem<UIDrawSystem>() is { } s) return s;
        s = new UIDrawSystem(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The queue of the first draw call; each further draw call takes the next one.</summary>
    public int StartingRenderQueue { get; set; } = 3000;

    /// <summary>The panels of the last build, in drawing order.</summary>
    public IReadOnlyList<Panel> Panels => _panels;

    /// <summary>Raised after each build, when every widget knows its draw call and render queue.</summary>
    public event Action? Built;

    void IFrameSystem.LateUpdate() => Build();

    /// <summary>Builds now; the frame loop does this itself, code that needs fresh draw calls mid-frame may call it.</summary>
    public void Build()
    {
        foreach (var p in _panels)
            if (!p.IsActiveAndEnabled) p.ClearBuild();
        _panels.Clear();
        _engine.CollectRunning(_found);
        foreach (var p in _found)
            if (p.IsActiveAndEnabled) _panels.Add(p);
        _found.Clear();
        _panels.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));

        // Fill everything first: a label's glyphs may grow its font's atlas, which moves the
        // glyphs of labels filled before it; the second look below fills those again.
        int glyphMoves = Font.GlyphMoves;
        while (_widgetLists.Count < _panels.Count) _widgetLists.Add(new List<Widget>());
        // The tree is walked only when its shape or its panels changed; otherwise widgets that
        // started running join their panel's list and stopped ones leave it, so a long culled
        // list is never walked row by row to draw.
        bool gather = _gatheredVersion != _engine.HierarchyVersion || _panelsChanged || !SamePanels();
        _gatheredVersion = _engine.HierarchyVersion;
        _panelsChanged = false;
        if (gather)
        {
            for (int i = 0; i < _gatheredFor.Count; i++)
                foreach (var w in _widgetLists[i]) w.GatheredBy = null;
            _gatheredFor.Clear();
            _gatheredFor.AddRange(_panels);
        }
        else JoinStarted();
        _started.Clear();
        for (int i = 0; i < _panels.Count; i++)
        {
            var list = _widgetLists[i];
            if (gather)
            {
                list.Clear();
                Collect(_panels[i].SceneObject, _panels[i], list);
                foreach (var w in list) w.GatheredBy = _panels[i];
            }
            else DropStopped(list, _panels[i]);
            list.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
            foreach (var w in list) Fill(w);
        }

        bool refill = Font.GlyphMoves != glyphMoves;
        int queue = StartingRenderQueue;
        int order = 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < _panels.Count; i++)
        {
            var panel = _panels[i];
            panel.BeginBuild();
            var clip = panel.WorldClipRect;
            DrawCall? current = null;
            foreach (var w in _widgetLists[i])
            {
                if (refill) Fill(w);
                w.GetWorldCorners(corners);
                w.IsVisible = Panel.Overlaps(clip, corners);
                if (!w.IsVisible || !w.Geometry.HasVertices)
                {
                    w.DrawCall = null;
                    w.DrawOrder = -1;
                    continue;
                }
                var texture = w.MainTexture;
                var material = w.DrawMaterial;
                if (current is null || !current.Accepts(texture, material))
                    current = panel.NextDrawCall(texture, material, queue++);
                current.Append(w);
                w.DrawCall = current;
                w.DrawOrder = order++;
            }
        }
        foreach (var panel in _panels)
            foreach (var dc in panel.DrawCallList)
                foreach (var w in dc.WidgetList) w.SetRenderQueue(dc.RenderQueue);
        try { Built?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"UI build listener failed: {e}"); }
    }

    private void JoinStarted()
    {
        foreach (var w in _started)
        {
            if (w.GatheredBy is not null || !w.IsActiveAndEnabled) continue;
            // The panel that draws it: the nearest on its object or above, as the walk would find.
            var owner = w.SceneObject.GetComponentInParent<Panel>();
            int i = owner is null ? -1 : _panels.IndexOf(owner);
            if (i < 0) continue;
            _widgetLists[i].Add(w);
            w.GatheredBy = owner;
        }
    }

    private static void DropStopped(List<Widget> list, Panel panel)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.IsActiveAndEnabled && ReferenceEquals(w.GatheredBy, panel)) list[kept++] = w;
            else if (ReferenceEquals(w.GatheredBy, panel)) w.GatheredBy = null;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private bool SamePanels()
    {
        if (_gatheredFor.Count != _panels.Count) return false;
        for (int i = 0; i < _panels.Count; i++)
            if (!ReferenceEquals(_gatheredFor[i], _panels[i])) return false;
        return true;
    }

    private static void Fill(Widget w)
    {
        try { w.UpdateGeometry(); }
        catch (Exception e) { EngineLog.Error($"filling widget '{w.Name}' failed: {e}"); }
    }

    /// <summary>Enabled widgets of active objects from <paramref name="o"/> down, stopping at other panels.</summary>
    private static void Collect(SceneObject o, Panel owner, List<Widget> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.ComponentList)
            if (c is Widget w && w.IsActiveAndEnabled) into.Add(w);
        var t = o.Transform;
        for (int i = 0, n = t.ChildCount; i < n; i++)
        {
            var so = t.GetChild(i).SceneObject;
            // Culled rows of a long list are skipped before anything is asked of them.
            if (!so.ActiveInHierarchy) continue;
            if (so.GetComponent<Panel>() is { } other && !ReferenceEquals(other, owner)) continue;
            Collect(so, owner, into);
        }
    }
}
