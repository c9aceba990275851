namespace Orvenkit.Engine;

/// <summary>Builds a frame: cameras by depth, each drawing its layers' renderers in queue order.</summary>
internal static class RenderPipeline
{
    private static readonly Comparison<Renderer> Order = (a, b) =>
    {
        int c = a.RenderQueue.CompareTo(b.RenderQueue);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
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
            var mine = renderers.FindAll(r => r.IsActiveAndEnabled && cam.DrawsLayer(r.SceneObject.Layer));
            mine.Sort(Order);
            foreach (var r in mine)
            {
                try { r.Draw(frame, cam, w, h); }
                catch (Exception e) { EngineLog.Error($"drawing {r.GetType().Name} on '{r.SceneObject.Name}' failed: {e}"); }
            }
            frame.Break();
        }
    }
}
