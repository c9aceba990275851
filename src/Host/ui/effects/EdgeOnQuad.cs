using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The quad effect widgets fill: it lies edge-on to the view, so it covers nothing, yet gives the
/// widget a draw call and with it a render queue.
/// </summary>
internal static class EdgeOnQuad
{
    public static void Add(WidgetGeometry g)
    {
        var white = Color32.White;
        g.Add(new Vector3(1, 0, 1), new Vector2(1, 1), white);
        g.Add(new Vector3(1, 0, -1), new Vector2(1, 0), white);
        g.Add(new Vector3(-1, 0, 1), new Vector2(0, 1), white);
        g.Add(new Vector3(-1, 0, -1), new Vector2(0, 0), white);
    }
}
