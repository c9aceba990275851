namespace Orvenkit.Engine;

/// <summary>Builds a frame: cameras by depth, each drawing its layers' renderers in queue order.</summary>
internal static class RenderPipeline
{
    private static readonly Comparison<(Renderer r, int part, int queue)> Order = (a, b) =>
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.r.SortingOrder.CompareTo(b.r.SortingOrder);
        if (c != 0) return c;
        c = a.r.InstanceId.CompareTo(b.r.InstanceId);
        return c != 0 ? c : a.part.CompareTo(b.part);
    };

    public static void Build(GameEngine engine, RenderFrame frame)
    {
        var cameras = engine.FindAll<Camera>();
        cameras.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        var renderers = engine.FindAll<Renderer>();
        var (w, h) = engine.ScreenSize;
        bool first = true;
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (first && cam.ClearFlags == CameraClear.SolidColor) frame.ClearColor = cam.BackgroundColor;
            first = false;
            var parts = new List<(Renderer r, int part, int queue)>();
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                int n = r.PartCount;
                for (int p = 0; p < n; p++) parts.Add((r, p, r.GetPartRenderQueue(p)));
            }
            parts.Sort(Order);
            foreach (var (r, part, _) in parts)
            {
                try { r.DrawPart(part, frame, cam, w, h); }
                catch (Exception e) { EngineLog.Error($"drawing {r.GetType().Name} on '{r.SceneObject.Name}' failed: {e}"); }
            }
            frame.Break();
        }
    }
}
