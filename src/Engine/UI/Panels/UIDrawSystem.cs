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

    // Widgets that started running since the last build, to be added to their panel's list.
    private readonly List<Widget> _started = new();

    private UIDrawSystem(GameEngine engine)
    {
        _engine = engine;
        engine.RunningChanged += OnRunningChanged;
        engine.ParentChanged += OnParentChanged;
    }

    private void OnRunningChanged(Component c, bool running)
    {
        if (c is Widget w) { if (running) _started.Add(w); }
        else if (c is Panel p) PanelChanged(p);
    }

    /// <summary>A panel started, stopped or went: it and the panel above it gather again (where one stops, the other's walk now ends or goes on).</summary>
    internal void PanelChanged(Panel panel)
    {
        panel.NeedsGather = true;
        if (Owner(panel.SceneObject.Parent) is { } above) above.NeedsGather = true;
    }

    // Only the panels that held the object and now hold it gather again; a new, empty object moves nothing.
    private static void OnParentChanged(Transform moved, Transform? oldParent)
    {
        if (moved.ChildCount == 0 && moved.SceneObject.ComponentList.Count == 1) return;
        if (Owner(oldParent?.SceneObject) is { } before) before.NeedsGather = true;
        if (Owner(moved.SceneObject.Parent) is { } after) after.NeedsGather = true;
    }

    // The panel whose walk reaches this object: the nearest on it or above, running or not.
    private static Panel? Owner(SceneObject? o) => o?.GetComponentInParent<Panel>();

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
            if (!p.IsActiveAndEnabled)
            {
                p.ClearBuild();
                Release(p);
            }
        _panels.Clear();
        _engine.CollectRunning(_found);
        foreach (var p in _found)
            if (p.IsActiveAndEnabled) _panels.Add(p);
        _found.Clear();
        _panels.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));

        // Fill everything first: a label's glyphs may grow its font's atlas, which moves the
        // glyphs of labels filled before it; the second look below fills those again.
        int glyphMoves = Font.GlyphMoves;
        // A panel's part of the tree is walked only when objects moved into or out of it or a
        // panel in it came or went; otherwise widgets that started running join their panel's
        // list and stopped ones leave it, so a long culled list is never walked row by row to draw.
        foreach (var p in _panels)
            if (p.NeedsGather) Release(p);
        JoinStarted();
        _started.Clear();
        foreach (var panel in _panels)
        {
            var list = panel.Gathered;
            if (panel.NeedsGather)
            {
                panel.NeedsGather = false;
                panel.Gatherings++;
                Collect(panel.SceneObject, panel, list);
                foreach (var w in list) w.GatheredBy = panel;
            }
            else DropStopped(list, panel);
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
            foreach (var w in panel.Gathered)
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
            // The panel that draws it: the nearest on its object or above, as the walk would find;
            // one about to gather finds it itself.
            if (Owner(w.SceneObject) is not { IsActiveAndEnabled: true, NeedsGather: false } owner) continue;
            owner.Gathered.Add(w);
            w.GatheredBy = owner;
        }
    }

    /// <summary>Forgets what a panel gathered.</summary>
    private static void Release(Panel panel)
    {
        foreach (var w in panel.Gathered)
            if (ReferenceEquals(w.GatheredBy, panel)) w.GatheredBy = null;
        panel.Gathered.Clear();
        panel.NeedsGather = true;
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
