using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Finds the object under a screen point: among colliders the camera handles, whose rectangle the
/// camera's ray meets and whose point lies inside every panel clip above them, the one drawn on
/// top (later panel, then higher widget depth, then the widget made later). Widgets faded to
/// nothing are not hit.
/// </summary>
internal static class UIHitTest
{
    private const float InvisibleAlpha = 0.001f;

    public static BoxCollider? Find(List<BoxCollider> colliders, UIEventCamera eventCamera, Vector2 screen, int screenWidth, int screenHeight)
    {
        var camera = eventCamera.Camera;
        if (camera is null || !camera.IsActiveAndEnabled) return null;
        var origin = camera.ScreenToWorld(screen, screenWidth, screenHeight);
        var forward = Vector3.Normalize(camera.Transform.TransformDirection(Vector3.UnitZ));
        BoxCollider? best = null;
        HitKey bestKey = default;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || !eventCamera.HandlesLayer(c.SceneObject.Layer)) continue;
            if (!c.Raycast(origin, forward, out var local)) continue;
            var world = c.Transform.TransformPoint(local);
            var panel = c.SceneObject.GetComponentInParent<Panel>();
            if (panel is not null && !panel.IsVisible(world)) continue;
            var widget = c.GetComponent<Widget>();
            if (widget is not null && widget.FinalAlpha < InvisibleAlpha) continue;
            var key = KeyOf(c, panel, widget);
            if (best is null || key.CompareTo(bestKey) > 0)
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
    }

    private static HitKey KeyOf(BoxCollider c, Panel? panel, Widget? widget)
    {
        int depth;
        int id;
        if (widget is not null)
        {
            depth = widget.Depth;
            id = widget.InstanceId;
        }
        else
        {
            // A bare collider sits at the depth of the highest widget below it.
            depth = int.MinValue;
            id = c.InstanceId;
            foreach (var w in c.SceneObject.GetComponentsInChildren<Widget>())
                if (w.Depth > depth) { depth = w.Depth; id = w.InstanceId; }
        }
        return new HitKey(panel is null ? int.MinValue : panel.Depth, panel?.InstanceId ?? 0, depth, id);
    }

    private readonly record struct HitKey(int PanelDepth, int PanelId, int Depth, int Id) : IComparable<HitKey>
    {
        public int CompareTo(HitKey o)
        {
            int c = PanelDepth.CompareTo(o.PanelDepth);
            if (c != 0) return c;
            c = PanelId.CompareTo(o.PanelId);
            if (c != 0) return c;
            c = Depth.CompareTo(o.Depth);
            return c != 0 ? c : Id.CompareTo(o.Id);
        }
    }
}
