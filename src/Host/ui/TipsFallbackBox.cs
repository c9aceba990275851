using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// A message box built in code, with the widget paths of the message-box asset, for when that
/// asset cannot be loaded: plain rectangles and the host font, or any font that can be found.
/// </summary>
public static class TipsFallbackBox
{
    public const string Name = "LocalTipsPanel(Fallback)";

    // Used when no registered font is there: faces found on the usual desktop.
    private static readonly string[] SystemFaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private static Font? s_systemFont;

    /// <summary>A UI root for a message box that must appear before the host's root exists: one made earlier, else a standard one.</summary>
    public static SceneObject MakeRoot()
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        return (UIRoot.Find(engine) ?? UIRoot.CreateStandard(engine)).SceneObject;
    }

    public static SceneObject Build(SceneObject parent)
    {
        var engine = parent.Engine;
        var font = FindFont();
        var white = Texture2D.Solid(4, 4, Color.White, "tips-fallback");
        int layer = parent.Layer;

        var box = new SceneObject(engine, Name, parent) { Layer = layer };
        box.SetActive(false);
        box.AddComponent<Panel>().Depth = 1000;
        // The mask takes the clicks meant for what lies below: the box is modal.
        Rect(box, "Mask", white, 2400, 720, new Color(0, 0, 0, 0.6f), 0, Vector3.Zero).AddComponent<BoxCollider>();
        Rect(box, "Bg", white, 660, 400, new Color(0.15f, 0.18f, 0.24f, 1f), 1, Vector3.Zero);
        Text(box, "Title", font, "", 30, 560, 44, 2, new Vector3(0, 155, 0));
        Text(box, "TipsLabel", font, "", 26, 580, 180, 2, new Vector3(0, 30, 0));
        Button(box, "Confirm", white, font, new Color(0.3f, 0.76f, 0.54f, 1f), new Vector3(-145, -125, 0));
        Button(box, "Cancel", white, font, new Color(0.55f, 0.58f, 0.66f, 1f), new Vector3(145, -125, 0));
        new SceneObject(engine, "MidPos", box) { Layer = layer }.Transform.LocalPosition = new Vector3(0, -125, 0);
        box.AddComponent<TipsView>();
        box.SetActive(true);
        return box;
    }

    private static Font? FindFont()
    {
        if (UIAssets.FindFont("HostFont") is { } host) return host;
        foreach (var name in UIAssets.FontNames)
            if (UIAssets.FindFont(name) is { } any) return any;
        if (s_systemFont is not null) return s_systemFont;
        var first = HostUIAssets.ChainFaces(SystemFaces.Select(path => (path, 0)), "TipsFallback");
        if (first is null) Logger.Error("the plain message box found no font; its texts will not show");
        return s_systemFont = first;
    }

    private static SceneObject Rect(SceneObject parent, string name, Texture2D texture, int w, int h, Color color, int depth, Vector3 at)
    {
        var o = new SceneObject(parent.Engine, name, parent) { Layer = parent.Layer };
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<TextureWidget>();
        t.Texture = texture;
        t.Width = w;
        t.Height = h;
        t.Color = color;
        t.Depth = depth;
        return o;
    }

    private static Label Text(SceneObject parent, string name, Font? font, string text, int size, int w, int h, int depth, Vector3 at)
    {
        var o = new SceneObject(parent.Engine, name, parent) { Layer = parent.Layer };
        o.Transform.LocalPosition = at;
        var l = o.AddComponent<Label>();
        l.Font = font;
        l.Text = text;
        l.FontSize = size;
        l.Width = w;
        l.Height = h;
        l.Depth = depth;
        l.Alignment = TextAlignment.Center;
        return l;
    }

    private static void Button(SceneObject parent, string name, Texture2D texture, Font? font, Color color, Vector3 at)
    {
        var o = Rect(parent, name, texture, 230, 72, color, 2, at);
        o.AddComponent<BoxCollider>();
        o.AddComponent<Button>();
        var label = Text(o, "Label", font, "", 26, 210, 40, 3, Vector3.Zero);
        label.Color = new Color(0.06f, 0.08f, 0.12f, 1f);
    }
}
