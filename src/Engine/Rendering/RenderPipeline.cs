/*
 * Turns the running cameras and renderers into one frame's batches and passes. For each active
 * camera, Build picks the renderers on its layers, notifies their objects' components, splits them
 * into parts, sorts the parts and draws them, then records the batches added as that camera's
 * pass. The working lists are shared fields, so one Build must finish before another starts on the
 * same instance.
 */
namespace Orvenkit.Engine;

/// <summary>Builds a frame: cameras by depth, each drawing its layers' renderers in queue order.</summary>
internal sealed class RenderPipeline
{
    /// <summary>
    /// List.Sort is not stable, so ties fall through to instance id and then part index to keep the
    /// order fixed. Sorting parts rather than renderers lets a renderer at queue 3001 land between
    /// another's parts at 3000 and 3002.
    /// </summary>
    private static readonly Comparison<(Renderer r, int part, int queue)> Order = (a, b) =>
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.r.SortingOrder.CompareTo(b.r.SortingOrder);
        if (c != 0) return c;
        c = a.r.InstanceId.CompareTo(b.r.InstanceId);
        return c != 0 ? c : a.part.CompareTo(b.part);
    };

    // Reused from frame to frame: drawing allocates nothing in the steady state.
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<(Renderer r, int part, int queue)> _parts = new();

    public void Build(GameEngine engine, RenderFrame frame)
    {
        var cameras = _cameras;
        engine.CollectRunning(cameras);
        cameras.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        var renderers = _renderers;
        engine.CollectRunning(renderers);
        var (w, h) = engine.ScreenSize;
        (frame.Width, frame.Height) = (w, h);
        bool first = true;
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            // Only the first active camera can set the clear colour; if it does not clear to a
            // solid colour, later cameras are not asked.
            if (first && cam.ClearFlags == CameraClear.SolidColor) frame.ClearColor = cam.BackgroundColor;
            first = false;
            var parts = _parts;
            parts.Clear();
            frame.ScreenToWorld = ScreenToWorld(cam, w, h);
            int start = frame.Batches.Count;
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                Notify(r, cam);
                // A notice may have disabled the renderer, so it is checked again before its parts
                // are read.
                if (!r.IsActiveAndEnabled) continue;
                int n = r.PartCount;
                for (int p = 0; p < n; p++) parts.Add((r, p, r.GetPartRenderQueue(p)));
            }
            parts.Sort(Order);
            foreach (var (r, part, _) in parts)
            {
                // A part that throws is logged and the remaining parts still draw.
                try { r.DrawPart(part, frame, cam, w, h); }
                catch (Exception e) { EngineLog.Error($"drawing {r.GetType().Name} on '{r.SceneObject.Name}' failed: {e}"); }
            }
            frame.Break();
            frame.AddPass(new CameraPass(cam, start, frame.Batches.Count - start, CameraImageEffects.Any(cam)));
        }
        cameras.Clear();
        renderers.Clear();
        _parts.Clear();
    }

    private static void Notify(Renderer r, Camera cam)
    {
        var components = r.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRenderNotice notice || !components[i].IsActiveAndEnabled) continue;
            try { notice.OnWillRenderObject(r, cam); }
            catch (Exception e) { EngineLog.Error($"render notice of {components[i].GetType().Name} on '{r.SceneObject.Name}' failed: {e}"); }
        }
    }

    /// <summary>The camera's mapping from screen pixels to world units on its plane.</summary>
    private static System.Numerics.Matrix3x2 ScreenToWorld(Camera cam, int w, int h)
    {
        var o = cam.ScreenToWorld(System.Numerics.Vector2.Zero, w, h);
        var x = cam.ScreenToWorld(System.Numerics.Vector2.UnitX, w, h) - o;
        var y = cam.ScreenToWorld(System.Numerics.Vector2.UnitY, w, h) - o;
        // Three samples fix the affine map: pixel (sx, sy) goes to o + sx * x + sy * y. With o
        // (-4, 3), x (0.01, 0) and y (0, -0.01), pixel (100, 200) gives (-3, 1).
        return new System.Numerics.Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
    }
}
